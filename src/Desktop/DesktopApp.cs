using System.Diagnostics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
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

        // Asking fontconfig takes a process start; do it while the window opens.
        var fontPath = Task.Run(() => FontLocator.Find());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling costs about 100 ms at start and half the frame rate with software GL, so it is opt-in.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady())
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            Console.Error.WriteLine($"zonka: the window could not be opened on display '{display}' (is an X server running there, with OpenGL 3.3?)");
            return 1;
        }

        int exitCode = 0;
        var loop = new GameLoop();
        // Sound starts after the first frame is on screen: opening the device and making the clips takes a while.
        RaylibAudioBackend? audio = null;
        try
        {
            Raylib.SetWindowMinSize(480, 270);
            Raylib.SetTargetFPS(60);
            // Escape is the game's back key, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            using var renderer = new RaylibRenderer(fontPath);
            using var http = new DesktopHttpClient();
            Http.Client = http;
            UrlOpener.Current = new XdgUrlOpener();
            UIText.measurer = new RaylibTextMeasurer(renderer);
            ControlBindings.Current = ControlBindings.Load(ControlBindings.DefaultPath);
            var input = new DesktopInput(ControlBindings.Current);
            // The title is on screen at once; loading the data and the scene comes after.
            DrawSplash(renderer);
            Log.Info($"first frame after {MillisecondsSinceProcessStart()} ms");
            SceneManager.LoadScene(options.SceneName);
            var sceneRenderer = new SceneRenderer();
            var uiPainter = new UIPainter();
            var fps = new FpsReadout();
#if DEBUG
            bool showFps = true;
#else
            bool showFps = options.ShowFps;
#endif
            int frame = 0;
            long drawStart = Stopwatch.GetTimestamp();
            while (!Raylib.WindowShouldClose() && !Application.isQuitRequested)
            {
                input.Poll();
                double real = frame == 0 ? 0.0 : Raylib.GetFrameTime();
                Quillbash.Game.Replays.ReplayViewer.OpenPending();
                if (frameDriver is { } drive) drive(loop, real);
                else if (Quillbash.Game.Replays.ReplayViewer.IsPlaying) Quillbash.Game.Replays.ReplayViewer.Drive(loop, real);
                else loop.Tick(real);
                audio?.Update();

                Raylib.BeginDrawing();
                renderer.BeginFrame();
                renderer.Clear(ClearColour);
                sceneRenderer.Draw(renderer);
                uiPainter.Draw(renderer);
                if (showFps) fps.Draw(renderer, Raylib.GetFPS());
                frame++;
                bool last = options.Frames is { } limit && frame >= limit;
                if (last && shotPath is not null)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!Screenshot.Save(shotPath)) exitCode = 1;
                }
                Raylib.EndDrawing();

                if (frame == 1)
                {
                    Log.Info($"first scene frame after {MillisecondsSinceProcessStart()} ms");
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
            input.ReleaseAll();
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

    static readonly Color SplashBackground = Color.FromHex("#10121c");
    static readonly Color SplashTitle = Color.FromHex("#ff8f2e");

    static void DrawSplash(RaylibRenderer renderer)
    {
        Raylib.BeginDrawing();
        renderer.BeginFrame();
        renderer.Clear(SplashBackground);
        var size = renderer.ScreenSize;
        const string title = "Zonka fury";
        float fontSize = MathF.Max(32f, size.Y * 0.09f);
        var measured = renderer.MeasureText(title, fontSize);
        renderer.DrawText(title, new System.Numerics.Vector2((size.X - measured.X) * 0.5f, (size.Y - measured.Y) * 0.5f), fontSize, SplashTitle);
        Raylib.EndDrawing();
    }

    static long MillisecondsSinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Environment.TickCount64 - Program.StartTicks;
        }
    }
}
