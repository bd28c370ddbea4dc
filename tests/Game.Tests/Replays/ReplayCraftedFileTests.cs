/*
 * Builds replay files whose checksum is right while their body breaks a rule, and runs each
 * through ReplayCommand.Verify. Edited changes a small valid ReplayData and lets ReplayFile write
 * it; Inputs and Prefix0 instead cut a body before its input list and append raw bytes, for lies
 * such as false counts that an object cannot express. ReplayFile.Pack then wraps the body so that
 * the reader gets past the checksum to the check under test. Two further tests make sure that a
 * proper replay still reads and that endless device files are refused in time.
 */
using Quillbash.Game.Replays;

namespace Quillbash.Game.Tests.Replays;

/// <summary>
/// Files made to look like replays, with a correct checksum, whose contents no match can hold: each
/// is refused as damaged (exit 2) before anything the size of its claims is allocated. Set
/// ZONKA_CRAFTED_REPLAYS=DIR to keep the files for trials with the game itself.
/// </summary>
public class ReplayCraftedFileTests
{
    /// <summary>
    /// Three hashes fit 200 frames at 60 frames a second, so this replay is valid until a case
    /// changes it.
    /// </summary>
    static ReplayData Tiny() => new()
    {
        gameVersion = "v", contentFingerprint = "c", mode = GameMode.SOLO_INSTANT,
        deck = new[] { "Perk-Focus" }, opponents = new[] { new Progression.Match.Opponent { skinGuid = "Charlie-0" } },
        secondHashes = { 1, 2, 3 }, finalHash = 9, finalFrame = 200,
    };

    /// <summary>
    /// Writes seven bits a byte, lowest first, with the high bit set while more bytes follow: 300
    /// becomes 0xAC 0x02. It must match the reader's number format, or a case would fail for the
    /// wrong reason.
    /// </summary>
    static void Var(List<byte> b, long v)
    {
        ulong u = (ulong)v;
        while (u >= 0x80) { b.Add((byte)(u | 0x80)); u >>= 7; }
        b.Add((byte)u);
    }

    /// <summary>A tiny replay's body cut just before its input list (what follows is the craft).</summary>
    static List<byte> BodyBeforeInputs()
    {
        // finalFrame must be 0 here. The cut below counts four one-byte zero counts, the
        // eight-byte hash and a one-byte frame; a frame of 128 or more would take two bytes and
        // move the cut.
        var body = ReplayFile.BodyOf(new ReplayData { gameVersion = "v", contentFingerprint = "c", mode = GameMode.SOLO_INSTANT, deck = new[] { "Perk-Focus" },
            opponents = new[] { new Progression.Match.Opponent { skinGuid = "Charlie-0" } }, finalFrame = 0 });
        // The end of an empty replay: no inputs, picks, grants or hashes, the final hash and frame 0.
        return body.Take(body.Length - (4 + 8 + 1)).ToList();
    }

    /// <summary>
    /// Completes a body after its input list, in the order the reader expects. Pick and grant
    /// counts are written without entries, so a value above 0 is itself a false claim, while each
    /// hash gets its eight bytes.
    /// </summary>
    static byte[] Tail(List<byte> b, int picks = 0, int grants = 0, int hashes = 0, long finalFrame = 200)
    {
        Var(b, picks);
        Var(b, grants);
        Var(b, hashes);
        for (int i = 0; i < hashes; i++) b.AddRange(new byte[8]);
        b.AddRange(new byte[8]);
        Var(b, finalFrame);
        return ReplayFile.Pack(b.ToArray());
    }

    /// <summary>
    /// Writes the claimed count in full but at most five million entries, which bounds the work of
    /// the test itself. For 18 million inputs of two bytes, the body thus holds about 10 MB.
    /// </summary>
    static byte[] Inputs(long count, Action<List<byte>> each, int hashes = 3, long finalFrame = 200)
    {
        var b = BodyBeforeInputs();
        Var(b, count);
        for (long i = 0; i < Math.Min(count, 5_000_000); i++) each(b);
        return Tail(b, hashes: hashes, finalFrame: finalFrame);
    }

    static byte[] Edited(Action<ReplayData> edit)
    {
        var r = Tiny();
        edit(r);
        return ReplayFile.ToBytes(r);
    }

