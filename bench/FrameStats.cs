using System.Diagnostics;

namespace Quillbash.Bench;

/// <summary>
/// Times frames one by one after a warm-up: the median time, the mean bytes allocated and how many
/// frames allocated anything, printed as the standard last line of a case.
/// </summary>
public static class FrameStats
{
    public readonly record struct Result(double medianNs, double minNs, double maxNs, double meanBytes, int allocatingFrames, int frames);

    /// <summary>Runs <paramref name="frame"/> <paramref name="warmup"/> times, then measures <paramref name="frames"/> frames.</summary>
    public static Result Measure(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ticks = new long[frames];
        long totalBytes = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            long t1 = Stopwatch.GetTimestamp();
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            ticks[i] = t1 - t0;
            totalBytes += d;
            if (d != 0) allocating++;
        }
        Array.Sort(ticks);
        double toNs = 1e9 / Stopwatch.Frequency;
        return new Result(ticks[frames / 2] * toNs, ticks[0] * toNs, ticks[^1] * toNs, (double)totalBytes / frames, allocating, frames);
    }

    /// <summary>The line every case ends with.</summary>
    public static string Line(string name, Result r) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{name}: ns_per_frame={r.medianNs:F0} bytes_per_frame={r.meanBytes:F2} allocating_frames={r.allocatingFrames}/{r.frames}");
}
