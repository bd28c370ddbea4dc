/// <summary>Connected hits of the listed types blind the target.</summary>
public class PassiveBlindPerk : PassivePerk
{
    public AttackType[] attacks = Array.Empty<AttackType>();
    public BlinStunInfo BlindInfos;

    public override void OnInit(Perks2D perks2D) { }

    public override void OnHit(Entity2D owner, HitEventInfos infos) => PassiveStatusOnHit.Inflict(this, attacks, infos, owner)?.ApplyBLind(BlindInfos, owner);
}
