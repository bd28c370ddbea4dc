/*
 * Tests that InputProcessing keeps a separate queue for each peer, addressed by the index AddPeer
 * returned. Peer notes what it receives and on which frame, so the tests can compare exact
 * deliveries. The queues and the clock are static, hence the reset on both sides of each test.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Versus;

/// <summary>Several human peers: one queue each, each with its own delay.</summary>
public class InputQueuesTests : IDisposable
{
    sealed class Peer : IInputPeer
    {
        /// <summary>
        /// The frame is read from the clock at delivery, not from the record's own stamp.
        /// </summary>
        public readonly List<(int frame, bool special)> got = new();
        public void OnReceiveInputs(InputData inputs) => got.Add((FixedTime.FrameCount, inputs.specialButton1));
    }

    public InputQueuesTests()
    {
        FixedTime.ResetClassState();
        InputProcessing.Reset();
    }

    public void Dispose()
    {
        InputProcessing.Reset();
        FixedTime.ResetClassState();
    }

    [Fact]
    public void A_record_queued_for_one_peer_reaches_that_peer_only_at_its_own_delay()
    {
        var a = new Peer();
        var b = new Peer();
        Assert.Equal(0, InputProcessing.AddPeer(a, null));
        Assert.Equal(1, InputProcessing.AddPeer(b, null));
        Assert.Same(a, InputProcessing.Peer!.player);
        // Both stamped for frame 2, and the first record for a frame wins in each queue alone.
        InputProcessing.AddInput(1, new InputData(2) { specialButton1 = true });
        InputProcessing.AddInput(1, new InputData(2));
        InputProcessing.AddInput(0, new InputData(2));
        for (int f = 0; f < 3; f++)
        {
            InputProcessing.DoGameUpdate();
            // No host runs here, so the clock is moved on by hand after each update. Nothing
            // arrives on frames 0 and 1.
            FixedTime.ResetTime(f + 1);
        }
        Assert.Equal(new[] { (2, false) }, a.got);
        Assert.Equal(new[] { (2, true) }, b.got);
    }

    [Fact]
    public void A_peer_that_goes_leaves_the_others_queues_as_they_were()
    {
        var a = new Peer();
        var b = new Peer();
        InputProcessing.AddPeer(a, null);
        InputProcessing.AddPeer(b, null);
        InputProcessing.AddInput(1, new InputData(0) { specialButton1 = true });
        // Peer b moves up to first place, and the record queued under index 1 still reaches it.
        InputProcessing.Remove(a);
        Assert.Same(b, InputProcessing.Peer!.player);
        InputProcessing.DoGameUpdate();
        Assert.Empty(a.got);
        Assert.Equal(new[] { (0, true) }, b.got);
    }

    [Fact]
    public void A_clock_reset_shifts_every_peers_stamps()
    {
        InputProcessing.AddPeer(new Peer(), null);
        InputProcessing.AddPeer(new Peer(), null);
        InputProcessing.AddInput(0, new InputData(501));
        InputProcessing.AddInput(1, new InputData(502));
        // The clock goes from 500 to 0, so stamps 501 and 502 become 1 and 2.
        InputProcessing.OnResetTime(500, 0);
        Assert.Equal(1, InputProcessing.Peers[0].inputs[0].executionFrame);
        Assert.Equal(2, InputProcessing.Peers[1].inputs[0].executionFrame);
        Assert.Equal(2, InputProcessing.HighestFrameWithInputs());
    }
}
