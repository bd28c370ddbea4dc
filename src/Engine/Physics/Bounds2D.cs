/*
 * Stores a box as centre and full size; the corners are derived from them on each read, and both
 * overlap tests compare those corners with borders included.
 */
using System.Numerics;

namespace Quillbash.Engine;

/// <summary>An axis-aligned box in the world plane.</summary>
public readonly struct Bounds2D : IEquatable<Bounds2D>
{
    public readonly Vector2 center;
    public readonly Vector2 size;

    public Bounds2D(Vector2 center, Vector2 size)
    {
        this.center = center;
        this.size = size;
    }

    /// <summary>
    /// Corners (0, 0) and (4, 2) give centre (2, 1) and size (4, 2). Swapped corners give a
    /// negative size, and Contains then fails for any point.
    /// </summary>
    public static Bounds2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    public Vector2 extents => size * 0.5f;
    public Vector2 min => center - extents;
    public Vector2 max => center + extents;

    public bool Contains(Vector2 point)
    {
        var lo = min;
        var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y;
    }

    public bool Intersects(Bounds2D other)
    {
        var lo = min; var hi = max; var olo = other.min; var ohi = other.max;
        // Touching counts: x ranges 0..1 and 1..2 pass because 1 <= 1.
        return lo.X <= ohi.X && hi.X >= olo.X && lo.Y <= ohi.Y && hi.Y >= olo.Y;
    }

    public bool Equals(Bounds2D other) => center == other.center && size == other.size;

    public override bool Equals(object? obj) => obj is Bounds2D b && Equals(b);

    public override int GetHashCode() => HashCode.Combine(center, size);

    public override string ToString() => $"Bounds2D(center {center}, size {size})";
}
