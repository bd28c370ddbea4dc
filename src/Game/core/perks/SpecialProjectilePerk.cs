/*
 * Runs the shared area push and blow of SpecialPerk, then launches a projectile from the fighter's
 * position, horizontally in the direction its Fighting2D faces. Without an entity, a prefab or a
 * Fighting2D it ends silently; a prefab that yields no projectile template is logged.
 */
using System.Numerics;
using Quillbash.Engine;

/// <summary>Fires a projectile straight ahead of the fighter.</summary>
public class SpecialProjectilePerk : SpecialPerk
{
    public TemplateRef projectilePrefab;
    public ProjectileData? projectileData;

    public override void OnActive(Perks2D perks2D)
    {
        base.OnActive(perks2D);
        var owner = perks2D.entityRef;
        if (owner is null || projectilePrefab.IsEmpty) return;
        var fighting = owner.FindBehaviour<Fighting2D>();
        if (fighting is null) return;
        var template = FindTemplate();
        if (template is null)
        {
            Log.Warning($"{guidDB}: projectile template '{projectilePrefab}' is not a projectile; nothing fired.");
            return;
        }
        var projectile = VFX.InstantiateLong(template, -1f);
        projectile.Setup(owner.transform.position2D, fighting.flipRight ? Vector2.UnitX : -Vector2.UnitX, projectileData, owner);
    }

    Template<Projectile2D>? FindTemplate()
    {
        // Only the stock name is registered on demand; any other unresolved name gives null, and
        // OnActive then warns and fires nothing.
        if (projectilePrefab.Get() is Template<Projectile2D> t) return t;
        // The stock projectile registers itself on first use.
        return projectilePrefab.name == ProjectileTemplate.NAME ? ProjectileTemplate.Register() : null;
    }
}
