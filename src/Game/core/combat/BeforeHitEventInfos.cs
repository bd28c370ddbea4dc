/// <summary>A hit about to be resolved.</summary>
public struct BeforeHitEventInfos
{
    public bool enableBump;
    public bool isTargetBlocking;
    public AttackType attackType;
    public Entity2D? targetEntity;
    public Entity2D? eventOwnerEntity;
}
