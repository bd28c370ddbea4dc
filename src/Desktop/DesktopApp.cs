using System.Diagnostics;
using System.Runtime.InteropServices;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Raylib_cs;
using Color = Quillbash.Engine.Color;

namespace Quillbash.Desktop;

/// <summary>
/// The window: a resizable 1280x720 Raylib window that feeds real frame time to the game loop
/// (which keeps its own fixed step), then draws the scene. Can stop after a number of frames and
/// write the last one to a PNG file.
/// </summary>
public static class DesktopApp
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "Zonka fury";
    public const string NoDisplayMessage = "zonka: no display found (set DISPLAY, or use --headless)";

    static readonly Color ClearColour = new(0.06f, 0.07f, 0.1f);

    /// <summary>
    /// When set, runs each window frame in place of the loop's own real-time stepping (given the
    /// loop and the real frame time): a replay viewer decides how many game frames a frame runs.
    /// </summary>
    public static Func<GameLoop, double, int>? frameDriver;

    /// <summary>True when an X11 or Wayland display is named in the environment.</summary>
    public static bool HasDisplay() =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static int Run(CommandLine options)
    {
        // Opening a window with no display kills the process inside the native library, so check first.
        if (!HasDisplay())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 1;
        }

        if (DisplayProbe.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 1;
        }

        string? shotPath = null;
        if (options.ScreenshotPath is { } requested)
        {
            shotPath = Path.GetFullPath(requested);
            var dir = Path.GetDirectoryName(shotPath);
            if (dir is not null && !Directory.Exists(dir))
            {
                Console.Error.WriteLine($"zonka: cannot write the screenshot '{requested}': folder '{dir}' does not exist");
                return 1;
            }
        }

        var startup = new StartupLog(options.LogStartup);
        // The data, the tables and the save load while the window opens and the title shows.
        var data = Quillbash.Game.StartupData.Start();
        // Asking fontconfig takes a process start and rasterising the glyphs a while: both happen while the window opens.
        var font = Task.Run(() =>
        {
            var prepared = RaylibRenderer.PrepareSystemFont();
            startup.Mark("font rasterised");
            return prepared;
        });
        // Before the GL starts allocating: see NativeHeap.
        NativeHeap.KeepFreedMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling costs about 100 ms at start and half the frame rate with software GL, so it is opt-in.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        bool stored = PlayerOptions.TryGetWindow(out int storedX, out int storedY, out int storedW, out int storedH);
        var (width, height) = options.WindowSize ?? (stored ? (storedW, storedH) : (Width, Height));
        Raylib.InitWindow(width, height, Title);
        startup.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            Console.Error.WriteLine($"zonka: the window could not be opened on display '{display}' (is an X server running there, with OpenGL 3.3?)");
            return 1;
        }

        int exitCode = 0;
        var loop = new GameLoop();
        // A TERM or INT signal (a session ending, Ctrl+C, a test harness) closes the game like its window's close button.
        terminateRequested = false;
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestClose);
        using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestClose);
        // Sound starts after the first frame is on screen: opening the device and making the clips takes a while.
        RaylibAudioBackend? audio = null;
        try
        {
            Raylib.SetWindowMinSize(480, 270);
            if (stored && options.WindowSize is null && storedX != int.MinValue && storedY != int.MinValue && OnSomeMonitor(storedX, storedY))
                Raylib.SetWindowPosition(storedX, storedY);
            var display = new WindowDisplay();
            display.Apply(options.Fullscreen || PlayerOptions.fullscreen);
            PlayerOptions.onDisplayChanged += display.ApplyStored;
            using var playLog = options.Frames is null && !options.Verbose && !options.LogInput ? PlayLog.Open() : null;
            Raylib.SetTargetFPS(60);
            // Escape is the game's back key, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            using var renderer = new RaylibRenderer(font);
            startup.Mark("font loaded");
            using var http = new DesktopHttpClient();
            Http.Client = http;
            UrlOpener.Current = new XdgUrlOpener();
            UIText.measurer = new RaylibTextMeasurer(renderer);
            ControlBindings.Current = ControlBindings.Load(ControlBindings.DefaultPath);
            LocalDevices.useFiles = true;
            ApplyGamepadMappings();
            var input = new DesktopInput(ControlBindings.Current);
            MouseButtonEvents.Install();
            // The title is on screen at once; loading the data and the scene comes after.
            DrawSplash(renderer, Quillbash.Game.StartupData.progress);
            Log.Info($"first frame after {startup.Mark("title shown")} ms");
            while (!data.IsCompleted && !Raylib.WindowShouldClose() && !terminateRequested)
                DrawSplash(renderer, Quillbash.Game.StartupData.progress);
            data.GetAwaiter().GetResult();
            startup.Mark("data loaded");
            SceneManager.LoadScene(options.SceneName);
            startup.Mark("scene built");
            var painter = new ScreenPainter();
            var fps = new FpsReadout();
            var frameTimes = options.ShowFps ? new FrameTimes() : null;
            int frame = 0;
            long drawStart = Stopwatch.GetTimestamp();
            while (!Raylib.WindowShouldClose() && !Application.isQuitRequested && !terminateRequested)
            {
                frameTimes?.BeginFrame();
                input.Poll();
                display.HandleKeys();
                double real = frame == 0 ? 0.0 : Raylib.GetFrameTime();
                Quillbash.Game.Replays.ReplayViewer.OpenPending();
                if (frameDriver is { } drive) drive(loop, real);
                else if (Quillbash.Game.Replays.ReplayViewer.IsPlaying) Quillbash.Game.Replays.ReplayViewer.Drive(loop, real);
                else if (Quillbash.Net.OnlineMeeting.IsActive) Quillbash.Net.OnlineMeeting.Drive(loop, real);
                else loop.Tick(real);
                audio?.Update();

                Raylib.BeginDrawing();
                renderer.BeginFrame();
                painter.Draw(renderer, ClearColour);
                if (options.ShowFps || PlayerOptions.showFps) fps.Draw(renderer, Raylib.GetFPS());
                frame++;
                bool last = options.Frames is { } limit && frame >= limit;
                if (last && shotPath is not null)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!Screenshot.Save(shotPath)) exitCode = 1;
                }
                frameTimes?.EndFrame(Phase());
                Raylib.EndDrawing();

                if (frame == 1)
                {
                    long firstSceneFrame = startup.Now;
                    Log.Info($"first scene frame after {firstSceneFrame} ms");
                    startup.Report(firstSceneFrame);
                    renderer.WarmCopies();
                    audio = RaylibAudioBackend.Start();
                    Audio.Backend = audio;
                    Quillbash.Game.AudioManager.CreateFromDataBase();
                    drawStart = Stopwatch.GetTimestamp();
                }
                if (last) break;
            }
            if (frame > 1)
            {
                double seconds = Stopwatch.GetElapsedTime(drawStart).TotalSeconds;
                if (seconds > 0) Log.Info($"rendered {frame - 1} frames in {seconds:0.00} s ({(frame - 1) / seconds:0.0} fps)");
            }
            if (frameTimes is not null) foreach (var line in frameTimes.Summary()) Log.Info(line);
            input.ReleaseAll();
            display.StoreWindow();
            PlayerOptions.onDisplayChanged -= display.ApplyStored;
            loop.Quit();
        }
        finally
        {
            SceneManager.ResetAll();
            // The services go back to their offline forms before the device and client are closed.
            Audio.Reset();
            audio?.Dispose();
            Http.Reset();
            UrlOpener.Reset();
            Raylib.CloseWindow();
        }
        return exitCode;
    }

    /// <summary>Whether a window corner at this place would be on one of the monitors (one may have gone).</summary>
    static bool OnSomeMonitor(int x, int y)
    {
        for (int m = 0, n = Raylib.GetMonitorCount(); m < n; m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x >= p.X - 32 && y >= p.Y - 32 && x < p.X + w - 64 && y < p.Y + h - 64) return true;
        }
        return false;
    }

    static volatile bool terminateRequested;

    /// <summary>What is on screen, to group frame times: the scene, and the match state during a match.</summary>
    static string Phase()
    {
        var scene = SceneManager.LoadedActiveScene.Name;
        var state = global::GameManager.instance is not null ? global::GameManager.gameState : GameState.None;
        if (!phaseNames.TryGetValue((scene, state), out var name))
            phaseNames[(scene, state)] = name = state == GameState.None ? scene : scene + "/" + state;
        return name;
    }

    static readonly Dictionary<(string, GameState), string> phaseNames = new();

    static void RequestClose(PosixSignalContext context)
    {
        context.Cancel = true;
        terminateRequested = true;
    }

    static readonly Color SplashBackground = Color.FromHex("#10121c");
    static readonly Color SplashTitle = Color.FromHex("#ff8f2e");

    static readonly Color SplashBar = Color.FromHex("#2a2f45");

    /// <summary>The title, with a thin bar of the loading done under it.</summary>
    static void DrawSplash(RaylibRenderer renderer, float progress)
    {
        Raylib.BeginDrawing();
        renderer.BeginFrame();
        renderer.Clear(SplashBackground);
        var size = renderer.ScreenSize;
        const string title = "Zonka fury";
        float fontSize = MathF.Max(32f, size.Y * 0.09f);
        var measured = renderer.MeasureText(title, fontSize);
        renderer.DrawText(title, new System.Numerics.Vector2((size.X - measured.X) * 0.5f, (size.Y - measured.Y) * 0.5f), fontSize, SplashTitle);
        var bar = new System.Numerics.Vector2(MathF.Min(360f, size.X * 0.5f), 6f);
        var at = new System.Numerics.Vector2((size.X - bar.X) * 0.5f, (size.Y + measured.Y) * 0.5f + 24f);
        renderer.FillRectangle(at, bar, SplashBar);
        renderer.FillRectangle(at, new System.Numerics.Vector2(bar.X * Math.Clamp(progress, 0f, 1f), bar.Y), SplashTitle);
        Raylib.EndDrawing();
    }

    /// <summary>Mappings for pads the built-in list does not know: content, the user's data folder, SDL_GAMECONTROLLERCONFIG.</summary>
    static void ApplyGamepadMappings()
    {
        var mappings = GamepadMappings.Collect(ContentPaths.Root, Preferences.DataDirectory, Environment.GetEnvironmentVariable(GamepadMappings.ENVIRONMENT_VARIABLE));
        if (mappings.Length == 0) return;
        int applied = Raylib.SetGamepadMappings(mappings);
        if (applied <= 0) Log.Warning("gamepad mappings: none was taken by the window; pads keep the built-in mappings.");
        else Log.Info($"gamepad mappings: {mappings.Count(c => c == '\n')} lines applied");
    }
}
