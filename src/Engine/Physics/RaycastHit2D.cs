using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// What a ray hit. A ray that hit nothing gives the default value, whose <see cref="collider"/>
/// is null (and which converts to false).
/// </summary>
public readonly struct RaycastHit2D
{
    public readonly Collider2D? collider;
    /// <summary>World point where the ray met the collider's surface (the origin for a ray starting inside).</summary>
    public readonly Vector2 point;
    /// <summary>Surface normal at <see cref="point"/>; the reversed ray direction for a ray starting inside.</summary>
    public readonly Vector2 normal;
    /// <summary>Distance from the origin to <see cref="point"/>.</summary>
    public readonly float distance;
    /// <summary><see cref="distance"/> as a fraction of the ray's length.</summary>
    public readonly float fraction;

    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance, float fraction)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        this.fraction = fraction;
    }

    public RigidBody2D? rigidbody => collider?.attachedRigidbody;

    public Transform? transform => collider is { } c && c ? c.transform : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is { } c && c;

    public override string ToString() => collider is null ? "RaycastHit2D(none)" : $"RaycastHit2D({collider}, {point}, d={distance})";
}
