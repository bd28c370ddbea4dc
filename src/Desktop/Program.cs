/*
 * Starts the program: Main wraps Run, which parses the command line, answers the modes that need
 * no game, prepares shared state and ends in a headless run or the window. Settings reach the
 * scenes through static fields, so they are set before the run begins. Scenes must be registered
 * before the final check of the scene name. Exit codes made here are 0 for help and version, 1 for
 * an unexpected exception, 2 for unusable options and 3 when the data folder cannot be locked.
 */
using Quillbash.Engine;

namespace Quillbash.Desktop;

public static class Program
{
    /// <summary>Tick count when Main began, a fallback for timing the first frame.</summary>
    internal static readonly long StartTicks = Environment.TickCount64;

    public static int Main(string[] args)
    {
        // The class has no static constructor, so the runtime may put off the field's initialiser
        // until a static field is first used. This read forces it now; otherwise the count could
        // begin later than Main.
        _ = StartTicks;
        try
        {
            return Run(args);
        }
        catch (Exception e)
        {
            // The short message goes to the terminal first, then the exception itself goes to the
            // log.
            Console.Error.WriteLine($"zonka: unexpected error: {e.Message}");
            Log.Exception(e, "unexpected error");
            return 1;
        }
    }

    static int Run(string[] args)
    {
        var options = CommandLine.Parse(args);
        // These modes return before the validity check and the data folder lock, so help and
        // version still answer while a game is running.
        switch (options.Mode)
        {
            case RunMode.SubCommand:
                return SubCommands.Run(options.SubCommand!, options.SubCommandArgs);
            case RunMode.Help:
                Console.WriteLine(CommandLine.Usage);
                return 0;
            case RunMode.Version:
                Console.WriteLine($"{Quillbash.Game.BuildSettings.PRODUCT_NAME} {Quillbash.Game.BuildSettings.version}");
                return 0;
        }
        if (!options.IsValid)
        {
            Console.Error.WriteLine($"zonka: {options.Error} ('zonka help' lists the options)");
            return 2;
        }

        // Without --content nothing is called and the content folder stays as it was.
        if (options.ContentDir is { } content && !Quillbash.Game.ToolSetup.UseContent(content, Console.Error, "zonka")) return 2;
        // One game per data folder: a second one would overwrite the first one's saves.
        var refusal = new StringWriter();
        if (!Quillbash.Game.ToolSetup.LockDataFolder(refusal, "zonka"))
        {
            // The refusal was collected as text so that it can be used twice: unchanged here, and
            // in the window without its "zonka: " prefix, which means nothing to a player.
            Console.Error.Write(refusal.ToString());
            // Started from the desktop menu there is no terminal: the player must see why nothing opens.
            if (options.Mode == RunMode.Window) RefusalWindow.Show("The game cannot start: " + refusal.ToString().Trim().Replace("zonka: ", ""), options);
            return 3;
        }

        // The touch border the player sets is kept in the preference file between runs.
        Quillbash.UI.SafeArea.preferences = new Quillbash.Game.EnginePreferenceSource();
        // The language chosen in the settings (or the system's) before any text is made.
        Quillbash.I18N.LanguageSettings.Start();

        // Tests for a given seed, not a non-zero one, so seed 0 is applied too.
        if (options.Seed is { } seed)
        {
            DebugScene.seed = seed;
            Quillbash.Game.GameScene.seedForDirectRuns = seed;
        }
        DebugScene.Register();
        if (options.ArenaName is { } arena) Quillbash.Game.SandboxScene.arenaName = arena;
        if (options.CharacterName is { } character) Quillbash.Game.SandboxScene.characterName = character;
        Quillbash.Game.SandboxScene.logInput = options.LogInput;
        if (options.Training) TrainingOverlay.visible = true;
        if (options.LogAudio) Quillbash.Game.AudioPlayLog.writer = Console.Out;
        // Every page shown from now on is reported as a screen visit.
        Quillbash.Utilities.GameAnalytics.HookPages();
        Quillbash.Game.SandboxScene.Register();
        Quillbash.Game.VersusScene.Register();
        Quillbash.Game.GameScene.Register();
        Quillbash.UI.MenuScene.Register();
        if (options.Opponents is { } opponents) Quillbash.Game.GameScene.opponentsForDirectRuns = opponents;
        if (options.PageName is { } page)
        {
            // An unknown name gives null, which is caught below, so a mistyped page ends the run
            // instead of opening another one.
            Quillbash.UI.MenuScene.startPage = Quillbash.UI.MenuPages.ByName(page);
            if (Quillbash.UI.MenuScene.startPage is null)
            {
                Console.Error.WriteLine($"zonka: no menu page named '{page}' (pages: {Quillbash.UI.MenuPages.NAMES})");
                return 2;
            }
        }
        Quillbash.Game.Replays.ReplayViewer.Register();
        Quillbash.Net.OnlineMeeting.Register();
        if (options.Players is { } players)
        {
            Quillbash.Game.DataBase.Init();
            var versus = VersusSetup.Parse(players, out var problem);
            if (versus is null)
            {
                Console.Error.WriteLine($"zonka: --players: {problem}");
                return 2;
            }
            // Applied after parsing, so --lives replaces whatever count the parsed setup holds.
            if (options.Lives is { } lives) versus.lives = lives;
            // Without --seed the tick count is used, so matches differ from run to run; a given
            // seed makes the starting value repeatable.
            GameManager.SetSeed(options.Seed ?? (ulong)Environment.TickCount64);
            GameManager.PrepareLocalVersus(versus);
            // Only the default scene is swapped for the game scene; another scene named on the
            // command line is kept.
            if (options.SceneName == CommandLine.DefaultScene) options.OpenScene(Quillbash.Game.GameScene.NAME);
        }
        // Checked last because the name may just have changed and the scenes are registered above.
        if (!SceneManager.HasScene(options.SceneName))
        {
            Console.Error.WriteLine($"zonka: no scene named '{options.SceneName}'");
            return 2;
        }

        return options.Mode == RunMode.Headless ? HeadlessRun.Run(options) : DesktopApp.Run(options);
    }
}
