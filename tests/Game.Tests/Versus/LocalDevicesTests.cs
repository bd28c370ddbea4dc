/*
 * Tests that players sharing one machine stay apart, whether they use two keyboard halves or two
 * pads. A test sets the raw InputState for a frame, polls each DeviceControls, then reads the
 * touch record it produces through Snapshot. Polling has to follow the change of input, because it
 * is what turns keys and buttons into touches. InputState and LocalDevices are static and are
 * reset around each test.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Versus;

/// <summary>Two people on one keyboard and others on pads: what one presses reaches only their own player.</summary>
public class LocalDevicesTests : IDisposable
{
    public LocalDevicesTests()
    {
        InputState.Reset();
        LocalDevices.ResetClassState();
    }

    public void Dispose()
    {
        InputState.Reset();
        LocalDevices.ResetClassState();
    }

    [Fact]
    public void The_two_keyboard_halves_share_no_key()
    {
        Assert.Empty(ControlBindings.SharedKeys(ControlBindings.LeftHalfDefaults(), ControlBindings.RightHalfDefaults()));
        // Every action has a key on each half.
        foreach (var a in new[] { ControlAction.Attack, ControlAction.Block, ControlAction.Special, ControlAction.Ultimate, ControlAction.SwipeUp, ControlAction.SwipeLeft, ControlAction.SwipeRight, ControlAction.SwipeDown })
        {
            Assert.NotEqual(0, ControlBindings.LeftHalfDefaults().KeysFor(a).Length);
            Assert.NotEqual(0, ControlBindings.RightHalfDefaults().KeysFor(a).Length);
        }
    }

    [Fact]
    public void Shared_keys_are_found_once_each()
    {
        var left = ControlBindings.LeftHalfDefaults();
        var right = ControlBindings.RightHalfDefaults();
        // F and G already serve the left half, so these rebinds create exactly two clashes,
        // expected back in this order.
        right.Rebind(ControlAction.Attack, Key.F);
        right.Rebind(ControlAction.Block, Key.G);
        Assert.Equal(new[] { Key.F, Key.G }, ControlBindings.SharedKeys(left, right));
    }

    /// <summary>
    /// Begins a new input frame and sets every key, so any key not listed counts as released.
    /// Calling it again with the same key therefore means the key is still held.
    /// </summary>
    static void Frame(params Key[] down)
    {
        InputState.BeginFrame();
        foreach (var k in Enum.GetValues<Key>()) InputState.SetKey(k, down.Contains(k));
    }

    /// <summary>
    /// Each call uses a new empty queue, so no earlier record can affect the result. A record
    /// without touches gives an empty array, which lets the tests count them without a null check.
    /// </summary>
    static TouchInputInfos[] Snapshot(DeviceControls d, int frame) =>
        d.touches.NextRecord(frame, new InputProcessing.PeerData(new NullPeer())).touches ?? Array.Empty<TouchInputInfos>();

    /// <summary>
    /// PeerData needs a peer, but these tests read the records directly, so what it receives is
    /// dropped.
    /// </summary>
    sealed class NullPeer : IInputPeer
    {
        public void OnReceiveInputs(InputData inputs) { }
    }

    /// <summary>
    /// Three frames in a row mix holds, taps and a swipe on both halves. The left half's held block
    /// is the thread to follow: it has to stay one unbroken touch whatever the right half does.
    /// </summary>
    [Fact]
    public void Holding_and_tapping_on_one_half_never_changes_the_other_halfs_records()
    {
        var left = LocalDevices.Get(LocalDevice.KeyboardLeft)!;
        var right = LocalDevices.Get(LocalDevice.KeyboardRight)!;
        // Frame 1: left holds block and taps attack, right taps attack and presses special, in the same frame.
        Frame(Key.G, Key.F, Key.K, Key.O);
        left.Poll(1);
        right.Poll(1);
        var l1 = Snapshot(left, 1);
        var r1 = Snapshot(right, 1);
        Assert.Equal(2, l1.Length);                      // the held block and the tap
        Assert.Single(l1, t => !t.wasReleased);           // block held
        Assert.Single(r1);                               // only the tap, released at once
        Assert.True(r1[0].wasReleased);
        // Special travels as a flag and not as a touch, which is why the right half has only one
        // touch above.
        Assert.False(left.touches.special);
        Assert.True(right.touches.special);

        // Frame 2: the left half keeps holding block; the right half lets go of everything.
        Frame(Key.G);
        left.Poll(2);
        right.Poll(2);
        var l2 = Snapshot(left, 2);
        Assert.Single(l2);
        Assert.False(l2[0].wasReleased);
        Assert.Empty(Snapshot(right, 2));
        Assert.False(right.touches.special);

        // Frame 3: right half swipes up while left still blocks: left's record is untouched.
        Frame(Key.G, Key.Up);
        left.Poll(3);
        right.Poll(3);
        var l3 = Snapshot(left, 3);
        Assert.Single(l3);
        // An equal start position shows that the same touch goes on, and that no new press
        // replaced it.
        Assert.Equal(l2[0].screenStartPosition, l3[0].screenStartPosition);
        var r3 = Snapshot(right, 3);
        Assert.Single(r3);
        // Screen Y grows downwards, so a swipe up ends at a smaller Y than it started from.
        Assert.True(r3[0].screenStartPosition.Y - r3[0].screenPosition.Y >= 50f, "the right half's swipe went up");
    }

    [Fact]
    public void Each_pad_reads_only_its_own_buttons()
    {
        InputState.SetPadConnected(0, true);
        InputState.SetPadConnected(1, true);
        var pad0 = LocalDevices.Get(LocalDevice.Gamepad(0))!;
        var pad1 = LocalDevices.Get(LocalDevice.Gamepad(1))!;
        InputState.BeginFrame();
        InputState.SetPadButton(1, PadButton.X, true);
        pad0.Poll(1);
        pad1.Poll(1);
        Assert.Empty(Snapshot(pad0, 1));
        Assert.Single(Snapshot(pad1, 1));
        Assert.False(pad0.ConfirmPressed());
        // X on pad 1 is still down here, yet it does not confirm; only A on pad 0 does, and only
        // for pad 0.
        InputState.BeginFrame();
        InputState.SetPadButton(0, PadButton.A, true);
        Assert.True(pad0.ConfirmPressed());
        Assert.False(pad1.ConfirmPressed());
    }

    /// <summary>
    /// The first record waits in the queue when the next is requested. If the same object came
    /// back, stamping it for frame 4 would overwrite the 3 that the queue still relies on.
    /// </summary>
    [Fact]
    public void A_record_still_queued_is_never_reused_for_a_later_frame()
    {
        var left = LocalDevices.Get(LocalDevice.KeyboardLeft)!;
        var queue = new InputProcessing.PeerData(new NullPeer());
        Frame(Key.G);
        left.Poll(1);
        var first = left.touches.NextRecord(3, queue);
        // Queued by hand, which is what marks the record as still in use.
        queue.inputs.Add(first);
        var second = left.touches.NextRecord(4, queue);
        Assert.NotSame(first, second);
        Assert.Equal(3, first.executionFrame);
        Assert.Equal(4, second.executionFrame);
    }
}
