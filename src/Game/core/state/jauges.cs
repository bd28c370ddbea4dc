#pragma warning disable CS8981 // the gauge record keeps its data name
/// <summary>The ultimate gauge and the thresholds of its three levels.</summary>
public struct jauges
{
    public float ulti;
    public float ultiLvl1Value;
    public float ultiLvl2Value;
    public float ultiLvl3Value;
}
