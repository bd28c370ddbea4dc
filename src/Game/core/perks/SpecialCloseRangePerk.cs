using System.Numerics;
using Quillbash.Engine;

/// <summary>The area blow around the fighter, with an effect over the area.</summary>
public class SpecialCloseRangePerk : SpecialPerk
{
    public TemplateRef activatedEffect;

    public override void OnActive(Perks2D perks2D)
    {
        base.OnActive(perks2D);
        // The effect's offset is not mirrored by the facing.
        var fx = CombatFX.Transient(activatedEffect, perks2D.transform.position2D + aoeOffset, 2f);
        if (fx is null) return;
        fx.transform.localScale = useBoxAOE ? new Vector3(aoeSize.X, aoeSize.Y, 1f) : new Vector3(aoeRadius);
    }
}
