using System.Numerics;

namespace Quillbash.Engine;

/// <summary>One live particle as a renderer sees it. Positions and sizes are in world units.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation;
    /// <summary>Degrees per second.</summary>
    public float angularVelocity;
    /// <summary>Current size (diameter) in world units.</summary>
    public float size;
    public Color color;
    /// <summary>Seconds since emission.</summary>
    public float age;
    /// <summary>Seconds it lives in all.</summary>
    public float lifetime;
    /// <summary>Emitter scale when it was emitted; applied to the start and end sizes.</summary>
    public float sizeScale;

    /// <summary>0 at emission, 1 at death.</summary>
    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}
