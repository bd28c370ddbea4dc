using Quillbash.Engine;

/// <summary>A damage or heal over time: <see cref="value"/> every <see cref="tickRate"/> frames, <see cref="maxTicks"/> times.</summary>
public struct OvertimeInfos
{
    public int value;
    public int tickRate;
    public int maxTicks;
    /// <summary>Identity for stacking: the same id refreshes instead of adding.</summary>
    public string id;
    public TemplateRef tickEffect;
    public AttackType attackType;
}
