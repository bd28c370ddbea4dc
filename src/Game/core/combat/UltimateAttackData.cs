/// <summary>Ultimate attacks by gauge level.</summary>
public sealed class UltimateAttackData
{
    public FrameData? lvl1;
    public FrameData? lvl2;
    public FrameData? lvl3;
}
