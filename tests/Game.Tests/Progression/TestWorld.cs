/*
 * Replaces the static state that progression code reads, so that a test can run on a few hand-made
 * assets. The constructor installs everything and Dispose clears the hook, current record, tables
 * and registry, which makes a using declaration the way to hold it. Because the state is static,
 * two instances must not be alive at once.
 */
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;

namespace Quillbash.Game.Tests;

/// <summary>
/// Isolates the class-wide progression state for one test: a temporary save folder, a hand-made
/// registry, small tables, and no current record. Everything is put back on dispose.
/// </summary>
sealed class TestWorld : IDisposable
{
    public readonly string dir;
    public readonly XPProgression xp = new(new uint[] { 0, 100, 250 });
    public readonly MatchesProgression matches;

    public TestWorld(params AssetBase[] assets)
    {
        dir = Path.Combine(Path.GetTempPath(), "zonka-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        SaveStorage.Root = dir;
        SaveStorage.BeforeCommitHook = null;
        DataBase.ForceInitTestDB(assets);
        XPProgression.Install(xp);
        // Two groups, 1 to 3 and 4 to 6; gold rises from 10 to 60, and match 2 alone gives 20 xp.
        matches = new MatchesProgression(Enumerable.Range(1, 6).Select(i => new Match
        {
            groupStart = i is 1 or 4,
            xpWin = (uint)(i == 2 ? 20 : 50),
            goldWin = (uint)(10 * i),
            displayId = "M" + i,
            opponents = new[] { "Random-" + i },
        }).ToArray());
        MatchesProgression.Install(matches);
        UserData.SetCurrent(null);
    }

    public UserData NewUser()
    {
        var u = new UserData();
        UserData.SetCurrent(u);
        return u;
    }

    /// <summary>
    /// Bare names in ordinal order, so comparisons do not depend on the file system or culture.
    /// </summary>
    public string[] Files() => Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        SaveStorage.BeforeCommitHook = null;
        UserData.SetCurrent(null);
        XPProgression.Install(null);
        MatchesProgression.Install(null);
        DataBase.Reset();
        // A file still in use must not turn a finished test into a failure.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
