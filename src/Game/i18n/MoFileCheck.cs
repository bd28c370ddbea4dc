using System.Buffers.Binary;

namespace Quillbash.I18N;

/// <summary>
/// Structural check of a compiled catalog before it is parsed: the header, both string tables and
/// every string they point at must lie inside the file. A truncated or foreign file is refused
/// here with a reason instead of failing somewhere inside the parser.
/// </summary>
internal static class MoFileCheck
{
    const uint MAGIC = 0x950412de;
    const int HEADER_BYTES = 28;

    /// <summary>Null when the bytes look like a compiled catalog, else what is wrong.</summary>
    public static string? Problem(byte[] data)
    {
        if (data.Length < HEADER_BYTES) return $"too short for a catalog ({data.Length} bytes)";
        bool bigEndian;
        if (BinaryPrimitives.ReadUInt32LittleEndian(data) == MAGIC) bigEndian = false;
        else if (BinaryPrimitives.ReadUInt32BigEndian(data) == MAGIC) bigEndian = true;
        else return "not a compiled catalog (bad magic number)";

        uint U32(int at) => bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));

        uint major = U32(4) >> 16;
        if (major > 1) return $"unknown format revision {major}";
        long count = U32(8);
        long originals = U32(12);
        long translations = U32(16);
        long length = data.Length;
        if (originals + count * 8 > length) return "the table of original strings runs past the end of the file";
        if (translations + count * 8 > length) return "the table of translations runs past the end of the file";
        bool Fits(long entry) => (long)U32((int)entry + 4) + U32((int)entry) <= length;
        for (long i = 0; i < count; i++)
        {
            if (!Fits(originals + i * 8) || !Fits(translations + i * 8)) return $"string {i} runs past the end of the file";
        }
        return null;
    }

    /// <summary>
    /// The (original, translation) pairs of a catalog that <see cref="Problem"/> accepted, as stored:
    /// a context is joined to its text by U+0004, plural forms by U+0000.
    /// </summary>
    public static List<(string original, string translation)> Entries(byte[] data)
    {
        bool bigEndian = BinaryPrimitives.ReadUInt32LittleEndian(data) != MAGIC;
        uint U32(int at) => bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(at));
        string At(long entry) => System.Text.Encoding.UTF8.GetString(data, (int)U32((int)entry + 4), (int)U32((int)entry));
        long count = U32(8), originals = U32(12), translations = U32(16);
        var list = new List<(string, string)>((int)Math.Min(count, 100_000));
        for (long i = 0; i < count; i++) list.Add((At(originals + i * 8), At(translations + i * 8)));
        return list;
    }
}
