/*
 * Decides whether boxes, circles and points overlap and where a ray first meets a shape, working
 * on world-space ShapeData and keeping no state of its own. Overlap rejects pairs by their bounds,
 * then picks an exact test from the two shape kinds. Ray settles a start inside the shape through
 * ContainsPoint and only then hands over to the circle or box version, so both of those rely on an
 * outside origin. Point and ray tests against a box work in its own frame, where it is unrotated
 * and centred on zero.
 */
using System.Numerics;

namespace Quillbash.Engine;

/// <summary>Exact overlap and ray tests between boxes, circles and points. Touching counts as overlapping.</summary>
internal static class ShapeMath
{
    public static bool AabbOverlap(in ShapeData a, in ShapeData b)
        => a.min.X <= b.max.X && a.max.X >= b.min.X && a.min.Y <= b.max.Y && a.max.Y >= b.min.Y;

    public static bool Overlap(in ShapeData a, in ShapeData b)
    {
        if (!AabbOverlap(a, b)) return false;
        if (a.isCircle && b.isCircle)
        {
            float r = a.radius + b.radius;
            return Vector2.DistanceSquared(a.center, b.center) <= r * r;
        }
        // Overlap is symmetric, so the arguments are swapped as needed to give CircleBox the
        // circle first.
        if (a.isCircle) return CircleBox(a, b);
        if (b.isCircle) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    public static bool ContainsPoint(in ShapeData s, Vector2 p)
    {
        if (s.isCircle) return Vector2.DistanceSquared(s.center, p) <= s.radius * s.radius;
        var l = s.ToLocal(p);
        return MathF.Abs(l.X) <= s.half.X && MathF.Abs(l.Y) <= s.half.Y;
    }

    static bool CircleBox(in ShapeData circle, in ShapeData box)
    {
        var l = box.ToLocal(circle.center);
        // Clamping gives the box point nearest the circle's centre; a centre inside the box clamps
        // to itself, at distance 0. With half extents (2, 1) and a local centre of (3, 0) the
        // nearest point is (2, 0), so a radius of 1 just touches.
        var q = new Vector2(Math.Clamp(l.X, -box.half.X, box.half.X), Math.Clamp(l.Y, -box.half.Y, box.half.Y));
        return Vector2.DistanceSquared(l, q) <= circle.radius * circle.radius;
    }

    static bool BoxBox(in ShapeData a, in ShapeData b)
    {
        var d = b.center - a.center;
        // Two rectangles are apart only if a gap shows along one of their four edge normals, so
        // failing to find one on these axes proves overlap.
        return !Separated(a.AxisU, d, a, b) && !Separated(a.AxisV, d, a, b)
            && !Separated(b.AxisU, d, a, b) && !Separated(b.AxisV, d, a, b);
    }

    static bool Separated(Vector2 axis, Vector2 d, in ShapeData a, in ShapeData b)
    {
        // Half the length of the box's shadow on the axis: a box with half extents (1, 1) turned
        // 45 degrees from it gives about 1.41.
        float ra = a.half.X * MathF.Abs(Vector2.Dot(a.AxisU, axis)) + a.half.Y * MathF.Abs(Vector2.Dot(a.AxisV, axis));
        float rb = b.half.X * MathF.Abs(Vector2.Dot(b.AxisU, axis)) + b.half.Y * MathF.Abs(Vector2.Dot(b.AxisV, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > ra + rb;
    }

    /// <summary>
    /// Casts a ray with unit direction <paramref name="dir"/> up to <paramref name="maxDistance"/>.
    /// A ray starting inside the shape hits at distance 0 when <paramref name="hitFromInside"/> is set.
    /// </summary>
    public static bool Ray(in ShapeData s, Vector2 origin, Vector2 dir, float maxDistance, bool hitFromInside,
        out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        if (ContainsPoint(s, origin))
        {
            if (!hitFromInside) return false;
            normal = -dir;
            return true;
        }
        return s.isCircle ? RayCircle(s, origin, dir, maxDistance, out distance, out normal)
                          : RayBox(s, origin, dir, maxDistance, out distance, out normal);
    }

    static bool RayCircle(in ShapeData s, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - s.center;
        float b = Vector2.Dot(m, dir);
        float c = Vector2.Dot(m, m) - s.radius * s.radius;
        // With the origin outside, a positive b means the ray is heading away from the centre.
        // Otherwise -b is the distance to the closest approach, which holds only for a unit dir.
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        // The smaller root is the entry point: from (-5, 0) along (1, 0) to a unit circle at zero,
        // b = -5, c = 24, disc = 1 and t = 4.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        var n = origin + dir * t - s.center;
        float len = n.Length();
        // A circle of radius 0 can be hit at its very centre, where there is no outward direction
        // to normalise.
        normal = len > 0f ? n / len : -dir;
        return true;
    }

    static bool RayBox(in ShapeData s, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = default;
        var o = s.ToLocal(origin);
        // A direction is only rotated; ToLocal would also subtract the box's centre.
        var d = new Vector2(dir.X * s.cos + dir.Y * s.sin, -dir.X * s.sin + dir.Y * s.cos);
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 2; i++)
        {
            float oi = i == 0 ? o.X : o.Y;
            float di = i == 0 ? d.X : d.Y;
            float hi = i == 0 ? s.half.X : s.half.Y;
            if (MathF.Abs(di) < 1e-12f)
            {
                // A ray parallel to this pair of sides never crosses them, so it misses unless it
                // already runs between them; skipping on also avoids dividing by almost zero.
                if (MathF.Abs(oi) > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv;
            float t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin)
            {
                // The latest entry over both axes is the real hit, and its axis names the side
                // struck. From local (-3, 0) along (1, 0) with half extents (1, 1), X gives entry
                // 2, exit 4 and sign -1, so the normal points back along -U.
                tMin = t1;
                axis = i;
                sign = di > 0f ? -1f : 1f;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // No axis is set when the direction is almost zero; a negative entry means the box is
        // behind the origin.
        if (axis < 0 || tMin < 0f || tMin > maxDistance) return false;
        distance = tMin;
        normal = axis == 0 ? s.AxisU * sign : s.AxisV * sign;
        return true;
    }
}
