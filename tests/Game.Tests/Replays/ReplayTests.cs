/*
 * Plays simulated matches, takes the replay the game recorded, and checks that playing it back
 * reproduces the state hash of every second and of the end. MatchBatch.Play leaves its result in
 * the static ReplayRecorder.last and lastPath, so a test must read them before the next match
 * runs, and a SimulationEnvironment has to be open around both play and playback. Other tests
 * cover storage: which files survive trimming, and which damaged or foreign files ReplayCommand
 * refuses with exit code 2.
 */
using Quillbash.Engine;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Replays;

public class ReplayTests
{
    /// <summary>A simulated match and the replay its game scene recorded.</summary>
    static (MatchResult result, ReplayData replay) Recorded(MatchSetup setup, ulong seed, int index = 0, Action<MatchDriver>? observe = null)
    {
        // The observer is handed to the match driver and runs during the match, which lets a test
        // press buttons or change state midway.
        var r = MatchBatch.Play(setup, seed, index, observe);
        Assert.True(r.finished, SimulateCommand.MatchLine(r));
        // The recorder keeps only the latest match here, so the replay is taken right after its
        // own match.
        var replay = ReplayRecorder.last!;
        Assert.NotNull(replay);
        return (r, replay);
    }

    /// <summary>
    /// Playing back the decoded copy also tests the file format, since a lost or rounded field
    /// would show up as a different hash. The copy is independent, so a test can change it without
    /// touching the recording.
    /// </summary>
    static ReplayData RoundTrip(ReplayData r) => ReplayFile.FromBytes(ReplayFile.ToBytes(r));

    [Theory]
    [InlineData(SimulationMode.Instant, 1)]
    [InlineData(SimulationMode.Campaign, 2)]
    [InlineData(SimulationMode.Challenge, 3)]
    public void A_recorded_match_plays_again_to_the_same_hash_every_second(SimulationMode mode, int seed)
    {
        using var env = new SimulationEnvironment();
        var (result, replay) = Recorded(new MatchSetup { mode = mode, campaignMatch = mode == SimulationMode.Campaign ? 12 : null }, (ulong)seed);
        Assert.True(replay.finished);
        Assert.Equal(result.hash, replay.finalHash);
        Assert.Equal(result.frames, replay.finalFrame);
        // A hash for every whole second before the end: a match that ends on a whole second has that
        // last second in its final hash.
        Assert.Equal((replay.finalFrame - 1) / ReplayData.FRAMES_PER_HASH, replay.secondHashes.Count);
        // Without picks and touches the playback would prove little, so the recording must contain
        // both.
        Assert.NotEmpty(replay.picks);
        Assert.Contains(replay.inputs, i => i.touchCount > 0);

        var outcome = ReplayPlayback.Verify(RoundTrip(replay));
        Assert.True(outcome.Ok, $"second {outcome.firstDifferentSecond}, end {outcome.reachedEnd}, {string.Join("; ", outcome.exceptions)}");
        Assert.Equal(result.hash, outcome.finalHash);
    }

    [Fact]
    public void Replays_verify_with_every_special_in_every_fighter_hands_through_drafts_deaths_and_respawns()
    {
        using var env = new SimulationEnvironment();
        var specials = DataBase.AllOf<SpecialPerk>().Where(p => p.perkType == PerkType.SELECTABLE).ToList();
        Assert.NotEmpty(specials);
        // The seed stays at 40 while each special gets a match index of its own.
        int index = 0;
        foreach (var special in specials)
        {
            var (result, replay) = Recorded(new MatchSetup { perk = special, opponents = 2, opponentSkin = "Random" }, 40, index++);
            // A match with few knockouts or no round played would verify without covering deaths,
            // respawns and drafts, so that counts as a failure of the setup.
            Assert.True(result.kos + result.ringouts >= 3 && result.rounds >= 1, SimulateCommand.MatchLine(result));
            // The special reaches the fighters through grants, and playback can only repeat them
            // if they were recorded.
            Assert.NotEmpty(replay.grants);
            var outcome = ReplayPlayback.Verify(RoundTrip(replay));
            Assert.True(outcome.Ok, $"{special.guidDB}: second {outcome.firstDifferentSecond}, end {outcome.reachedEnd}, {string.Join("; ", outcome.exceptions)}");
        }
    }

