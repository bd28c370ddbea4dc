/*
 * Checks UserCompute, which works out the rewards that a UserData record is due.
 * UpdateUnlockableRewards replays the recorded unlock history against the rules, then adds what is
 * newly due to the record and returns it. A test typically sets up a TestWorld with a few assets,
 * evaluates a record, changes it and evaluates again; an empty second result shows that the grants
 * just made pass the replay. Histories that break a rule raise CorruptionException and stay
 * unmodified. The last test runs the same cycle over the shipped catalogue.
 */
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;
using static Quillbash.Game.RewardData.UnlockReason;

namespace Quillbash.Game.Tests;

public class UserComputeTests
{
    static readonly CharacterData CharC = new() { guidDB = "C" };

    /// <summary>
    /// Builds a new instance per evaluation, so nothing but the record carries over between calls.
    /// The fixed default seed keeps gift picks repeatable.
    /// </summary>
    static UserCompute Compute(TestWorld w, UserData d, int seed = 1) => new(d, w.xp, seed);

    /// <summary>
    /// Reduces entries to tuples, which compare by value and keep the order of granting.
    /// </summary>
    static (string, RewardData.UnlockReason)[] Granted(List<UserData.UnlockedReward> list) => list.Select(e => (e.guid, e.reason)).ToArray();

    [Fact]
    public void A_free_skin_is_granted_once()
    {
        using var w = new TestWorld(CharC, new SkinData { guidDB = "C-0", character = CharC });
        var d = new UserData();
        var first = Compute(w, d).UpdateUnlockableRewards();
        Assert.Equal(new[] { ("C-0", FREE) }, Granted(first));
        Assert.Empty(Compute(w, d).UpdateUnlockableRewards());
        Assert.Single(d.unlockedRewardIds!);
    }

    [Fact]
    public void A_gift_hands_out_its_count_in_the_call_that_grants_it()
    {
        // "Common" costs gold and has the wrong rarity, so neither the free pass nor the gift may
        // hand it out.
        using var w = new TestWorld(
            new RandomGiftData { guidDB = "Gift", targetType = RewardData.Type.PERK, targetRarity = 1, count = 2 },
            new PerksData { guidDB = "Rare", gold = 50, rarity = 1 },
            new PerksData { guidDB = "Common", gold = 50, rarity = 0 });
        var d = new UserData();
        var got = Compute(w, d).UpdateUnlockableRewards();
        // Free rewards first, then the gift's picks; the only rarity-1 perk is picked twice (50, then 100).
        Assert.Equal(new[] { ("Gift", FREE), ("Rare", GIFT), ("Rare", GIFT) }, Granted(got));
        // The replay accepts what was handed out, and nothing more is due.
        Assert.Empty(Compute(w, d).UpdateUnlockableRewards());
    }

    [Fact]
    public void Free_perks_are_granted_before_gifts_and_gift_picks_are_reproducible()
    {
        var assets = new List<AssetBase>
        {
            new PerksData { guidDB = "Free", gold = 0, rarity = 1 },
            new RandomGiftData { guidDB = "Gift", targetType = RewardData.Type.PERK, targetRarity = 1, count = 3 },
        };
        // Six equal candidates for three picks leave the seed a real choice; with a single
        // candidate, equal results would prove nothing.
        for (int i = 0; i < 6; i++) assets.Add(new PerksData { guidDB = "P" + i, gold = 10, rarity = 1 });
        using var w = new TestWorld(assets.ToArray());
        var a = new UserData();
        var b = new UserData();
        var ga = Granted(Compute(w, a, 42).UpdateUnlockableRewards());
        var gb = Granted(Compute(w, b, 42).UpdateUnlockableRewards());
        Assert.Equal(ga, gb);
        Assert.Equal(new[] { ("Free", FREE), ("Gift", FREE) }, ga[..2]);
        // Counts the picks without naming them, because which of P0 to P5 come up depends on the
        // seed.
        Assert.Equal(3, ga.Count(g => g.Item2 == GIFT));
        // "Free" was granted in this very call: it still counts as owned zero times, so (free) it is no gift candidate.
        Assert.DoesNotContain(("Free", GIFT), ga);
    }

