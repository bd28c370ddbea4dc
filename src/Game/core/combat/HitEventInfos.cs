/// <summary>A hit that landed (blocked or not).</summary>
public struct HitEventInfos
{
    public AttackType attackType;
    public Entity2D? targetEntity;
    public Entity2D? eventOwnerEntity;
}