    [Fact]
    public void One_input_changed_makes_the_fight_differ_from_its_second_on()
    {
        using var env = new SimulationEnvironment();
        var (_, replay) = Recorded(new MatchSetup(), 7);
        // Swipes the human started after the first draft, each in turn sent the other way.
        var swipes = Enumerable.Range(0, replay.inputs.Count).Where(i =>
        {
            var input = replay.inputs[i];
            // Frame 600 is ten seconds in at 60 frames a second. Inputs without touches have no
            // entry to look at in the touch list.
            if (input.frame < 600 || input.touchCount == 0) return false;
            var t = replay.touches[input.firstTouch];
            // A touch that has not moved sideways would mirror onto itself and change nothing, and
            // a release is no longer steering.
            return !t.wasReleased && t.screenPosition.X != t.screenStartPosition.X;
        }).Take(8).ToList();
        Assert.NotEmpty(swipes);
        foreach (int index in swipes)
        {
            // Each try starts from a fresh copy, so changes from an earlier swipe do not add up.
            var changed = RoundTrip(replay);
            var input = changed.inputs[index];
            var t = changed.touches[input.firstTouch];
            // Reflects the horizontal position about the start of the swipe: a start of 100 and a
            // position of 130 give 70. The vertical position stays.
            var mirrored = t with { screenPosition = new System.Numerics.Vector2(2 * t.screenStartPosition.X - t.screenPosition.X, t.screenPosition.Y) };
            // A swipe spans several inputs, so the next two are changed as well; otherwise the
            // finger would jump straight back to its recorded place. The same finger is recognised
            // by its original index and start frame, since its place in the list can differ.
            for (int k = index; k < changed.inputs.Count && k < index + 3; k++)
            {
                var later = changed.inputs[k];
                for (int j = later.firstTouch; j < later.firstTouch + later.touchCount; j++)
                    if (changed.touches[j].originalIndex == t.originalIndex && changed.touches[j].originalFrameIndex == t.originalFrameIndex)
                        changed.touches[j] = changed.touches[j] with { screenPosition = mirrored.screenPosition };
            }
            var outcome = ReplayPlayback.Verify(changed);
            // A mirrored swipe may have no effect on the fight. That is not an error, so the next
            // candidate is tried, and only running out of candidates fails the test.
            if (outcome.firstDifferentSecond is not { } differs) continue;
            // Rounds up to the first hash taken at or after the changed input: with 60 frames a
            // hash, frame 600 gives second 10 and frame 601 gives 11.
            int second = (input.frame + ReplayData.FRAMES_PER_HASH - 1) / ReplayData.FRAMES_PER_HASH;
            // Every second before the change agrees; the change shows in its own second or the next.
            Assert.InRange(differs, second, second + 1);
            return;
        }
        Assert.Fail("no changed swipe changed the fight");
    }

    [Fact]
    public void An_abandoned_match_leaves_a_replay_that_says_so_and_still_verifies()
    {
        using var env = new SimulationEnvironment();
        // The cap stops the match before anyone wins. Recorded cannot be used here, because it
        // insists on a finished match.
        var r = MatchBatch.Play(new MatchSetup { frameCap = 1 }, 3, 0);
        Assert.False(r.finished);
        var replay = ReplayRecorder.last!;
        Assert.False(replay.finished);
        Assert.True(File.Exists(ReplayRecorder.lastPath));
        // Reads the file from disk instead of the object in memory, so the abandoned match must
        // also have been written out completely.
        var outcome = ReplayPlayback.Verify(ReplayFile.Read(ReplayRecorder.lastPath!));
        Assert.True(outcome.Ok, $"second {outcome.firstDifferentSecond}, final {outcome.finalMatches}");
        Assert.Equal(replay.finalHash, outcome.finalHash);
        // With no hashes to compare, the verification above would show nothing about the fight
        // itself.
        Assert.NotEmpty(replay.secondHashes);
    }

    [Fact]
    public void The_in_match_panel_keeps_the_replay_of_the_match()
    {
        using var env = new SimulationEnvironment();
        bool pressed = false;
        var r = MatchBatch.Play(new MatchSetup(), 9, 0, _ =>
        {
            // The callback comes again and again, so it waits until the match runs and the panel
            // exists, then presses the button once.
            if (pressed || !GameManager.IsRunning() || Quillbash.UI.UIDebug.instance is not { } panel) return;
            panel.KeepReplayButton();
            pressed = true;
        });
        Assert.True(pressed && r.finished);
        // The mark is kept twice, in the file name and in the data, and both must agree.
        Assert.EndsWith("-kept" + ReplayFile.EXTENSION, ReplayRecorder.lastPath);
        Assert.True(ReplayFile.Read(ReplayRecorder.lastPath!).marked);
    }

