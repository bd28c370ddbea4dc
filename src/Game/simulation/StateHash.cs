/*
 * Folds values into a running hash in call order, with each overload reducing its input to 32-bit
 * words, low byte first.
 */
namespace Quillbash.Game.Simulation;

/// <summary>A 64-bit FNV-1a hash fed with whole values, byte by byte, the same on every machine.</summary>
public struct StateHash
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    ulong h;
    /// <summary>
    /// A default struct has h at 0, so the first Add uses this to load the starting offset.
    /// </summary>
    bool started;

    public ulong Value => started ? h : Offset;

    public void Add(uint value)
    {
        if (!started) { h = Offset; started = true; }
        for (int i = 0; i < 4; i++)
        {
            h ^= (value >> (i * 8)) & 0xFF;
            h *= Prime;
        }
    }

    public void Add(int value) => Add(unchecked((uint)value));

    public void Add(ulong value)
    {
        Add((uint)value);
        Add((uint)(value >> 32));
    }

    public void Add(float value) => Add(BitConverter.SingleToUInt32Bits(value));

    public void Add(bool value) => Add(value ? 1u : 0u);

    public void Add(string? text)
    {
        if (text is null) { Add(uint.MaxValue); return; }
        // The length goes first, so "ab","c" and "a","bc" hash differently.
        Add(text.Length);
        foreach (char c in text) Add((uint)c);
    }
}
