using System.Diagnostics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Game.Simulation;

namespace Quillbash.Bench;

/// <summary>
/// Saving and restoring a live 1-v-1 match every frame (<c>snapshot</c>), and the worst case of a
/// rollback every frame: restore the frame eight frames back and step the eight frames again
/// (<c>rollback8</c>). The same run counts hits and deaths, so the figure comes from a live fight.
/// </summary>
public static class SnapshotBench
{
    const int MeasuredFrames = 6_000;
    const int WarmupFrames = 600;
    const int Depth = 8;

    public static int RunSnapshot(string[] args) => Run("snapshot", rollback: false);

    public static int RunRollback8(string[] args) => Run("rollback8", rollback: true);

    static List<(Type type, long bytes, int objects)> lastBreakdown = new();

    static int Run(string name, bool rollback)
    {
        var setup = new MatchSetup { opponents = 1, level = 4 };
        var ns = new List<long>(MeasuredFrames);
        long bytes = 0, stateBytes = 0;
        int allocating = 0, warm = 0, objects = 0;
        var fight = new LiveFight();
        using var env = new SimulationEnvironment();
        for (int index = 0; ns.Count < MeasuredFrames && index < 200; index++)
        {
            using var match = MatchBatch.Open(setup, 2024, index);
            if (!match.Begin()) { Console.WriteLine($"{name}: match {index} did not start: {string.Join("; ", match.Result.exceptions)}"); return 1; }
            var driver = match.Driver!;
            var ring = new MatchSnapshot[Depth + 1];
            for (int i = 0; i < ring.Length; i++) ring[i] = new MatchSnapshot().With(driver);
            int saved = 0;
            fight.Start();
            try
            {
                while (true)
                {
                    if (!GameManager.IsRunning())
                    {
                        if (!driver.StepFrame()) break;
                        saved = 0;
                        continue;
                    }
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    bool more;
                    if (!rollback)
                    {
                        ring[0].Save();
                        ring[0].Restore();
                        long t1 = Stopwatch.GetTimestamp();
                        long b1 = GC.GetAllocatedBytesForCurrentThread();
                        // The first save of a match makes the shadows: set-up, not a steady frame.
                        if (saved++ > 0) Count(t0, t1, b1 - b0);
                        more = driver.StepFrame();
                    }
                    else
                    {
                        // Frame f: keep it, and once eight are kept go back eight frames and step them again.
                        ring[saved % ring.Length].Save();
                        if (saved >= Depth)
                        {
                            ring[(saved - Depth) % ring.Length].Restore();
                            Rollback.Resimulating = true;
                            for (int k = 0; k < Depth; k++) driver.StepFrame();
                            Rollback.Resimulating = false;
                        }
                        more = driver.StepFrame();
                        saved++;
                        long t1 = Stopwatch.GetTimestamp();
                        long b1 = GC.GetAllocatedBytesForCurrentThread();
                        // Each snapshot of the ring makes its shadows at its first save of a match: set-up, not a steady frame.
                        if (saved > 2 * Depth + 1) Count(t0, t1, b1 - b0);
                    }
                    stateBytes = ring[0].StateBytes;
                    if (ns.Count == MeasuredFrames - 1) lastBreakdown = ring[0].Breakdown();
                    objects = ring[0].Objects;
                    if (!more) break;
                }
            }
            finally { fight.Stop(); }
            match.Finish();
        }
        ns.Sort();
        long median = ns.Count == 0 ? 0 : ns[ns.Count / 2];
        double mean = ns.Count == 0 ? 0 : (double)bytes / ns.Count;
        Console.WriteLine($"{name}: {fight} in the run; {objects} objects saved per frame");
        if (Environment.GetEnvironmentVariable("ZONKA_SNAPSHOT_BREAKDOWN") is not null)
            foreach (var (type, b, n) in lastBreakdown.Take(25)) Console.WriteLine($"  {b,9} bytes {n,5} objects  {type}");
        bool live = fight.Hits > 0 && fight.Deaths > 0;
        if (!live) Console.WriteLine($"{name}: the fight was not live; the figure does not count");
        Console.WriteLine($"{name}: ns_per_frame={median} bytes_per_frame={mean:F2} allocating_frames={allocating}/{ns.Count} state_bytes={stateBytes}");
        return live ? 0 : 1;

        void Count(long t0, long t1, long allocated)
        {
            if (warm < WarmupFrames) { warm++; return; }
            if (ns.Count >= MeasuredFrames) return;
            ns.Add((long)Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds);
            bytes += allocated;
            if (allocated > 0) allocating++;
        }
    }
}
