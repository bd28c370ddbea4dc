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
        var r = Measure.Frames("brawl (4 fighters, seeded gestures)", brawl.Step, warmup: 2_000, frames: 60_000);
        Console.WriteLine($"target: >= 20000 frames/s and 0 bytes per frame; measured {1e9 / r.medianNs:F0} frames/s, {r.meanBytes:F2} bytes per frame");
        Console.WriteLine($"final hash {brawl.StateHash():x16}");
        ReportAllocatingFrames(brawl);
        Console.WriteLine(FrameStats.Line("brawl", r));
    }

    /// <summary>The same brawl with four computer fighters at full level deciding every frame.</summary>
    public static void RunAI()
    {
        Log.ConsoleEnabled = false;
        using var brawl = new BrawlSimulation(seed: 7, aiLevel: 1f);
        brawl.Run(3_000);
        var r = Measure.Frames("brawl (4 computer fighters, level 6)", brawl.Step, warmup: 2_000, frames: 60_000);
        Console.WriteLine($"target: >= 20000 frames/s; measured {1e9 / r.medianNs:F0} frames/s, {r.meanBytes:F2} bytes per frame");
        Console.WriteLine($"final hash {brawl.StateHash():x16}, {brawl.Rounds} matches finished, {brawl.AIAttacks()} attacks started");
        ReportAllocatingFrames(brawl);
        Console.WriteLine(FrameStats.Line("brawl-ai", r));
    }

    /// <summary>Counts the frames that allocate, telling apart those with a death or a respawn in them.</summary>
    static void ReportAllocatingFrames(BrawlSimulation brawl, int frames = 60_000)
    {
        int lifeEvents = 0;
        State2D.DeathDelegate onDeath = _ => lifeEvents++;
        State2D.RespawnDelegate onRespawn = _ => lifeEvents++;
        State2D.onDeath += onDeath;
        State2D.onRespawn += onRespawn;
        int allocating = 0, allocatingWithoutLifeEvent = 0;
        long quietBytes = 0;
        for (int i = 0; i < frames; i++)
        {
            int events = lifeEvents;
            long before = GC.GetAllocatedBytesForCurrentThread();
            brawl.Step();
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            if (d == 0) continue;
            allocating++;
            if (lifeEvents == events) { allocatingWithoutLifeEvent++; quietBytes += d; }
        }
        State2D.onDeath -= onDeath;
        State2D.onRespawn -= onRespawn;
        Console.WriteLine($"of {frames} frames {allocating} allocated; {allocatingWithoutLifeEvent} of them without a death or respawn ({quietBytes} bytes in all)");
    }
}
