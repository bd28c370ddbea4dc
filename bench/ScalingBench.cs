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
        Log.ConsoleEnabled = false;
        // --fighters N times one size alone, for a profiler to look at.
        int[] sizes = IntArg(args, "--fighters") is int only and > 1 ? new[] { only } : AllSizes;
        bool ai = args.Contains("--ai");
        int a = Array.IndexOf(args, "--arena");
        string arena = a >= 0 && a + 1 < args.Length ? args[a + 1] : "bridges";
        int frames = IntArg(args, "--frames") is int f and > 0 ? f : 4000;
        int rounds = IntArg(args, "--rounds") is int r and > 0 ? r : 5;

        // Every size once unmeasured first, so every path of the fight has been compiled before any size is timed.
        foreach (int count in sizes)
        {
            using var warm = new BrawlSimulation(seed: 3, aiLevel: ai ? 1f : null, fighterCount: count, arena: arena) { keepAllInPlay = true };
            warm.Run(3000);
        }

        // The sizes are timed in turn, round after round, and each figure is the median of its rounds:
        // a stretch of seconds in which the machine runs slower then weighs on every size alike instead
        // of on the one size it happened to fall on.
        var perFighter = new double[rounds, sizes.Length];
        var frameNs = new double[rounds, sizes.Length];
        var inPlay = new double[sizes.Length];
        var fights = new string[sizes.Length];
        bool allLive = true;
        long bytes = 0; int allocating = 0, total = 0;
        for (int round = 0; round < rounds; round++)
        {
            for (int k = 0; k < sizes.Length; k++)
            {
                var m = MeasureSize(sizes[k], ai, arena, frames);
                perFighter[round, k] = m.result.medianNs / m.meanInPlay;
                frameNs[round, k] = m.result.medianNs;
                bytes += (long)(m.result.meanBytes * m.result.frames); allocating += m.result.allocatingFrames; total += m.result.frames;
                allLive &= m.live;
                if (round > 0) continue;
                inPlay[k] = m.meanInPlay;
                fights[k] = $"{m.fight}; {FrameStats.Transitions(m.result)}{(m.live ? "" : " (NOT a live fight)")}";
            }
        }

        var perSize = new double[sizes.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            perSize[k] = Median(rounds, i => perFighter[i, k]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {sizes[k],2} fighters ({inPlay[k]:F1} in play on average): {Median(rounds, i => frameNs[i, k]),9:F0} ns per frame, {perSize[k],7:F0} ns per fighter in play (median of {rounds} rounds, {Min(rounds, i => perFighter[i, k]):F0} to {Max(rounds, i => perFighter[i, k]):F0}); {fights[k]}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  allocation over all rounds: {(double)bytes / total:F2} B/frame, {allocating}/{total} frames allocating"));
        if (sizes.Length == AllSizes.Length)
        {
            int last = sizes.Length - 1;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  per-fighter cost 4 -> 32 on {arena}: x{perSize[last] / perSize[0]:F2} (per round: {string.Join(", ", Enumerable.Range(0, rounds).Select(i => (perFighter[i, last] / perFighter[i, 0]).ToString("F2", CultureInfo.InvariantCulture)))})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"scaling: per_fighter_ns_4={perSize[0]:F0} per_fighter_ns_8={perSize[1]:F0} per_fighter_ns_16={perSize[2]:F0} per_fighter_ns_32={perSize[3]:F0}"));
        }
        var allFrames = new List<double>();
        for (int i = 0; i < rounds; i++) for (int k = 0; k < sizes.Length; k++) allFrames.Add(frameNs[i, k]);
        allFrames.Sort();
        Console.WriteLine(FrameStats.Line("scaling", new FrameStats.Result(allFrames[allFrames.Count / 2], 0, 0, (double)bytes / total, allocating, total)));
        return allLive ? 0 : 1;
    }

    readonly record struct SizeMeasure(FrameStats.Result result, double meanInPlay, bool live, string fight);

    /// <summary>One brawl of <paramref name="count"/> fighters, the same seed every time, timed after a warm-up.</summary>
    static SizeMeasure MeasureSize(int count, bool ai, string arena, int frames)
    {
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
        return new SizeMeasure(r, (double)inPlay / stepped, live.Hits > 0 && live.Deaths > 0, live.ToString());
    }

    static int? IntArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : null;
    }

    static double Median(int n, Func<int, double> at)
    {
        var values = Enumerable.Range(0, n).Select(at).OrderBy(v => v).ToArray();
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }

    static double Min(int n, Func<int, double> at) => Enumerable.Range(0, n).Min(at);
    static double Max(int n, Func<int, double> at) => Enumerable.Range(0, n).Max(at);
}
