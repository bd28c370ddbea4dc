using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Adds up how many screen pixels the fills of a frame cover, overlaps counted each time: what a
/// software rasteriser pays for. A shape counts its own area as drawn through the current
/// transform, cut down by the share of its screen bounds that falls outside the screen and the clip.
/// Outlines count their length times their thickness; text counts the box it is laid out in.
/// </summary>
public sealed class FillMeter
{
    double pixels;

    /// <summary>Pixels counted since the last <see cref="EndFrame"/>.</summary>
    public double Pixels => pixels;

    /// <summary>What the last finished frame filled, in whole screens.</summary>
    public double LastFrameScreens { get; private set; }

    /// <summary>Closes the frame: its fill becomes <see cref="LastFrameScreens"/> and counting starts again.</summary>
    public void EndFrame(Vector2 screenSize)
    {
        double screen = (double)screenSize.X * screenSize.Y;
        LastFrameScreens = screen > 0 ? pixels / screen : 0;
        pixels = 0;
    }

    /// <summary>Counts a shape of <paramref name="area"/> (current units squared) whose bounds are the rectangle at <paramref name="min"/> of <paramref name="size"/>; returns the pixels counted.</summary>
    public double Add(TransformStack stack, Vector2 screenSize, Vector2 min, Vector2 size, double area)
    {
        if (!(area > 0)) return 0;
        var m = stack.Current;
        double scale = Math.Abs(m.GetDeterminant());
        if (!(scale > 0)) return 0;
        // The shape's bounds on screen, from its four corners.
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(min + new Vector2(size.X, 0), m);
        var c = Vector2.Transform(min + new Vector2(0, size.Y), m);
        var d = Vector2.Transform(min + size, m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        double boundsArea = (double)(hi.X - lo.X) * (hi.Y - lo.Y);
        var keepLo = Vector2.Zero;
        var keepHi = screenSize;
        if (stack.CurrentClip is { } clip)
        {
            keepLo = Vector2.Max(keepLo, clip.pos);
            keepHi = Vector2.Min(keepHi, clip.pos + clip.size);
        }
        var inLo = Vector2.Max(lo, keepLo);
        var inHi = Vector2.Min(hi, keepHi);
        if (inHi.X <= inLo.X || inHi.Y <= inLo.Y) return 0;
        double share = boundsArea > 0 ? (double)(inHi.X - inLo.X) * (inHi.Y - inLo.Y) / boundsArea : 1.0;
        double counted = area * scale * Math.Min(1.0, share);
        pixels += counted;
        return counted;
    }

    /// <summary>Counts the whole screen (a clear); returns the pixels counted.</summary>
    public double AddScreen(Vector2 screenSize)
    {
        double counted = (double)screenSize.X * screenSize.Y;
        pixels += counted;
        return counted;
    }
}
