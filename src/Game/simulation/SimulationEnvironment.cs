using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Simulation;

/// <summary>
/// Where headless matches run: the scenes registered, the services of an offline machine and,
/// unless the user's own folder is asked for, a private data folder (saves, preferences,
/// analytics) that is deleted afterwards, so a batch of simulated matches never touches the
/// player's progress.
/// </summary>
public sealed class SimulationEnvironment : IDisposable
{
    readonly string? privateFolder;
    readonly string prefsBefore;
    readonly string savesBefore;
    readonly bool logBefore;

    /// <summary>The data folder in use: the private one, or the user's.</summary>
    public string DataFolder { get; }

    /// <param name="useUserFolder">Play on the user's own record (the campaign tool); otherwise a private folder.</param>
    public SimulationEnvironment(bool useUserFolder = false)
    {
        prefsBefore = Preferences.FilePath;
        savesBefore = SaveStorage.Root;
        logBefore = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        if (useUserFolder)
        {
            DataFolder = Preferences.DataDirectory;
        }
        else
        {
            privateFolder = Path.Combine(Path.GetTempPath(), "zonka-sim-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(privateFolder);
            DataFolder = privateFolder;
            Preferences.Open(Path.Combine(privateFolder, Preferences.FileName));
            SaveStorage.Root = Path.Combine(privateFolder, "saves");
            GameAnalytics.Service = new JsonLinesAnalyticsService(Path.Combine(privateFolder, JsonLinesAnalyticsService.FileName)) { enabled = false };
        }
        Ad.Service = new OfflineAdvertising();
        UIScreen.SetSize(1280, 720);
        SafeArea.preferences = new EnginePreferenceSource();
        RegisterScenes();
        // The shipped data and tables as they are on disk: whatever ran before in this process (a
        // test's own assets or tables, an asset changed in memory) must not play these matches.
        DataBase.Reset();
        DataBase.Init();
        XPProgression.Install(null);
        MatchesProgression.Install(null);
    }

    /// <summary>The scenes a match goes through: the menus and the game scene.</summary>
    public static void RegisterScenes()
    {
        GameScene.Register();
        MenuScene.Register();
    }

    /// <summary>
    /// Forgets the class-wide state a previous match left (match state, registries, clock, input),
    /// so that a match depends only on its own seed and set-up, whatever ran before it.
    /// </summary>
    public static void ResetMatchState() => ResetMatchState(keepMenus: false);

    /// <param name="keepMenus">Leave the scene loader and the pointer router alone (a replay opened from the running game).</param>
    public static void ResetMatchState(bool keepMenus) => ClassWideState.Reset(keepMenus ? ResetScope.Match : ResetScope.World);

    // One pointer router for every match of the process, emptied of pointers and settings each time:
    // a match starts with nothing pressed, as with a new one, and its first presses grow no buffers.
    static readonly UIEventSystem matchPointers = new();
    static readonly int defaultDragThreshold = matchPointers.dragThreshold;

    internal static UIEventSystem EmptyPointerRouter()
    {
        matchPointers.Reset();
        matchPointers.dragThreshold = defaultDragThreshold;
        return matchPointers;
    }

    public void Dispose()
    {
        SceneManager.ResetAll();
        ResetMatchState();
        Log.ConsoleEnabled = logBefore;
        Ad.ResetClassState();
        if (privateFolder is null) return;
        GameAnalytics.ResetClassState();
        Preferences.FilePath = prefsBefore;
        SaveStorage.Root = savesBefore;
        UserData.SetCurrent(null);
        try { Directory.Delete(privateFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
