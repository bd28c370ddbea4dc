namespace Quillbash.Progression;

/// <summary>One row of the XP table.</summary>
public sealed class Level
{
    /// <summary>Total XP needed to reach this level.</summary>
    public uint xpPoints;
}
