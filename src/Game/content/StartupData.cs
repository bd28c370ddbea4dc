using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game;

/// <summary>
/// Reads what the first scene needs (the data assets, the XP and campaign tables, the player's save)
/// on a worker thread, so the window can show the title and a progress bar meanwhile. Nothing else
/// may touch these until <see cref="Start"/>'s task has finished; the scenes then find them loaded.
/// </summary>
public static class StartupData
{
    const int STEPS = 4;
    static int done;

    /// <summary>Share of the loading done, 0 to 1.</summary>
    public static float progress => Volatile.Read(ref done) / (float)STEPS;

    public static Task Start()
    {
        Volatile.Write(ref done, 0);
        return Task.Run(Load);
    }

    static void Load()
    {
        Step(DataBase.Init);
        Step(() => XPProgression.Instance());
        Step(() => MatchesProgression.Instance());
        Step(() => UserData.GetCurrent());
    }

    static void Step(Action load)
    {
        // A step that fails leaves its part to be loaded (and reported) when the scene asks for it.
        try { load(); }
        catch (Exception e) { Log.Warning($"Loading at start-up: {e.GetType().Name}: {e.Message}"); }
        Interlocked.Increment(ref done);
    }
}
