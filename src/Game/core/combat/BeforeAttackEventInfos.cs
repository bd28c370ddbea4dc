/// <summary>An active frame of an attack, before its box is queried.</summary>
public struct BeforeAttackEventInfos
{
    public FrameActiveSettings.HitBoxType hitBoxType;
    public Entity2D? eventOwnerEntity;
    public AttackType attackType;
    /// <summary>The first active frame of the attack.</summary>
    public bool isFirstFrameAttack;
}
