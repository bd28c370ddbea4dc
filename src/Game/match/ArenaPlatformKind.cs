namespace Quillbash.Game;

/// <summary>What a platform of an arena is made of.</summary>
public enum ArenaPlatformKind
{
    /// <summary>A block fighters land on, bump into from below and slide down its sides.</summary>
    Solid,
    /// <summary>A thin board fighters jump up through and drop down through.</summary>
    Plank,
    /// <summary>A solid pillar or cliff; the same rules as a solid block, drawn as stone.</summary>
    Wall,
}
