/// <summary>A quick or move attack that meets the fighter's guard hurts the attacker back.</summary>
public class PassiveOffensiveBlockPerk : PassivePerk
{
    public int additionalDamage = 5;
    public bool enableBlockOverride;
    public BlockEffectInfos overrideBlockEffects;

    public override void OnInit(Perks2D perks2D) => BlockLook.Apply(perks2D, enableBlockOverride, overrideBlockEffects);

    public override void OnDamage(Entity2D owner, State2D.DamageEventInfos infos)
    {
        // Other attack types return before any state is looked up, so they never hurt the attacker
        // back.
        if (infos.attackType is not (AttackType.QUICK or AttackType.MOVE_ATTACK)) return;
        var state = owner.FindBehaviour<State2D>();
        if (state is null || !state.IsBlocking()) return;
        var attacker = infos.eventOwnerEntity?.FindBehaviour<State2D>();
        if (attacker is null) return;
        // The returned damage carries its own type, which the filter above rejects, so two
        // fighters who both have this perk cannot bounce damage back and forth.
        attacker.ApplyDamage(AttackType.OFFENSIVE_BLOCK, additionalDamage, owner);
        PerkFireLog.Fired(this, owner);
    }
}
