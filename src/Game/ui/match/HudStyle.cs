using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.UI;

/// <summary>Colours and small drawing helpers shared by the match HUD.</summary>
public static class HudStyle
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.1f, 0.82f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.12f);
    public static readonly Color Text = new(0.96f, 0.97f, 1f, 1f);
    public static readonly Color Dim = new(0.7f, 0.75f, 0.88f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.28f, 1f);
    public static readonly Color BarBack = new(0.16f, 0.07f, 0.08f, 1f);
    public static readonly Color Burn = new(1f, 0.95f, 0.85f, 1f);
    public static readonly Color Special = new(0.55f, 0.4f, 1f, 1f);
    public static readonly Color StartHealth = new(0.3f, 0.9f, 0.4f, 1f);
    public static readonly Color MidHealth = new(1f, 0.85f, 0.2f, 1f);
    public static readonly Color EndHealth = new(0.95f, 0.2f, 0.2f, 1f);

    /// <summary>
    /// Multiplies the colour's own alpha instead of replacing it: Panel (0.82) at 0.5 gives 0.41,
    /// so a translucent colour never becomes more opaque.
    /// </summary>
    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, c.a * Math.Clamp(a, 0f, 1f));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    /// <summary>Green to yellow over the first half of the lost health, yellow to red over the second.</summary>
    public static Color HealthColor(float fraction, Color start, Color mid, Color end)
    {
        // d is the share of health lost. A fraction of 0.75 gives d = 0.25, halfway from start to
        // mid; 0.25 gives d = 0.75, halfway from mid to end.
        float d = 1f - Math.Clamp(fraction, 0f, 1f);
        return d <= 0.5f ? Lerp(start, mid, 2f * d) : Lerp(mid, end, 2f * (d - 0.5f));
    }

    public static Color HealthColor(float fraction) => HealthColor(fraction, StartHealth, MidHealth, EndHealth);

    public static void CenteredText(IRenderer r, string text, Vector2 center, float size, Color color)
    {
        var s = r.MeasureText(text, size);
        r.DrawText(text, center - s * 0.5f, size, color);
    }

    /// <summary>The smallest text the HUD draws, in screen pixels: on a small window the layout gives way instead.</summary>
    public const float MIN_TEXT_SIZE = 12f;

    /// <summary>A scaled text size, never below <see cref="MIN_TEXT_SIZE"/>.</summary>
    public static float Readable(float size) => Math.Max(MIN_TEXT_SIZE, size);

    /// <summary><paramref name="size"/>, or less so that the text fits <paramref name="width"/>, never below <see cref="MIN_TEXT_SIZE"/>.</summary>
    public static float FitSize(IRenderer r, string text, float size, float width)
    {
        float w = r.MeasureText(text, size).X;
        return w <= width || w <= 0f ? size : Readable(size * width / w);
    }

    /// <summary>Centred text on a small dark pill of its own, readable over any arena or bar.</summary>
    public static void PillText(IRenderer r, string text, Vector2 center, float size, Color color)
    {
        var s = r.MeasureText(text, size);
        var pad = new Vector2(size * 0.45f, size * 0.15f);
        r.FillRoundedRectangle(center - s * 0.5f - pad, s + pad * 2f, size * 0.4f, new Color(0.03f, 0.03f, 0.06f, 0.78f * color.a));
        r.DrawText(text, center - s * 0.5f, size, color);
    }

    /// <summary>Text with a dark drop shadow, readable over any arena.</summary>
    public static void ShadowText(IRenderer r, string text, Vector2 center, float size, Color color)
    {
        var s = r.MeasureText(text, size);
        var at = center - s * 0.5f;
        // The offset grows with the text but stays at least 2: size 24 gives 2, size 72 gives 3.6.
        float o = Math.Max(2f, size * 0.05f);
        // Drawn before the text so it lies beneath, and scaled by the text's alpha so both fade
        // together.
        r.DrawText(text, at + new Vector2(o, o), size, new Color(0f, 0f, 0f, 0.6f * color.a));
        r.DrawText(text, at, size, color);
    }
}
