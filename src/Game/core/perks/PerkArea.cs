using System.Numerics;
using Quillbash.Engine;

/// <summary>Area queries and area blows shared by the perks that strike around a fighter.</summary>
public static class PerkArea
{
    public const int MAX_COLLIDERS = 32;

    public delegate void AreaDelegate(Entity2D owner, Vector2 centre, bool box, Vector2 boxSize, float radius);

    /// <summary>Every area a perk strikes or pushes, for feedback (rings, flashes) that needs no effect template.</summary>
    public static event AreaDelegate? onArea;

    /// <summary>Colliders in the area a perk of <paramref name="owner"/> acts on; announces the area first.</summary>
    public static int Query(Entity2D owner, Vector2 centre, bool box, Vector2 boxSize, float radius, int layerMask, Collider2D[] results)
    {
        onArea?.Invoke(owner, centre, box, boxSize, radius);
        return Query(centre, box, boxSize, radius, layerMask, results);
    }

    public static void ResetEvents() => onArea = null;

    /// <summary>The horizontal offset mirrored by the fighter's facing (left unless its attack engine faces right).</summary>
    public static Vector2 Centre(Entity2D owner, Vector2 offset)
    {
        var fighting = owner.FindBehaviour<Fighting2D>();
        float x = fighting is not null && fighting.flipRight ? offset.X : -offset.X;
        return owner.transform.position2D + new Vector2(x, offset.Y);
    }

    /// <summary>Colliders in a box (no rotation) or a circle; the buffer belongs to the caller.</summary>
    public static int Query(Vector2 centre, bool box, Vector2 boxSize, float radius, int layerMask, Collider2D[] results)
        => box ? Physics2D.OverlapBox(centre, boxSize, 0f, layerMask, results) : Physics2D.OverlapCircle(centre, radius, layerMask, results);

    /// <summary>The entity of a found collider, unless it is none or the striking fighter itself.</summary>
    public static Entity2D? OtherEntity(Collider2D? col, Entity2D owner)
    {
        if (col is null) return null;
        var entity = col.GetComponent<Entity2D>();
        if (entity is null || ReferenceEquals(entity, owner)) return null;
        return entity;
    }

    /// <summary>
    /// An area blow: the block may break first; an unguarded fighter takes the connected numbers,
    /// a guarding one the blocked numbers, and its hit-stun then makes it a stun-block. True when
    /// the connected numbers were used.
    /// </summary>
    public static bool Strike(State2D target, bool breakBlock, AttackType type, int connectedDamage, int connectedStun,
        int blockedDamage, int blockedStun, Entity2D owner)
    {
        if (breakBlock) target.BreakBlock();
        if (!target.IsBlocking())
        {
            target.ApplyDamage(type, connectedDamage, owner);
            target.ApplyHitStun(connectedStun, owner);
            return true;
        }
        target.ApplyDamage(type, blockedDamage, owner);
        target.ApplyHitStun(blockedStun, owner);
        return false;
    }

    /// <summary>The integer nearest to a value, halves to even.</summary>
    public static int Nearest(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    public static bool Contains(AttackType[]? types, AttackType type)
    {
        if (types is null) return false;
        for (int i = 0; i < types.Length; i++) if (types[i] == type) return true;
        return false;
    }
}
