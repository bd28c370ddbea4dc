/*
 * Checks the core rule of RollbackSession: two sides that see each other's inputs late still play
 * the same fight. Most tests run a LinkedPair for a number of ticks under a given latency, jitter
 * and loss, all seeded so that a run repeats, and then compare both sides and look at the counters
 * for rollbacks, waits and slowed ticks. The last tests drive a single session by hand with
 * AddRemoteInput and Tick, where each frame can be followed exactly.
 */
using Quillbash.Net;

namespace Quillbash.Game.Tests.Net;

public class RollbackSessionTests
{
    static RollbackOptions Options(int delay = 2, int prediction = 8, bool timeSync = true) =>
        new() { inputDelay = delay, maxPrediction = prediction, timeSync = timeSync };

    [Fact]
    public void Without_network_delay_both_sides_play_the_same_fight_and_never_roll_back()
    {
        // An input is meant for two frames after it was given and arrives after one tick, so it is
        // there before its frame is played and nothing has to be predicted.
        var pair = new LinkedPair(Options(), Options(), latencyTicks: 1);
        pair.Run(600);
        // AssertSameFight returns a count, and the lower bound keeps a run that compared next to
        // nothing from passing.
        Assert.True(pair.AssertSameFight() >= 16);
        Assert.All(pair.sides, s => Assert.Equal(0, s.session.Rollbacks));
        Assert.All(pair.sides, s => Assert.InRange(s.session.Frame, 590, 600));
    }

