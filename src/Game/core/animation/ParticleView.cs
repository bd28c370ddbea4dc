/*
 * Caches the object's ParticleEffect in Awake, then paints its particles in world space on each
 * Draw, or nothing without one.
 */
using Quillbash.Engine;

/// <summary>Draws the particles of the effect on the same object as soft round sparks.</summary>
public sealed class ParticleView : Component, IDrawable2D
{
    public const int ORDER = 20;
    ParticleEffect? effect;

    public int SortOrder => ORDER;
    public DrawSpace Space => DrawSpace.World;

    protected override void Awake() => effect = GetComponent<ParticleEffect>();

    public void Draw(IRenderer r)
    {
        if (effect is null) return;
        foreach (ref readonly var p in effect.particles)
        {
            float radius = p.size * 0.5f;
            if (radius <= 0f || p.color.a <= 0f) continue;
            // The halo goes first, at a quarter of the alpha, so the core covers its centre: size
            // 1 gives radii 0.9 and 0.5.
            r.FillCircle(p.position, radius * 1.8f, p.color.WithAlpha(p.color.a * 0.25f));
            r.FillCircle(p.position, radius, p.color);
        }
    }
}
