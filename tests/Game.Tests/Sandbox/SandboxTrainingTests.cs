/*
 * Plays the training sandbox through key presses and checks what the input list, the frame data
 * panel, the dummy's recorder and the time controls report against the fight's own state. Each
 * test steps its SandboxPlay frame by frame: a key is set in InputState as part of one frame and
 * released in a later one, and results are read after the frame that used them. Tests that need a
 * hit or a facing first place the two fighters, then let frames pass before they measure. The
 * overlay flag and the hit event are static, so a test sets the flag it needs and takes its own
 * hit handler off again.
 */
using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Sandbox;

/// <summary>The training tools of the sandbox, played through the keys as a player uses them.</summary>
public sealed class SandboxTrainingTests : IDisposable
{
    readonly SandboxPlay play = new();
    SandboxScene.Built built => play.built;

    public void Dispose() => play.Dispose();

    Movements2D PlayerMoves => built.player.FindBehaviour<Movements2D>()!;
    Movements2D DummyMoves => built.dummy.FindBehaviour<Movements2D>()!;
    State2D DummyState => built.dummy.FindBehaviour<State2D>()!;

    /// <summary>The player next to the dummy, facing it, as for a combo.</summary>
    void CloseIn()
    {
        // The player lands 1.4 to the left of the dummy, so facing the dummy means facing right,
        // and 0.1 above its height. The 20 frames let both settle before a test reads positions,
        // health or facing.
        var d = DummyMoves.GetRigidBody()!.position;
        PlayerMoves.Teleport(new Vector2(d.X - 1.4f, d.Y + 0.1f));
        play.Frames(20);
    }

    [Fact]
    public void The_input_display_lists_each_gesture_of_the_controller_with_the_frame_of_its_record()
    {
        var inputs = built.inputs;
        var expected = new List<(PlayerGesture gesture, int frame)>();
        play.Frame(() => InputState.SetKey(Key.J, true));
        // Read after the frame has run, so this is the number of the very frame that saw the key
        // go down.
        expected.Add((PlayerGesture.Tap, FixedTime.FrameCount));
        play.Frame(() => InputState.SetKey(Key.J, false));
        // The pause keeps this tap and the next key apart, so each is recognised as a gesture of
        // its own.
        play.Frames(40);
        play.Frame(() => InputState.SetKey(Key.D, true));
        // The synthetic swipe finger travels within its first frame, so the record of this frame holds the swipe.
        expected.Add((PlayerGesture.Swipe, FixedTime.FrameCount));
        play.Frame(() => InputState.SetKey(Key.D, false));
        play.Frames(40);
        play.Frame(() => InputState.SetKey(Key.K, true));
        play.Frame();
        // K has been down for two frames here, and the hold may be recorded a little before this
        // point. With holdSeen at 100 the check below accepts 98, 99 and 100.
        int holdSeen = FixedTime.FrameCount;
        play.Frames(5);
        play.Frame(() => InputState.SetKey(Key.K, false));
        play.Frame();

        // Checked before the indexing below, so a missing gesture fails with the count in its
        // message and not with an index error.
        Assert.True(inputs.Count >= 4, $"tap, swipe, hold and let go listed ({inputs.Count})");
        // Newest first.
        Assert.Equal(PlayerGesture.Release, inputs[0].gesture);
        Assert.Equal(PlayerGesture.Hold, inputs[1].gesture);
        Assert.True(inputs[1].frame <= holdSeen && inputs[1].frame > holdSeen - 3, $"hold at {inputs[1].frame}, seen held at {holdSeen}");
        Assert.True(inputs[0].frame > inputs[1].frame);
        // The gap text of an entry counts the frames since the entry before it: a hold at 100 and
        // a release at 106 give "+6".
        Assert.Equal("+" + (inputs[0].frame - inputs[1].frame), inputs[0].gapText);
        var swipe = inputs[2];
        Assert.Equal(expected[1], (swipe.gesture, swipe.frame));
        Assert.Equal(1f, swipe.direction.X, 3);
        Assert.Equal(0f, swipe.direction.Y, 3);
        Assert.Equal(expected[0], (inputs[3].gesture, inputs[3].frame));
        Assert.Equal(swipe.frame.ToString(System.Globalization.CultureInfo.InvariantCulture), swipe.frameText);
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(inputs[i].byDummy));

