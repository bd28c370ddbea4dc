/*
 * Supplies empty bodies for the combat hooks, so a perk overrides just the events it needs, while
 * OnInit must be written even if it does nothing. Hooks taking a ref record change the outcome by
 * writing to it; the others can only react. The fighter arrives as an argument in each call.
 */
using Quillbash.Engine;

/// <summary>A perk that reacts to combat events of its fighter; the host calls its hooks.</summary>
public abstract class PassivePerk : PerksData
{
    public TemplateRef rootEffect;

    public abstract void OnInit(Perks2D perks2D);
    public virtual void OnBeforeAttack(Entity2D owner, BeforeAttackEventInfos infos, ref BeforeAttackEventAlterableInfos alterable) { }
    public virtual void OnAttack(Entity2D owner) { }
    public virtual void OnBeforeHit(Entity2D owner, BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable) { }
    public virtual void OnHit(Entity2D owner, HitEventInfos infos) { }
    public virtual void OnHitFail(Entity2D owner, HitFailEventInfos infos) { }
    public virtual void OnBlockHit(Entity2D owner, BlockHitEventInfos infos, ref BlockHitEventAlterableInfos alterable) { }
    public virtual void OnBeforeDamage(Entity2D owner, State2D.BeforeDamageEventInfos infos, ref State2D.BeforeDamageEventAlterableInfos alterable) { }
    /// <summary>
    /// Here owner is the fighter being hurt, and the attacker comes from the infos.
    /// </summary>
    public virtual void OnDamage(Entity2D owner, State2D.DamageEventInfos infos) { }
}
