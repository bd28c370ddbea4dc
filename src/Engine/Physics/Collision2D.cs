using System.Numerics;

namespace Quillbash.Engine;

/// <summary>A contact between two solid colliders, as seen from one of them.</summary>
public readonly struct Collision2D
{
    /// <summary>The other collider.</summary>
    public readonly Collider2D collider;
    /// <summary>The listener's own collider.</summary>
    public readonly Collider2D otherCollider;
    /// <summary>Contact normal pointing from <see cref="collider"/> towards <see cref="otherCollider"/>; zero on exit.</summary>
    public readonly Vector2 normal;

    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 normal)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.normal = normal;
    }

    public RigidBody2D? rigidbody => collider.attachedRigidbody;

    public GameObject gameObject => collider.gameObject;
}
