using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>An axis-aligned platform of the debug scene that bodies land on from above.</summary>
public sealed class DebugPlatform : Component
{
    public Vector2 size = Vector2.One;
    /// <summary>Thin planks are drawn differently; both only hold bodies coming down on their top.</summary>
    public bool plank;

    public float Top => transform.position2D.Y + size.Y * 0.5f;
    public float Left => transform.position2D.X - size.X * 0.5f;
    public float Right => transform.position2D.X + size.X * 0.5f;
}
