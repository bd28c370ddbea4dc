/*
 * Checks that loading and saving the player record keeps unlocks and old files through missing
 * content, damaged text, other versions and failed writes. A typical test builds a TestWorld,
 * writes a record, then changes the content or the file on disk, loads again and compares what is
 * in play, what is held, the notices and the files left in the folder. A save moves the previous
 * good main file to the backup, so tests save twice when they need both. Several tests replace
 * static hooks of UserData and put the old values back in a finally block.
 */
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;

namespace Quillbash.Game.Tests;

/// <summary>Nothing the player owns is lost: broken content, versionless, newer and unwritable records.</summary>
public class UserDataSafetyTests
{
    /// <summary>
    /// Builds a new instance on each call, so every reloaded database gets its own object. The
    /// records saved here list S-0 as a free unlock, so the skin must be in the content for that
    /// entry to count as known.
    /// </summary>
    static SkinData FreeSkin(string guid = "S-0") => new() { guidDB = guid, character = new CharacterData { guidDB = "C" } };

    static ArenaData Arena(string guid, uint gold) => new() { guidDB = guid, gold = gold };

    /// <summary>
    /// Reads the raw text, because held unlocks are absent from the list in play and have to be
    /// looked for in the file itself.
    /// </summary>
    static string MainText() => File.ReadAllText(SaveStorage.PathOf(UserData.USER_SAVE_ID));

    /// <summary>A record that bought an arena for 100 gold, then won a little more.</summary>
    static void SaveRecordWithPaidArena(string arenaGuid)
    {
        var d = new UserData { earnedGold = 150, currentGold = 150, xp = 40 };
        // The order matters: the arena sits between the skin and the perk, so a restored unlock
        // that was merely added at the end would be noticed.
        d.UnlockReward("S-0", RewardData.UnlockReason.FREE, 0);
        d.UnlockReward(arenaGuid, RewardData.UnlockReason.PAID, 100);
        d.UnlockReward("P1", RewardData.UnlockReason.PAID, 20);
        SaveStorage.Save(UserData.USER_SAVE_ID, d);
    }

    [Fact]
    public void A_paid_unlock_whose_asset_failed_to_load_survives_saves_and_comes_back_when_fixed()
    {
        using var w = new TestWorld(FreeSkin(), new PerksData { guidDB = "P1", gold = 20 }, Arena("Arena-Bridges", 100));
        SaveRecordWithPaidArena("Arena-Bridges");

        // The arena's file is broken: the registry does not have it, but knows a file failed.
        DataBase.ForceInitTestDB(new AssetBase[] { FreeSkin(), new PerksData { guidDB = "P1", gold = 20 } });
        // The broken text contains no guid; only the file name matches the lost unlock.
        DataBase.NoteBroken(new[] { ("DB/Rewards/Arenas/Arena-Bridges.json", (string?)"{ broken") });
        var loaded = UserData.Load();
        Assert.Equal(new[] { "S-0", "P1" }, loaded.unlockedRewardIds!.Select(e => e.guid));
        Assert.Equal(new[] { "Arena-Bridges" }, loaded.HeldUnlocks().Select(e => e.guid));
        // The unlock rules still run on what is in play (the held gold is accounted for).
        new UserCompute(loaded, w.xp, 1).UpdateUnlockableRewards();
        loaded.xp += 5;
        Assert.True(loaded.Save());
        loaded.Save(); // twice: the backup holds it as well
        Assert.Contains("Arena-Bridges", MainText());
        Assert.Contains("Arena-Bridges", File.ReadAllText(SaveStorage.BackupPathOf(UserData.USER_SAVE_ID)));

        // The asset is repaired: the unlock is back in play, at its place in the history.
        DataBase.ForceInitTestDB(new AssetBase[] { FreeSkin(), new PerksData { guidDB = "P1", gold = 20 }, Arena("Arena-Bridges", 100) });
        // Dropping the current record makes GetCurrent read from disk, so the checks below see
        // what was really saved.
        UserData.SetCurrent(null);
        var again = UserData.GetCurrent();
        Assert.Equal(new[] { "S-0", "Arena-Bridges", "P1" }, again.unlockedRewardIds!.Select(e => e.guid));
        Assert.Empty(again.HeldUnlocks());
        // The 40 from the first record plus the 5 added while the arena was held, so progress made
        // in the meantime survives the repair.
        Assert.Equal(45u, again.xp);
        new UserCompute(again, w.xp, 1).UpdateUnlockableRewards();
    }