    /// <summary>
    /// Each case is a function, so the large files are built only when their test runs. The last
    /// item is wording that the error message must contain.
    /// </summary>
    public static IEnumerable<object[]> Crafted()
    {
        // 18 million empty inputs at frame 0: a few bytes each, a gigabyte once read naively.
        yield return new object[] { "18M empty inputs", (Func<byte[]>)(() => Inputs(18_000_000, b => { b.Add(0); b.Add(0); })), "" };
        // The two zero bytes are a step of 0 frames and no touches, so all five inputs fall on
        // frame 0, more than one frame may hold.
        yield return new object[] { "5 inputs in one frame", (Func<byte[]>)(() => Inputs(5, b => { b.Add(0); b.Add(0); })), "inputs at frame 0" };
        yield return new object[] { "input count past any match", (Func<byte[]>)(() => Inputs(int.MaxValue, b => { })), "out of range" };
        // One frame beyond the allowance after the final frame of 200, so the limit itself is
        // tested at its edge.
        yield return new object[] { "input after the last frame", (Func<byte[]>)(() => Edited(r => r.inputs.Add(new ReplayInput { frame = 200 + ReplayFile.FRAMES_AFTER_END + 1 }))), "after its last frame" };
        yield return new object[] { "input past four hours", (Func<byte[]>)(() => Inputs(1, b => { Var(b, ReplayFile.MAX_FRAMES + 1); b.Add(0); })), "out of range" };
        // The touch count sits above two low bits, so 11 touches are written as 44.
        yield return new object[] { "11 touches in one input", (Func<byte[]>)(() => Inputs(1, b => { b.Add(1); Var(b, 11 << 2); })), "out of range" };
        // Frames are stored as steps from the previous input. Each step is in range, but a
        // thousand of them add up to about twice MAX_FRAMES, so the running sum has to be checked
        // too.
        yield return new object[] { "inputs walking past four hours", (Func<byte[]>)(() => Inputs(1000, b => { Var(b, ReplayFile.MAX_FRAMES / 500); b.Add(0); })), "past what a match can last" };
        // With the 3 from Tiny this makes 73 hashes, far more than 200 frames can produce.
        yield return new object[] { "more hashes than seconds", (Func<byte[]>)(() => Edited(r => { for (int i = 0; i < 70; i++) r.secondHashes.Add(7); })), "per-second hashes" };
        yield return new object[] { "a hash list past any match", (Func<byte[]>)(() => ReplayFile.Pack(Prefix0().ToArray())), "out of range" };
        yield return new object[] { "final frame past four hours", (Func<byte[]>)(() => { var b = BodyBeforeInputs(); Var(b, 0); return Tail(b, finalFrame: ReplayFile.MAX_FRAMES + 1L); }), "out of range" };
        yield return new object[] { "nine opponents", (Func<byte[]>)(() => Edited(r => r.opponents = Enumerable.Repeat(new Progression.Match.Opponent { skinGuid = "x" }, 9).ToArray())), "out of range" };
        yield return new object[] { "a grant to a fighter that is not there", (Func<byte[]>)(() => Edited(r => r.grants.Add(new ReplayGrant { frame = 1, fighter = 5, perk = "p" }))), "out of range" };
        yield return new object[] { "a deck of 65", (Func<byte[]>)(() => Edited(r => r.deck = Enumerable.Repeat("p", 65).ToArray())), "out of range" };
        yield return new object[] { "a text of 5000 bytes", (Func<byte[]>)(() => Edited(r => r.arena = new string('a', 5000))), "out of range" };
        // One touch is a header, three small numbers and four floats. The first float is NaN and
        // the 12 zero bytes are the other three.
        yield return new object[] { "a touch that is not a number", (Func<byte[]>)(() => Inputs(1, b => { b.Add(1); Var(b, 1 << 2); b.Add(0); b.Add(0); b.Add(0); b.AddRange(BitConverter.GetBytes(float.NaN)); b.AddRange(new byte[12]); })), "not finite" };
        // 800,000 one-touch inputs, one a frame: each is possible, together they unpack past the body limit.
        yield return new object[] { "a body of 17 MB", (Func<byte[]>)(() => Inputs(800_000, b => { b.Add(1); b.Add(1 << 2); b.Add(0); b.Add(0); b.Add(0); b.AddRange(new byte[16]); }, finalFrame: 800_000)), "more than a replay can hold" };
        // Each 0xFF says that another byte follows, yet a 64-bit number needs at most ten, so the
        // reader must give up instead of going on.
        yield return new object[] { "a number that never ends", (Func<byte[]>)(() => { var b = BodyBeforeInputs(); b.AddRange(Enumerable.Repeat((byte)0xFF, 12)); return ReplayFile.Pack(b.ToArray()); }), "malformed" };
        // Three inputs are claimed, but the body stops after the first byte of the first one.
        yield return new object[] { "cut inside the inputs", (Func<byte[]>)(() => { var b = BodyBeforeInputs(); Var(b, 3); b.Add(1); return ReplayFile.Pack(b.ToArray()); }), "ends inside a field" };
        yield return new object[] { "data after the last field", (Func<byte[]>)(() => ReplayFile.Pack(ReplayFile.BodyOf(Tiny()).Concat(new byte[] { 0 }).ToArray())), "after its last field" };
        yield return new object[] { "a mode that does not exist", (Func<byte[]>)(() => Edited(r => r.mode = (GameMode)7)), "out of range" };
        // 0xC3 opens a two-byte UTF-8 character, and 0x28 cannot be its second byte.
        yield return new object[] { "invalid UTF-8 in a text", (Func<byte[]>)(() => { var body = ReplayFile.BodyOf(Tiny()); body[1] = 0xC3; body[2] = 0x28; return ReplayFile.Pack(body); }), "" };
    }

