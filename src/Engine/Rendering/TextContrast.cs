using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// The contrast of every text of a recorded frame against what was drawn behind it, by the WCAG
/// formula: relative luminance of the text colour (blended over its background by its alpha) and
/// of the background, as (lighter + 0.05) / (darker + 0.05). The background at a point is the
/// frame's clear colour with every earlier filled shape that covers the point blended over it in
/// drawing order. Texts are sampled at three points of their middle line; the worst counts.
/// Outlines, lines, textures and other texts (drop shadows) do not count as background.
/// </summary>
public static class TextContrast
{
    /// <summary>Normal text needs 4.5:1.</summary>
    public const double NORMAL = 4.5;
    /// <summary>Large text (at least <see cref="LARGE_SIZE"/> pixels high) needs 3:1.</summary>
    public const double LARGE = 3.0;
    public const float LARGE_SIZE = 24f;
    /// <summary>Texts fainter than this are fading in or out and not judged.</summary>
    public const float MIN_ALPHA = 0.9f;

    /// <summary>One text's worst sample; <see cref="Index"/> is its call in the frame.</summary>
    public readonly record struct Reading(string Text, float Size, Color TextColor, Color Behind, double Ratio, Vector2 At, int Index)
    {
        public double Required => Size >= LARGE_SIZE ? LARGE : NORMAL;
        public bool Passes => Ratio + 1e-6 >= Required;
        public override string ToString() =>
            $"\"{Text}\" ({Size:0} px) {Ratio:0.00}:1 < {Required}:1, text {Hex(TextColor)} on {Hex(Behind)} at ({At.X:0}, {At.Y:0})";
    }

    static string Hex(Color c) => $"#{(int)(c.r * 255 + 0.5f):x2}{(int)(c.g * 255 + 0.5f):x2}{(int)(c.b * 255 + 0.5f):x2}";

