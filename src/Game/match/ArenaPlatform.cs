/*
 * Derives a platform's edges from its centre and size, with y pointing up: centre (0, -2) and size
 * (20, 4) give Left -10, Right 10, Bottom -4 and Top 0.
 */
using System.Numerics;

namespace Quillbash.Game;

/// <summary>One rectangle of an arena, in world units.</summary>
public readonly record struct ArenaPlatform(ArenaPlatformKind kind, Vector2 center, Vector2 size)
{
    public bool IsPlank => kind == ArenaPlatformKind.Plank;
    public float Left => center.X - size.X * 0.5f;
    public float Right => center.X + size.X * 0.5f;
    public float Bottom => center.Y - size.Y * 0.5f;
    public float Top => center.Y + size.Y * 0.5f;
}
