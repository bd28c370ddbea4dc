namespace Quillbash.Progression;

/// <summary>The XP level table: total XP needed for each 0-based level.</summary>
public sealed class XPProgression
{
    static XPProgression? instance;

    public uint[] levelXP { get; private set; }

    /// <summary>An empty table, for tools.</summary>
    public XPProgression() => levelXP = Array.Empty<uint>();

    public XPProgression(uint[] levels)
    {
        Check(levels);
        levelXP = levels;
    }

    /// <summary>The shared table, loaded on first use. A failed load is tried again on the next call.</summary>
    public static XPProgression Instance() => instance ??= ProgressionImport.LoadXPLevels();

    /// <summary>Installs a table as the shared one (null: load again on next use).</summary>
    public static void Install(XPProgression? table) => instance = table;

    /// <summary>Whether a shared table is in place (loaded or installed).</summary>
    public static bool IsInstalled => instance is not null;

    public static void Check(uint[]? levels)
    {
        if (levels is null || levels.Length == 0) throw new ArgumentNullException(nameof(levels));
        if (levels[0] != 0) throw new ArgumentException("First element must be 0.");
        for (int i = 1; i < levels.Length; i++)
            if (levels[i] <= levels[i - 1]) throw new ArgumentException("List must be strictly monotone.");
    }

    public int Count() => levelXP.Length;

    /// <summary>The highest level whose threshold is at most <paramref name="xpPoints"/>.</summary>
    public uint FindLevelForXP(uint xpPoints)
    {
        int lo = 0, hi = levelXP.Length - 1;
        if (hi < 0) return 0;
        while (lo < hi)
        {
            int mid = lo + (hi - lo + 1) / 2;
            if (levelXP[mid] <= xpPoints) lo = mid; else hi = mid - 1;
        }
        return (uint)lo;
    }

    public uint FindXPForLevel(uint level) => levelXP[level];

    /// <summary>Progress towards the next level in [0, 1); 0 on the last level.</summary>
    public float CurrentLevelProgress(uint xpPoints)
    {
        var level = FindLevelForXP(xpPoints);
        if (level + 1 >= levelXP.Length) return 0f;
        float done = xpPoints - levelXP[level];
        float span = levelXP[level + 1] - levelXP[level];
        return done / span;
    }
}
