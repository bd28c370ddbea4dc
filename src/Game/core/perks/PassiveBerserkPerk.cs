/// <summary>Attacks of the listed types break the target's guard instead of being blocked.</summary>
public class PassiveBerserkPerk : PassivePerk
{
    public AttackType[] attackTypes = Array.Empty<AttackType>();

    public override void OnInit(Perks2D perks2D) { }

    public override void OnBeforeHit(Entity2D owner, BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable)
    {
        if (!PerkArea.Contains(attackTypes, infos.attackType)) return;
        alterable.breakBlock = true;
        // Only a guard makes the break an effect.
        if (infos.isTargetBlocking) PerkFireLog.Fired(this, owner);
    }
}