    [Fact]
    public void A_broken_file_whose_guid_cannot_be_read_keeps_every_unknown_unlock()
    {
        using var w = new TestWorld(FreeSkin(), new PerksData { guidDB = "P1", gold = 20 }, Arena("Renamed", 100));
        SaveRecordWithPaidArena("Renamed");
        DataBase.ForceInitTestDB(new AssetBase[] { FreeSkin(), new PerksData { guidDB = "P1", gold = 20 } });
        // Neither the file name nor the absent text points to "Renamed". Since the broken file
        // could be any reward, the unknown unlock must be held.
        DataBase.NoteBroken(new[] { ("DB/Rewards/Arenas/Other-Name.json", (string?)null) });
        var loaded = UserData.Load();
        Assert.Equal(new[] { "Renamed" }, loaded.HeldUnlocks().Select(e => e.guid));
    }

    [Fact]
    public void A_renamed_or_removed_reward_is_held_out_of_play_kept_in_the_save_and_shown_to_the_player()
    {
        using var w = new TestWorld(FreeSkin(), new PerksData { guidDB = "P1", gold = 20 }, Arena("Arena-Old", 100));
        SaveRecordWithPaidArena("Arena-Old");
        var shown = new List<string>();
        var showWas = UserData.showProblem;
        // The hook is static, so the old value is kept and restored in the finally block;
        // otherwise later tests would write into this list.
        UserData.showProblem = shown.Add;
        try
        {
            // The arena was renamed in the content: nothing names "Arena-Old" any more.
            DataBase.ForceInitTestDB(new AssetBase[] { FreeSkin(), new PerksData { guidDB = "P1", gold = 20 }, Arena("Arena-New", 100) });
            var loaded = UserData.Load();
            // Load keeps its notices on the record until they are taken, so they are added by hand
            // to the messages that arrive through the hook.
            shown.AddRange(loaded.TakeLoadNotices());
            Assert.Equal(new[] { "S-0", "P1" }, loaded.unlockedRewardIds!.Select(e => e.guid));
            // No file is noted as broken here, yet the unknown unlock is still held and not
            // dropped. "Arena-New" is not taken as its replacement.
            Assert.Equal(new[] { "Arena-Old" }, loaded.HeldUnlocks().Select(e => e.guid));
            Assert.Contains(shown, m => m.Contains("missing from the game data") && m.Contains("Arena-Old"));
            // The rules run on what is in play; the held purchase's gold is accounted for.
            new UserCompute(loaded, w.xp, 1).UpdateUnlockableRewards();
            loaded.Save();
            // The second save moves the first one into the backup, so both files must carry the
            // held unlock.
            loaded.Save();
            Assert.Contains("Arena-Old", MainText());
            Assert.Contains("Arena-Old", File.ReadAllText(SaveStorage.BackupPathOf(UserData.USER_SAVE_ID)));
        }
        finally { UserData.showProblem = showWas; }
    }

    [Fact]
    public void Repeated_entries_of_rewards_owned_once_are_merged_and_the_campaign_rules_accept_the_record()
    {
        var arena = new ArenaData { guidDB = "Arena-Dojo" };
        var perk = new PerksData { guidDB = "P1", gold = 20 };
        using var w = new TestWorld(FreeSkin(), arena, perk);
        var d = new UserData { earnedGold = 100, currentGold = 40 };
        foreach (var (guid, reason) in new[] { ("S-0", RewardData.UnlockReason.FREE), ("Arena-Dojo", RewardData.UnlockReason.FREE), ("Arena-Dojo", RewardData.UnlockReason.FREE),
                     ("P1", RewardData.UnlockReason.PAID), ("P1", RewardData.UnlockReason.PAID), ("S-0", RewardData.UnlockReason.FREE) })
            d.UnlockReward(guid, reason, 0);
        SaveStorage.Save(UserData.USER_SAVE_ID, d);
        var loaded = UserData.Load();
        // Two bought copies of a perk are two copies; the repeated free arena and skin are one each.
        Assert.Equal(new[] { "S-0", "Arena-Dojo", "P1", "P1" }, loaded.unlockedRewardIds!.Select(e => e.guid));
        var granted = new UserCompute(loaded, w.xp, 1).UpdateUnlockableRewards();
        // An empty result shows that merging left the free skin and arena owned; had either been
        // lost, the rules would have something to grant again.
        Assert.Empty(granted);
        loaded.Save();
        // A copy of the record as it was before the merge must stay in the folder.
        Assert.Contains(w.Files(), f => f.Contains(".before-repair-"));
    }

