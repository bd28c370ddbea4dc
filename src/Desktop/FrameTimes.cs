using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>
/// With <c>--fps</c>: how long each frame's work took, the simulation and the drawing up to the
/// last pixel (the GL is made to finish before the frame is shown, so the wait for the display
/// is left out), grouped by what was on screen (the scene, and the match state during a match).
/// Logged at exit as min, median and 95th percentile.
/// </summary>
public sealed class FrameTimes
{
    const int SKIPPED = 30; // the first frames of a group compile code and fill caches
    readonly Dictionary<string, List<double>> byPhase = new();
    long start;

    [DllImport("libGL.so.1")]
    static extern void glFinish();

    public void BeginFrame() => start = Stopwatch.GetTimestamp();

    /// <summary>Call just before the frame is shown: waits for the GL, then records the frame under <paramref name="phase"/>.</summary>
    public void EndFrame(string phase)
    {
        Rlgl.DrawRenderBatchActive();
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        Record(phase, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public void Record(string phase, double ms)
    {
        if (!byPhase.TryGetValue(phase, out var list)) byPhase[phase] = list = new List<double>(4096);
        list.Add(ms);
    }

    /// <summary>One line per phase: "frame times (game/Running): min 4.1 ms, median 5.0 ms, p95 6.2 ms over 1200 frames".</summary>
    public IEnumerable<string> Summary()
    {
        foreach (var (phase, all) in byPhase)
        {
            var times = all.Count > SKIPPED * 2 ? all.Skip(SKIPPED).ToList() : all.ToList();
            if (times.Count == 0) continue;
            times.Sort();
            double P(double q) => times[Math.Min(times.Count - 1, (int)Math.Floor(q * (times.Count - 1)))];
            yield return string.Create(CultureInfo.InvariantCulture,
                $"frame times ({phase}): min {times[0]:0.00} ms, median {P(0.5):0.00} ms, p95 {P(0.95):0.00} ms over {times.Count} frames");
        }
    }
}
