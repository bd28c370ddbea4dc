/*
 * Runs the shared area push and blow of SpecialPerk, then heals the fighter through State2D; the
 * effect plays only if ApplyHeal returns true.
 */
using Quillbash.Engine;

/// <summary>Heals a share of the fighter's maximum health.</summary>
public class SpecialHealPerk : SpecialPerk
{
    public float percentMaxHealth = 0.5f;
    public TemplateRef healEffect;

    public override void OnActive(Perks2D perks2D)
    {
        base.OnActive(perks2D);
        var state = perks2D.state2D;
        if (state is null) return;
        // Halves go to even: 0.5 of 101 gives 50.
        int amount = PerkArea.Nearest(percentMaxHealth * state.GetMaxHealth());
        if (state.ApplyHeal(amount, perks2D.entityRef)) CombatFX.Transient(healEffect, perks2D.transform.position2D, 3f);
    }
}
