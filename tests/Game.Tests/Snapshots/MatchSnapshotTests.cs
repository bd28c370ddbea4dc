using Quillbash.Engine;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Snapshots;

/// <summary>A match saved and restored in place steps on exactly as it did the first time.</summary>
public class MatchSnapshotTests
{
    [Theory]
    [InlineData(SimulationMode.Instant, "dojo", 1, 5)]
    [InlineData(SimulationMode.Instant, "towers", 3, 11)]
    [InlineData(SimulationMode.Challenge, null, 1, 3)]
    public void Every_frame_after_a_restore_matches_the_first_run_of_it(SimulationMode mode, string? arena, int opponents, int seed)
    {
        using var env = new SimulationEnvironment();
        var test = new SyncTest(rollback: 7, every: 3);
        test.PlayMatch(new MatchSetup { mode = mode, arena = arena, opponents = opponents }, (ulong)seed, 0);
        Assert.Null(test.FirstMismatch);
        Assert.Equal(0, test.Mismatches);
        Assert.True(test.Rollbacks > 100, test.Line());
        // The checked frames were a live fight, not a title screen.
        Assert.True(test.Hits > 0 && test.Deaths > 0 && test.Drafts > 0, test.Line());
    }

    [Fact]
    public void State_left_out_of_the_snapshot_is_caught_and_named()
    {
        using var env = new SimulationEnvironment();
        // As if the movement modules had been forgotten: their fields are no longer saved.
        SnapshotPolicy.View(typeof(Movements2D));
        try
        {
            var test = new SyncTest(rollback: 7, every: 1);
            test.PlayMatch(new MatchSetup(), 5, 0);
            Assert.Equal(1, test.Mismatches);
            // The report names the first part that differs: a fighter's.
            Assert.True(test.FirstMismatch!.Contains("Fighter"), test.FirstMismatch);
        }
        finally
        {
            SnapshotPolicy.Full(typeof(Movements2D));
        }
    }

    [Fact]
    public void Restoring_into_another_match_is_refused_and_changes_nothing()
    {
        using var env = new SimulationEnvironment();
        var snapshot = new MatchSnapshot();
        using (var first = MatchBatch.Open(new MatchSetup(), 7, 0))
        {
            Assert.True(first.Begin());
            Assert.True(SyncTest.StepUntilFight(first.Driver!));
            snapshot.Save();
        }
        using var second = MatchBatch.Open(new MatchSetup { arena = "bridges" }, 7, 1);
        Assert.True(second.Begin());
        Assert.True(SyncTest.StepUntilFight(second.Driver!));
        for (int i = 0; i < 30; i++) second.Driver!.StepFrame();
        ulong before = FightHash.Of(0);
        Assert.False(snapshot.TryRestore(out var refusal));
        Assert.Contains("another match", refusal);
        Assert.Equal(before, FightHash.Of(0));
        Assert.Throws<InvalidOperationException>(snapshot.Restore);
        Assert.False(new MatchSnapshot().TryRestore(out _));
    }

    [Fact]
    public void A_replay_recorded_through_rollbacks_verifies()
    {
        using var env = new SimulationEnvironment();
        var plain = MatchBatch.Play(new MatchSetup(), 9, 0);
        // Checked back to back, so the match also ends inside a check: ended, restored before its end, ended again.
        var test = new SyncTest(rollback: 8, every: 1);
        test.PlayMatch(new MatchSetup(), 9, 0);
        Assert.Equal(0, test.Mismatches);
        var replay = ReplayRecorder.last;
        Assert.NotNull(replay);
        // Stepped back and forth, the match still ends as it does when played straight through...
        Assert.Equal(plain.hash, replay!.finalHash);
        // ...and the inputs recorded for the frames played again are those of the one fight that happened.
        var verified = ReplayPlayback.Verify(replay);
        Assert.True(verified.Ok, $"differs from second {verified.firstDifferentSecond}; {string.Join("; ", verified.exceptions)}");
    }
}

/// <summary>What <c>zonka synctest</c> says about the options it is given.</summary>
public class SyncTestCommandTests
{
    [Theory]
    [InlineData("--rollback", "0")]
    [InlineData("--rollback", "-3")]
    [InlineData("--every", "0")]
    [InlineData("--mode", "story")]
    [InlineData("--arena", "moon")]
    [InlineData("--bogus", "1")]
    public void A_bad_option_is_one_line_and_exit_2(string option, string value)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SyncTestCommand.Run(new[] { "--matches", "1", option, value }, stdout, stderr);
        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("synctest: ", lines[0]);
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public void A_short_run_prints_its_counts_and_passes()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SyncTestCommand.Run(new[] { "--matches", "1", "--seed", "2", "--every", "10" }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Matches(@"^synctest: matches=1 frames=\d+ rollbacks=\d+ mismatches=0 hits=[1-9]\d* deaths=[1-9]\d* projectiles=\d+ drafts=[1-9]\d*\n$", stdout.ToString());
    }
}

/// <summary>A match whose end is taken back by a restore leaves the replay of the fight that really ended.</summary>
public class RewoundEndTests
{
    [Fact]
    public void An_end_undone_by_a_restore_is_recorded_again_where_the_fight_really_ends()
    {
        using var env = new SimulationEnvironment();
        using var match = MatchBatch.Open(new MatchSetup(), 9, 0);
        Assert.True(match.Begin());
        var driver = match.Driver!;
        Assert.True(SyncTest.StepUntilFight(driver));
        // The second run after the restore is played otherwise, as a late input changes a guessed one.
        var older = new MatchSnapshot();
        var newer = new MatchSnapshot();
        int frames = 0;
        while (GameManager.gameState != GameState.Ending)
        {
            if (frames++ % 30 == 0) { (older, newer) = (newer, older); newer.Save(); }
            Assert.True(driver.StepFrame(), "the match stopped before its end");
        }
        var firstEnd = ReplayRecorder.last!;
        int firstFrames = firstEnd.finalFrame;
        var snapshot = older.HasState ? older : newer;
        snapshot.Restore();
        Assert.NotEqual(GameState.Ending, GameManager.gameState);
        // Played otherwise this time: the human stands still for a moment.
        for (int i = 0; i < 20 && GameManager.gameState != GameState.Ending; i++) driver.Host.Step();
        while (GameManager.gameState != GameState.Ending)
            Assert.True(driver.StepFrame(), "the match stopped before its second end");
        var replay = ReplayRecorder.last!;
        // The replay ends where the fight ended the second time, and plays back to that fight.
        Assert.Equal(FixedTime.FrameCount - ReplayRecorder.instance!.StartFrame, replay.finalFrame);
        var verified = ReplayPlayback.Verify(replay);
        Assert.True(verified.Ok, $"differs from second {verified.firstDifferentSecond}; {string.Join("; ", verified.exceptions)} (first end at {firstFrames}, second at {replay.finalFrame})");
    }
}
