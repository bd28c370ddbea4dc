using Quillbash.Engine;

/// <summary>
/// The queue of input records of the one human peer. Records wait until the game frame they are
/// stamped with, are delivered once, then dropped. Stamps move with the game clock when it is reset.
/// </summary>
public static class InputProcessing
{
    public sealed class PeerData
    {
        public readonly IInputPeer player;
        /// <summary>Queued records, in the order added.</summary>
        public readonly List<InputData> inputs = new(16);

        public PeerData(IInputPeer player) => this.player = player;

        /// <summary>Drops every record due at or before <paramref name="frame"/>.</summary>
        public void RemoveOldInputs(int frame)
        {
            // A loop rather than a predicate: a lambda capturing the frame would allocate every frame.
            for (int i = inputs.Count - 1; i >= 0; i--)
                if (inputs[i].executionFrame <= frame) inputs.RemoveAt(i);
        }
    }

    static PeerData? peer;

    /// <summary>Raised with each record as it is delivered to the peer (a replay recorder keeps them).</summary>
    public static event Action<InputData>? onDeliver;

    /// <summary>The registered peer, or none.</summary>
    public static PeerData? Peer => peer;

    public static void Reset() => peer = null;

    /// <summary>Registers the human player as the only peer, replacing any earlier one and its queue.</summary>
    public static void AddPlayer(IInputPeer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        peer = new PeerData(player);
    }

    /// <summary>Queues a record. Without a peer it is dropped; the first record for a frame wins.</summary>
    public static void AddInput(InputData inputs)
    {
        if (peer is null || inputs is null) return;
        foreach (var queued in peer.inputs)
            if (queued.executionFrame == inputs.executionFrame) return;
        peer.inputs.Add(inputs);
    }

    /// <summary>Highest queued stamp; int.MinValue with no peer or nothing queued.</summary>
    public static int HighestFrameWithInputs()
    {
        int highest = int.MinValue;
        if (peer is null) return highest;
        foreach (var r in peer.inputs)
            if (r.executionFrame > highest) highest = r.executionFrame;
        return highest;
    }

    /// <summary>Delivers every record due by the current game frame, in queue order, then drops them.</summary>
    public static void DoGameUpdate()
    {
        var p = peer;
        if (p is null) return;
        int frame = FixedTime.FrameCount;
        // Delivery may queue more records; only those present now are considered this frame.
        int count = p.inputs.Count;
        for (int i = 0; i < count && i < p.inputs.Count; i++)
        {
            var record = p.inputs[i];
            if (record.executionFrame > frame) continue;
            int late = frame - record.executionFrame;
            if (late > 0) Log.Warning(string.Format("Input {0} frames late!", late));
            onDeliver?.Invoke(record);
            p.player.OnReceiveInputs(record);
        }
        p.RemoveOldInputs(frame);
    }

    /// <summary>Shifts every queued stamp by the clock's jump, so a record due k frames later stays due k frames later.</summary>
    public static void OnResetTime(int oldFrameCount, int newFrameCount)
    {
        if (peer is null) return;
        int shift = newFrameCount - oldFrameCount;
        foreach (var r in peer.inputs) r.executionFrame += shift;
    }
}
