/// <summary>A hit that met a held block.</summary>
public struct BlockHitEventInfos
{
    public AttackType attackType;
    /// <summary>The blocker.</summary>
    public Entity2D? targetEntity;
    /// <summary>The attacker.</summary>
    public Entity2D? eventOwnerEntity;
}
