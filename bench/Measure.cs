namespace Quillbash.Bench;

/// <summary>Times a per-frame action frame by frame after a warm-up and describes the result in a line.</summary>
public static class Measure
{
    public static FrameStats.Result Frames(string label, Action frame, int warmup = 2_000, int frames = 20_000)
    {
        var r = FrameStats.Measure(frame, warmup, frames);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{label}: {r.medianNs:F0} ns per game frame at the median ({1e9 / r.medianNs:F0} frames/s), {r.meanBytes:F2} bytes allocated per frame, {r.allocatingFrames} of {r.frames} frames allocating"));
        return r;
    }
}