    /// <summary>
    /// Not one hash follows the claim, so the count itself must be refused; trusting it would
    /// reserve 160 MB at eight bytes each.
    /// </summary>
    static List<byte> Prefix0()
    {
        var b = BodyBeforeInputs();
        Var(b, 0);
        // Picks, grants: none; then a claim of 20 million hashes.
        Var(b, 0);
        Var(b, 0);
        Var(b, 20_000_000);
        return b;
    }

    [Theory]
    [MemberData(nameof(Crafted))]
    public void A_crafted_file_with_a_good_checksum_is_refused_as_damaged(string what, Func<byte[]> craft, string words)
    {
        var bytes = craft();
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, bytes);
            // The pattern treats an unset and an empty variable alike: no copy is kept.
            if (Environment.GetEnvironmentVariable("ZONKA_CRAFTED_REPLAYS") is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                // Characters other than ASCII letters and digits become dashes, so "nine
                // opponents" is kept as nine-opponents plus the extension.
                File.Copy(file, Path.Combine(keep, string.Concat(what.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')) + ReplayFile.EXTENSION), overwrite: true);
            }
            var err = new StringWriter();
            Assert.Equal(2, ReplayCommand.Verify(new[] { "--verify", file }, new StringWriter(), err));
            Assert.StartsWith($"replay: cannot read '{file}': ", err.ToString());
            Assert.Contains(words, err.ToString());
            // Lines of a .NET stack trace start this way; the user must get a message, not an
            // exception dump.
            Assert.DoesNotContain("   at ", err.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_real_replay_still_reads_after_the_checks()
    {
        var r = Tiny();
        // An input owns touchCount entries of the shared touch list from firstTouch on. That stays
        // 0 here, so this input takes the touch added next.
        r.inputs.Add(new ReplayInput { frame = 10, touchCount = 1 });
        r.touches.Add(new TouchInputInfos(new System.Numerics.Vector2(1, 2), new System.Numerics.Vector2(3, 4), 0, 10, false));
        var back = ReplayFile.FromBytes(ReplayFile.ToBytes(r));
        Assert.Equal(10, back.inputs.Single().frame);
        Assert.Single(back.touches);
        Assert.Equal(3, back.secondHashes.Count);
    }

    [Fact]
    public async Task Devices_and_pipes_are_refused_without_blocking_or_filling_memory()
    {
        // These device paths are specific to Linux; elsewhere the test passes without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        // Neither device ever reaches an end, so reading to the end would not return. Verify is
        // synchronous, hence the separate task that can be timed out.
        foreach (var path in new[] { "/dev/zero", "/dev/urandom" })
        {
            var err = new StringWriter();
            // A time-out here (the file read for ever) fails the test.
            Assert.Equal(2, await Task.Run(() => ReplayCommand.Verify(new[] { "--verify", path }, new StringWriter(), err)).WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains("device", err.ToString());
        }
    }
}