    [Fact]
    public void A_gift_without_candidates_waits_and_hands_out_later()
    {
        // The level requirement keeps the only candidate locked while the record has 0 xp.
        var rare = new PerksData { guidDB = "Rare", gold = 50, rarity = 1, xpLevelMin = 1 };
        using var w = new TestWorld(new RandomGiftData { guidDB = "Gift", targetRarity = 1, count = 1 }, rare);
        var d = new UserData();
        // The gift itself is recorded although it hands out nothing. What it still owes is worked
        // out from the history in a later evaluation.
        Assert.Equal(new[] { ("Gift", FREE) }, Granted(Compute(w, d).UpdateUnlockableRewards()));
        d.xp = 100; // level 1
        Assert.Equal(new[] { ("Rare", GIFT) }, Granted(Compute(w, d).UpdateUnlockableRewards()));
        Assert.Empty(Compute(w, d).UpdateUnlockableRewards());
    }

    [Fact]
    public void Bought_copies_are_audited_against_the_gold_accounts()
    {
        using var w = new TestWorld(new PerksData { guidDB = "P", gold = 100 });
        var d = new UserData { earnedGold = 1000, currentGold = 700 };
        d.unlockedRewardIds = new() { new("P", PAID), new("P", PAID) };
        Assert.Empty(Compute(w, d).UpdateUnlockableRewards()); // 100 + 200 = 300 spent
        var index = Compute(w, d).IndexUnlockedRewards();
        Assert.Equal(2u, index["P"].inventoryCount);
        // The price doubles with each owned copy: 100, 200, and now 400 for the third.
        Assert.Equal(400u, index["P"].price);

        // Now only 299 gold is missing from the account, less than the 300 that the two copies
        // cost.
        d.currentGold = 701;
        // Copied before the call, so the comparison can show that a refused evaluation leaves the
        // history alone.
        var before = d.unlockedRewardIds.ToArray();
        var e = Assert.Throws<CorruptionException>(() => Compute(w, d).UpdateUnlockableRewards());
        Assert.Equal(before, d.unlockedRewardIds);
        // More gold than was ever earned is refused as well.
        d.currentGold = 2000;
        Assert.Throws<CorruptionException>(() => Compute(w, d).UpdateUnlockableRewards());
    }

    [Fact]
    public void A_bought_reward_that_became_locked_breaks_the_replay()
    {
        // Held in a variable because the registry serves this same object; changing it later
        // changes the rules for the next evaluation.
        var perk = new PerksData { guidDB = "P", gold = 100 };
        using var w = new TestWorld(perk);
        var d = new UserData { earnedGold = 100, currentGold = 0 };
        d.unlockedRewardIds = new() { new("P", PAID) };
        Assert.Empty(Compute(w, d).UpdateUnlockableRewards());
        perk.xpLevelMin = 2; // a content update raised the requirement
        var e = Assert.Throws<CorruptionException>(() => Compute(w, d).UpdateUnlockableRewards());
        Assert.Equal("Cannot buy a locked reward.", e.Message);
        Assert.False(Compute(w, d).IsUnlockable_AsPaid(perk, 100u, false));
    }

