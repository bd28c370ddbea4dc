using System.Buffers.Binary;
using System.Numerics;

namespace Quillbash.Net;

/// <summary>
/// One human's input record of a frame as the bytes that travel: the power buttons, the draft card
/// chosen (every discrete choice travels with the inputs, so both machines apply it at the same
/// frame) and up to <see cref="MAX_TOUCHES"/> touches with their exact float bits.
/// </summary>
public static class OnlineInput
{
    public const int MAX_TOUCHES = 3;
    const int TOUCH_BYTES = 4 * 4 + 1 + 4;
    const byte SPECIAL = 1, ULTIMATE = 2, RELEASED = 1;
    // Screens are a few thousand pixels wide: anything far beyond is not a touch.
    const float MAX_COORDINATE = 100_000f;

    /// <summary>Writes a record and a draft choice (0: none, k: card k-1); returns the length.</summary>
    public static int Encode(InputData? record, byte draftChoice, Span<byte> into)
    {
        int touches = Math.Min(record?.touches?.Length ?? 0, MAX_TOUCHES);
        byte flags = 0;
        if (record?.specialButton1 == true) flags |= SPECIAL;
        if (record?.ultimateButton1 == true) flags |= ULTIMATE;
        if (touches == 0 && flags == 0 && draftChoice == 0) return 0;
        into[0] = flags;
        into[1] = draftChoice;
        into[2] = (byte)touches;
        int at = 3;
        for (int i = 0; i < touches; i++)
        {
            var t = record!.touches![i];
            Float(into, ref at, t.screenStartPosition.X);
            Float(into, ref at, t.screenStartPosition.Y);
            Float(into, ref at, t.screenPosition.X);
            Float(into, ref at, t.screenPosition.Y);
            into[at++] = (byte)((t.wasReleased ? RELEASED : 0) | (Math.Clamp(t.originalIndex, 0, 15) << 1));
            BinaryPrimitives.WriteInt32LittleEndian(into[at..], t.originalFrameIndex);
            at += 4;
        }
        return at;
    }

    /// <summary>Whether the bytes are a record this game could have written.</summary>
    public static bool IsValid(ReadOnlySpan<byte> bytes) => TryDecode(bytes, null, out _);

    /// <summary>Reads a record into <paramref name="into"/> (its touches array is replaced); false for bytes no game writes.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, InputData? into, out byte draftChoice)
    {
        draftChoice = 0;
        if (bytes.Length == 0)
        {
            if (into is not null) { into.touches = null; into.specialButton1 = into.ultimateButton1 = false; }
            return true;
        }
        if (bytes.Length < 3 || bytes[0] > (SPECIAL | ULTIMATE)) return false;
        int touches = bytes[2];
        if (touches > MAX_TOUCHES || bytes.Length != 3 + touches * TOUCH_BYTES) return false;
        draftChoice = bytes[1];
        TouchInputInfos[]? list = touches == 0 ? null : new TouchInputInfos[touches];
        int at = 3;
        for (int i = 0; i < touches; i++)
        {
            float sx = Float(bytes, ref at), sy = Float(bytes, ref at), x = Float(bytes, ref at), y = Float(bytes, ref at);
            if (!Plausible(sx) || !Plausible(sy) || !Plausible(x) || !Plausible(y)) return false;
            byte b = bytes[at++];
            if (b > 31) return false;
            int frame = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            at += 4;
            list![i] = new TouchInputInfos(new Vector2(sx, sy), new Vector2(x, y), b >> 1, frame, (b & RELEASED) != 0);
        }
        if (into is not null)
        {
            into.touches = list;
            into.specialButton1 = (bytes[0] & SPECIAL) != 0;
            into.ultimateButton1 = (bytes[0] & ULTIMATE) != 0;
        }
        return true;
    }

    static bool Plausible(float v) => float.IsFinite(v) && MathF.Abs(v) <= MAX_COORDINATE;

    static void Float(Span<byte> into, ref int at, float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(into[at..], v);
        at += 4;
    }

    static float Float(ReadOnlySpan<byte> from, ref int at)
    {
        float v = BinaryPrimitives.ReadSingleLittleEndian(from[at..]);
        at += 4;
        return v;
    }
}
