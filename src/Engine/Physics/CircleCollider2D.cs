/*
 * Keeps a local radius and derives from it the world circle for queries and the library circle for
 * the fixture.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Quillbash.Engine;

/// <summary>A circle of <see cref="radius"/> around <see cref="Collider2D.offset"/>; the larger scale axis scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    float radiusValue = 0.5f;

    /// <summary>Radius in local units (before the transform's scale).</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            // NaN and infinity become 0, and -2 is stored as 2, before the comparison below
            // decides whether anything changed.
            value = float.IsFinite(value) ? MathF.Abs(value) : 0f;
            if (radiusValue == value) return;
            radiusValue = value;
            ShapeChanged();
        }
    }

    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            // Scale (2, -3) on radius 0.5 gives 0.5 * 3 = 1.5.
            return radiusValue * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public Vector2 worldCenter => WorldCenter();

    internal override ShapeData ComputeWorldShape() => ShapeData.Circle(WorldCenter(), worldRadius);

    internal override void ScaledSize(Vector2 absScale, ref Placement p)
        => p.radius = radiusValue * MathF.Max(absScale.X, absScale.Y);

    /// <summary>
    /// A zero radius still gets a tiny fixture, while worldRadius stays 0.
    /// </summary>
    internal override Shape CreateShape(in Placement p)
        => new CircleShape(MathF.Max(p.radius, 5e-4f), 1f) { Position = p.center.ToAether() };
}
