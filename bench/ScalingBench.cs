using System.Globalization;
using Quillbash.Engine;
using Quillbash.Game.Tools;

namespace Quillbash.Bench;

/// <summary>
/// Live brawls of 4, 8, 16 and 32 fighters on a shipped arena: the cost of a game frame divided
/// by the number of fighters in play, which stays flat when every per-fighter step is linear.
/// The arena is the widest one (bridges), where a crowd of 32 still has room; on the small dojo
/// (<c>--arena dojo</c>) 32 fighters stand in one heap and the pairs that really overlap (pushes,
/// hit tests) grow with the crowd. With <c>--ai</c> computer fighters fight instead of seeded gestures.
/// </summary>
public static class ScalingBench
{
    static readonly int[] AllSizes = { 4, 8, 16, 32 };

    public static int Run(string[] args)
    {
        // --fighters N times one size alone, for a profiler to look at.
        int f = Array.IndexOf(args, "--fighters");
        int[] Sizes = f >= 0 && f + 1 < args.Length && int.TryParse(args[f + 1], out int only) && only > 0 ? new[] { only } : AllSizes;
        Log.ConsoleEnabled = false;
        bool ai = args.Contains("--ai");
        int a = Array.IndexOf(args, "--arena");
        string arena = a >= 0 && a + 1 < args.Length ? args[a + 1] : "bridges";
        int frames = 4000;
        int i = Array.IndexOf(args, "--frames");
        if (i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0) frames = n;
        var perFighter = new double[Sizes.Length];
        bool allLive = true;
        long bytes = 0; int allocating = 0, total = 0;
        var medians = new List<double>();
        // Every size once unmeasured first, so every path of the fight has been compiled before any size is timed.
        foreach (int count in Sizes)
        {
            using var warm = new BrawlSimulation(seed: 3, aiLevel: ai ? 1f : null, fighterCount: count, arena: arena) { keepAllInPlay = true };
            warm.Run(3000);
        }
        for (int k = 0; k < Sizes.Length; k++)
        {
            int count = Sizes[k];
            using var brawl = new BrawlSimulation(seed: 7, aiLevel: ai ? 1f : null, fighterCount: count, arena: arena) { keepAllInPlay = true };
            brawl.Run(1500);
            var live = new LiveFight();
            live.Start();
            int before = 0;
            long inPlay = 0, stepped = 0;
            var r = FrameStats.Measure(() => { before = live.LifeEvents; brawl.Step(); inPlay += brawl.InPlay; stepped++; }, warmup: 500, frames: frames, steady: () => live.LifeEvents == before);
            live.Stop();
            // Every fighter stays in the fight (one out of lives comes back at once); the cost is shared
            // by the fighters in play, on average over the frames.
            double meanInPlay = (double)inPlay / stepped;
            perFighter[k] = r.medianNs / meanInPlay;
            bool isLive = live.Hits > 0 && live.Deaths > 0;
            allLive &= isLive;
            bytes += (long)(r.meanBytes * r.frames); allocating += r.allocatingFrames; total += r.frames;
            medians.Add(r.medianNs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {count,2} fighters ({meanInPlay:F1} in play on average): {r.medianNs,9:F0} ns per frame, {perFighter[k],7:F0} ns per fighter in play, {r.meanBytes:F2} B/frame, {r.allocatingFrames}/{r.frames} allocating; {live}; {FrameStats.Transitions(r)}{(isLive ? "" : " (NOT a live fight)")}"));
        }
        if (Sizes.Length == AllSizes.Length)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  per-fighter cost 4 -> 32 on {arena}: x{perFighter[^1] / perFighter[0]:F2}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scaling: per_fighter_ns_4={perFighter[0]:F0} per_fighter_ns_8={perFighter[1]:F0} per_fighter_ns_16={perFighter[2]:F0} per_fighter_ns_32={perFighter[3]:F0}"));
        }
        medians.Sort();
        Console.WriteLine(FrameStats.Line("scaling", new FrameStats.Result(medians[medians.Count / 2], 0, 0, (double)bytes / total, allocating, total)));
        return allLive ? 0 : 1;
    }
}