    /// <summary>
    /// 300 frames are whole seconds, so those pauses fall at the same point of a second. 97 is no
    /// multiple of 60, which spreads the pauses across the second and over the hash points.
    /// </summary>
    [Theory]
    [InlineData(11, 300)]
    [InlineData(12, 97)]
    public void A_match_paused_with_the_controls_help_leaves_a_replay_that_verifies(int seed, int every)
    {
        using var env = new SimulationEnvironment();
        int pauses = 0;
        var (_, replay) = Recorded(new MatchSetup(), (ulong)seed, 0, d =>
        {
            if (!GameManager.IsRunning() || Quillbash.UI.UIDebug.instance is not { } panel) return;
            if (FixedTime.FrameCount % every != 0 || pauses >= 12) return;
            // The player opens the help mid-fight, reads it for half a second (fingers held) and closes it.
            panel.OpenInputsButton();
            Assert.True(FixedTime.IsPaused());
            // The match driver is waiting for this callback to return, so the pilot and the host
            // are stepped by hand to let time pass while the game is paused.
            for (int i = 0; i < 30; i++) { d.Pilot?.Step(); d.Host.Step(); }
            panel.CloseInputsButton();
            pauses++;
        });
        // Guards against a match so short that hardly any pause happened.
        Assert.True(pauses >= 4, $"{pauses} pauses");
        var outcome = ReplayPlayback.Verify(RoundTrip(replay));
        Assert.True(outcome.Ok, $"second {outcome.firstDifferentSecond}, end {outcome.reachedEnd}, {string.Join("; ", outcome.exceptions)}");
    }

    [Fact]
    public void A_campaign_match_that_ends_with_the_advertisement_leaves_a_replay_that_verifies()
    {
        using var env = new SimulationEnvironment();
        // The short load delay lets the advertisement be ready before the match is over.
        var ads = new LocalAdvertisingService(Quillbash.Utilities.Ad.REWARDED_VIDEO, Quillbash.Utilities.Ad.END_MATCH_VIDEO) { loadDelay = 0.1, adDuration = 3f };
        Quillbash.Utilities.Ad.Service = ads;
        bool shown = false;
        var (_, replay) = Recorded(new MatchSetup { mode = SimulationMode.Campaign, campaignMatch = 2 }, 5, 0, _ =>
        {
            // A player whose advertisement is due: the last one was long ago.
            if (GameManager.IsRunning()) Quillbash.Progression.UserData.GetCurrent().SetNextMatchAd(DateTime.MinValue);
            // The advertisement shows only for a while, so one sighting is remembered for the rest
            // of the match. Without it, the check below could not tell whether the advertisement
            // ever interrupted anything.
            shown |= ads.isShowing;
        });
        Assert.True(shown);
        var outcome = ReplayPlayback.Verify(RoundTrip(replay));
        Assert.True(outcome.Ok, $"second {outcome.firstDifferentSecond}, end {outcome.reachedEnd}, {string.Join("; ", outcome.exceptions)}");
    }

    /// <summary>
    /// The creation time is a parameter because the trimming test needs replays of known age. The
    /// deck has an empty entry, which the format has to carry too.
    /// </summary>
    static ReplayData Tiny(long ticks, bool marked = false) => new()
    {
        gameVersion = "v", contentFingerprint = "c", createdUtcTicks = ticks, marked = marked, mode = GameMode.SOLO_INSTANT,
        deck = new[] { "Perk-Focus", "" }, secondHashes = { 1, 2, 3 }, finalHash = 9, finalFrame = 200,
    };

