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
/// 8 bytes of the packed body's SHA-256, then the body, deflated. The body holds the fields of
/// <see cref="ReplayData"/> in order, whole numbers as variable-length integers.
/// The checksum only catches accidental damage (a cut or flipped file): anyone can recompute it,
/// and a key inside the game would not stop a player editing their own file either. What keeps a
/// crafted file harmless is reading: every count is bounded by what a real match can hold
/// (its frames, its fighters, a few inputs per frame), the body is read twice from the packed
/// bytes, first only to check it and then into lists of exactly the checked sizes, so memory stays
/// bounded whatever the file claims. Files are written through an exclusive temporary file and
/// renamed into place.
/// </summary>
public static class ReplayFile
{
    public const string EXTENSION = ".zfr";
    public const ushort FORMAT = 1;
    static readonly byte[] Magic = "ZFRP"u8.ToArray();
    const int HeaderLength = 4 + 2 + 4 + 8;
    public const int MAX_PACKED_BYTES = 8 * 1024 * 1024;
    public const int MAX_BODY_BYTES = 16 * 1024 * 1024;
    /// <summary>Four hours of game time: no match that can be replayed lasts longer.</summary>
    public const int MAX_FRAMES = 4 * 60 * 60 * 60;
    /// <summary>The controller receives one input record per frame; a few more leave room.</summary>
    public const int MAX_INPUTS_PER_FRAME = 4;
    public const int MAX_TOUCHES_PER_INPUT = 10;
    public const int MAX_OPPONENTS = 3;
    /// <summary>An abandoned or capped match may record a little past its last frame; playback runs a minute further.</summary>
    public const int FRAMES_AFTER_END = 60 * 60;
    const int MaxStringBytes = 4096;
    const int MaxDeck = 64;
    const int MaxPicks = 10_000;
    const int MaxGrantsPerFighter = 1_000;

    public static byte[] ToBytes(ReplayData r) => Pack(BodyOf(r));

