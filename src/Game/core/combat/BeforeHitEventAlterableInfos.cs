/// <summary>The numbers of a hit, alterable by listeners before they are applied.</summary>
public struct BeforeHitEventAlterableInfos
{
    public int connectedDamageValue;
    public int connectedHitStunValue;
    public int blockedDamageValue;
    public int blockedHitStunValue;
    public int bumpFrames;
    public float bumpPower;
    public float remainingBumpPower;
    public bool breakBlock;
    public bool useEnforceEffect;
}
