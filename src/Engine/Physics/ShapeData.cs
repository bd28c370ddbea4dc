using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// World-space geometry of a box (centre, half extents, rotation) or a circle (centre, radius),
/// with its axis-aligned bounds. Both colliders and query shapes use it.
/// </summary>
internal struct ShapeData
{
    public bool isCircle;
    public Vector2 center;
    public Vector2 half;
    public float cos, sin;
    public float radius;
    public Vector2 min, max;

    public static ShapeData Box(Vector2 center, Vector2 size, float angleDegrees)
    {
        float rad = angleDegrees * (MathF.PI / 180f);
        float c = angleDegrees == 0f ? 1f : DeterministicMath.Cos(rad);
        float s = angleDegrees == 0f ? 0f : DeterministicMath.Sin(rad);
        var half = new Vector2(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f);
        float ex = MathF.Abs(c) * half.X + MathF.Abs(s) * half.Y;
        float ey = MathF.Abs(s) * half.X + MathF.Abs(c) * half.Y;
        var e = new Vector2(ex, ey);
        return new ShapeData { isCircle = false, center = center, half = half, cos = c, sin = s, min = center - e, max = center + e };
    }

    public static ShapeData Circle(Vector2 center, float radius)
    {
        radius = MathF.Abs(radius);
        var e = new Vector2(radius, radius);
        return new ShapeData { isCircle = true, center = center, radius = radius, cos = 1f, min = center - e, max = center + e };
    }

    public Vector2 AxisU => new(cos, sin);
    public Vector2 AxisV => new(-sin, cos);

    /// <summary>A world point in the box's own frame.</summary>
    public Vector2 ToLocal(Vector2 world)
    {
        var d = world - center;
        return new Vector2(d.X * cos + d.Y * sin, -d.X * sin + d.Y * cos);
    }
}
