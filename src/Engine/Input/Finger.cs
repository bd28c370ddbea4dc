using System.Numerics;

namespace Quillbash.Engine;

/// <summary>A touch or a pointer button held down, in screen pixels (origin top-left, y down).</summary>
public struct Finger
{
    /// <summary>Backend's id: touch indices below 200, mouse buttons from 201 up.</summary>
    public int id { get; internal set; }
    public Vector2 position { get; internal set; }
    public FingerPhase phase { get; internal set; }
    public Vector2 startPosition { get; internal set; }
    /// <summary>Real seconds since start-up when it went down.</summary>
    public double startTime { get; internal set; }

    public readonly bool isActive => phase != FingerPhase.Up;

    public override readonly string ToString() => $"Finger({id}, {phase}, {position})";
}
