using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Quillbash.Engine;

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>, turned with the transform.</summary>
public sealed class BoxCollider2D : Collider2D
{
    System.Numerics.Vector2 sizeValue = System.Numerics.Vector2.One;

    /// <summary>Width and height in local units (before the transform's scale).</summary>
    public System.Numerics.Vector2 size
    {
        get => sizeValue;
        set
        {
            value = new System.Numerics.Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            if (sizeValue == value) return;
            sizeValue = value;
            ShapeChanged();
        }
    }

    /// <summary>Size in world units after the transform's scale.</summary>
    public System.Numerics.Vector2 worldSize
    {
        get
        {
            var s = transform.lossyScale;
            return new System.Numerics.Vector2(sizeValue.X * MathF.Abs(s.X), sizeValue.Y * MathF.Abs(s.Y));
        }
    }

    /// <summary>World centre of the box.</summary>
    public System.Numerics.Vector2 worldCenter => WorldCenter();

    /// <summary>World rotation of the box in degrees.</summary>
    public float worldAngle => transform.rotation;

    internal override ShapeData ComputeWorldShape() => ShapeData.Box(WorldCenter(), worldSize, transform.rotation);

    internal override void ScaledSize(System.Numerics.Vector2 absScale, ref Placement p)
        => p.half = new System.Numerics.Vector2(sizeValue.X * absScale.X * 0.5f, sizeValue.Y * absScale.Y * 0.5f);

    internal override Shape CreateShape(in Placement p)
    {
        // The library cannot build a box without area; a degenerate box keeps a tiny one (queries still use the real size).
        const float minHalf = 5e-4f;
        float hx = MathF.Max(p.half.X, minHalf), hy = MathF.Max(p.half.Y, minHalf);
        return new PolygonShape(PolygonTools.CreateRectangle(hx, hy, p.center.ToAether(), p.angle), 1f);
    }
}
