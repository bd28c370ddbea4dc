/*
 * Tests how GameManager deals a perk draft, builds and fills decks, and lets a campaign start or
 * refuses it. The draft tests build a seeded world through World, make a deck from stub perks with
 * ids P0, P1 or S0, S1, and call GetPerksDraft repeatedly, so a rule must hold over many draws.
 * The deck and campaign tests build their own GameWorld and, where a player is needed, install a
 * static current user. That user and the class-wide state outlive a test, so those tests restore
 * them in a finally block.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.MatchFlow;

public class PerkDraftTests
{
    /// <summary>
    /// Stub with an empty hook: the draft tests look only at a perk's base class and its guidDB, so
    /// no effect is needed.
    /// </summary>
    sealed class TestPassive : PassivePerk
    {
        public override void OnInit(Perks2D perks2D) { }
    }

    sealed class TestSpecial : SpecialPerk
    {
        public override void OnActive(Perks2D perks2D) { }
    }

    /// <summary>
    /// Ids depend only on the index, so two calls give different objects with equal ids.
    /// Passives(2) gives P0 and P1.
    /// </summary>
    static PerksData?[] Passives(int n) => Enumerable.Range(0, n).Select(i => (PerksData?)new TestPassive { guidDB = $"P{i}" }).ToArray();
    static PerksData?[] Specials(int n) => Enumerable.Range(0, n).Select(i => (PerksData?)new TestSpecial { guidDB = $"S{i}" }).ToArray();

    /// <summary>
    /// Resets class-wide state before seeding and building, so nothing from an earlier test carries
    /// over and the draws repeat from run to run. The draft length comes from perkSelectionCount in
    /// the GlobalData asset, which is why it is handed to the world.
    /// </summary>
    static GameWorld World(int draftSize)
    {
        ClassWideState.Reset(ResetScope.World);
        GameManager.SetSeed(11);
        return new GameWorld(new AssetBase[] { new GlobalData { guidDB = "GlobalData", gamePlayData = new GlobalGameplayData { perkSelectionCount = draftSize } } });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_draft_has_as_many_slots_as_the_tuning_says(int size)
    {
        using var world = World(size);
        // Two passives and one special make three perks. Size 1 fills its one slot, size 3 fills
        // all three, and size 5 leaves two nulls.
        var deck = Passives(2).Concat(Specials(1)).ToList();
        var draft = GameManager.GetPerksDraft(deck, null);
        Assert.Equal(size, draft.Length);
        // Three perks in the deck: slots beyond them stay empty.
        Assert.Equal(Math.Min(size, 3), draft.Count(p => p is not null));
    }

    [Fact]
    public void The_first_draft_starts_with_one_special_then_passives()
    {
        using var world = World(3);
        var deck = Passives(5).Concat(Specials(3)).ToList();
        // Null for the held perks stands for a fighter's first draft. Both kinds are plentiful
        // here, so a special in slot 0 on all 50 draws comes from the rule and not from a
        // shortage.
        for (int i = 0; i < 50; i++)
        {
            var draft = GameManager.GetPerksDraft(deck, null);
            Assert.IsAssignableFrom<SpecialPerk>(draft[0]);
            Assert.All(draft.Skip(1), p => Assert.IsAssignableFrom<PassivePerk>(p));
        }
    }

    [Fact]
    public void A_fighter_holding_a_special_is_offered_none_even_when_passives_run_short()
    {
        using var world = World(3);
        var deck = Passives(1).Concat(Specials(3)).ToList();
        // The held special S0 also has a copy in the deck, but S1 and S2 are barred as well:
        // holding one special rules out the whole kind.
        var held = new PerksData?[] { Specials(1)[0] };
        for (int i = 0; i < 30; i++)
        {
            var draft = GameManager.GetPerksDraft(deck, held);
            Assert.DoesNotContain(draft, p => p is SpecialPerk);
            // One passive for three slots gives P0 first, then two empty slots. The gap is not
            // filled with specials.
            Assert.Equal(new[] { "P0", null, null }, draft.Select(p => p?.guidDB));
        }
    }

    [Fact]
    public void Held_passives_and_their_copies_are_never_offered_and_specials_come_two_times_in_three()
    {
        using var world = World(3);
        var passives = Passives(6);
        // Each passive is in the deck twice. Holding P0 and P1 must remove both copies of each,
        // which leaves P2 to P5, enough to fill three slots, so a special appears only when the
        // draw calls for one.
        var deck = passives.Concat(passives).Concat(Specials(2)).ToList();
        var held = new[] { passives[0], passives[1] };
        int withSpecial = 0;
        const int runs = 600;
        for (int i = 0; i < runs; i++)
        {
            var draft = GameManager.GetPerksDraft(deck, held);
            Assert.DoesNotContain(draft, p => p?.guidDB is "P0" or "P1");
            if (draft[0] is SpecialPerk) withSpecial++;
        }
        // Two thirds of 600 is 400 drafts with a special. The range accepts 348 to 450, wide
        // enough for random spread yet far from never or always.
        Assert.InRange(withSpecial / (double)runs, 0.58, 0.75);
    }

    [Fact]
    public void Too_few_passives_are_made_up_with_specials_whatever_the_draw()
    {
        using var world = World(3);
        var deck = Passives(1).Concat(Specials(3)).ToList();
        // This held passive is not in the deck, so it removes nothing. It only makes the held list
        // non-empty, so this is not the first-draft case.
        var held = new PerksData?[] { new TestPassive { guidDB = "other" } };
        for (int i = 0; i < 30; i++)
        {
            var draft = GameManager.GetPerksDraft(deck, held);
            // One passive for three slots means two specials, even when the draw would have given
            // none. With slot 0 special and slot 2 passive, the second special has to be in slot
            // 1.
            Assert.Equal(2, draft.Count(p => p is SpecialPerk));
            Assert.IsAssignableFrom<SpecialPerk>(draft[0]);
            Assert.IsAssignableFrom<PassivePerk>(draft[2]);
        }
    }

    [Fact]
    public void A_random_deck_holds_at_most_eight_perks_and_no_perk_more_than_twice()
    {
        // Seven perks at two copies each allow up to 14 cards, so the limit is what stops the
        // deck. Eight cards from seven perks also force at least one duplicate, which puts the
        // two-copy rule to use.
        var perks = Passives(7).Cast<AssetBase>().Append(new GlobalData { guidDB = "GlobalData", gamePlayData = new GlobalGameplayData() }).ToArray();
        ClassWideState.Reset(ResetScope.World);
        using var world = new GameWorld(perks);
        var deck = GameManager.CreateRandomPerksDeck(p => p.perkType == PerkType.SELECTABLE);
        Assert.Equal(GameManager.DECK_LIMIT, deck.Count);
        Assert.All(deck.GroupBy(p => p!.guidDB), g => Assert.InRange(g.Count(), 1, 2));
    }

    [Theory]
    [InlineData(12, 8)]
    [InlineData(5, 5)]
    [InlineData(0, 0)]
    public void Auto_fill_rebuilds_the_deck_from_at_most_eight_unlocked_perks(int unlocked, int expected)
    {
        var perks = Passives(unlocked);
        using var world = new GameWorld(perks.Cast<AssetBase>().Append(new GlobalData { guidDB = "GlobalData", gamePlayData = new GlobalGameplayData() }).ToArray());
        ClassWideState.Reset(ResetScope.World);
        // The deck starts with two ids that no asset has. A rebuild must drop them, not add to
        // them.
        var user = new Quillbash.Progression.UserData
        {
            unlockedRewardIds = perks.Select(p => new Quillbash.Progression.UserData.UnlockedReward(p!.guidDB, RewardData.UnlockReason.FREE)).ToList(),
            deckPerks = new List<string> { "gone-1", "gone-2" },
        };
        Quillbash.Progression.UserData.SetCurrent(user);
        try
        {
            Assert.Equal(expected, GameManager.ComputePlayerFinalDeckSize());
            // The stale deck counts as two cards. Targets of 8 and 5 are above that, so it needs
            // filling; with nothing unlocked the target is 0 and it does not.
            Assert.Equal(expected > 2, GameManager.IsDeckToBeFilled());
            GameManager.AutoFillPlayerDeck();
            Assert.Equal(expected, user.deckPerks!.Count);
            Assert.DoesNotContain("gone-1", user.deckPerks);
            // Distinct ids equal to the count means auto-fill takes each perk once, unlike the
            // random deck.
            Assert.Equal(expected, user.deckPerks.Distinct().Count());
            Assert.False(GameManager.IsDeckToBeFilled());
        }
        finally
        {
            Quillbash.Progression.UserData.SetCurrent(null);
            ClassWideState.Reset(ResetScope.World);
        }
    }

    [Theory]
    [InlineData(false, GameManager.StartOutcome.NEED_DECK)]
    [InlineData(true, GameManager.StartOutcome.OK)]
    public void An_unfilled_deck_stops_the_campaign_except_on_the_first_run(bool firstRun, GameManager.StartOutcome expected)
    {
        var perks = Passives(4);
        using var world = new GameWorld(perks.Cast<AssetBase>().Append(new GlobalData { guidDB = "GlobalData", gamePlayData = new GlobalGameplayData() }).ToArray());
        ClassWideState.Reset(ResetScope.World);
        var user = new Quillbash.Progression.UserData
        {
            xp = firstRun ? 0u : 10u,
            unlockedRewardIds = perks.Select(p => new Quillbash.Progression.UserData.UnlockedReward(p!.guidDB, RewardData.UnlockReason.FREE)).ToList(),
        };
        Quillbash.Progression.UserData.SetCurrent(user);
        try
        {
            Assert.Equal(expected, GameManager.Start_SoloCampaign());
            // On the first run the four unlocked perks are put into the deck. Otherwise the
            // refusal leaves the deck, the game mode and the loader untouched.
            Assert.Equal(firstRun ? 4 : 0, user.deckPerks?.Count ?? 0);
            Assert.Equal(firstRun ? GameMode.SOLO_CAMPAIGN : GameMode.NONE, GameManager.gameMode);
            Assert.Equal(firstRun, SceneController.instance is not null);
        }
        finally
        {
            // A started campaign leaves a loader object behind. It is destroyed before the reset,
            // while the static instance can still be read.
            if (SceneController.instance is { } loader) EngineObject.Destroy(loader.gameObject);
            ClassWideState.Reset(ResetScope.World);
            Quillbash.Progression.UserData.SetCurrent(null);
            Quillbash.Progression.MatchesProgression.Install(null);
            ClassWideState.Reset(ResetScope.World);
        }
    }
}
