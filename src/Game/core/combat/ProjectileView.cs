/*
 * Draws a projectile each frame as overlapping circles, with its radius read from the parent
 * Projectile2D's data, or 0.3 when there is none.
 */
using System.Numerics;
using Quillbash.Engine;

/// <summary>The look of a projectile: a glowing core with a short tail behind it.</summary>
public sealed class ProjectileView : Component, IDrawable2D
{
    public Color core = new(1f, 0.92f, 0.55f, 1f);
    public Color glow = new(1f, 0.55f, 0.2f, 0.45f);

    public int SortOrder => 20;
    public DrawSpace Space => DrawSpace.World;

    public void Draw(IRenderer r)
    {
        var projectile = GetComponentInParent<Projectile2D>();
        float size = projectile?.data?.size ?? 0.3f;
        var c = transform.position2D;
        float back = transform.lossyScale.X >= 0f ? -1f : 1f;
        // Farthest first: i = 3 gives radius 0.4 of size at 2.1 sizes behind, i = 1 gives 0.8 at
        // 0.7.
        for (int i = 3; i >= 1; i--)
            r.FillCircle(c + new Vector2(back * size * 0.7f * i, 0f), size * (1f - 0.2f * i), glow);
        r.FillCircle(c, size * 1.3f, glow);
        r.FillCircle(c, size, core);
    }
}
