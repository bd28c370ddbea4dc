/// <summary>
/// One hit of the listed types gets a bonus, then the perk rests for its lock frames; a miss of
/// those types spends the bonus too.
/// </summary>
public class PassiveUniqueAttackPerk : PassivePerk
{
    public int additionnalDamage;
    public int additionnalHitStunFrames;
    public int lockFrames = 900;
    public AttackType[] attackTypes = Array.Empty<AttackType>();

    public override void OnInit(Perks2D perks2D) { }

    public override void OnBeforeHit(Entity2D owner, BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable)
    {
        if (!PerkArea.Contains(attackTypes, infos.attackType)) return;
        alterable.connectedDamageValue += additionnalDamage;
        alterable.blockedDamageValue += additionnalDamage;
        alterable.connectedHitStunValue += additionnalHitStunFrames;
        alterable.blockedHitStunValue += additionnalHitStunFrames;
        PerkFireLog.Fired(this, owner);
        Rest(owner);
    }

    public override void OnHitFail(Entity2D owner, HitFailEventInfos infos)
    {
        if (PerkArea.Contains(attackTypes, infos.attackType)) Rest(owner);
    }

    void Rest(Entity2D owner) => owner.FindBehaviour<Perks2D>()?.AddLockPassive(this, lockFrames);
}
