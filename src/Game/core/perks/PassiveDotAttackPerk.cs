/// <summary>Connected hits of the listed types hurt the target over time.</summary>
public class PassiveDotAttackPerk : PassivePerk
{
    public AttackType[] attacks = Array.Empty<AttackType>();
    public OvertimeInfos dotInfos;

    public override void OnInit(Perks2D perks2D) { }

    public override void OnHit(Entity2D owner, HitEventInfos infos) => PassiveStatusOnHit.Inflict(this, attacks, infos, owner)?.ApplyDot(dotInfos, owner);
}