    /// <summary>
    /// Each row is a history of one entry that breaks one rule. "Sold" has a gold price, which
    /// rules out both FREE and IAP. Messages are compared whole, so new wording in UserCompute has
    /// to be repeated here.
    /// </summary>
    [Theory]
    [InlineData("Gift", PAID, "Cannot unlock a gift by buying it.")]
    [InlineData("FreePerk", PAID, "Cannot pay for a free item.")]
    [InlineData("Sold", FREE, "'Sold' is not unclockable as FREE.")]
    [InlineData("Sold", IAP, "'Sold' is not unclockable as IAP.")]
    [InlineData("Gift", GIFT, "Cannot unlock a gift ('Gift') with a gift (no recursion allowed).")]
    [InlineData("Sold", GIFT, "'Sold' is not unclockable as GIFT.")]
    public void Histories_that_break_the_rules_are_refused(string guid, RewardData.UnlockReason reason, string message)
    {
        using var w = new TestWorld(
            new RandomGiftData { guidDB = "Gift", targetRarity = 7, count = 1 },
            new PerksData { guidDB = "FreePerk", gold = 0 },
            new PerksData { guidDB = "Sold", gold = 10 });
        var d = new UserData();
        d.unlockedRewardIds = new() { new(guid, reason) };
        var e = Assert.Throws<CorruptionException>(() => Compute(w, d).UpdateUnlockableRewards());
        Assert.Equal(message, e.Message);
        Assert.Single(d.unlockedRewardIds);
    }

    [Fact]
    public void Unknown_reward_in_the_history_raises_the_registry_error()
    {
        using var w = new TestWorld(new PerksData { guidDB = "P" });
        // A GUID missing from the registry is reported as ArgumentException, not
        // CorruptionException, so callers that catch only the latter will not see it. Throws<T>
        // accepts the exact type only.
        var d = new UserData { unlockedRewardIds = new() { new("Gone", FREE) } };
        var e = Assert.Throws<ArgumentException>(() => Compute(w, d).UpdateUnlockableRewards());
        Assert.Equal("GUID 'Gone' does not exist in database.", e.Message);
    }

    [Fact]
    public void A_purchase_only_skin_is_accepted_as_an_in_app_purchase()
    {
        // INVALID_PRICE means no gold price, which is different from 0: the skin is neither free
        // nor for sale for gold. The empty result shows that the recorded purchase passes and adds
        // nothing.
        using var w = new TestWorld(CharC, new SkinData { guidDB = "Gold", character = CharC, gold = RewardData.INVALID_PRICE });
        var d = new UserData { unlockedRewardIds = new() { new("Gold", IAP) } };
        Assert.Empty(Compute(w, d).UpdateUnlockableRewards());
        Assert.True(Compute(w, d).IsUnlockable_AsIAP(DataBase.Find<RewardData>("Gold")!, new Dictionary<string, RewardInfo>()));
    }

    [Fact]
    public void A_bound_reward_becomes_free_the_evaluation_after_its_character()
    {
        // A binding can name a character or one particular skin; owning C-0 satisfies both forms.
        using var w = new TestWorld(CharC,
            new SkinData { guidDB = "C-0", character = CharC },
            new PerksData { guidDB = "Bound", boundCharacters = new[] { "C" } },
            new PerksData { guidDB = "BoundToSkin", boundCharacters = new[] { "C-0" } });
        var d = new UserData();
        var u = Compute(w, d);
        Assert.False(u.BoundCharacterCheck(DataBase.Find<RewardData>("Bound")!));
        // Ownership is judged as it stood before this call's grants, so the skin granted here does
        // not yet release the bound perks.
        Assert.Equal(new[] { ("C-0", FREE) }, Granted(u.UpdateUnlockableRewards()));
        Assert.Equal(new[] { ("Bound", FREE), ("BoundToSkin", FREE) }, Granted(Compute(w, d).UpdateUnlockableRewards()));
    }

    [Fact]
    public void Level_and_campaign_conditions_gate_free_rewards()
    {
        using var w = new TestWorld(new ArenaData { guidDB = "A", xpLevelMin = 2 }, new ArenaData { guidDB = "B", matchProgressMin = 2 });
        // One short on both conditions: 249 xp is still level 1, and match 2 has not been won.
        // Raising one at a time shows that each gates only its own arena.
        var d = new UserData { xp = 249, highestWonMatch = 1 };
        Assert.Empty(Compute(w, d).UpdateUnlockableRewards());
        d.xp = 250;
        Assert.Equal(new[] { ("A", FREE) }, Granted(Compute(w, d).UpdateUnlockableRewards()));
        d.highestWonMatch = 2;
        Assert.Equal(new[] { ("B", FREE) }, Granted(Compute(w, d).UpdateUnlockableRewards()));
    }

