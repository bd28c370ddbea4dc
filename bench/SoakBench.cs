using Quillbash.Engine;
using Quillbash.Game.Simulation;

namespace Quillbash.Bench;

/// <summary>
/// Many whole matches in one process, as an evening of play lives in one: the live heap after a
/// full collection at match 50 and after the last, so a registry or cache that keeps what finished
/// matches left behind shows as growth. <c>--matches N</c> (default 1000), <c>--every K</c> prints
/// the heap every K matches.
/// </summary>
public static class SoakBench
{
    const int StartAt = 50;

    public static int Run(string[] args)
    {
        int matches = Option(args, "--matches", 1000);
        int every = Option(args, "--every", 0);
        var setup = new MatchSetup { opponents = 1, level = 4 };
        using var env = new SimulationEnvironment();
        double start = 0, end = 0;
        int finished = 0;
        long frames = 0;
        for (int index = 0; index < matches; index++)
        {
            using (var match = MatchBatch.Open(setup, 2024, index))
            {
                if (!match.Begin()) { Console.WriteLine($"soak: match {index} did not start: {string.Join("; ", match.Result.exceptions)}"); return 1; }
                var driver = match.Driver!;
                while (driver.StepFrame()) frames++;
                if (match.Finish().finished) finished++;
            }
            int played = index + 1;
            if (played == Math.Min(StartAt, matches)) start = LiveHeapMb();
            else if (every > 0 && played % every == 0) Console.WriteLine($"  after {played} matches: live heap {LiveHeapMb():F1} MB");
        }
        end = LiveHeapMb();
        Console.WriteLine($"soak: {finished}/{matches} matches finished, {frames} frames; heap limit {(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 1048576.0):F0} MB");
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"soak: matches={matches} live_heap_mb_start={start:F1} live_heap_mb_end={end:F1}"));
        return finished == matches ? 0 : 1;
    }

    static double LiveHeapMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
    }

    static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n > 0 ? n : fallback;
    }
}