    /// <summary>The unpacked body of a replay.</summary>
    internal static byte[] BodyOf(ReplayData r)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true)) WriteBody(w, r);
        return body.ToArray();
    }

    /// <summary>A whole file around an unpacked body: header, checksum and the deflated body.</summary>
    internal static byte[] Pack(byte[] body)
    {
        var packed = new MemoryStream();
        using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(body);
        var bytes = packed.ToArray();
        var file = new byte[HeaderLength + bytes.Length];
        Magic.CopyTo(file, 0);
        BitConverter.TryWriteBytes(file.AsSpan(4), FORMAT);
        BitConverter.TryWriteBytes(file.AsSpan(6), bytes.Length);
        SHA256.HashData(bytes).AsSpan(0, 8).CopyTo(file.AsSpan(10));
        bytes.CopyTo(file, HeaderLength);
        return file;
    }

    /// <summary>Writes the replay whole or not at all (never through a link or a planted temporary file). The folder must exist.</summary>
    public static void Write(string path, ReplayData r) => RegularFile.WriteAtomically(path, ToBytes(r));

    public static ReplayData Read(string path)
    {
        byte[] file;
        try { file = RegularFile.ReadAllBytes(path, HeaderLength + MAX_PACKED_BYTES); }
        catch (FileNotFoundException) { throw new ReplayFormatException($"'{path}' does not exist."); }
        catch (UnusableFileException e) { throw new ReplayFormatException(e.Message.Contains("too big") ? $"'{path}' is too big to be a replay." : e.Message); }
        return FromBytes(file);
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
        // First pass: every count and bound checked, nothing kept; second pass: exact sizes.
        var sizes = Decode(file, length, null);
        var data = new ReplayData();
        data.inputs.Capacity = sizes.inputs;
        data.touches.Capacity = sizes.touches;
        data.secondHashes.Capacity = sizes.hashes;
        Decode(file, length, data);
        return data;
    }

    /// <summary>How many items each list of a body holds.</summary>
    struct BodySizes
    {
        public int inputs, touches, hashes;
    }

    static BodySizes Decode(byte[] file, int length, ReplayData? into)
    {
        try
        {
            using var z = new DeflateStream(new MemoryStream(file, HeaderLength, length, writable: false), CompressionMode.Decompress);
            using var limited = new LimitedReadStream(z, MAX_BODY_BYTES);
            using var r = new BinaryReader(limited, Encoding.UTF8);
            var sizes = ReadBody(r, into ?? new ReplayData(), store: into is not null);
            if (limited.ReadByte() >= 0) throw new ReplayFormatException("the replay has data after its last field.");
            return sizes;
        }
        catch (InvalidDataException) { throw new ReplayFormatException("the replay is damaged (its body does not unpack)."); }
        catch (EndOfStreamException) { throw new ReplayFormatException("the replay is damaged (it ends inside a field)."); }
        catch (DecoderFallbackException) { throw new ReplayFormatException("the replay is damaged (a text is not valid)."); }
    }

    /// <summary>Reads at most a given number of bytes from a stream; past that, the replay is refused.</summary>
    sealed class LimitedReadStream : Stream
    {
        readonly Stream inner;
        readonly long limit;
        long read;

        public LimitedReadStream(Stream inner, long limit)
        {
            this.inner = inner;
            this.limit = limit;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, (int)Math.Min(count, limit - read + 1));
            read += n;
            if (read > limit) throw new ReplayFormatException("the replay unpacks to more than a replay can hold.");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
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

    static BodySizes ReadBody(BinaryReader r, ReplayData d, bool store)
    {
        d.gameVersion = Text(r);
        d.contentFingerprint = Text(r);
        d.createdUtcTicks = r.ReadInt64();
        d.finished = r.ReadBoolean();
        d.marked = r.ReadBoolean();
        d.mode = (GameMode)Var(r, (int)GameMode.LOCAL_VERSUS);
        d.soloMatchNumber = (ushort)Var(r, ushort.MaxValue);
        d.arena = Text(r);
        d.opponents = new Match.Opponent[Var(r, MAX_OPPONENTS)];
        for (int i = 0; i < d.opponents.Length; i++)
            d.opponents[i] = new Match.Opponent { skinGuid = Text(r), aiLevelPercent = Finite(r.ReadSingle()), aiAdditionalPowerups = (uint)Var(r, 64) };
        // Local versus puts up to four humans and computers in its places; a solo match has the player and its opponents.
        int fighters = d.mode == GameMode.LOCAL_VERSUS ? VersusSetup.MAX_PLAYERS : 1 + d.opponents.Length;
        d.instantMatchAiLevel = Finite(r.ReadSingle());
        d.playerSkin = Text(r);
        d.deck = new string[Var(r, MaxDeck)];
        for (int i = 0; i < d.deck.Length; i++) d.deck[i] = Text(r);
        d.choosePerkBeforeMatch = r.ReadBoolean();
        d.randomState = (r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32(), r.ReadUInt32());
        d.screenWidth = Var(r, 100_000);
        d.screenHeight = Var(r, 100_000);
        d.damageOn = r.ReadBoolean(); d.aiBehaviourOn = r.ReadBoolean(); d.aiObjectOn = r.ReadBoolean();

        var sizes = new BodySizes { inputs = Var(r, MAX_FRAMES * MAX_INPUTS_PER_FRAME) };
        int frame = 0, atFrame = 0;
        for (int i = 0; i < sizes.inputs; i++)
        {
            int gap = Var(r, MAX_FRAMES);
            frame += gap;
            if (frame > MAX_FRAMES) throw new ReplayFormatException($"the replay is damaged (an input at frame {frame}, past what a match can last).");
            atFrame = gap == 0 ? atFrame + 1 : 1;
            if (atFrame > MAX_INPUTS_PER_FRAME) throw new ReplayFormatException($"the replay is damaged (more than {MAX_INPUTS_PER_FRAME} inputs at frame {frame}).");
            int bits = Var(r, 3 | (MAX_TOUCHES_PER_INPUT << 2));
            var input = new ReplayInput { frame = frame, special = (bits & 1) != 0, ultimate = (bits & 2) != 0, firstTouch = sizes.touches, touchCount = bits >> 2 };
            for (int t = 0; t < input.touchCount; t++)
            {
                int index = Var(r, 1 << 20), frameIndex = Var(r, int.MaxValue);
                bool released = r.ReadBoolean();
                var start = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
                var at = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
                if (store) d.touches.Add(new TouchInputInfos(start, at, index, frameIndex, released));
            }
            sizes.touches += input.touchCount;
            if (store) d.inputs.Add(input);
        }
        int picks = Var(r, MaxPicks);
        for (int i = 0; i < picks; i++)
        {
            var pick = new ReplayPick { frame = Var(r, MAX_FRAMES), perk = Text(r) };
            if (store) d.picks.Add(pick);
        }
        int grants = Var(r, MaxGrantsPerFighter * fighters);
        for (int i = 0; i < grants; i++)
        {
            var grant = new ReplayGrant { frame = Var(r, MAX_FRAMES), fighter = Var(r, fighters - 1), perk = Text(r) };
            if (store) d.grants.Add(grant);
        }
        sizes.hashes = Var(r, MAX_FRAMES / ReplayData.FRAMES_PER_HASH);
        for (int i = 0; i < sizes.hashes; i++)
        {
            ulong h = r.ReadUInt64();
            if (store) d.secondHashes.Add(h);
        }
        d.finalHash = r.ReadUInt64();
        d.finalFrame = Var(r, MAX_FRAMES);
        // Nothing recorded can lie past the end of the match.
        if (frame > d.finalFrame + FRAMES_AFTER_END) throw new ReplayFormatException($"the replay is damaged (an input at frame {frame} after its last frame {d.finalFrame}).");
        if (sizes.hashes > (d.finalFrame + FRAMES_AFTER_END) / ReplayData.FRAMES_PER_HASH) throw new ReplayFormatException($"the replay is damaged ({sizes.hashes} per-second hashes for {d.finalFrame} frames).");
        // Local versus: the places and whose controller got each record. Solo replays end above.
        int versusMark = r.BaseStream.ReadByte();
        if (versusMark == 1)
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
            for (int i = 0; i < sizes.inputs; i++)
            {
                int peer = Var(r, VersusSetup.MAX_PLAYERS - 1);
                if (!store) continue;
                var input = d.inputs[i];
                input.peer = peer;
                d.inputs[i] = input;
            }
            d.versus = v;
        }
        // Only a versus part may follow the last frame.
        else if (versusMark >= 0) throw new ReplayFormatException("the replay has data after its last field.");
        return sizes;
    }

    static float Finite(float v) => float.IsFinite(v) ? v : throw new ReplayFormatException("the replay is damaged (a number is not finite).");

    /// <summary>
    /// Seven bits go in each byte: 0 to 127 take one byte, 300 takes two.
    /// </summary>
    static void Var(BinaryWriter w, int value) => w.Write7BitEncodedInt(value);

    /// <summary>
    /// Accepts 0 to max, both included. An end of data inside the number is left to FromBytes to
    /// report.
    /// </summary>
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
        // The length counts UTF-8 bytes, not characters: "é" is stored with length 2.
        var bytes = Encoding.UTF8.GetBytes(s);
        Var(w, bytes.Length);
        w.Write(bytes);
    }

    static string Text(BinaryReader r)
    {
        int n = Var(r, MaxStringBytes);
        var bytes = r.ReadBytes(n);
        // ReadBytes returns a shorter array at the end of the data instead of throwing, so the cut
        // is detected here.
        if (bytes.Length != n) throw new EndOfStreamException();
        // The strict decoder throws on invalid bytes, which FromBytes reports as damage;
        // Encoding.UTF8 would put replacement characters in their place.
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
    }
}