    [Fact]
    public void Index_of_rewards_counts_owned_copies_and_prices_the_next()
    {
        using var w = new TestWorld(new PerksData { guidDB = "P", gold = 0 }, new PerksData { guidDB = "Q", gold = 30 });
        var d = new UserData { unlockedRewardIds = new() { new("P", FREE), new("Unknown", FREE) } };
        var u = Compute(w, d);
        var owned = u.IndexUnlockedRewards();
        Assert.Equal(new[] { "P", "Unknown" }, owned.Keys);
        // An unregistered GUID keeps its entry but gets the invalid price, so indexing does not
        // throw where the replay would.
        Assert.Equal(RewardData.INVALID_PRICE, owned["Unknown"].price);
        // Duplicates collapse into one entry, and keys keep the order of first appearance.
        var idx = u.IndexRewards(new[] { "Q", "P", "Q" });
        Assert.Equal(new[] { "Q", "P" }, idx.Keys);
        Assert.Equal((0u, 30u), (idx["Q"].inventoryCount, idx["Q"].price));
        // The first copy of P is free, but owning one puts the next at 5 gold, and owning two at
        // 10.
        Assert.Equal((1u, 5u), (idx["P"].inventoryCount, idx["P"].price));
        UserCompute.IncrementCount(idx, "P");
        Assert.Equal((2u, 10u), (idx["P"].inventoryCount, idx["P"].price));
        // Incrementing a GUID that is not in the index adds an entry, and its count stays 0
        // because no such reward exists.
        UserCompute.IncrementCount(idx, "New");
        Assert.Equal(0u, idx["New"].inventoryCount); // unknown GUID: not a reward
        Assert.Empty(new UserCompute(new UserData(), w.xp, 1).IndexUnlockedRewards());
        Assert.Empty(u.IndexRewards(null));
    }

    [Fact]
    public void Without_a_seed_the_seed_is_logged()
    {
        using var w = new TestWorld();
        // Opened first, because the seed is logged inside the constructor.
        using var log = Log.Capture();
        _ = new UserCompute(new UserData(), w.xp);
        Assert.True(log.Contains(LogLevel.Information, "Random seed: "));
    }

    [Fact]
    public void Shipped_catalogue_grants_a_new_player_a_skin_and_stays_consistent_through_the_campaign()
    {
        // Drops hand-made data so that the shipped registry and tables are used. The finally block
        // drops those again, keeping them out of later tests.
        DataBase.Reset();
        XPProgression.Install(null);
        MatchesProgression.Install(null);
        try
        {
            var d = new UserData();
            var first = new UserCompute(d, null, 3).UpdateUnlockableRewards();
            Assert.Contains(first, e => e.guid == "Arjun-0" && e.reason == FREE);
            var matches = MatchesProgression.Instance();
            var kinds = new HashSet<RewardData.Type>();
            // Wins each match once in order and evaluates after each win, with the match number as
            // seed. Consistency is checked implicitly: a grant that the next replay refused would
            // throw and fail the test.
            for (int m = 1; m <= matches.Last(); m++)
            {
                d.MatchWin(m, 1);
                foreach (var e in new UserCompute(d, null, m).UpdateUnlockableRewards())
                    kinds.Add(DataBase.Find<RewardData>(e.guid)!.GetRewardType());
            }
            // The set holds only what the campaign loop granted, so the rewards of the first
            // evaluation do not count towards these kinds.
            Assert.Contains(RewardData.Type.SKIN, kinds);
            Assert.Contains(RewardData.Type.ARENA, kinds);
            Assert.Contains(RewardData.Type.PERK, kinds);
            Assert.Contains(RewardData.Type.GAMEPLAY, kinds);
            Assert.Contains(d.unlockedRewardIds!, e => e.reason == GIFT);
        }
        finally
        {
            DataBase.Reset();
            XPProgression.Install(null);
            MatchesProgression.Install(null);
        }
    }
}
