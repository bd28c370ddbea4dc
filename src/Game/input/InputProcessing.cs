using Quillbash.Engine;

/// <summary>
/// The queues of input records of the human peers: one in a solo match, one per human in a local
/// versus match. Records wait until the game frame they are stamped with, are delivered once, then
/// dropped. Stamps move with the game clock when it is reset. Each peer's queue is its own: a
/// record queued for one human never reaches another.
/// </summary>
public static class InputProcessing
{
    public sealed class PeerData
    {
        public readonly IInputPeer player;
        /// <summary>Queued records, in the order added.</summary>
        public readonly List<InputData> inputs = new(16);
        /// <summary>Where this peer's records come from; none: the shared touch reader.</summary>
        public readonly IInputSource? source;
        /// <summary>This peer's own input delay in game frames; negative: the scheduler's.</summary>
        public int delay = -1;

        public PeerData(IInputPeer player, IInputSource? source = null)
        {
            this.player = player;
            this.source = source;
        }

        /// <summary>Drops every record due at or before <paramref name="frame"/>.</summary>
        public void RemoveOldInputs(int frame)
        {
            // A loop rather than a predicate: a lambda capturing the frame would allocate every frame.
            for (int i = inputs.Count - 1; i >= 0; i--)
                if (inputs[i].executionFrame <= frame) inputs.RemoveAt(i);
        }
    }

    static PeerData? peer;
    static readonly List<PeerData> peers = new(4);

    /// <summary>Raised with each record as it is delivered to the first peer (a sandbox recorder keeps them).</summary>
    public static event Action<InputData>? onDeliver;
    /// <summary>Raised with each record as it is delivered to any peer, with the peer's index (a replay recorder keeps them).</summary>
    public static event Action<int, InputData>? onDeliverTo;

    /// <summary>The first registered peer, or none.</summary>
    public static PeerData? Peer => peer;
    /// <summary>Every registered peer in the order registered: player 1 first.</summary>
    public static IReadOnlyList<PeerData> Peers => peers;

    public static void Reset()
    {
        peer = null;
        peers.Clear();
    }

    /// <summary>Registers the human player as the only peer, replacing any earlier one and its queue.</summary>
    public static void AddPlayer(IInputPeer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        peers.Clear();
        peer = new PeerData(player);
        peers.Add(peer);
    }

    /// <summary>Registers one more human peer with its own queue and source; its index is returned.</summary>
    public static int AddPeer(IInputPeer player, IInputSource? source)
    {
        ArgumentNullException.ThrowIfNull(player);
        var added = new PeerData(player, source);
        peers.Add(added);
        peer ??= added;
        return peers.Count - 1;
    }

    /// <summary>The index of a registered peer, or -1.</summary>
    public static int IndexOf(IInputPeer player)
    {
        for (int i = 0; i < peers.Count; i++)
            if (ReferenceEquals(peers[i].player, player)) return i;
        return -1;
    }

    /// <summary>Drops one peer and its queue (its fighter is gone).</summary>
    public static void Remove(IInputPeer player)
    {
        int i = IndexOf(player);
        if (i < 0) return;
        peers.RemoveAt(i);
        peer = peers.Count > 0 ? peers[0] : null;
    }

    /// <summary>Queues a record for the first peer. Without a peer it is dropped; the first record for a frame wins.</summary>
    public static void AddInput(InputData inputs) => AddInput(peer, inputs);

    /// <summary>Queues a record for peer <paramref name="index"/>; the first record for a frame wins.</summary>
    public static void AddInput(int index, InputData inputs) => AddInput((uint)index < (uint)peers.Count ? peers[index] : null, inputs);

    static void AddInput(PeerData? to, InputData inputs)
    {
        if (to is null || inputs is null) return;
        foreach (var queued in to.inputs)
            if (queued.executionFrame == inputs.executionFrame) return;
        to.inputs.Add(inputs);
    }

    /// <summary>Highest queued stamp; int.MinValue with no peer or nothing queued.</summary>
    public static int HighestFrameWithInputs()
    {
        int highest = int.MinValue;
        foreach (var p in peers)
            foreach (var r in p.inputs)
                if (r.executionFrame > highest) highest = r.executionFrame;
        return highest;
    }

    /// <summary>Delivers every record due by the current game frame, in queue order, then drops them.</summary>
    public static void DoGameUpdate()
    {
        // Delivery may remove a peer (its fighter destroyed): walk a count taken now.
        for (int i = 0; i < peers.Count; i++) Deliver(i, peers[i]);
    }

    static void Deliver(int index, PeerData p)
    {
        int frame = FixedTime.FrameCount;
        // Delivery may queue more records; only those present now are considered this frame.
        int count = p.inputs.Count;
        for (int i = 0; i < count && i < p.inputs.Count; i++)
        {
            var record = p.inputs[i];
            if (record.executionFrame > frame) continue;
            int late = frame - record.executionFrame;
            if (late > 0) Log.Warning(string.Format("Input {0} frames late!", late));
            if (index == 0) onDeliver?.Invoke(record);
            onDeliverTo?.Invoke(index, record);
            p.player.OnReceiveInputs(record);
        }
        p.RemoveOldInputs(frame);
    }

    /// <summary>Shifts every queued stamp by the clock's jump, so a record due k frames later stays due k frames later.</summary>
    public static void OnResetTime(int oldFrameCount, int newFrameCount)
    {
        int shift = newFrameCount - oldFrameCount;
        foreach (var p in peers)
            foreach (var r in p.inputs) r.executionFrame += shift;
    }
}
