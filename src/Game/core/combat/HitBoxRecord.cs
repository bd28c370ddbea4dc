using Quillbash.Engine;
using System.Numerics;

/// <summary>The exact shape one active frame of an attack queried, stamped with its game frame.</summary>
public readonly struct HitBoxRecord
{
    public readonly int frame;
    public readonly FrameActiveSettings.HitBoxType type;
    public readonly Vector2 center;
    /// <summary>Full width and height of a square box.</summary>
    public readonly Vector2 size;
    /// <summary>Degrees counter-clockwise, as given to the query.</summary>
    public readonly float angle;
    public readonly float radius;

    public HitBoxRecord(int frame, FrameActiveSettings.HitBoxType type, Vector2 center, Vector2 size, float angle, float radius)
    {
        this.frame = frame;
        this.type = type;
        this.center = center;
        this.size = size;
        this.angle = angle;
        this.radius = radius;
    }

    /// <summary>Whether this box was tested in the given game frame (a record of an earlier frame is stale).</summary>
    public bool IsFrom(int gameFrame) => frame == gameFrame && (size != Vector2.Zero || radius > 0f);

    /// <summary>The four corners of a square box in order around it.</summary>
    public void Corners(Span<Vector2> corners)
    {
        float r = angle * MathF.PI / 180f;
        var ax = new Vector2(DeterministicMath.Cos(r), DeterministicMath.Sin(r)) * (size.X * 0.5f);
        var ay = new Vector2(-DeterministicMath.Sin(r), DeterministicMath.Cos(r)) * (size.Y * 0.5f);
        corners[0] = center - ax - ay;
        corners[1] = center + ax - ay;
        corners[2] = center + ax + ay;
        corners[3] = center - ax + ay;
    }
}