    [Fact]
    public void The_folder_keeps_the_last_fifty_and_every_marked_replay()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-replays-" + Guid.NewGuid().ToString("N"));
        var savesBefore = SaveStorage.Root;
        try
        {
            // The save root is static and shared. Moving it to a folder of the test's own keeps
            // other replays out of the count, and the finally block puts it back.
            SaveStorage.Root = Path.Combine(dir, "saves");
            var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).Ticks;
            // The marked replay is the oldest, so it would be the first to go if its mark were
            // ignored.
            var marked = ReplayRecorder.Save(Tiny(start, marked: true));
            var paths = new List<string>();
            // Five unmarked replays more than the limit: the five oldest must go, which leaves
            // KEEP unmarked ones plus the marked one.
            for (int i = 1; i <= ReplayRecorder.KEEP + 5; i++)
            {
                var p = ReplayRecorder.Save(Tiny(start + i * TimeSpan.TicksPerSecond));
                // Files written in a quick loop can share a write time, so it is set to the
                // creation time, one second apart, to make their order certain.
                File.SetLastWriteTimeUtc(p, new DateTime(start + i * TimeSpan.TicksPerSecond, DateTimeKind.Utc));
                paths.Add(p);
            }
            // Trimmed again by hand, because the write times were changed only after each save.
            ReplayRecorder.Trim(ReplayRecorder.Folder);
            var left = Directory.GetFiles(ReplayRecorder.Folder, "*" + ReplayFile.EXTENSION);
            Assert.Equal(ReplayRecorder.KEEP + 1, left.Length);
            Assert.Contains(marked, left);
            Assert.All(paths.Take(5), p => Assert.False(File.Exists(p)));
            Assert.All(paths.Skip(5), p => Assert.True(File.Exists(p)));
            // Saving must leave no temporary files behind.
            Assert.Empty(Directory.GetFiles(ReplayRecorder.Folder, "*.tmp"));
            Assert.True(ReplayFile.Read(marked).marked);
        }
        finally
        {
            SaveStorage.Root = savesBefore;
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    public static IEnumerable<object[]> Damages()
    {
        // Flips a single bit in the middle and leaves the length alone, so the change has to be
        // found from the contents. The clone keeps the good bytes intact.
        yield return new object[] { "flipped byte", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x40; return c; }), "damaged" };
        yield return new object[] { "cut file", (Func<byte[], byte[]>)(b => b[..(b.Length - 7)]), "cut short" };
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        yield return new object[] { "random bytes", (Func<byte[], byte[]>)(b => { var c = new byte[b.Length]; new Random(5).NextBytes(c); return c; }), "not a replay" };
        // The body length starts at byte 6. The claim of about 2 GB must be refused by comparison
        // with the real size, not by trying to reserve it.
        yield return new object[] { "huge length", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); BitConverter.TryWriteBytes(c.AsSpan(6), int.MaxValue); return c; }), "length" };
        // Byte 4 holds the format number, which the message repeats so that the user sees what was
        // found.
        yield return new object[] { "other format", (Func<byte[], byte[]>)(b => { var c = (byte[])b.Clone(); c[4] = 99; return c; }), "format 99" };
        yield return new object[] { "empty", (Func<byte[], byte[]>)(_ => Array.Empty<byte>()), "not a replay" };
        yield return new object[] { "extra bytes", (Func<byte[], byte[]>)(b => b.Concat(new byte[] { 1, 2, 3 }).ToArray()), "after its end" };
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_a_message_and_exit_2(string what, Func<byte[], byte[]> damage, string message)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, damage(ReplayFile.ToBytes(Tiny(1))));
            var err = new StringWriter();
            var o = new StringWriter();
            Assert.Equal(2, ReplayCommand.Verify(new[] { "--verify", file }, o, err));
            var text = err.ToString();
            Assert.Contains(message, text);
            Assert.StartsWith($"replay: cannot read '{file}': ", text);
            Assert.DoesNotContain("   at ", text);
            // Nothing may appear on normal output, so a script reading it does not take a refusal
            // for a result.
            Assert.Equal("", o.ToString());
            _ = what;
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("version")]
    [InlineData("content")]
    public void A_replay_of_another_version_or_other_content_is_refused(string which)
    {
        using var env = new SimulationEnvironment();
        // The match need not finish: the replay is refused before it is played, and 600 frames
        // keep the test short.
        MatchBatch.Play(new MatchSetup { frameCap = 600 }, 4, 0);
        var replay = ReplayRecorder.last!;
        // The field is changed before the file is written, so the checksum is correct and only the
        // comparison with the running game can refuse it.
        if (which == "version") replay.gameVersion = "0.0.1";
        else replay.contentFingerprint = "0000000000000000";
        var file = Path.GetTempFileName();
        try
        {
            ReplayFile.Write(file, replay);
            var err = new StringWriter();
            Assert.Equal(2, ReplayCommand.Verify(new[] { "--verify", file }, new StringWriter(), err));
            Assert.Contains(which == "version" ? "version 0.0.1" : "other game data", err.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