        // A power button held for several frames is one press.
        int before = inputs.Count;
        // The key is down for seven frames in all. The list holds at most SHOWN entries, so the
        // expected count is capped; that the second entry is no Special shows the press was not
        // listed twice.
        play.Frame(() => InputState.SetKey(Key.U, true));
        play.Frames(6);
        play.Frame(() => InputState.SetKey(Key.U, false));
        play.Frames(2);
        Assert.Equal(PlayerGesture.Special, inputs[0].gesture);
        Assert.Equal(Math.Min(InputHistoryPanel.SHOWN, before + 1), inputs.Count);
        Assert.NotEqual(PlayerGesture.Special, inputs[1].gesture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_shows_the_running_move_and_its_numbers_are_what_the_hit_does(bool dummyBlocks)
    {
        CloseIn();
        // The mode is set only once the fighters are in place, and the ten frames below give the
        // dummy time to raise its block before the jab.
        if (dummyBlocks) built.controller.dummyMode = SandboxDummyMode.Block;
        play.Frames(10);
        // Health is read after the settling frames, so the later difference is the jab's alone.
        // The -1 stays if no hit lands, and then matches no stun length.
        int landed = 0, stunAtHit = -1, healthBefore = DummyState.health;
        bool blocked = false;
        // Stun is copied at the moment of the hit, because the numbers are compared only after 30
        // more frames have run. Hits on anyone but the dummy are ignored.
        Fighting2D.HitLandedDelegate onHit = (attacker, target, wasBlocked) =>
        {
            if (!ReferenceEquals(target, DummyState)) return;
            landed++;
            blocked = wasBlocked;
            stunAtHit = target.hitStunFrames;
        };
        // The event is static, so the handler has to come off in the finally block even when an
        // assert fails; otherwise it would go on counting hits in later tests.
        Fighting2D.onHitLanded += onHit;
        try
        {
            play.Frame(() => InputState.SetKey(Key.J, true));
            play.Frame(() => InputState.SetKey(Key.J, false));
            var fighting = built.player.FindBehaviour<Fighting2D>()!;
            Assert.True(built.frameData.TryGetShown(out var fd, out var type, out int frame));
            Assert.Equal("Arjun-Jab", fd!.guidDB);
            Assert.Equal(AttackType.QUICK, type);
            // The fight itself is asked which frame it stepped in this game frame; the panel must
            // show that same frame, neither one ahead nor one behind.
            Assert.True(fighting.TryGetSteppedFrame(FixedTime.frameCount, out _, out int stepped));
            Assert.Equal(stepped, frame);
            Assert.False(built.frameData.ShowsDummy);
            play.Frames(30);
            // Once over, the move stays shown with no frame running.
            Assert.True(built.frameData.TryGetShown(out var after, out _, out int frameAfter));
            Assert.Same(fd, after);
            Assert.Equal(-1, frameAfter);

            var s = FrameDataSummary.Of(fd, type);
            // One hit exactly is required, since the health lost is compared with the damage of a
            // single hit. For the jab that is 6, or 3 when blocked.
            Assert.Equal(1, landed);
            Assert.Equal(dummyBlocks, blocked);
            Assert.Equal(dummyBlocks ? s.blockedDamage : s.damage, healthBefore - DummyState.health);
            // The same counter on the target is filled by a hit and by a blocked hit, so only the
            // expected value changes with the case.
            Assert.Equal(dummyBlocks ? s.blockStun : s.hitStun, stunAtHit);
        }
        finally
        {
            Fighting2D.onHitLanded -= onHit;
        }
    }

    [Fact]
    public void The_panel_draws_the_frame_data_of_the_running_move_with_the_training_overlay_only()
    {
        CloseIn();
        play.Frame(() => InputState.SetKey(Key.J, true));
        play.Frame(() => InputState.SetKey(Key.J, false));
        var r = new RecordingRenderer(new Vector2(1280, 720));
        // The move is already running, so an empty call list here is due to the hidden overlay and
        // not to a panel with nothing to show.
        TrainingOverlay.visible = false;
        built.frameData.Draw(r);
        built.inputs.Draw(r);
        Assert.Empty(r.Calls);

        TrainingOverlay.visible = true;
        built.frameData.Draw(r);
        var texts = r.Texts.ToList();
        // Jab: start-up 0-4, active 5-7, recovery 8-17; 6 damage; advantage +2 to +4 on hit, -12 to -10 on block.
        Assert.Contains("Arjun-Jab", texts);
        Assert.Contains("5 f   (0-4)", texts);
        Assert.Contains("3 f   (5-7)", texts);
        Assert.Contains("10 f   (8-17)", texts);
        Assert.Contains("6   blocked 3", texts);
        // Both advantage ranges span two frames, as the active window 5-7 does: the later the jab
        // connects, the less of its recovery is left.
        Assert.Contains("+2 to +4", texts);
        Assert.Contains("-12 to -10", texts);
        Assert.Contains("85\u00B0  away, 5\u00B0 up", texts);
        // The knock-back arrow points the way the target flies: the player faces right, so to the right.
        var head = r.OfKind(DrawKind.Triangle).Single();
        // Single also demands that exactly one triangle is drawn, so another triangle in this
        // panel would break the test. The first point is taken as the arrow's tip.
        Assert.True(head.Points![0].X > head.Points[1].X, "the arrow's tip is its rightmost point");
    }

    [Fact]
    public void The_dummy_plays_back_the_recorded_gestures_through_its_own_controller_mirrored_to_face_the_player()
    {
        CloseIn();
        var recorder = built.recorder;
        var dummyFighting = built.dummy.FindBehaviour<Fighting2D>()!;
        Assert.True(built.player.FindBehaviour<Fighting2D>()!.GetFlip(), "the player faces right, towards the dummy");
        Assert.False(dummyFighting.GetFlip(), "the dummy faces left, towards the player");

        // F5 starts a recording when none runs and stops the running one; F6 plays the last one
        // back.
        play.Press(Key.F5);
        Assert.True(recorder.IsRecording);
        play.Frames(12);
        play.Press(Key.D);
        play.Frames(30);
        play.Press(Key.J);
        play.Frames(30);
        play.Press(Key.F5);
        Assert.False(recorder.IsRecording);
        // From the dash to the tap: leading and trailing empty frames are dropped.
        Assert.InRange(recorder.RecordedFrames, 31, 36);

        // Gestures are collected from the dummy's own player object, which shows that playback
        // goes through its controller. The directions are those after any mirroring.
        var made = new List<(PlayerGesture gesture, Vector2 direction)>();
        ((Player)built.dummy).onGesture += (g, d, f) => made.Add((g, d));
        float x0 = DummyMoves.GetRigidBody()!.position.X;
        play.Press(Key.F6);
        Assert.True(recorder.IsPlaying);
        Assert.True(recorder.Mirrored);
        bool dashed = false;
        // The limit of 60 frames makes a playback that does not end fail the assert below and not
        // hang the test. The dash is current for only part of that time, so each frame is checked
        // and the result kept; with no move running the comparison is simply false.
        for (int i = 0; i < 60 && recorder.IsPlaying; i++)
        {
            play.Frame();
            dashed |= dummyFighting.GetCurrentFrameData()?.guidDB == "Brakka-Dash";
        }
        Assert.False(recorder.IsPlaying);
        Assert.True(dashed, "the dummy's swipe became its dash");
        Assert.Equal(new[] { PlayerGesture.Swipe, PlayerGesture.Tap }, made.Select(m => m.gesture));
        // The D key was recorded as a swipe to the right, about +1 on X, so mirrored it must come
        // out near -1.
        Assert.True(made[0].direction.X < -0.99f, $"mirrored: the dummy swiped left, at the player ({made[0].direction})");
        Assert.True(DummyMoves.GetRigidBody()!.position.X < x0 - 0.5f, "the dummy dashed at the player");
        Assert.True(built.inputs[0].byDummy && built.inputs[1].byDummy, "the dummy's gestures are listed as the dummy's");

        // With the dummy on the player's left it faces right as the player did: played as recorded.
        var p = PlayerMoves.GetRigidBody()!.position;
        // The same recording is now played from the other side. Whether to mirror is decided when
        // playback starts, so no new recording is needed.
        DummyMoves.Teleport(new Vector2(p.X - 1.6f, p.Y + 0.1f));
        play.Frames(40);
        Assert.True(dummyFighting.GetFlip());
        // The handler is still attached, so the list is emptied to make its first entry the first
        // gesture of this second playback.
        made.Clear();
        play.Press(Key.F6);
        Assert.False(recorder.Mirrored);
        for (int i = 0; i < 60 && recorder.IsPlaying; i++) play.Frame();
        Assert.True(made[0].direction.X > 0.99f, $"as recorded: a swipe right ({made[0].direction})");
    }

    [Fact]
    public void From_afar_an_approach_recorded_towards_the_dummy_is_played_towards_the_player()
    {
        // Spawned apart, out of each other's reach: neither turns to the other by itself.
        var p = PlayerMoves.GetRigidBody()!.position;
        // At 14 apart, the mirroring has to follow from where the fighters stand, as neither turns
        // to face the other.
        DummyMoves.Teleport(new Vector2(p.X + 14f, p.Y));
        play.Frames(30);
        play.Press(Key.F5);
        play.Press(Key.D);
        play.Frames(5);
        play.Press(Key.F5);
        var swipes = new List<Vector2>();
        ((Player)built.dummy).onGesture += (g, d, f) => { if (g == PlayerGesture.Swipe) swipes.Add(d); };
        float x0 = DummyMoves.GetRigidBody()!.position.X;
        play.Press(Key.F6);
        Assert.True(built.recorder.Mirrored);
        // StepUntil gives up after 100 frames and returns false, so a playback that never ends
        // fails here.
        Assert.True(play.host.StepUntil(() => !built.recorder.IsPlaying, 100));
        play.Frames(20);
        Assert.True(swipes.Single().X < -0.99f, $"a swipe left, at the player ({swipes.Single()})");
        Assert.True(DummyMoves.GetRigidBody()!.position.X < x0 - 0.5f, "the dummy came at the player");
    }

    [Fact]
    public void A_blocking_dummy_lets_the_recording_decide_while_it_plays_then_blocks_again()
    {
        CloseIn();
        play.Press(Key.F5);
        play.Press(Key.J);
        // The wait between the two taps makes the recording long enough to be still playing three
        // frames after F6, when the missing block is checked.
        play.Frames(40);
        play.Press(Key.J);
        play.Press(Key.F5);
        built.controller.dummyMode = SandboxDummyMode.Block;
        play.Frames(5);
        Assert.True(DummyState.IsBlocking());
        play.Press(Key.F6);
        play.Frames(3);
        Assert.True(built.recorder.IsPlaying);
        Assert.False(DummyState.IsBlocking(), "no block while the recording plays");
        Assert.True(play.host.StepUntil(() => !built.recorder.IsPlaying, 200));
        // The last tap's attack may outlast the playback, so the dummy gets 30 frames to finish it
        // and block again.
        play.Frames(30);
        Assert.True(DummyState.IsBlocking(), "back to its block");
    }

    [Fact]
    public void A_recording_stops_by_itself_at_its_longest_and_an_empty_one_plays_nothing()
    {
        // Nothing is pressed between start and stop, and empty frames are trimmed, so no frames
        // remain and F6 has nothing to start.
        play.Press(Key.F5);
        play.Press(Key.F5);
        Assert.Equal(0, built.recorder.RecordedFrames);
        play.Press(Key.F6);
        Assert.False(built.recorder.IsPlaying);

        play.Press(Key.F5);
        play.Press(Key.J);
        // Ten frames beyond the limit, with no second F5, so only the recorder itself can have
        // stopped. The tap keeps the result from being trimmed to nothing.
        play.host.Step(DummyRecorder.MAX_FRAMES + 10);
        Assert.False(built.recorder.IsRecording);
        Assert.InRange(built.recorder.RecordedFrames, 1, DummyRecorder.MAX_FRAMES);
    }

    [Fact]
    public void The_training_keys_are_free_in_the_default_controls()
    {
        // A key added to the training tools has to be added here too, or a clash with the default
        // controls goes unnoticed. Only the defaults are compared, not bindings a player has
        // changed.
        var training = new[] { Key.F1, TrainingControls.SLOW_MOTION_KEY, TrainingControls.PAUSE_KEY, TrainingControls.STEP_KEY,
            TrainingControls.RECORD_KEY, TrainingControls.PLAY_KEY, Key.R, Key.F, Key.G, Key.T, Key.H, Key.Escape };
        Assert.Equal(training.Length, training.Distinct().Count());
        var bindings = ControlBindings.Defaults();
        foreach (var action in ControlActions.All)
            foreach (var key in bindings.KeysFor(action))
                Assert.DoesNotContain(key, training);
    }

    [Fact]
    public void Training_keys_slow_the_game_pause_it_and_step_it_one_frame_at_a_time()
    {
        play.Press(Key.F2);
        // Each F2 moves on through 1, 2 and 4 steps per frame and then back to 1. At 2, the eight
        // steps below advance the frame count by four.
        Assert.Equal(2, FixedTime.FixedStepsPerFrame);
        int f0 = FixedTime.FrameCount;
        play.Frames(8);
        Assert.Equal(f0 + 4, FixedTime.FrameCount);
        play.Press(Key.F2);
        Assert.Equal(4, FixedTime.FixedStepsPerFrame);
        play.Press(Key.F2);
        Assert.Equal(1, FixedTime.FixedStepsPerFrame);

        play.Press(Key.F4);
        Assert.True(FixedTime.IsPaused());
        int paused = FixedTime.FrameCount;
        play.Frames(10);
        Assert.Equal(paused, FixedTime.FrameCount);
        // While paused, F4 steps one frame and stays paused. Three more frames are run to show
        // that the count moves by one only.
        play.Press(Key.F4);
        play.Frames(3);
        Assert.Equal(paused + 1, FixedTime.FrameCount);
        Assert.True(FixedTime.IsPaused());
        // A tap made while paused is played by the next stepped frame.
        var fighting = built.player.FindBehaviour<Fighting2D>()!;
        // A negative action frame count means that no action is running.
        Assert.True(fighting.GetActionFrameCount() < 0);
        play.Press(Key.J);
        play.Frames(3);
        Assert.True(fighting.GetActionFrameCount() < 0, "nothing runs while paused");
        play.Press(Key.F4);
        play.Frames(2);
        Assert.Equal(paused + 2, FixedTime.FrameCount);
        // The attack starts in the stepped frame itself, so the tap was kept through the pause and
        // not lost or delayed.
        Assert.Equal(FixedTime.FrameCount, fighting.GetBasicAttackFrameIndex());
        Assert.Equal(PlayerGesture.Tap, built.inputs[0].gesture);
        // The overlay still toggles while paused.
        TrainingOverlay.visible = false;
        play.Press(Key.F1);
        Assert.True(TrainingOverlay.visible);
        play.Press(Key.F3);
        Assert.False(FixedTime.IsPaused());
        play.Frames(5);
        // Two single steps had brought the count to paused + 2, so five frames of normal running
        // must carry it past paused + 4.
        Assert.True(FixedTime.FrameCount > paused + 4);
    }

    [Fact]
    public void Drawing_the_training_panels_allocates_nothing_once_their_values_have_been_shown()
    {
        CloseIn();
        TrainingOverlay.visible = true;
        // Recording is off so that keeping the draw calls does not add to the bytes measured.
        var r = new RecordingRenderer(new Vector2(1280, 720)) { Recording = false };
        var training = SceneManager.FindObjectOfType<TrainingControls>()!;
        var bytes = new List<long>();
        void Pass(bool measure)
        {
            // J goes down at frames 0, 24, 48, 72 and 96 and up one frame later, so each pass
            // makes the same five taps.
            for (int i = 0; i < 120; i++)
            {
                play.Frame(i % 24 == 0 ? () => InputState.SetKey(Key.J, true) : i % 24 == 1 ? () => InputState.SetKey(Key.J, false) : null);
                // Read after the frame was stepped, so only the drawing is measured and not the
                // game's own work.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                built.frameData.Draw(r);
                built.inputs.Draw(r);
                training.Draw(r);
                r.Reset();
                // The difference is worked out before Add runs, so growth of the list itself falls
                // outside the measured span.
                if (measure) bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b0);
            }
        }
        // Slow motion and a recording running: the moves, the counts and the frames of a first pass are seen again in the second.
        play.Press(Key.F2);
        play.Press(Key.F5);
        Pass(measure: false);
        // Stopping and starting again sets the recording's frame count back, so the second pass
        // shows counts whose texts the first has already made.
        play.Press(Key.F5);
        play.Press(Key.F5);
        Pass(measure: true);
        Assert.True(built.recorder.IsRecording);
        Assert.True(built.inputs.Count > 2);
        Assert.All(bytes, b => Assert.Equal(0, b));

        // Paused: the frame shown is written once.
        play.Press(Key.F4);
        Assert.True(FixedTime.IsPaused());
        // The earlier results are dropped so that the last check speaks for the paused pass alone.
        bytes.Clear();
        Pass(measure: false);
        Pass(measure: true);
        Assert.All(bytes, b => Assert.Equal(0, b));
    }
}
