namespace Quillbash.Net;

/// <summary>
/// One player's inputs of the last frames, each up to <see cref="RollbackSession.MAX_INPUT_BYTES"/>
/// bytes, in a fixed ring so storing a frame allocates nothing.
/// </summary>
public sealed class InputRing
{
    readonly int[] frames;
    readonly int[] lengths;
    readonly byte[] bytes;

    public InputRing(int capacity)
    {
        frames = new int[capacity];
        Array.Fill(frames, int.MinValue);
        lengths = new int[capacity];
        bytes = new byte[capacity * RollbackSession.MAX_INPUT_BYTES];
    }

    public int Capacity => frames.Length;

    int Slot(int frame) => (int)((uint)frame % (uint)frames.Length);

    public void Set(int frame, ReadOnlySpan<byte> input)
    {
        if (input.Length > RollbackSession.MAX_INPUT_BYTES) throw new ArgumentException("input too long", nameof(input));
        int s = Slot(frame);
        frames[s] = frame;
        lengths[s] = input.Length;
        input.CopyTo(bytes.AsSpan(s * RollbackSession.MAX_INPUT_BYTES));
    }

    public bool Has(int frame) => frames[Slot(frame)] == frame;

    /// <summary>The input kept for <paramref name="frame"/>; empty when none is kept.</summary>
    public ReadOnlySpan<byte> Get(int frame)
    {
        int s = Slot(frame);
        return frames[s] == frame ? bytes.AsSpan(s * RollbackSession.MAX_INPUT_BYTES, lengths[s]) : ReadOnlySpan<byte>.Empty;
    }
}
