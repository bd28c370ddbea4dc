/// <summary>A running damage or heal over time.</summary>
public sealed class OverTimeData
{
    public int tickFrames;
    public int tickCount;
    public Entity2D? owner;
    public OvertimeInfos infos;
}
