/// <summary>An attack that ended without hitting anyone.</summary>
public struct HitFailEventInfos
{
    public AttackType attackType;
    public Entity2D? eventOwnerEntity;
}
