using System.Diagnostics;

namespace Quillbash.Desktop;

/// <summary>
/// Times start-up from the moment the process began: each phase is marked as it ends, and with
/// <c>--log-startup</c> the phases are printed once the first frame of the scene is on screen.
/// </summary>
public sealed class StartupLog
{
    readonly bool print;
    readonly DateTime processStart;
    readonly List<(string phase, long ms)> marks = new();

    public StartupLog(bool print)
    {
        this.print = print;
        processStart = ProcessStart();
    }

    /// <summary>Milliseconds since the process began.</summary>
    public long Now => (long)(DateTime.Now - processStart).TotalMilliseconds;

    public long Mark(string phase)
    {
        long ms = Now;
        lock (marks) marks.Add((phase, ms));
        return ms;
    }

    /// <summary>The phases, then the line <c>startup: first scene frame after N ms</c>.</summary>
    public void Report(long firstSceneFrameMs)
    {
        if (!print) return;
        lock (marks)
            foreach (var (phase, ms) in marks) Console.WriteLine($"startup: {phase} after {ms} ms");
        Console.WriteLine($"startup: first scene frame after {firstSceneFrameMs} ms");
    }

    static DateTime ProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return self.StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return DateTime.Now - TimeSpan.FromMilliseconds(Environment.TickCount64 - Program.StartTicks);
        }
    }
}