    /// <summary>
    /// Covers versions that are malformed, blank or well formed but too old. Each must lead to the
    /// backup in the same way.
    /// </summary>
    public static TheoryData<string> UnusableVersions => new() { "1/0.0", "0.1.0", "0.1.17", "banana", "1.0.x", "1.2.3.4.5", "0.0", " ", "\u0000" };

    [Theory]
    [MemberData(nameof(UnusableVersions))]
    public void A_damaged_or_old_version_falls_back_to_the_backup_and_the_backup_is_never_overwritten_by_a_fresh_record(string version)
    {
        using var w = new TestWorld(FreeSkin());
        var shown = new List<string>();
        var showWas = UserData.showProblem;
        UserData.showProblem = shown.Add;
        try
        {
            var d = new UserData { xp = 1820 };
            d.Save();
            d.xp = 1900;
            d.Save(); // main 1900, backup 1820
            var main = SaveStorage.PathOf(UserData.USER_SAVE_ID);
            var damaged = File.ReadAllText(main).Replace($"\"saveVersionStr\": \"{UserData.ApplicationVersion}\"", $"\"saveVersionStr\": \"{version}\"");
            // Replace returns its input unchanged when nothing matches, so this confirms the
            // damage was really written. A single space occurs all over the file, so that case
            // looks for the quoted value after its colon. Trim does not remove the null character,
            // which is searched for directly.
            Assert.Contains(version.Trim() == "" ? "\": \" \"" : version, damaged);
            File.WriteAllText(main, damaged);

            var loaded = UserData.Load();
            shown.AddRange(loaded.TakeLoadNotices());
            Assert.Equal(1820u, loaded.xp);
            Assert.Contains(shown, m => m.Contains("previous save was restored"));
            // The backup shares this prefix and is filtered out by its .bak ending, which leaves
            // exactly one file set aside.
            var aside = w.Files().Single(f => f.StartsWith("UserSave.json.") && !f.EndsWith(".bak", StringComparison.Ordinal));
            Assert.Contains(aside, shown.Single());
            Assert.Equal(damaged, File.ReadAllText(Path.Combine(w.dir, aside)));
            loaded.xp += 80;
            loaded.Save();
            // The record in memory is now 1820 + 80 = 1900, but the backup still holds 1820: the
            // damaged main file must not be moved over the only good copy. The second save and
            // reload then show that normal saving goes on.
            Assert.Contains("\"xp\": 1820", File.ReadAllText(SaveStorage.BackupPathOf(UserData.USER_SAVE_ID)));
            loaded.Save();
            Assert.Equal(1900u, UserData.Load().xp);
        }
        finally { UserData.showProblem = showWas; }
    }

    [Fact]
    public void When_both_files_are_unusable_a_new_record_starts_and_both_are_kept_aside()
    {
        using var w = new TestWorld(FreeSkin());
        var shown = new List<string>();
        var showWas = UserData.showProblem;
        UserData.showProblem = shown.Add;
        try
        {
            var old = new UserData { saveVersionStr = "0.1.0", xp = 1820 };
            // Writing through SaveStorage twice leaves the same old version in both files, with
            // 1900 in the main one and 1820 in the backup, so neither can be restored.
            SaveStorage.Save(UserData.USER_SAVE_ID, old);
            old.xp = 1900;
            SaveStorage.Save(UserData.USER_SAVE_ID, old);
            var loaded = UserData.Load();
            shown.AddRange(loaded.TakeLoadNotices());
            Assert.Equal(0u, loaded.xp);
            Assert.Contains(shown, m => m.Contains("new record was started") && m.Contains(w.dir));
            loaded.Save();
            // Two saves would be enough to replace both the main file and the backup, so the old
            // records only survive if they were set aside under other names.
            loaded.Save();
            var asides = w.Files().Where(f => f.Contains(".v0.1.0-")).Select(f => File.ReadAllText(Path.Combine(w.dir, f))).ToArray();
            Assert.Equal(2, asides.Length);
            Assert.Contains(asides, t => t.Contains("1820"));
            Assert.Contains(asides, t => t.Contains("1900"));
        }
        finally { UserData.showProblem = showWas; }
    }

