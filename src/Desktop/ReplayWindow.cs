using System.Globalization;
using Quillbash.Engine;
using Quillbash.Game.Replays;
using Quillbash.Game.Simulation;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.Desktop;

/// <summary>
/// <c>zonka replay FILE [--at FRAME] [--overlay] [--fps] [--log-audio] [--window WxH] [--screenshot PNG --frames N]</c>: plays a replay in
/// the window with the viewer's controls; <c>--at</c> opens it paused at a frame, <c>--overlay</c>
/// shows the training overlay from the start, <c>--fps</c> shows the frame rate and logs the frame
/// times per match state at exit (a running match without waiting for a player). <c>--verify</c>
/// checks it headless instead.
/// </summary>
public static class ReplayWindow
{
    public const string USAGE = "usage: zonka replay FILE [--at FRAME] [--overlay] [--fps] [--log-audio] [--window WxH] [--screenshot PNG --frames N]\n       zonka replay --verify FILE\n";

    public static int Run(string[] args)
    {
        if (args.Contains("--verify")) return ReplayCommand.Verify(args, Console.Out, Console.Error);
        string? file = null;
        int? at = null;
        bool overlay = false, logAudio = false;
        var window = new List<string> { "--scene", ReplayViewer.NAME };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "-h" or "--help") { Console.Write(USAGE); return 0; }
            if (a == "--overlay") { overlay = true; continue; }
            if (a == "--fps") { window.Add(a); continue; }
            if (a == "--log-audio") { logAudio = true; continue; }
            if ((a is "--at" or "--screenshot" or "--frames" or "--window") && i + 1 < args.Length)
            {
                string v = args[++i];
                if (a == "--at")
                {
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int f)) { Console.Error.Write($"replay: --at wants a frame number, not '{SimulationOptions.Clip(v)}'.\n" + USAGE); return 2; }
                    at = f;
                }
                else { window.Add(a); window.Add(v); }
                continue;
            }
            if (a.StartsWith("--", StringComparison.Ordinal) || file is not null) { Console.Error.Write($"replay: unknown argument '{SimulationOptions.Clip(a)}'.\n" + USAGE); return 2; }
            file = a;
        }
        if (file is null) { Console.Error.Write("replay: which replay? Give its file.\n" + USAGE); return 2; }
        ReplayData replay;
        try { replay = ReplayFile.Read(file); }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.Write($"replay: cannot read '{file}': {e.Message}\n");
            return 2;
        }
        DataBase.Init();
        if (ReplayPlayback.Incompatibility(replay) is { } why)
        {
            Console.Error.Write($"replay: '{file}' cannot be replayed here: {why}\n");
            return 2;
        }
        var options = CommandLine.Parse(window.ToArray());
        if (!options.IsValid) { Console.Error.Write($"replay: {options.Error}\n" + USAGE); return 2; }

        // The language the player chose (kept in the user's preferences) before the private world opens.
        LanguageSettings.Start();
        using var env = new SimulationEnvironment();
        Log.ConsoleEnabled = true;
        var audioBefore = AudioPlayLog.writer;
        if (logAudio) AudioPlayLog.writer = Console.Out;
        ReplayViewer.Register();
        ReplayViewer.toPlay = replay;
        TrainingOverlay.visible = overlay;
        bool seeked = false;
        DesktopApp.frameDriver = (loop, real) =>
        {
            if (!seeked && at is { } frame)
            {
                seeked = true;
                ReplayViewer.paused = true;
                ReplayViewer.SeekTo(loop, frame);
            }
            return ReplayViewer.Drive(loop, real);
        };
        try
        {
            return DesktopApp.Run(options);
        }
        finally
        {
            DesktopApp.frameDriver = null;
            AudioPlayLog.writer = audioBefore;
            ReplayViewer.ResetClassState();
        }
    }
}
