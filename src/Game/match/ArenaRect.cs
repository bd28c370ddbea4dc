using System.Numerics;

namespace Quillbash.Game;

/// <summary>An axis-aligned box given by its corners.</summary>
public readonly record struct ArenaRect(Vector2 min, Vector2 max)
{
    public Vector2 Center => (min + max) * 0.5f;
    public Vector2 Size => max - min;

    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
}
