/// <summary>One step of an attack chain, with a variant for the ground and one for the air.</summary>
public sealed class FightingAttackData
{
    public FrameData? groundedData;
    public FrameData? ungroundedData;

    public FrameData? Get(bool onGround) => onGround ? groundedData : ungroundedData;
}