    /// <summary>
    /// The version is missing, empty or null in the first three rows, the fourth is cut off before
    /// its value, and the last is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"xp\": 500}")]
    [InlineData("{\"saveVersionStr\": \"\", \"xp\": 500}")]
    [InlineData("{\"saveVersionStr\": null, \"xp\": 500}")]
    [InlineData("{ \"saveVersionStr\": \"0.1.18\", \"xp\": ")]
    [InlineData("\u0000\u0000\u0000")]
    public void A_versionless_or_unreadable_record_falls_back_to_a_good_backup_in_the_same_load(string damaged)
    {
        using var w = new TestWorld(FreeSkin());
        var d = new UserData { xp = 70 };
        d.Save();
        d.xp = 80;
        d.Save(); // backup: 70
        File.WriteAllText(SaveStorage.PathOf(UserData.USER_SAVE_ID), damaged);
        var loaded = UserData.Load();
        Assert.Equal(70u, loaded.xp);
        var aside = w.Files().Single(f => f.Contains(".unreadable-"));
        // The file set aside must hold the damaged text unchanged, so nothing in it is lost by
        // falling back.
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(w.dir, aside)));
    }

    [Fact]
    public void A_record_from_a_newer_version_is_never_overwritten()
    {
        using var w = new TestWorld(FreeSkin());
        var was = UserData.ApplicationVersion;
        // Pinning the running version gives the comparisons below fixed numbers; the finally block
        // puts the real one back.
        UserData.ApplicationVersion = "0.3.0";
        var shown = new List<string>();
        var showWas = UserData.showProblem;
        UserData.showProblem = shown.Add;
        try
        {
            // The unknown field would disappear if this record were read and written again, so the
            // check further down compares the whole text.
            var newer = "{\"saveVersionStr\": \"99.0\", \"xp\": 900, \"futureField\": [1, 2, 3]}";
            File.WriteAllText(SaveStorage.PathOf(UserData.USER_SAVE_ID), newer);
            File.WriteAllText(SaveStorage.BackupPathOf(UserData.USER_SAVE_ID), newer.Replace("900", "800"));
            Assert.True(UserData.IsNewerSaveGame("99.0"));
            // Newer is meant strictly: an equal version does not count.
            Assert.False(UserData.IsNewerSaveGame("0.3.0"));
            Assert.False(UserData.IsNewerSaveGame("0.2.9"));

            var loaded = UserData.Load();
            shown.AddRange(loaded.TakeLoadNotices());
            // The backup is from the newer version too, so it is not restored either. A new record
            // starts at 0 under the running version, and both newer files are set aside.
            Assert.Equal(0u, loaded.xp);
            Assert.Equal("0.3.0", loaded.saveVersionStr);
            Assert.Contains(shown, m => m.Contains("newer version") && m.Contains("99.0"));
            loaded.Save();
            loaded.Save();
            var asides = w.Files().Where(f => f.Contains(".v99.0-")).ToArray();
            Assert.Equal(2, asides.Length);
            Assert.Contains(asides, f => File.ReadAllText(Path.Combine(w.dir, f)) == newer);
            Assert.Contains(asides, f => File.ReadAllText(Path.Combine(w.dir, f)).Contains("800"));
        }
        finally
        {
            UserData.ApplicationVersion = was;
            UserData.showProblem = showWas;
        }
    }

    [Fact]
    public void A_failed_save_reaches_the_player_and_the_game_goes_on()
    {
        using var w = new TestWorld(FreeSkin());
        var shown = new List<string>();
        var showWas = UserData.showProblem;
        UserData.showProblem = shown.Add;
        try
        {
            var d = w.NewUser();
            d.xp = 3;
            Assert.True(d.Save());
            // The exception comes before the new file is committed, standing for a full disk. Save
            // must turn it into a false result and a message instead of letting it escape.
            SaveStorage.BeforeCommitHook = _ => throw new IOException("No space left on device");
            d.xp = 4;
            Assert.False(d.Save());
            // Exactly one message is expected, so the successful save before it must have shown
            // nothing.
            Assert.Equal(new[] { "Could not save your progress: No space left on device" }, shown);
            SaveStorage.BeforeCommitHook = null;
            // The failed save leaves the record in memory as it was, so the next one can still
            // write the 4. Reading it back from disk confirms that.
            Assert.Equal(4u, d.xp);
            Assert.True(d.Save());
            UserData.SetCurrent(null);
            Assert.Equal(4u, UserData.GetCurrent().xp);
        }
        finally
        {
            UserData.showProblem = showWas;
        }
    }
}
