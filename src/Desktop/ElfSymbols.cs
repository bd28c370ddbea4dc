using System.Buffers.Binary;
using System.Text;

namespace Quillbash.Desktop;

/// <summary>
/// Reads the full symbol table (.symtab) of a 64-bit little-endian ELF shared object, which also
/// lists the functions the library keeps to itself. Used to reach the window library's own event
/// callbacks, which the drawing library links in without exporting them.
/// </summary>
public static class ElfSymbols
{
    const int SHT_SYMTAB = 2;

    /// <summary>The symbol's value (its offset from the library's load address), or null when the file
    /// is not a readable 64-bit ELF file or has no such symbol.</summary>
    public static ulong? Find(string path, string symbol)
    {
        try
        {
            return Find(File.ReadAllBytes(path), symbol);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public static ulong? Find(ReadOnlySpan<byte> elf, string symbol)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null; // 64-bit, little-endian only
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)elf.Length) return null;
        Span<byte> wanted = stackalloc byte[Encoding.ASCII.GetByteCount(symbol) + 1];
        Encoding.ASCII.GetBytes(symbol, wanted);
        wanted[^1] = 0;
        for (int i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)shoff + i * shentsize, shentsize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SHT_SYMTAB) continue;
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (entsize < 24 || link >= shnum || off + size > (ulong)elf.Length) return null;
            var strSh = elf.Slice((int)shoff + link * shentsize, shentsize);
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x18..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[0x20..]);
            if (strOff + strSize > (ulong)elf.Length) return null;
            var strings = elf.Slice((int)strOff, (int)strSize);
            for (ulong e = 0; e + entsize <= size; e += entsize)
            {
                var sym = elf.Slice((int)(off + e), (int)entsize);
                uint name = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (name + (uint)wanted.Length > strings.Length) continue;
                if (!strings.Slice((int)name, wanted.Length).SequenceEqual(wanted)) continue;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                return value == 0 ? null : value;
            }
        }
        return null;
    }
}