    /// <summary>Relative luminance of an opaque colour (sRGB channels).</summary>
    public static double Luminance(Color c) => 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);

    static double Linear(float channel)
    {
        double v = Math.Clamp(channel, 0f, 1f);
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    /// <summary>Contrast ratio of two opaque colours, from 1 to 21.</summary>
    public static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary><paramref name="top"/> blended over the opaque <paramref name="under"/> by its alpha.</summary>
    public static Color Over(Color top, Color under)
    {
        float a = Math.Clamp(top.a, 0f, 1f);
        return new Color(under.r + (top.r - under.r) * a, under.g + (top.g - under.g) * a, under.b + (top.b - under.b) * a, 1f);
    }

    /// <summary>The ratio a text of <paramref name="size"/> pixels needs.</summary>
    public static double Required(float size) => size >= LARGE_SIZE ? LARGE : NORMAL;

    /// <summary>Near-white and near-black inks for text on fills where the intended colour does not read.</summary>
    public static readonly Color LightInk = new(0.96f, 0.96f, 1f, 1f), DarkInk = new(0.06f, 0.05f, 0.09f, 1f);

    /// <summary>
    /// <paramref name="text"/> as it is when it reads on the opaque <paramref name="behind"/> at
    /// <paramref name="size"/> pixels; otherwise a coloured text is moved towards the ink that stands
    /// out most from the background just far enough to read (it keeps its hue), and a white, grey or
    /// black one becomes that ink. The alpha is kept.
    /// </summary>
    public static Color Readable(Color text, Color behind, float size)
    {
        behind = behind with { a = 1f };
        double need = Required(size) + 0.05;
        var opaque = text with { a = 1f };
        if (Ratio(opaque, behind) >= need) return text;
        var ink = Ratio(LightInk, behind) >= Ratio(DarkInk, behind) ? LightInk : DarkInk;
        float chroma = Math.Max(opaque.r, Math.Max(opaque.g, opaque.b)) - Math.Min(opaque.r, Math.Min(opaque.g, opaque.b));
        if (chroma >= 0.2f)
            for (int step = 1; step < 10; step++)
            {
                var moved = Mix(opaque, ink, step / 10f);
                if (Ratio(moved, behind) >= need) return moved with { a = text.a };
            }
        return ink with { a = text.a };
    }

    static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);

    /// <summary>One reading per visible text of the frame, in drawing order.</summary>
    public static List<Reading> Read(IReadOnlyList<DrawCall> calls, Vector2 screen)
    {
        var readings = new List<Reading>();
        for (int i = 0; i < calls.Count; i++)
        {
            var t = calls[i];
            if (t.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(t.Text) || t.Color.a < MIN_ALPHA) continue;
            // Text hangs right and down from its position on the screen, in any space, at the space's scale.
            var min = Vector2.Transform(t.Position, t.ToScreen);
            float scale = MathF.Sqrt(MathF.Abs(t.ToScreen.GetDeterminant()));
            var max = min + t.Size * scale;
            float size = max.Y - min.Y;
            Reading? worst = null;
            foreach (float fx in Samples)
            {
                var p = new Vector2(min.X + (max.X - min.X) * fx, (min.Y + max.Y) * 0.5f);
                if (p.X < 0 || p.Y < 0 || p.X >= screen.X || p.Y >= screen.Y) continue;
                if (t.Clip is { } clip && !Inside(p, clip.pos, clip.size)) continue;
                var behind = BackgroundAt(calls, i, p);
                var r = new Reading(t.Text!, size, t.Color, behind, Ratio(Over(t.Color, behind), behind), p, i);
                if (worst is null || r.Ratio < worst.Value.Ratio) worst = r;
            }
            if (worst is { } w) readings.Add(w);
        }
        return readings;
    }

    /// <summary>The readings that fail their threshold.</summary>
    public static List<Reading> Failures(IReadOnlyList<DrawCall> calls, Vector2 screen) => Read(calls, screen).Where(r => !r.Passes).ToList();

    static readonly float[] Samples = { 0.2f, 0.5f, 0.8f };

    /// <summary>The opaque colour behind screen point <paramref name="p"/> just before call <paramref name="before"/>.</summary>
    public static Color BackgroundAt(IReadOnlyList<DrawCall> calls, int before, Vector2 p)
    {
        var colour = new Color(0f, 0f, 0f, 1f);
        int start = 0;
        for (int i = before - 1; i >= 0; i--)
            if (calls[i].Kind == DrawKind.Clear) { colour = calls[i].Color with { a = 1f }; start = i + 1; break; }
        for (int i = start; i < before; i++)
        {
            var c = calls[i];
            if (c.Clip is { } clip && !Inside(p, clip.pos, clip.size)) continue;
            if (!Matrix3x2.Invert(c.ToScreen, out var toLocal)) continue;
            var q = Vector2.Transform(p, toLocal);
            switch (c.Kind)
            {
                case DrawKind.FillRectangle:
                case DrawKind.FillRoundedRectangle:
                    if (InsideSpan(q, c.Position, c.Size)) colour = Over(c.Color, colour);
                    break;
                case DrawKind.FillRectangleGradient:
                    if (InsideSpan(q, c.Position, c.Size))
                    {
                        float f = c.Size.Y != 0 ? Math.Clamp((q.Y - c.Position.Y) / c.Size.Y, 0f, 1f) : 0f;
                        var g = new Color(c.Color.r + (c.SecondColor.r - c.Color.r) * f, c.Color.g + (c.SecondColor.g - c.Color.g) * f,
                            c.Color.b + (c.SecondColor.b - c.Color.b) * f, c.Color.a + (c.SecondColor.a - c.Color.a) * f);
                        colour = Over(g, colour);
                    }
                    break;
                case DrawKind.FillCircle:
                    if (Vector2.DistanceSquared(q, c.Position) <= c.Value * c.Value) colour = Over(c.Color, colour);
                    break;
                case DrawKind.FillEllipse:
                    if (c.Size.X > 0 && c.Size.Y > 0)
                    {
                        var d = (q - c.Position) / c.Size;
                        if (d.LengthSquared() <= 1f) colour = Over(c.Color, colour);
                    }
                    break;
                case DrawKind.Triangle:
                case DrawKind.Polygon:
                    if (c.Points is { Length: >= 3 } pts && InPolygon(q, pts)) colour = Over(c.Color, colour);
                    break;
            }
        }
        return colour;
    }

    static bool Inside(Vector2 p, Vector2 pos, Vector2 size) => p.X >= pos.X && p.Y >= pos.Y && p.X < pos.X + size.X && p.Y < pos.Y + size.Y;

    // Either sign of size: a world rectangle is given by its lowest corner.
    static bool InsideSpan(Vector2 q, Vector2 pos, Vector2 size)
    {
        var a = Vector2.Min(pos, pos + size);
        var b = Vector2.Max(pos, pos + size);
        return q.X >= a.X && q.Y >= a.Y && q.X <= b.X && q.Y <= b.Y;
    }

    static bool InPolygon(Vector2 q, Vector2[] pts)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i];
            var b = pts[j];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
