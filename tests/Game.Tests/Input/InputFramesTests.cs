/*
 * Checks how input records travel from the game frame that builds them to the frame in which they
 * are due. `InputFramesTests` steps a `GameWorld` whose `InputManager` builds the records, while a
 * recording peer notes when each arrives; `InputProcessingTests` fills and updates the queue by
 * hand, without a scene. The queue, the clock and the event system are static, so both classes
 * reset what they use before and after each test. A peer has to be registered after the manager
 * has started, because that start resets the queue.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.Support;
using Quillbash.Game.Tests.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Input;

public sealed class InputFramesTests : IDisposable
{
    sealed class RecordingPeer : IInputPeer
    {
        /// <summary>
        /// The clock's frame is stored at arrival beside the record, so a test can compare it with
        /// the `executionFrame` stamped when the record was built.
        /// </summary>
        public readonly List<(int deliveredAt, InputData record)> received = new();
        public void OnReceiveInputs(InputData inputs) => received.Add((FixedTime.FrameCount, inputs));
    }

    readonly GameWorld world = new();
    readonly UIEventSystem events = new();

    public InputFramesTests()
    {
        UIScreen.SetSize(2000, 1000);
        DisplaySafeArea.Reset();
        SafeArea.preferences = new MemoryPreferenceSource();
        UIEventSystem.Current = events;
        ClassWideState.Reset(ResetScope.World);
        InputProcessing.Reset();
    }

    public void Dispose()
    {
        // The world goes first, so that whatever its teardown still does to static state is wiped
        // by the resets below.
        world.Dispose();
        ClassWideState.Reset(ResetScope.World);
        InputProcessing.Reset();
        UIEventSystem.Current = new UIEventSystem();
        UIScreen.SetSize(1280, 720);
    }

    InputManager Manager(int delay, params string[] buttons)
    {
        var m = new GameObject("Input").AddComponent<InputManager>();
        // The data is assigned after `AddComponent` has returned, so nothing the component does
        // while being added can see this delay.
        m.data = new TouchInputSystemData { framesInputDelay = delay, buttonsToCheck = buttons };
        return m;
    }

    /// <summary>Starts the scene so the manager has reset the queue, then registers the peer.</summary>
    RecordingPeer StartWithPeer()
    {
        // Rendering alone starts the components without advancing the game clock, so the first
        // record belongs to frame 1.
        world.Host.RenderOnly();
        var peer = new RecordingPeer();
        InputProcessing.AddPlayer(peer);
        return peer;
    }

    [Fact]
    public void Without_delay_each_record_is_delivered_in_the_frame_it_was_built()
    {
        Manager(0);
        var peer = StartWithPeer();
        using var log = Log.Capture();
        world.Step(10);
        // Ten steps give exactly the frames 1 to 10: no frame is skipped and none gets two
        // records.
        Assert.Equal(Enumerable.Range(1, 10), peer.received.Select(r => r.deliveredAt));
        Assert.All(peer.received, r => Assert.Equal(r.deliveredAt, r.record.executionFrame));
        Assert.Empty(log.Warnings);
        Assert.Empty(InputProcessing.Peer!.inputs);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_record_made_in_frame_F_is_delivered_in_frame_F_plus_the_delay(int delay)
    {
        Manager(delay);
        var peer = StartWithPeer();
        using var log = Log.Capture();
        world.Step(3);
        // The touch is fed between steps, so the next game frame is the first that can see it.
        // After three steps that is frame 4, and with a delay of 2 the record is due in frame 6.
        int builtAt = FixedTime.FrameCount + 1;
        InputReader.Feed(new TouchEvent(0, new Vector2(1500, 500), TouchPhase.Down));
        world.Step(1);
        Assert.Equal(builtAt, FixedTime.FrameCount);
        // Runs three frames past the due frame, so that a duplicate or late delivery would show up
        // too.
        world.Step(delay + 3);

        // The finger stays down, so later records may carry the touch as well; only the first one
        // marks the frame it was built in.
        var withTouch = peer.received.First(r => r.record.touches!.Length > 0);
        Assert.Equal(builtAt + delay, withTouch.deliveredAt);
        Assert.Equal(builtAt + delay, withTouch.record.executionFrame);
        Assert.All(peer.received, r => Assert.Equal(r.deliveredAt, r.record.executionFrame));
        Assert.Equal(peer.received.Count, peer.received.Select(r => r.deliveredAt).Distinct().Count());
        Assert.Equal(1 + delay, peer.received[0].deliveredAt);   // nothing arrives before the first record is due
        // With a delay of 2 the queue always ends a frame holding two records, stamped one and two
        // frames ahead, so the highest stamp is the current frame plus the delay.
        Assert.Equal(delay, InputProcessing.Peer!.inputs.Count);
        Assert.Equal(FixedTime.FrameCount + delay, InputProcessing.HighestFrameWithInputs());
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void Button_states_and_forbidden_rectangles_come_from_named_buttons()
    {
        var canvas = UIWorld.Canvas("hud");
        UIWorld.Button(canvas, "Special", 1700, 700, 200, 200);
        UIWorld.Button(canvas, "Ultimate", 1400, 700, 200, 200);
        // The third name matches no button in the scene and must simply be tolerated.
        Manager(0, "Special", "Ultimate", "NotInScene");
        var peer = StartWithPeer();

        // One press goes two ways: the event system marks the button as held, and the reader gets
        // the raw touch. The record must show the button but drop the touch, because it lies
        // within the button's rectangle.
        events.PointerDown(0, new Vector2(1800, 800));
        InputReader.Feed(new TouchEvent(0, new Vector2(1800, 800), TouchPhase.Down));
        world.Step();
        var r = peer.received.Last().record;
        Assert.True(r.specialButton1);
        Assert.False(r.ultimateButton1);
        Assert.Empty(r.touches!);
        Assert.False(r.IsEmpty());

        events.PointerUp(0, new Vector2(1800, 800));
        InputReader.Feed(new TouchEvent(0, new Vector2(1800, 800), TouchPhase.Up));
        world.Step();
        // The release over the button must not leak out as a touch either, so the record is
        // completely empty.
        Assert.True(peer.received.Last().record.IsEmpty());
    }

    [Fact]
    public void No_records_are_built_while_the_game_is_paused()
    {
        Manager(0);
        var peer = StartWithPeer();
        world.Step(2);
        FixedTime.Pause(true);
        world.Step(5);
        Assert.Equal(2, peer.received.Count);
        FixedTime.Pause(false);
        world.Step();
        // One more record, not six: the frames stepped during the pause are not made up for
        // afterwards.
        Assert.Equal(3, peer.received.Count);
    }

    [Fact]
    public void Clock_reset_shifts_queued_stamps()
    {
        // The manager is needed although it builds nothing here, since it is what passes clock
        // resets on to the queue.
        Manager(0);
        world.Host.RenderOnly();
        var peer = new RecordingPeer();
        InputProcessing.AddPlayer(peer);
        FixedTime.ResetTime(500);
        InputProcessing.AddInput(new InputData(501));
        InputProcessing.AddInput(new InputData(502));
        // The clock jumps by -500, so the stamps 501 and 502 become 1 and 2 and stay one and two
        // frames ahead.
        FixedTime.ResetTime(0);
        Assert.Equal(new[] { 1, 2 }, InputProcessing.Peer!.inputs.Select(r => r.executionFrame));
    }

    [Fact]
    public void Destroyed_manager_stops_listening_to_the_clock_and_closes_the_reader()
    {
        var m = Manager(0);
        world.Host.RenderOnly();
        Assert.True(InputReader.initialized);
        InputProcessing.AddPlayer(new RecordingPeer());
        InputProcessing.AddInput(new InputData(7));
        EngineObject.Destroy(m.gameObject);
        Assert.False(InputReader.initialized);
        Assert.Null(InputManager.Instance());
        FixedTime.ResetTime(100);
        // A manager still listening would have moved this stamp along with the clock.
        Assert.Equal(7, InputProcessing.Peer!.inputs.Single().executionFrame);
    }

    [Fact]
    public void Only_the_first_manager_lives()
    {
        var first = Manager(3);
        var second = Manager(0);
        // Compared with `==` rather than `Assert.Null`: the reference itself is not null, but the
        // engine's operator treats a destroyed object as equal to null.
        Assert.True(second == null);
        Assert.Same(first, InputManager.Instance());
        // The delay comes from the surviving manager; the 0 given to the second one has no effect.
        Assert.Equal(3, InputManager.GetFramesInputDelay());
    }

    [Fact]
    public void Negative_delay_from_data_is_treated_as_none()
    {
        Manager(-4);
        var peer = StartWithPeer();
        using var log = Log.Capture();
        world.Step(3);
        Assert.All(peer.received, r => Assert.Equal(r.deliveredAt, r.record.executionFrame));
        // Three frames give one warning, so the bad value is reported once and not in each frame.
        Assert.Single(log.Warnings);
        Assert.DoesNotContain(log.Warnings, w => w.Contains("late"));
    }
}

public sealed class InputProcessingTests : IDisposable
{
    sealed class Peer : IInputPeer
    {
        public readonly List<InputData> got = new();
        public void OnReceiveInputs(InputData inputs) => got.Add(inputs);
    }

    public InputProcessingTests()
    {
        ClassWideState.Reset(ResetScope.World);
        InputProcessing.Reset();
    }

    public void Dispose()
    {
        ClassWideState.Reset(ResetScope.World);
        InputProcessing.Reset();
    }

    [Fact]
    public void Records_are_dropped_before_a_player_is_registered()
    {
        // Stamped for the current frame, so had it been kept, the update after `AddPlayer` would
        // deliver it.
        InputProcessing.AddInput(new InputData(0));
        // `int.MinValue` stands for "no records", so it compares lower than any real frame.
        Assert.Equal(int.MinValue, InputProcessing.HighestFrameWithInputs());
        InputProcessing.DoGameUpdate();
        var p = new Peer();
        InputProcessing.AddPlayer(p);
        InputProcessing.DoGameUpdate();
        Assert.Empty(p.got);
    }

    [Fact]
    public void The_first_record_for_a_frame_wins()
    {
        var p = new Peer();
        InputProcessing.AddPlayer(p);
        var first = new InputData(0) { touches = Array.Empty<TouchInputInfos>() };
        // Differs from the first by a touch, so merging the two or keeping the later one would be
        // noticed.
        var second = new InputData(0) { touches = new[] { new TouchInputInfos(Vector2.One, Vector2.One, 0, 0, false) } };
        InputProcessing.AddInput(first);
        InputProcessing.AddInput(second);
        InputProcessing.DoGameUpdate();
        Assert.Same(first, p.got.Single());
    }

    [Fact]
    public void Late_record_is_delivered_at_once_with_a_warning()
    {
        var p = new Peer();
        InputProcessing.AddPlayer(p);
        // The clock is moved before the records are added, so their stamps are used as given: in
        // frame 10, stamp 7 is three frames late and stamp 12 is not yet due.
        FixedTime.ResetTime(10);
        InputProcessing.AddInput(new InputData(7));
        InputProcessing.AddInput(new InputData(12));
        using var log = Log.Capture();
        InputProcessing.DoGameUpdate();
        Assert.Equal(7, p.got.Single().executionFrame);
        Assert.Contains("Input 3 frames late!", log.Warnings);
        Assert.Equal(12, InputProcessing.HighestFrameWithInputs());
        InputProcessing.DoGameUpdate();
        Assert.Single(p.got);   // delivered exactly once
    }

    [Fact]
    public void Registering_again_replaces_the_peer_and_its_queue()
    {
        var a = new Peer();
        InputProcessing.AddPlayer(a);
        // Due at once, but the queue belongs to the peer: replacing `a` discards the record
        // instead of handing it to `b`.
        InputProcessing.AddInput(new InputData(0));
        var b = new Peer();
        InputProcessing.AddPlayer(b);
        InputProcessing.DoGameUpdate();
        Assert.Empty(a.got);
        Assert.Empty(b.got);
    }

    [Fact]
    public void Reset_without_a_peer_ignores_clock_jumps()
    {
        InputProcessing.OnResetTime(500, 0);   // must not throw
        Assert.Null(InputProcessing.Peer);
    }

    [Fact]
    public void Records_copy_frame_and_touches_and_order_by_frame()
    {
        var touches = new[] { new TouchInputInfos(Vector2.Zero, Vector2.Zero, 0, 0, false) };
        var a = new InputData(5) { touches = touches, specialButton1 = true, ultimateButton1 = true };
        // The copy takes the frame and shares the same touch array, so a change to an element
        // shows in both records. The button flags are not copied and start as false.
        var copy = new InputData(a);
        Assert.Equal(5, copy.executionFrame);
        Assert.Same(touches, copy.touches);
        Assert.False(copy.specialButton1);
        Assert.False(copy.ultimateButton1);
        // A record made without a frame is stamped -1, which is no valid game frame.
        Assert.Equal(-1, new InputData().executionFrame);

        var list = new List<InputData?> { new InputData(9), null, new InputData(2) };
        // `CompareTo` cannot be called on a null entry, so the lambda handles that case and puts
        // null first, in line with `CompareTo(null)` being positive.
        list.Sort((x, y) => x is null ? (y is null ? 0 : -1) : x.CompareTo(y));
        Assert.Null(list[0]);
        Assert.Equal(new[] { 2, 9 }, list.Skip(1).Select(r => r!.executionFrame));
        Assert.True(new InputData(1).CompareTo(null) > 0);
    }

    [Theory]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, false, true)]    // an empty touch array counts as none
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    public void Empty_means_no_touches_and_no_buttons(bool emptyArray, bool special, bool ultimate, bool empty)
    {
        var r = new InputData(0) { touches = emptyArray ? Array.Empty<TouchInputInfos>() : null, specialButton1 = special, ultimateButton1 = ultimate };
        Assert.Equal(empty, r.IsEmpty());
        // Even a touch with default values makes the record non-empty, whatever the buttons say.
        r.touches = new[] { new TouchInputInfos() };
        Assert.False(r.IsEmpty());
    }
}
