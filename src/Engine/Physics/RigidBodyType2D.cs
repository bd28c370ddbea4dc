namespace Quillbash.Engine;

/// <summary>How a rigid body takes part in the simulation.</summary>
public enum RigidBodyType2D
{
    /// <summary>Moved by its velocity, gravity and collisions.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity; pushes dynamic bodies but is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself.</summary>
    Static,
}
