using System.Diagnostics;

namespace Quillbash.Bench;

/// <summary>
/// Times frames one by one after a warm-up: the median time, the mean bytes allocated and how many
/// frames allocated anything, printed as the standard last line of a case.
/// </summary>
public static class FrameStats
{
    public readonly record struct Result(double medianNs, double minNs, double maxNs, double meanBytes, int allocatingFrames, int frames)
    {
        /// <summary>Frames left out as not steady (a death, a respawn, a change of match state), and what they allocated.</summary>
        public int transitionFrames { get; init; }
        public long transitionBytes { get; init; }
        public int allocatingTransitionFrames { get; init; }
    }

    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="warmup"/> times, then measures <paramref name="frames"/> frames.
    /// A frame for which <paramref name="steady"/> answers false afterwards is a transition: it is
    /// counted apart and left out of the figures.
    /// </summary>
    public static Result Measure(Action frame, int warmup, int frames, Func<bool>? steady = null)
    {
        var describe = Environment.GetEnvironmentVariable("BENCH_ALLOC_FRAMES") == "1" ? Describe : null;
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ticks = new long[frames];
        using var sampler = AllocationSampler.StartIfAsked();
        long totalBytes = 0, transitionBytes = 0;
        int allocating = 0, measured = 0, transitions = 0, allocatingTransitions = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            long t1 = Stopwatch.GetTimestamp();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (steady is not null && !steady())
            {
                transitions++;
                transitionBytes += d;
                if (d != 0) allocatingTransitions++;
                continue;
            }
            if (d != 0 && describe is not null && (allocating < 8 || allocating % 100 == 0 || (i > frames * 9 / 10 && allocating % 10 == 0))) Console.WriteLine($"  allocating frame {i}: {d} bytes; {describe()}");
            ticks[measured++] = t1 - t0;
            totalBytes += d;
            if (d != 0) allocating++;
        }
        if (measured == 0) throw new InvalidOperationException("No steady frame was measured.");
        Array.Resize(ref ticks, measured);
        sampler?.Report();
        Array.Sort(ticks);
        double toNs = 1e9 / Stopwatch.Frequency;
        return new Result(ticks[measured / 2] * toNs, ticks[0] * toNs, ticks[^1] * toNs, (double)totalBytes / measured, allocating, measured)
        {
            transitionFrames = transitions, transitionBytes = transitionBytes, allocatingTransitionFrames = allocatingTransitions,
        };
    }

    /// <summary>With BENCH_ALLOC_FRAMES=1 the first allocating frames are printed with this description.</summary>
    public static Func<string>? Describe;

    /// <summary>What the transition frames left out of a result cost, for the case's report.</summary>
    public static string Transitions(Result r) =>
        $"{r.transitionFrames} transition frames left out (deaths, respawns, effects created or removed, state changes): {r.allocatingTransitionFrames} allocated, {r.transitionBytes} bytes in all";

    /// <summary>The line every case ends with.</summary>
    public static string Line(string name, Result r) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{name}: ns_per_frame={r.medianNs:F0} bytes_per_frame={r.meanBytes:F2} allocating_frames={r.allocatingFrames}/{r.frames}");
}
