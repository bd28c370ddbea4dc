/*
 * Holds a colour as four plain floats and does the arithmetic for blending, tinting and comparing
 * it. Operators and blends return new values and leave their operands as they were. Nothing here
 * limits channels to 0..1, so results may leave that range; only the blend factor of Lerp and the
 * bytes read by FromHex are bounded.
 */
using System.Globalization;

namespace Quillbash.Engine;

/// <summary>A colour with float channels, nominally 0..1 (alpha 1 = opaque).</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f, 1f);
    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Blend from <paramref name="from"/> to <paramref name="to"/>; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        // A NaN fails both comparisons and passes through unchanged, so it reaches every channel
        // of the result.
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        return LerpUnclamped(from, to, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6 with t = 2 gives 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + (to.r - from.r) * t,
        from.g + (to.g - from.g) * t,
        from.b + (to.b - from.b) * t,
        from.a + (to.a - from.a) * t);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Component-wise product, the usual way to tint.</summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Alpha is scaled too, so halving a colour's brightness this way also halves its opacity;
    /// chain WithAlpha to keep it.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison without tolerance: colours reached by different arithmetic may differ in
    /// the last bit and count as unequal.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";

    /// <summary>Parses "#rrggbb" or "#rrggbbaa" (the '#' is optional); throws <see cref="FormatException"/> otherwise.</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"'{hex}' is not a colour: expected #rrggbb or #rrggbbaa.");
        Span<float> ch = stackalloc float[4];
        // Six digits fill only the first three slots, so alpha stays opaque unless a fourth byte
        // overwrites it.
        ch[3] = 1f;
        for (int i = 0; i < s.Length / 2; i++)
        {
            // Two digits make one channel: "#ff8000" gives bytes 255, 128, 0, hence about 1,
            // 0.502, 0.
            if (!byte.TryParse(s.Slice(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                throw new FormatException($"'{hex}' is not a colour: '{s.Slice(i * 2, 2).ToString()}' is not a hexadecimal byte.");
            ch[i] = v / 255f;
        }
        return new Color(ch[0], ch[1], ch[2], ch[3]);
    }
}
