using System.Diagnostics;

namespace Quillbash.Bench;

/// <summary>Times a per-frame action after a warm-up and reports ns and bytes allocated per frame.</summary>
public static class Measure
{
    public static (double nsPerFrame, double bytesPerFrame) Frames(string label, Action frame, int warmup = 2_000, int frames = 20_000)
    {
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) frame();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double ns = sw.Elapsed.TotalNanoseconds / frames;
        double b = (double)bytes / frames;
        Console.WriteLine($"{label}: {ns:F0} ns per game frame ({1e9 / ns:F0} frames/s), {b:F2} bytes allocated per frame over {frames} frames");
        return (ns, b);
    }
}
