using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Replays;

/// <summary>A replay file that cannot be read: damaged, cut, not a replay, or of a format this build does not know.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message) { }
}

/// <summary>
/// The replay file: "ZFRP", a format number (u16), the length of the packed body (u32), the first
/// 8 bytes of the body's SHA-256, then the body, deflated. The body holds the fields of
/// <see cref="ReplayData"/> in order, whole numbers as variable-length integers. Every length read
/// is checked against sane limits before anything is allocated, so a hostile file is refused with a
/// message, never a crash. Files are written to a temporary name and moved into place.
/// </summary>
public static class ReplayFile
{
    public const string EXTENSION = ".zfr";
    public const ushort FORMAT = 1;
    static readonly byte[] Magic = "ZFRP"u8.ToArray();
    const int HeaderLength = 4 + 2 + 4 + 8;
    public const int MAX_PACKED_BYTES = 8 * 1024 * 1024;
    public const int MAX_BODY_BYTES = 64 * 1024 * 1024;
    const int MaxStringBytes = 4096;
    const int MaxItems = 20_000_000;

    public static byte[] ToBytes(ReplayData r)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true)) WriteBody(w, r);
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) body.WriteTo(z);
        var bytes = packed.ToArray();
        var file = new byte[HeaderLength + bytes.Length];
        Magic.CopyTo(file, 0);
        BitConverter.TryWriteBytes(file.AsSpan(4), FORMAT);
        BitConverter.TryWriteBytes(file.AsSpan(6), bytes.Length);
        SHA256.HashData(bytes).AsSpan(0, 8).CopyTo(file.AsSpan(10));
        bytes.CopyTo(file, HeaderLength);
        return file;
    }

    /// <summary>Writes the replay next to its final name, then moves it there, so a crash never leaves half a file.</summary>
    public static void Write(string path, ReplayData r)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        File.WriteAllBytes(temp, ToBytes(r));
        File.Move(temp, full, overwrite: true);
    }

    public static ReplayData Read(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new ReplayFormatException($"'{path}' does not exist.");
        if (info.Length > HeaderLength + MAX_PACKED_BYTES) throw new ReplayFormatException($"'{path}' is too big to be a replay ({info.Length} bytes).");
        return FromBytes(File.ReadAllBytes(path));
    }

    public static ReplayData FromBytes(byte[] file)
    {
        if (file.Length < HeaderLength || !file.AsSpan(0, 4).SequenceEqual(Magic)) throw new ReplayFormatException("not a replay file (no replay header).");
        ushort format = BitConverter.ToUInt16(file, 4);
        if (format != FORMAT) throw new ReplayFormatException($"replay format {format} is not known to this build (it reads format {FORMAT}).");
        int length = BitConverter.ToInt32(file, 6);
        if (length < 0 || length > MAX_PACKED_BYTES) throw new ReplayFormatException($"the replay's length field ({length}) is not possible.");
        if (file.Length - HeaderLength < length) throw new ReplayFormatException($"the replay is cut short ({file.Length - HeaderLength} of {length} bytes).");
        if (file.Length - HeaderLength > length) throw new ReplayFormatException("the replay has bytes after its end.");
        var packed = file.AsSpan(HeaderLength, length);
        if (!SHA256.HashData(packed).AsSpan(0, 8).SequenceEqual(file.AsSpan(10, 8))) throw new ReplayFormatException("the replay is damaged (its checksum does not match).");
        byte[] body;
        try
        {
            using var z = new DeflateStream(new MemoryStream(file, HeaderLength, length), CompressionMode.Decompress);
            using var limited = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (limited.Length + n > MAX_BODY_BYTES) throw new ReplayFormatException("the replay unpacks to more than a replay can hold.");
                limited.Write(buffer, 0, n);
            }
            body = limited.ToArray();
        }
        catch (InvalidDataException) { throw new ReplayFormatException("the replay is damaged (its body does not unpack)."); }
        try
        {
            using var r = new BinaryReader(new MemoryStream(body), Encoding.UTF8);
            var data = ReadBody(r);
            if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayFormatException("the replay has data after its last field.");
            return data;
        }
        catch (EndOfStreamException) { throw new ReplayFormatException("the replay is damaged (it ends inside a field)."); }
        catch (DecoderFallbackException) { throw new ReplayFormatException("the replay is damaged (a text is not valid)."); }
    }

    static void WriteBody(BinaryWriter w, ReplayData r)
    {
        Text(w, r.gameVersion);
        Text(w, r.contentFingerprint);
        w.Write(r.createdUtcTicks);
        w.Write(r.finished);
        w.Write(r.marked);
        Var(w, (int)r.mode);
        Var(w, r.soloMatchNumber);
        Text(w, r.arena);
        Var(w, r.opponents.Length);
        foreach (var o in r.opponents)
        {
            Text(w, o.skinGuid ?? "");
            w.Write(o.aiLevelPercent);
            Var(w, (int)o.aiAdditionalPowerups);
        }
        w.Write(r.instantMatchAiLevel);
        Text(w, r.playerSkin);
        Var(w, r.deck.Length);
        foreach (var g in r.deck) Text(w, g);
        w.Write(r.choosePerkBeforeMatch);
        var (s0, s1, s2, s3) = r.randomState;
        w.Write(s0); w.Write(s1); w.Write(s2); w.Write(s3);
        Var(w, r.screenWidth);
        Var(w, r.screenHeight);
        w.Write(r.damageOn); w.Write(r.aiBehaviourOn); w.Write(r.aiObjectOn);

        // Input records as frame gaps; the touches of each follow it.
        Var(w, r.inputs.Count);
        int last = 0;
        foreach (var i in r.inputs)
        {
            Var(w, i.frame - last);
            last = i.frame;
            Var(w, (i.special ? 1 : 0) | (i.ultimate ? 2 : 0) | (i.touchCount << 2));
            for (int t = 0; t < i.touchCount; t++)
            {
                var touch = r.touches[i.firstTouch + t];
                Var(w, touch.originalIndex);
                Var(w, touch.originalFrameIndex);
                w.Write(touch.wasReleased);
                w.Write(touch.screenStartPosition.X); w.Write(touch.screenStartPosition.Y);
                w.Write(touch.screenPosition.X); w.Write(touch.screenPosition.Y);
            }
        }
        Var(w, r.picks.Count);
        foreach (var p in r.picks) { Var(w, p.frame); Text(w, p.perk); }
        Var(w, r.grants.Count);
        foreach (var g in r.grants) { Var(w, g.frame); Var(w, g.fighter); Text(w, g.perk); }
        Var(w, r.secondHashes.Count);
        foreach (var h in r.secondHashes) w.Write(h);
        w.Write(r.finalHash);
        Var(w, r.finalFrame);
        // Local versus: the places and whose controller got each record. Solo replays end above.
        if (r.versus is { } v)
        {
            Var(w, 1);
            Var(w, v.lives);
            Text(w, v.arena);
            foreach (var s in v.slots)
            {
                Var(w, (int)s.device.kind);
                Var(w, s.device.pad);
                w.Write(s.computer);
                Var(w, s.computerLevel);
                Text(w, s.skinGuid);
            }
            foreach (var i in r.inputs) Var(w, i.peer);
        }
    }

    static ReplayData ReadBody(BinaryReader r)
    {
        var d = new ReplayData
        {
            gameVersion = Text(r),
            contentFingerprint = Text(r),
            createdUtcTicks = r.ReadInt64(),
            finished = r.ReadBoolean(),
            marked = r.ReadBoolean(),
        };
        int mode = Var(r, (int)GameMode.LOCAL_VERSUS);
        d.mode = (GameMode)mode;
        d.soloMatchNumber = (ushort)Var(r, ushort.MaxValue);
        d.arena = Text(r);
        d.opponents = new Match.Opponent[Var(r, 64)];
        for (int i = 0; i < d.opponents.Length; i++)
            d.opponents[i] = new Match.Opponent { skinGuid = Text(r), aiLevelPercent = Finite(r.ReadSingle()), aiAdditionalPowerups = (uint)Var(r, 64) };
        d.instantMatchAiLevel = Finite(r.ReadSingle());
        d.playerSkin = Text(r);
        d.deck = new string[Var(r, 64)];
        for (int i = 0; i < d.deck.Length; i++) d.deck[i] = Text(r);
        d.choosePerkBeforeMatch = r.ReadBoolean();
        d.randomState = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
        d.screenWidth = Var(r, 100_000);
        d.screenHeight = Var(r, 100_000);
        d.damageOn = r.ReadBoolean(); d.aiBehaviourOn = r.ReadBoolean(); d.aiObjectOn = r.ReadBoolean();

        int count = Var(r, MaxItems);
        int frame = 0;
        for (int i = 0; i < count; i++)
        {
            frame += Var(r, MaxItems);
            int bits = Var(r, 4 * 64);
            var input = new ReplayInput { frame = frame, special = (bits & 1) != 0, ultimate = (bits & 2) != 0, firstTouch = d.touches.Count, touchCount = bits >> 2 };
            for (int t = 0; t < input.touchCount; t++)
            {
                int index = Var(r, 1 << 20), frameIndex = Var(r, int.MaxValue);
                bool released = r.ReadBoolean();
                var start = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
                var at = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
                d.touches.Add(new TouchInputInfos(start, at, index, frameIndex, released));
            }
            d.inputs.Add(input);
        }
        int picks = Var(r, 10_000);
        for (int i = 0; i < picks; i++) d.picks.Add(new ReplayPick { frame = Var(r, int.MaxValue), perk = Text(r) });
        int grants = Var(r, 100_000);
        for (int i = 0; i < grants; i++) d.grants.Add(new ReplayGrant { frame = Var(r, int.MaxValue), fighter = Var(r, 64), perk = Text(r) });
        int hashes = Var(r, MaxItems);
        for (int i = 0; i < hashes; i++) d.secondHashes.Add(r.ReadUInt64());
        d.finalHash = r.ReadUInt64();
        d.finalFrame = Var(r, int.MaxValue);
        if (r.BaseStream.Position < r.BaseStream.Length && Var(r, 1) == 1)
        {
            var v = new VersusSetup { lives = Var(r, VersusSetup.MAX_LIVES), arena = Text(r) };
            foreach (var s in v.slots)
            {
                s.device = new LocalDevice((LocalDeviceKind)Var(r, (int)LocalDeviceKind.Pilot), Var(r, InputState.MaxPads - 1));
                s.computer = r.ReadBoolean();
                s.computerLevel = Var(r, 6);
                s.skinGuid = Text(r);
                s.ready = true;
            }
            for (int i = 0; i < d.inputs.Count; i++)
            {
                var input = d.inputs[i];
                input.peer = Var(r, VersusSetup.MAX_PLAYERS - 1);
                d.inputs[i] = input;
            }
            d.versus = v;
        }
        return d;
    }

    static float Finite(float v) => float.IsFinite(v) ? v : throw new ReplayFormatException("the replay is damaged (a number is not finite).");

    static void Var(BinaryWriter w, int value) => w.Write7BitEncodedInt(value);

    static int Var(BinaryReader r, int max)
    {
        int v;
        try { v = r.Read7BitEncodedInt(); }
        catch (FormatException) { throw new ReplayFormatException("the replay is damaged (a number is malformed)."); }
        if (v < 0 || v > max) throw new ReplayFormatException($"the replay is damaged (a value {v} is out of range).");
        return v;
    }

    static void Text(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        Var(w, bytes.Length);
        w.Write(bytes);
    }

    static string Text(BinaryReader r)
    {
        int n = Var(r, MaxStringBytes);
        var bytes = r.ReadBytes(n);
        if (bytes.Length != n) throw new EndOfStreamException();
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }
}