    /// <summary>
    /// The columns are latency, jitter, loss in percent and seed. In the last row 12 ticks of
    /// latency less 2 of delay leave about 10 frames to predict, more than the 8 allowed, so that
    /// line also forces waits.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 10, 1)]
    [InlineData(3, 3, 30, 2)]
    [InlineData(8, 0, 0, 3)]
    [InlineData(12, 4, 5, 4)]
    public void Over_a_slow_lossy_line_predictions_roll_back_and_both_sides_still_agree(int latency, int jitter, int loss, int seed)
    {
        var pair = new LinkedPair(Options(), Options(), latency, jitter, loss, seed);
        pair.Run(1500);
        Assert.True(pair.AssertSameFight() >= 30);
        foreach (var s in pair.sides)
        {
            Assert.True(s.session.Rollbacks > 0, $"side {s.player} never rolled back");
            Assert.InRange(s.session.LongestRollback, 1, RollbackSession.MAX_PREDICTION);
            // The session's count of replayed frames must match the number of times the game was
            // really advanced with resimulating set.
            Assert.Equal(s.session.RollbackFrames, s.game.resimulatedFrames);
            // The game waits only once it has run the whole allowed prediction.
            Assert.All(s.predictedWhenWaiting, p => Assert.Equal(RollbackSession.MAX_PREDICTION, p));
            // Out of 1500 ticks fewer than 300 may be lost to waiting, so agreement can't be
            // bought by standing still.
            Assert.True(s.session.Frame > 1200, $"side {s.player} reached only frame {s.session.Frame}");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void Every_input_delay_from_0_to_8_gives_the_same_fight_on_both_sides(int delay)
    {
        // Adding 10 to the delay gives each case its own seed, so each meets a different pattern
        // of loss.
        var pair = new LinkedPair(Options(delay), Options(delay), latencyTicks: 4, jitterTicks: 1, lossPercent: 5, seed: delay + 10);
        pair.Run(900);
        Assert.True(pair.AssertSameFight() >= 20);
    }

    [Fact]
    public void A_longer_input_delay_hides_the_line_and_leaves_fewer_frames_to_replay()
    {
        // With 4 ticks of latency and no jitter or loss, a delay of 0 leaves about four frames to
        // predict and a delay of 2 about two. A delay of 5 covers the whole trip, so nothing is
        // replayed.
        long Replayed(int delay)
        {
            var pair = new LinkedPair(Options(delay), Options(delay), latencyTicks: 4, seed: 5);
            pair.Run(900);
            pair.AssertSameFight();
            return pair.sides.Sum(s => s.session.RollbackFrames);
        }
        long none = Replayed(0), some = Replayed(2), enough = Replayed(5);
        Assert.True(none > some && some > enough, $"{none} {some} {enough}");
        Assert.Equal(0, enough);
    }

    [Fact]
    public void Sides_with_different_delays_still_agree()
    {
        // A delay only decides which frame a side's own input is meant for, and that frame number
        // travels with it, so the sides need not use the same one.
        var pair = new LinkedPair(Options(0), Options(6), latencyTicks: 3, jitterTicks: 1, lossPercent: 10, seed: 9);
        pair.Run(900);
        Assert.True(pair.AssertSameFight() >= 20);
    }

    [Fact]
    public void Delay_only_never_predicts_and_waits_for_each_input_instead()
    {
        var pair = new LinkedPair(RollbackOptions.DelayOnly(2), RollbackOptions.DelayOnly(2), latencyTicks: 4, lossPercent: 5, seed: 3);
        pair.Run(900);
        // The bound is lower than in the tests above because each wait is a tick without a frame,
        // and so fewer frames get played.
        Assert.True(pair.AssertSameFight() >= 5);
        foreach (var s in pair.sides)
        {
            Assert.Equal(0, s.session.Rollbacks);
            Assert.Equal(0, s.game.resimulatedFrames);
            Assert.True(s.session.WaitTicks > 100, $"{s.session.WaitTicks}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_side_that_started_early_holds_back_until_the_two_run_level(bool timeSync)
    {
        // The second side starts six ticks late, so the first begins about six frames ahead.
        var pair = new LinkedPair(Options(timeSync: timeSync), Options(timeSync: timeSync), latencyTicks: 3, seed: 4, bStartsLate: 6);
        pair.Run(600);
        var (a, b) = (pair.sides[0].session, pair.sides[1].session);
        pair.AssertSameFight();
        if (timeSync)
        {
            Assert.InRange(a.Frame - b.Frame, -1, 1);
            // The side in front has to give up about the six ticks of its lead, while the one
            // behind should hardly slow down at all.
            Assert.InRange(a.SyncSlowTicks, 4, 8);
            // Nothing else closes the gap: without time sync the lead stays, as it is still within
            // the allowed prediction.
            Assert.InRange(b.SyncSlowTicks, 0, 1);
        }
        else Assert.InRange(a.Frame - b.Frame, 5, 6);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_one_clock_running_slow_time_sync_spares_the_fast_side_its_stops(bool timeSync)
    {
        // The second side misses one tick in 40. Over the 2400 ticks measured below that makes 60
        // frames, which the first side must lose too, either by slowing down evenly or by stopping
        // at the prediction limit.
        var pair = new LinkedPair(Options(timeSync: timeSync), Options(timeSync: timeSync), latencyTicks: 3, jitterTicks: 1, seed: 6, bSkipsEvery: 40);
        pair.Run(600);
        // The first 600 ticks let the two sides settle, so their waits are taken off and only
        // later ones count.
        int waits = pair.sides[0].session.WaitTicks;
        pair.Run(2400);
        int later = pair.sides[0].session.WaitTicks - waits;
        pair.AssertSameFight();
        if (timeSync)
        {
            Assert.Equal(0, later);
            Assert.True(pair.sides[0].session.SyncSlowTicks > 50);
        }
        else Assert.True(later > 50, $"{later}");
    }

    [Fact]
    public void Effects_start_once_even_when_their_frames_are_played_again()
    {
        // No delay against 6 ticks of latency makes wrong predictions and replays frequent, which
        // is what this test needs.
        var pair = new LinkedPair(Options(0), Options(0), latencyTicks: 6, jitterTicks: 2, lossPercent: 10, seed: 8);
        pair.Run(1200);
        foreach (var s in pair.sides)
        {
            Assert.True(s.game.resimulatedFrames > 100);
            // An effect is logged as its frame and player, and only when the frame isn't
            // resimulated. A double entry would therefore mean that the session ran a frame again
            // as if it were new.
            var twice = s.game.effects.GroupBy(e => e).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
            Assert.True(twice.Count == 0, $"side {s.player} started {twice.Count} effects twice, first {twice.FirstOrDefault()}");
            Assert.NotEmpty(s.game.effects);
        }
    }

    [Fact]
    public void A_late_input_that_differs_puts_the_game_back_to_its_frame_and_plays_to_the_present()
    {
        var game = new ToyGame(2);
        var session = new RollbackSession(game, 2, 0, Options(delay: 0));
        // Byte 2 moves the fighter right. With no delay, tick i gives the input of frame i, so
        // five ticks play frames 0 to 4, all without word from the other side.
        for (int i = 0; i < 5; i++) Assert.Equal(TickResult.Advanced, session.Tick(new byte[] { 2 }));
        Assert.Equal(5, session.PredictedFrames);

        // The other side's first two frames were empty, as predicted: nothing to replay.
        Assert.True(session.AddRemoteInput(1, 0, ReadOnlySpan<byte>.Empty));
        Assert.True(session.AddRemoteInput(1, 1, ReadOnlySpan<byte>.Empty));
        // Frame 5 is played here, and the empty list of loads shows that inputs which match their
        // prediction cost no rollback.
        session.Tick(new byte[] { 2 });
        Assert.Empty(game.loads);

        // Frame 2 was a strike: back to frame 2, and frames 2..5 run again before frame 6.
        Assert.True(session.AddRemoteInput(1, 2, new byte[] { 4 }));
        int before = game.resimulatedFrames;
        // The rollback is checked after Tick, which takes in the late input: it loads frame 2,
        // replays four frames and then plays frame 6, so Frame ends at 7.
        Assert.Equal(TickResult.Advanced, session.Tick(new byte[] { 2 }));
        Assert.Equal(new[] { 2 }, game.loads);
        Assert.Equal(4, game.resimulatedFrames - before);
        Assert.Equal(1, session.Rollbacks);
        Assert.Equal(4, session.LongestRollback);
        Assert.Equal(7, session.Frame);
    }

    [Fact]
    public void After_eight_predicted_frames_the_game_waits_for_the_other_side()
    {
        var game = new ToyGame(2);
        var session = new RollbackSession(game, 2, 0, Options(delay: 2));
        // Default is an empty input. These eight ticks use up the whole prediction, since no input
        // of the other side is known yet.
        for (int i = 0; i < 8; i++) Assert.Equal(TickResult.Advanced, session.Tick(default));
        Assert.Equal(TickResult.WaitingForRemote, session.Tick(default));
        Assert.Equal(8, session.Frame);
        // Knowing frame 0 makes room for exactly one more predicted frame, so the next tick
        // advances and the one after it waits again.
        session.AddRemoteInput(1, 0, default);
        Assert.Equal(TickResult.Advanced, session.Tick(default));
        Assert.Equal(TickResult.WaitingForRemote, session.Tick(default));
    }

    [Fact]
    public void Inputs_out_of_turn_too_long_or_of_the_local_player_are_not_taken()
    {
        // No tick has run, so the last local input comes from the delay of 2 alone, which covers
        // frames 0 and 1.
        var session = new RollbackSession(new ToyGame(2), 2, 0, Options());
        Assert.False(session.AddRemoteInput(1, 1, default));          // a gap: frame 0 first
        Assert.False(session.AddRemoteInput(0, 0, default));          // the local player's own
        Assert.False(session.AddRemoteInput(2, 0, default));          // no such player
        Assert.False(session.AddRemoteInput(-1, 0, default));
        Assert.False(session.AddRemoteInput(1, 0, new byte[RollbackSession.MAX_INPUT_BYTES + 1]));
        // The refusals above must have left nothing behind: frame 0 is still open and is taken
        // now.
        Assert.True(session.AddRemoteInput(1, 0, default));
        Assert.False(session.AddRemoteInput(1, 0, default));          // already known
        // Frame 1 is this side's last input: the other can be at most 8 predicted frames and 8 of delay past it.
        for (int f = 1; f <= 18; f++) Assert.True(session.AddRemoteInput(1, f, default));
        Assert.False(session.AddRemoteInput(1, 19, default));
    }

    /// <summary>
    /// These are the nearest values outside the range, and the constructor itself must throw,
    /// before a match can start with them.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9)]
    public void An_input_delay_outside_0_to_8_is_refused(int delay) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RollbackSession(new ToyGame(2), 2, 0, Options(delay)));
}
