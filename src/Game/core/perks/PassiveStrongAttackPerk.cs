/// <summary>Hits of one attack type deal more damage and stun and push further.</summary>
public class PassiveStrongAttackPerk : PassivePerk
{
    public AttackType attackType;
    public int additionalDamage;
    public int additionalStunFrames;
    public int additionalBumpDuration;
    public float additionalBumpPower;
    public float additionalRemainingPower;

    public override void OnInit(Perks2D perks2D) { }

    public override void OnBeforeHit(Entity2D owner, BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable)
    {
        // Hits of another attack type pass through unchanged and unreported.
        if (infos.attackType != attackType) return;
        // The same bonus goes on the connected and the blocked value, so a guarding target feels
        // it too: with additionalDamage 5, values of 10 and 4 become 15 and 9. Adding rather than
        // assigning keeps what earlier passives put into alterable.
        alterable.connectedDamageValue += additionalDamage;
        alterable.blockedDamageValue += additionalDamage;
        alterable.connectedHitStunValue += additionalStunFrames;
        alterable.blockedHitStunValue += additionalStunFrames;
        alterable.bumpFrames += additionalBumpDuration;
        alterable.bumpPower += additionalBumpPower;
        alterable.remainingBumpPower += additionalRemainingPower;
        PerkFireLog.Fired(this, owner);
    }
}
