/// <summary>Connected hits of the listed types stun the target.</summary>
public class PassiveStunPerk : PassivePerk
{
    public AttackType[] attacks = Array.Empty<AttackType>();
    public BlinStunInfo StunInfos;

    public override void OnInit(Perks2D perks2D) { }

    public override void OnHit(Entity2D owner, HitEventInfos infos) => PassiveStatusOnHit.Inflict(this, attacks, infos, owner)?.ApplyStun(StunInfos, owner);
}
