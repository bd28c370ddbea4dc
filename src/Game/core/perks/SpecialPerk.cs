using System.Numerics;
using Quillbash.Engine;

/// <summary>
/// A perk that loads over time and is fired by its fighter. Every kind may push and strike the
/// fighters around it when it fires; the kinds add their own effect on top.
/// </summary>
public abstract class SpecialPerk : PerksData
{
    public int loadingFrames = 900;
    public TemplateRef readyEffect;
    public int activationFrames = 30;
    public bool isRootCentered;
    public TemplateRef activationEffect;
    public TemplateRef activationEndEffect;
    public bool enableBump;
    public LayerMask bumpLayerMask;
    public int bumpFrames = 10;
    public float bumpPower = 10f;
    public float remainingBumpPower = 0.1f;
    public bool enableHit;
    public bool enableBlockBreak;
    public AttackType damageType = AttackType.SPECIAL;
    public int connectedDamage = 10;
    public int blockedDamage = 5;
    public int connectedStunFrames = 10;
    public int blockedStunFrames = 5;
    public Vector2 aoeOffset;
    public float aoeRadius = 2f;
    public bool useBoxAOE;
    public Vector2 aoeSize = Vector2.One;

    // Specials fire one at a time on the main thread; a blow never fires another special.
    static readonly Collider2D[] areaResults = new Collider2D[PerkArea.MAX_COLLIDERS];

    /// <summary>The special's effect, fired when its activation ends: the area push and blow.</summary>
    public virtual void OnActive(Perks2D perks2D)
    {
        if (!enableBump && !enableHit) return;
        var owner = perks2D.entityRef;
        if (owner is null) return;
        var centre = PerkArea.Centre(owner, aoeOffset);
        int n = PerkArea.Query(owner, centre, useBoxAOE, aoeSize, aoeRadius, bumpLayerMask, areaResults);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var entity = PerkArea.OtherEntity(areaResults[i], owner);
                if (entity is null) continue;
                if (enableBump && entity.FindBehaviour<Movements2D>() is { } moves)
                    moves.Move(AwayFrom(centre, entity.transform.position2D), new Movements2D.ForceSettings(bumpPower, remainingBumpPower, bumpFrames), MoveState.BUMP);
                if (enableHit && entity.FindBehaviour<State2D>() is { } state)
                    PerkArea.Strike(state, enableBlockBreak, damageType, connectedDamage, connectedStunFrames, blockedDamage, blockedStunFrames, owner);
            }
        }
        finally
        {
            Array.Clear(areaResults, 0, n);
        }
    }

    /// <summary>Unit direction from the centre to a fighter; straight up for one standing on the centre.</summary>
    static Vector2 AwayFrom(Vector2 centre, Vector2 position)
    {
        var d = position - centre;
        float len = d.Length();
        return len > 1e-5f ? d / len : Vector2.UnitY;
    }
}
