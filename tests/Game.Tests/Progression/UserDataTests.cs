/*
 * Checks the player's save record: which versions are accepted, what loading does with old,
 * damaged or partly empty files, and how matches, purchases and unlock rules use gold and XP.
 * Tests that touch the disk open a TestWorld, write a record through SaveStorage or as raw JSON,
 * then load it and look at both the returned object and the files left in the folder. The running
 * version and the current user are static state, so a test that replaces the version restores it
 * in a finally block. Several bookkeeping tests build a UserData by hand and need no world.
 */
using System.Globalization;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;

namespace Quillbash.Game.Tests;

public class UserDataTests
{
    /// <summary>
    /// The guid has to exist in the world's content, because loading drops unlock entries whose
    /// guid the content does not know.
    /// </summary>
    static SkinData FreeSkin(string guid = "S-0") => new() { guidDB = guid, character = new CharacterData { guidDB = "C" } };

    /// <summary>
    /// Goes straight to SaveStorage rather than through UserData.Save, so the record reaches the
    /// disk as the test filled it, an old version number included.
    /// </summary>
    static void WriteSave(TestWorld w, UserData d) => SaveStorage.Save(UserData.USER_SAVE_ID, d);

    /// <summary>
    /// The lowest accepted version is 0.1.18, compared part by part as numbers: 0.2 passes because
    /// 2 is above 1, while 0.1 fails because it has no third part to reach 18. Text with a part
    /// that is no number, with five parts or with no content is refused, unless it equals the
    /// running version.
    /// </summary>
    [Theory]
    [InlineData("0.1.17", false)]
    [InlineData("0.1.18", true)]
    [InlineData("0.1.18.0", true)]
    [InlineData("0.2", true)]
    [InlineData("0.1", false)]
    [InlineData("1.0.0", true)]
    [InlineData("0.0.99", false)]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("1.2.3.4.5", false)]
    [InlineData("0.1.x", false)]
    [InlineData("dev-build", true)] // the running version, not a number
    public void Version_rule(string? version, bool compatible)
    {
        // The version is static, so it is put back even when the assertion throws; otherwise later
        // tests would run as dev-build.
        var was = UserData.ApplicationVersion;
        UserData.ApplicationVersion = "dev-build";
        try { Assert.Equal(compatible, UserData.IsCompatibleSaveGame(version)); }
        finally { UserData.ApplicationVersion = was; }
    }

    [Theory]
    [InlineData("1.0.0.0", false)]
    [InlineData("1.0", false)]
    [InlineData("1.0.0", false)]
    [InlineData("1.0.0.1", true)]
    [InlineData("1.1", true)]
    [InlineData("0.9.9", false)]
    public void A_newer_record_is_told_by_the_numbers_not_by_how_many_there_are(string version, bool newer)
    {
        var was = UserData.ApplicationVersion;
        UserData.ApplicationVersion = "1.0.0";
        try { Assert.Equal(newer, UserData.IsNewerSaveGame(version)); }
        finally { UserData.ApplicationVersion = was; }
    }

    [Fact]
    public void Old_record_is_ignored_but_kept_aside_before_any_save()
    {
        using var w = new TestWorld(FreeSkin());
        // One step below the lowest accepted version. The 500 XP serves to recognise this record
        // later in the copy set aside.
        var old = new UserData { saveVersionStr = "0.1.17", xp = 500 };
        WriteSave(w, old);
        using var log = Log.Capture();
        var loaded = UserData.Load();
        Assert.Equal(0u, loaded.xp);
        Assert.True(log.Contains(LogLevel.Warning, "Old savegame found (v0.1.17). No backward compatiblity do exist for now; savegame will be ignored."));
        // This writes the fresh record under the same id, so the old data survives only if it was
        // moved to a file of its own, named after its version.
        loaded.Save();
        var aside = w.Files().Single(f => f.Contains(".v0.1.17-"));
        Assert.Contains("\"xp\": 500", File.ReadAllText(Path.Combine(w.dir, aside)));
        // The warning has to name the copy, so that a player can find it.
        Assert.True(log.Contains(LogLevel.Warning, aside));
    }

    [Fact]
    public void A_record_without_a_version_and_no_backup_gives_a_fresh_record_and_is_kept()
    {
        using var w = new TestWorld(FreeSkin());
        // File.WriteAllText does not create folders, so the folder must exist before the raw
        // record is written.
        Directory.CreateDirectory(w.dir);
        File.WriteAllText(SaveStorage.PathOf(UserData.USER_SAVE_ID), "{\"xp\": 500}");
        using var log = Log.Capture();
        var loaded = UserData.Load();
        Assert.Equal(0u, loaded.xp);
        // The fresh record carries the running version, not the missing one of the file it
        // replaces.
        Assert.Equal(UserData.ApplicationVersion, loaded.saveVersionStr);
        Assert.True(log.Contains(LogLevel.Warning, "the record has no version"));
        var aside = w.Files().Single(f => f.Contains(".unreadable-"));
        Assert.Contains("500", File.ReadAllText(Path.Combine(w.dir, aside)));
    }

    [Fact]
    public void Empty_entries_are_dropped_without_losing_the_record()
    {
        using var w = new TestWorld(FreeSkin(), new PerksData { guidDB = "P1" });
        Directory.CreateDirectory(w.dir);
        // Each collection mixes a good entry with broken ones: a null perk, a character whose skin
        // is null, and unlocks with a missing or empty guid. P1 appears twice on purpose, since a
        // deck may repeat a perk and cleaning must not remove duplicates.
        File.WriteAllText(SaveStorage.PathOf(UserData.USER_SAVE_ID),
            "{\"saveVersionStr\": \"0.1.18\", \"xp\": 500, \"deckPerks\": [\"P1\", null, \"P1\"], " +
            "\"charactersAndSkin\": {\"C\": \"S-0\", \"D\": null}, " +
            "\"unlockedRewardIds\": [{\"guid\": \"S-0\", \"reason\": \"FREE\"}, {\"reason\": \"FREE\"}, {\"guid\": \"\", \"reason\": \"FREE\"}]}");
        var loaded = UserData.Load();
        Assert.Equal(500u, loaded.xp);
        Assert.Equal(new[] { "P1", "P1" }, loaded.deckPerks);
        Assert.Equal(new[] { "C" }, loaded.charactersAndSkin!.Keys);
        Assert.Equal(new[] { "S-0" }, loaded.unlockedRewardIds!.Select(e => e.guid));
        // Dropping single entries is a repair, not a corrupt file, so no copy is set aside.
        Assert.DoesNotContain(w.Files(), f => f.Contains(".unreadable-"));
    }

    [Fact]
    public void Compatible_record_round_trips_with_dates_and_unlocks()
    {
        using var w = new TestWorld(FreeSkin(), new PerksData { guidDB = "P1" });
        var d = new UserData { saveVersionStr = "0.1.18", xp = 77, currentGold = 5, earnedGold = 9, highestWonMatch = 3, characterSkinGuid = "S-0" };
        d.deckPerks = new List<string> { "P1", "P1" };
        d.charactersAndSkin = new Dictionary<string, string> { ["C"] = "S-0" };
        d.UnlockReward("S-0", RewardData.UnlockReason.FREE, 0);
        // The price of 4 comes out of the 5 gold set above, which is why 1 is expected after
        // loading.
        d.UnlockReward("P1", RewardData.UnlockReason.PAID, 4);
        // The added ticks are 0.1234567 seconds, so a date format that keeps only milliseconds
        // would fail the comparison below.
        var idle = new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local).AddTicks(1234567);
        d.SetLastIdleReward(idle);
        // The date must lie in the future to come back unchanged, because loading moves an
        // advertisement that is already due.
        var ad = DateTime.Now.AddHours(2);
        d.SetNextMatchAd(ad);
        Assert.True(d.Save());

        // Clearing the current user forces GetCurrent to load the file, so the checks below
        // compare against what is on disk.
        UserData.SetCurrent(null);
        var back = UserData.GetCurrent();
        Assert.Equal(77u, back.xp);
        Assert.Equal(1u, back.currentGold);
        Assert.Equal(3, back.highestWonMatch);
        Assert.Equal(new[] { "P1", "P1" }, back.deckPerks);
        Assert.Equal("S-0", back.charactersAndSkin!["C"]);
        Assert.Equal(new[] { ("S-0", RewardData.UnlockReason.FREE), ("P1", RewardData.UnlockReason.PAID) },
            back.unlockedRewardIds!.Select(e => (e.guid, e.reason)));
        Assert.Equal(idle, back.GetLastIdleReward());
        // DateTime equality ignores Kind, so a date that came back as UTC or unspecified would
        // pass the line above; it needs its own check.
        Assert.Equal(DateTimeKind.Local, back.GetLastIdleReward().Kind);
        Assert.Equal(ad, back.GetNextMatchAd());
        Assert.Equal(idle.ToString("o", CultureInfo.InvariantCulture), back.lastIdleReward);
    }

    [Fact]
    public void Loading_drops_removed_rewards_and_delays_a_due_ad()
    {
        using var w = new TestWorld(FreeSkin());
        var d = new UserData();
        d.UnlockReward("S-0", RewardData.UnlockReason.FREE, 0);
        d.UnlockReward("Gone", RewardData.UnlockReason.FREE, 0);
        // An unreadable date reads as year one, which lies in the past. Loading therefore takes
        // the advertisement as due and moves it to three minutes from now.
        d.nextEndMatchAd = "not a date";
        WriteSave(w, d);
        var loaded = UserData.Load();
        Assert.Equal(new[] { "S-0" }, loaded.unlockedRewardIds!.Select(e => e.guid));
        var delay = loaded.GetNextMatchAd() - DateTime.Now;
        // The clock runs on between loading and this check, so slightly less than three minutes is
        // accepted.
        Assert.InRange(delay.TotalMinutes, 2.9, 3.01);
    }

    [Fact]
    public void Unreadable_date_reads_as_year_one()
    {
        // There is no month 13, so parsing fails and the getter falls back to DateTime.MinValue
        // instead of throwing.
        var d = new UserData { lastIdleReward = "2026-13-45" };
        Assert.Equal(DateTime.MinValue, d.GetLastIdleReward());
    }

    [Fact]
    public void A_corrupt_save_is_kept_and_the_backup_is_used()
    {
        using var w = new TestWorld(FreeSkin());
        var d = new UserData { xp = 10 };
        d.Save();
        d.xp = 20;
        d.Save(); // the backup now holds xp 10
        var main = SaveStorage.PathOf(UserData.USER_SAVE_ID);
        var bytes = File.ReadAllBytes(main);
        // Half the bytes make the JSON unreadable. The copy set aside must match this cut file
        // byte for byte, as the last check demands.
        File.WriteAllBytes(main, bytes[..(bytes.Length / 2)]);
        using var log = Log.Capture();
        var loaded = UserData.Load();
        // 10 shows that the backup was used: the lost record had 20 and a fresh one would have 0.
        Assert.Equal(10u, loaded.xp);
        var aside = w.Files().Single(f => f.Contains(".unreadable-"));
        Assert.True(log.Contains(LogLevel.Warning, aside));
        Assert.Equal(bytes[..(bytes.Length / 2)], File.ReadAllBytes(Path.Combine(w.dir, aside)));
    }

    [Fact]
    public void Wrong_types_in_the_record_count_as_corrupt()
    {
        using var w = new TestWorld(FreeSkin());
        Directory.CreateDirectory(w.dir);
        // The JSON itself is well formed, but xp is text. No earlier save left a backup, so a
        // fresh record results.
        File.WriteAllText(SaveStorage.PathOf(UserData.USER_SAVE_ID), "{\"saveVersionStr\":\"0.1.18\",\"xp\":\"lots\"}");
        var loaded = UserData.Load();
        Assert.Equal(0u, loaded.xp);
        Assert.Contains(w.Files(), f => f.Contains(".unreadable-"));
        // 42 is not a known unlock reason, and this makes the whole record corrupt instead of
        // dropping the entry as an empty guid would.
        File.WriteAllText(SaveStorage.PathOf(UserData.USER_SAVE_ID), "{\"saveVersionStr\":\"0.1.18\",\"unlockedRewardIds\":[{\"guid\":\"S-0\",\"reason\":42}]}");
        Assert.Null(UserData.Load().unlockedRewardIds);
        // The second damaged file gets a name of its own and does not overwrite the first.
        Assert.Equal(2, w.Files().Count(f => f.Contains(".unreadable-")));
    }

    [Fact]
    public void Campaign_wins_must_follow_the_order_and_replays_pay_again()
    {
        using var w = new TestWorld();
        var d = new UserData { highestWonMatch = 1 };
        // With match 1 as the highest win, match 3 skips match 2. The refusal comes before any
        // reward, so XP stays 0.
        var e = Assert.Throws<CorruptionException>(() => d.MatchWin(3, 0));
        Assert.Equal("Cannot win a match without winning the previous one.", e.Message);
        Assert.Equal(0u, d.xp);
        d.MatchWin(2, 0);
        Assert.Equal(2, d.highestWonMatch);
        Assert.Equal(20u, d.xp);
        Assert.Equal(20u, d.currentGold);
        // Replaying match 1 adds 70 XP and 10 gold, but the highest win stays at 2 because it only
        // moves up.
        d.MatchWin(1, 2);
        Assert.Equal(2, d.highestWonMatch);
        Assert.Equal(20u + 70u, d.xp);
        Assert.Equal(30u, d.currentGold);
        Assert.Equal(30u, d.earnedGold);
    }

    [Fact]
    public void Win_and_loss_xp_saturate_instead_of_wrapping()
    {
        using var w = new TestWorld();
        // XP starts 5 below the limit of uint and gold 1 below it, so the win overflows both;
        // unchecked addition would wrap to a tiny number.
        var d = new UserData { xp = uint.MaxValue - 5, currentGold = uint.MaxValue - 1, earnedGold = uint.MaxValue - 1 };
        d.MatchWin(1, 3);
        Assert.Equal(uint.MaxValue, d.xp);
        Assert.Equal(uint.MaxValue, d.currentGold);
        d.MatchLose(1, 3);
        Assert.Equal(uint.MaxValue, d.xp);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void A_match_outside_the_campaign_changes_nothing(int match)
    {
        using var w = new TestWorld();
        // With six wins, match 7 would satisfy the rule of order, so only the range check can
        // refuse it. The campaign of this world ends at match 6.
        var d = new UserData { highestWonMatch = 6 };
        Assert.Throws<ArgumentOutOfRangeException>(() => d.MatchWin(match, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => d.MatchLose(match, 1));
        Assert.Equal(0u, d.xp);
    }

    /// <summary>
    /// Two lives taken in match 1 give 20 XP, but nine give 50, where the cap for that match
    /// applies. A loss pays no gold.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1u)]   // at least 1 XP
    [InlineData(2, 3, 20u)]  // capped at the match's win XP (20)
    [InlineData(1, 2, 20u)]
    [InlineData(1, 9, 50u)]
    public void Losses_give_some_xp(int match, int takenLives, uint expected)
    {
        using var w = new TestWorld();
        var d = new UserData();
        d.MatchLose(match, takenLives);
        Assert.Equal(expected, d.xp);
        Assert.Equal(0u, d.currentGold);
    }

    [Fact]
    public void Unlocking_spends_gold_but_never_more_than_owned()
    {
        var d = new UserData { currentGold = 100, earnedGold = 100 };
        // The price equals the gold owned, which is still allowed and leaves 0.
        d.UnlockReward("A", RewardData.UnlockReason.PAID, 100);
        Assert.Equal(0u, d.currentGold);
        var e = Assert.Throws<CorruptionException>(() => d.UnlockReward("B", RewardData.UnlockReason.PAID, 1));
        Assert.Equal("Not enough gold (current=0, required=1).", e.Message);
        // The refused unlock must not leave an entry behind, so only A is listed.
        Assert.Single(d.unlockedRewardIds!);
        Assert.Equal(100u, d.TotalSpentGold());
    }

    [Fact]
    public void Gold_accounts_that_show_more_than_was_gained_are_corrupt()
    {
        // 5 gold in hand against 2 earned plus 2 bought: more than was ever gained, so the spent
        // amount would be negative.
        Assert.Throws<CorruptionException>(() => new UserData { currentGold = 5, earnedGold = 2, boughtdGold = 2 }.TotalSpentGold());
        // The sum of the two gains exceeds uint and stops at its maximum; with nothing in hand,
        // all of it counts as spent.
        var big = new UserData { earnedGold = uint.MaxValue, boughtdGold = uint.MaxValue, currentGold = 0 };
        Assert.Equal(uint.MaxValue, big.TotalGainedGold());
        Assert.Equal(uint.MaxValue, big.TotalSpentGold());
    }

    [Fact]
    public void First_run_and_input_help()
    {
        var d = new UserData();
        Assert.True(d.IsFirstRun());
        Assert.True(d.InputsHelp_MustShow());
        d.InputsHelp_Shown();
        Assert.False(d.InputsHelp_MustShow());
        // A single bought gold is enough to end the first-run state, even without XP or a win.
        d.boughtdGold = 1;
        Assert.False(d.IsFirstRun());
    }

    [Fact]
    public void Reset_keeps_the_version_and_clears_the_rest()
    {
        // The version differs from the running one on purpose, to show that Reset leaves it alone
        // instead of stamping the current version.
        var d = new UserData { saveVersionStr = "0.1.20", xp = 4, characterSkinGuid = "X", deckPerks = new() { "a" } };
        d.Reset();
        Assert.Equal("0.1.20", d.saveVersionStr);
        Assert.Equal(0u, d.xp);
        Assert.Equal("", d.characterSkinGuid);
        Assert.Null(d.deckPerks);
        Assert.InRange((d.GetNextMatchAd() - DateTime.Now).TotalMinutes, 2.9, 3.01);
    }

    [Fact]
    public void Unlock_distance_and_reason()
    {
        using var w = new TestWorld();
        // XP 250 = level 2; one match won.
        var d = new UserData { xp = 250, highestWonMatch = 1, currentGold = 10 };
        // Four wins are required and one is there, so 3 are missing; the XP level adds nothing
        // because it is already reached.
        Assert.Equal(3f, d.ComputeUnlockDistance(new PerksData { xpLevelMin = 0, matchProgressMin = 4 }));
        Assert.Equal(0f, d.ComputeUnlockDistance(new PerksData { xpLevelMin = 1 }));

        var low = new UserData();
        // The text shows numbers one above the stored minimums: three wins needed reads as match
        // M4, and level index 2 as XP level 3.
        Assert.Equal("Reach match M4 and XP level 3 to unlock.", low.ComputeUnlockReason(new PerksData { xpLevelMin = 2, matchProgressMin = 3 }));
        Assert.Equal("Reach XP level 3 to unlock.", low.ComputeUnlockReason(new PerksData { xpLevelMin = 2 }));
        Assert.Equal("Reach match M2 to unlock.", low.ComputeUnlockReason(new PerksData { matchProgressMin = 1 }));
        // The last match has no next one: its own label is shown instead of failing.
        Assert.Equal("Reach match M6 to unlock.", low.ComputeUnlockReason(new PerksData { matchProgressMin = 6 }));
        // The player owns 10 gold, so a price of 11 is refused while 10 in the next check is
        // enough.
        Assert.Equal("Get more gold to unlock.", d.ComputeUnlockReason(new PerksData { gold = 11 }));
        Assert.Equal("", d.ComputeUnlockReason(new PerksData { gold = 10 }));
        Assert.Equal("You need to unlock a character (Mira) first.", d.ComputeUnlockReason(new PerksData { boundCharacters = new[] { "Mira" } }));
        Assert.Equal("You need to unlock a character first, among: Mira, Arjun, Brakka.",
            d.ComputeUnlockReason(new PerksData { boundCharacters = new[] { "Mira", "Arjun", "Brakka" } }));
    }

    [Fact]
    public void Watching_an_end_match_ad_moves_the_next_one_and_saves()
    {
        using var w = new TestWorld();
        var d = w.NewUser();
        d.OnMatchAd();
        // Watching an advertisement gives five minutes, longer than the three set by loading or
        // Reset.
        Assert.InRange((d.GetNextMatchAd() - DateTime.Now).TotalMinutes, 4.9, 5.01);
        // No Save is called here, so the file can only come from OnMatchAd.
        Assert.True(File.Exists(SaveStorage.PathOf(UserData.USER_SAVE_ID)));
    }
}
