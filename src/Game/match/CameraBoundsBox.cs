using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>The box the match camera's position must stay in (x, y and the distance along z), set by <see cref="Camera2D"/> each frame.</summary>
public sealed class CameraBoundsBox : Component
{
    public Vector3 center;
    public Vector3 size;

    public Vector3 min => center - size * 0.5f;
    public Vector3 max => center + size * 0.5f;

    public bool Contains(Vector3 p, float tolerance = 1e-3f) =>
        p.X >= min.X - tolerance && p.X <= max.X + tolerance
        && p.Y >= min.Y - tolerance && p.Y <= max.Y + tolerance
        && p.Z >= min.Z - tolerance && p.Z <= max.Z + tolerance;
}
