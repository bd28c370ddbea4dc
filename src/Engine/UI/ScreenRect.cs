using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in screen pixels, y down: (x, y) is the top-left corner.
/// Contains includes the left and top edges and excludes the right and bottom edges.
/// </summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 position => new(x, y);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool IsEmpty => !(width > 0f) || !(height > 0f);

    public static ScreenRect FromMinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public bool Overlaps(ScreenRect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The common part of both rectangles; zero-sized when they do not overlap.</summary>
    public ScreenRect Intersect(ScreenRect o)
    {
        float x0 = MathF.Max(xMin, o.xMin), y0 = MathF.Max(yMin, o.yMin);
        float x1 = MathF.Min(xMax, o.xMax), y1 = MathF.Min(yMax, o.yMax);
        if (!(x1 > x0) || !(y1 > y0)) return new ScreenRect(x0, y0, 0f, 0f);
        return FromMinMax(x0, y0, x1, y1);
    }

    /// <summary>The same centre with the size multiplied component-wise.</summary>
    public ScreenRect ScaledAboutCenter(Vector2 factor)
    {
        var c = center;
        float w = width * factor.X, h = height * factor.Y;
        return new ScreenRect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }
}
