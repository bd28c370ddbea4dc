using Quillbash.Engine;
using Quillbash.Game.Tools;

namespace Quillbash.Bench;

/// <summary>The headless four-fighter brawl: game frames per second and bytes allocated per frame.</summary>
public static class BrawlBench
{
    public static void Run()
    {
        Log.ConsoleEnabled = false;
        using var brawl = new BrawlSimulation(seed: 7);
        // Reach a steady fight first: every fighter has attacked, blocked and been hit.
        brawl.Run(3_000);
        var (ns, bytes) = Measure.Frames("brawl (4 fighters, seeded gestures)", brawl.Step, warmup: 2_000, frames: 60_000);
        Console.WriteLine($"target: >= 20000 frames/s and 0 bytes per frame; measured {1e9 / ns:F0} frames/s, {bytes:F2} bytes per frame");
        Console.WriteLine($"final hash {brawl.StateHash():x16}");
    }
}
