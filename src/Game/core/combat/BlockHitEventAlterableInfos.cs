/// <summary>Perfect-block numbers of a blocked hit, alterable by the blocker's perks.</summary>
public struct BlockHitEventAlterableInfos
{
    public int perfectBlockFramesDifference;
    public int perfectBlockDamages;
    public int perfectBlockStunFrames;
    /// <summary>Sends a blocked projectile back (projectiles only).</summary>
    public bool reverseProjectile;
}
