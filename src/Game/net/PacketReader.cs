/*
 * Reads and writes the fields of a network packet over a caller's span, keeping a cursor that each
 * field moves forward. Reader and writer mirror each other: little-endian numbers, byte fields
 * behind a one-byte length, text behind a two-byte length, so fields must be read in the order
 * they were written. Input that does not fit raises BadPacketException, which a caller can catch
 * as the other side's error, while a write that does not fit raises an ordinary argument or
 * operation exception.
 */
namespace Quillbash.Net;

/// <summary>A packet that is not what its kind promises: too short, too long, or with a value out of range.</summary>
public sealed class BadPacketException : Exception
{
    public BadPacketException(string message) : base(message) { }
}

/// <summary>Reads a packet from the network field by field, refusing to read past its end.</summary>
public ref struct PacketReader
{
    /// <summary>
    /// A view of the caller's memory, not a copy: the bytes must stay unchanged while the packet is
    /// being read.
    /// </summary>
    readonly ReadOnlySpan<byte> data;
    int at;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        at = 0;
    }

    public readonly int Remaining => data.Length - at;

    ReadOnlySpan<byte> Take(int n)
    {
        // Every read passes through here. The check comes before the cursor moves, so a failed
        // read consumes nothing.
        if (n < 0 || n > Remaining) throw new BadPacketException("packet ends early");
        var s = data.Slice(at, n);
        at += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public ushort UShort() => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt() => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong ULong() => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public short Short() => System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    /// <summary>An int that must lie in [min, max].</summary>
    public int Int(int min, int max, string what)
    {
        // Both bounds are allowed: with min 60 and max 120, 60 and 120 pass while 59 and 121
        // throw.
        int v = Int();
        if (v < min || v > max) throw new BadPacketException($"{what} out of range");
        return v;
    }

    public ReadOnlySpan<byte> Bytes(int maxLength)
    {
        // The length is one byte, so a limit above 255 has no effect. The returned span still
        // points into the packet.
        int n = Byte();
        if (n > maxLength) throw new BadPacketException("field too long");
        return Take(n);
    }

    /// <summary>UTF-8 text of at most <paramref name="maxBytes"/> bytes, with no control characters.</summary>
    public string Text(int maxBytes)
    {
        // The limit counts encoded bytes, not characters. "Hi" arrives as 02 00 48 69: length 2,
        // then two bytes.
        int n = UShort();
        if (n > maxBytes) throw new BadPacketException("text too long");
        // Malformed UTF-8 does not throw here; the decoder puts replacement characters in its
        // place.
        var s = System.Text.Encoding.UTF8.GetString(Take(n));
        foreach (char c in s)
            if (char.IsControl(c)) throw new BadPacketException("control character in text");
        return s;
    }

    /// <summary>The packet must end here.</summary>
    public readonly void End()
    {
        // Call this after the last field; without it, trailing bytes go unnoticed.
        if (Remaining != 0) throw new BadPacketException("packet too long");
    }
}

/// <summary>Writes a packet field by field into a buffer of fixed size.</summary>
public ref struct PacketWriter
{
    readonly Span<byte> data;
    int at;

    public PacketWriter(Span<byte> data)
    {
        this.data = data;
        at = 0;
    }

    public readonly int Length => at;
    public readonly int Room => data.Length - at;
    /// <summary>
    /// Shares memory with the buffer, so send or copy it before the buffer is reused.
    /// </summary>
    public readonly ReadOnlySpan<byte> Written => data[..at];

    Span<byte> Next(int n)
    {
        if (n > Room) throw new InvalidOperationException("packet buffer full");
        var s = data.Slice(at, n);
        at += n;
        return s;
    }

    public void Byte(byte v) => Next(1)[0] = v;
    public void UShort(ushort v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(Next(2), v);
    public void Short(short v) => System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(Next(2), v);
    public void Int(int v) => System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(Next(4), v);
    public void UInt(uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(Next(4), v);
    public void ULong(ulong v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(Next(8), v);

    public void Bytes(ReadOnlySpan<byte> v)
    {
        // The length must fit the single byte that Bytes in the reader expects.
        if (v.Length > 255) throw new ArgumentException("field too long");
        Byte((byte)v.Length);
        v.CopyTo(Next(v.Length));
    }

    public void Text(string v)
    {
        // Null is written as empty text, a length of 0 with no bytes after it.
        var b = System.Text.Encoding.UTF8.GetBytes(v ?? "");
        if (b.Length > ushort.MaxValue) throw new ArgumentException("text too long");
        UShort((ushort)b.Length);
        b.CopyTo(Next(b.Length));
    }
}
