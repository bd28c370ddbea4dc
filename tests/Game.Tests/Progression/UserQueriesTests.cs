/*
 * Checks UserDeck, UserSkin and UserReward, static helpers that take no record and work on the
 * current one. NewUser makes a record current and returns it, so a test changes or reads u and
 * sees the effect through the helpers, and the other way round. Some lookups also write: reading
 * the deck creates its list, and asking for a skin can record the choice.
 */
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;
using static Quillbash.Game.RewardData.UnlockReason;

namespace Quillbash.Game.Tests;

public class UserQueriesTests
{
    /// <summary>
    /// Shared instances, so the skins of each catalogue point to the very objects the tests pass to
    /// UserSkin.
    /// </summary>
    static readonly CharacterData A = new() { guidDB = "A" };
    static readonly CharacterData B = new() { guidDB = "B" };

    /// <summary>
    /// A has two skins so that its first skin and an owned skin can differ, and P is there as a
    /// reward that is not a skin.
    /// </summary>
    static AssetBase[] Catalogue() => new AssetBase[]
    {
        A, B,
        new SkinData { guidDB = "A-0", character = A },
        new SkinData { guidDB = "A-1", character = A },
        new SkinData { guidDB = "B-0", character = B },
        new PerksData { guidDB = "P" },
    };

    [Fact]
    public void Deck_holds_at_most_eight_perks()
    {
        using var w = new TestWorld(Catalogue());
        var u = w.NewUser();
        // Seven perks go in by guid and the eighth as an object, which covers both overloads. The
        // ninth is ignored without an exception, so the count stays at PERK_LIMIT.
        for (int i = 0; i < 7; i++) UserDeck.AddPerk("P");
        Assert.False(UserDeck.IsOnPerkLimit());
        UserDeck.AddPerk((PerksData)DataBase.Find<RewardData>("P")!);
        Assert.True(UserDeck.IsOnPerkLimit());
        UserDeck.AddPerk("P");
        Assert.Equal(UserDeck.PERK_LIMIT, u.deckPerks!.Count);
        UserDeck.RemovePerk(0);
        Assert.Equal(7, u.deckPerks.Count);
        UserDeck.Clear();
        Assert.Empty(u.deckPerks);
    }

    [Fact]
    public void A_deck_entry_removed_from_the_game_is_an_empty_slot()
    {
        using var w = new TestWorld(Catalogue());
        var u = w.NewUser();
        // Unknown and wrongly typed entries become null instead of being skipped, so positions in
        // the list still match those in deckPerks, which RemovePerk uses as its index.
        u.deckPerks = new() { "P", "Gone", "A-0", "P" };
        var list = UserDeck.GetPerksList();
        Assert.Equal(4, list.Count);
        Assert.NotNull(list[0]);
        Assert.Null(list[1]);
        Assert.Null(list[2]); // a skin is not a perk
        Assert.NotNull(list[3]);
    }

    [Fact]
    public void Deck_is_created_on_first_use()
    {
        using var w = new TestWorld(Catalogue());
        var u = w.NewUser();
        UserDeck.RemovePerk(3); // no deck yet: nothing to remove
        Assert.Null(u.deckPerks);
        Assert.Empty(UserDeck.GetPerksList());
        Assert.NotNull(u.deckPerks);
    }

    [Fact]
    public void Selected_skin_is_the_first_owned_and_then_stays_recorded()
    {
        using var w = new TestWorld(Catalogue());
        var u = w.NewUser();
        u.UnlockReward("A-1", FREE, 0);
        // This lookup also writes A-1 to charactersAndSkin. The record is what keeps A-1 selected
        // after A-0, the character's first skin, is unlocked.
        Assert.Equal("A-1", UserSkin.CharacterSelectedSkinData(A)!.guidDB);
        Assert.Equal("A-1", u.charactersAndSkin!["A"]);
        u.UnlockReward("A-0", PAID, 0);
        Assert.Equal("A-1", UserSkin.CharacterSelectedSkinData(A)!.guidDB);
        // Nothing owned for B: its first skin, not recorded.
        Assert.Equal("B-0", UserSkin.CharacterSelectedSkinData(B)!.guidDB);
        Assert.False(u.charactersAndSkin.ContainsKey("B"));
    }

    [Fact]
    public void Setting_a_skin_creates_the_map()
    {
        using var w = new TestWorld(Catalogue());
        var u = w.NewUser();
        UserSkin.SetCharacterSkinData(DataBase.Find<SkinData>("B-0")!);
        Assert.Equal(new Dictionary<string, string> { ["B"] = "B-0" }, u.charactersAndSkin);
    }

    [Fact]
    public void Used_skin_is_the_recorded_one_or_a_random_owned_first_skin_which_is_saved()
    {
        using var w = new TestWorld(Catalogue());
        var u = w.NewUser();
        // The random pick is limited to first skins that are owned. A's first skin is A-0, which
        // is not owned, so B-0 is the single candidate and the result is predictable.
        u.UnlockReward("A-1", FREE, 0);
        u.UnlockReward("B-0", FREE, 0);
        using var log = Log.Capture();
        var skin = UserSkin.UsedSkinData();
        Assert.Equal("B-0", skin!.guidDB); // A-1 is not A's first skin
        Assert.True(log.Contains(LogLevel.Warning, "Using random skin for player. Check both implementation and gameplay progression data."));
        Assert.Equal("B-0", u.characterSkinGuid);
        Assert.True(File.Exists(SaveStorage.PathOf(UserData.USER_SAVE_ID)));
        u.characterSkinGuid = "A-1";
        Assert.Equal("A-1", UserSkin.UsedSkinData()!.guidDB);
        // P exists but is a perk. A recorded guid that is not a skin gives null and does not start
        // another random pick.
        u.characterSkinGuid = "P";
        Assert.Null(UserSkin.UsedSkinData());
    }

    [Fact]
    public void Used_skin_with_nothing_owned_is_absent_rather_than_a_crash()
    {
        using var w = new TestWorld(Catalogue());
        w.NewUser();
        using var log = Log.Capture();
        Assert.Null(UserSkin.UsedSkinData());
        Assert.NotEmpty(log.Errors);
    }

    [Fact]
    public void Reward_ownership_is_an_exact_guid_match()
    {
        using var w = new TestWorld(Catalogue());
        var u = w.NewUser();
        Assert.False(UserReward.IsRewardUnlocked("A-0"));
        u.UnlockReward("A-0", FREE, 0);
        Assert.True(UserReward.IsRewardUnlocked("A-0"));
        // Differs from the owned guid just in letter case, so a comparison that ignores case would
        // fail here.
        Assert.False(UserReward.IsRewardUnlocked("a-0"));
        Assert.True(UserReward.IsRewardUnlocked(DataBase.Find<SkinData>("A-0")!));
    }
}
