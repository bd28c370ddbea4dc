using System.Diagnostics;
using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>Runs a scene for a number of frames with no window: the same loop and drawing code, drawn into a recorder.</summary>
public static class HeadlessRun
{
    public static int Run(CommandLine options)
    {
        int frames = options.Frames ?? CommandLine.DefaultFrames;
        var watch = Stopwatch.StartNew();
        // As in the window, the terminal gets warnings and errors only (--verbose: everything); the summary comes last.
        var consoleBefore = Log.ConsoleLevel;
        if (!options.Verbose) Log.ConsoleLevel = LogLevel.Warning;
        try { Steps(options, frames); }
        finally { Log.ConsoleLevel = consoleBefore; }
        Log.Info($"headless: ran {frames} frames of scene '{options.SceneName}' in {watch.ElapsedMilliseconds} ms");
        return 0;
    }

    static void Steps(CommandLine options, int frames)
    {
        using var host = new HeadlessHost(options.SceneName);
        // The menu's version check and notice fetch over the network here too (ZONKA_WEB_URL points them at a test server).
        using var http = new DesktopHttpClient();
        Http.Client = http;
        // The silent backend hears what the window would play, so --log-audio shows it here too.
        Quillbash.Game.AudioManager.CreateFromDataBase();
        SceneManager.LoadScene(options.SceneName);
        var renderer = new RecordingRenderer { Recording = false };
        var sceneRenderer = new SceneRenderer();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            sceneRenderer.Draw(renderer);
            renderer.Reset();
        }
        Http.Reset();
    }
}
