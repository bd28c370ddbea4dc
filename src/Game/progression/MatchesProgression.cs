namespace Quillbash.Progression;

/// <summary>The campaign table. Matches are numbered from 1; 0 means none.</summary>
public sealed class MatchesProgression
{
    static MatchesProgression? instance;

    public Match[] list { get; }

    public MatchesProgression(Match[] matches) => list = matches ?? Array.Empty<Match>();

    /// <summary>The shared table, loaded on first use. A failed load is tried again on the next call.</summary>
    public static MatchesProgression Instance() => instance ??= ProgressionImport.LoadMatches();

    /// <summary>Installs a table as the shared one (null: load again on next use).</summary>
    public static void Install(MatchesProgression? table) => instance = table;

    /// <summary>Whether a shared table is in place (loaded or installed).</summary>
    public static bool IsInstalled => instance is not null;

    public int Count_ExcludingZero() => list.Length;

    public int Last() => list.Length;

    public Match GetMatch(int i) => list[i - 1];

    public Match GetGroupStart(int i) => GetMatch(GetGroupStartIndex(i));

    public int GetGroupStartIndex(int i)
    {
        for (int n = Math.Min(i, Last()); n >= 1; n--)
            if (list[n - 1].groupStart) return n;
        throw new CorruptionException("Data error: could not find group start.");
    }

    public int GetGroupEndIndex(int i)
    {
        for (int n = i + 1; n <= Last(); n++)
            if (list[n - 1].groupStart) return n - 1;
        return Last();
    }

    public int GetGroupCount(int i) => GetGroupEndIndex(i) - GetGroupStartIndex(i) + 1;
}
