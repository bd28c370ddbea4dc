/*
 * Looks up the first argument in a table of benchmarks, runs the match and returns its result as
 * the process exit code. The remaining arguments are passed on as that benchmark's options.
 */
namespace Quillbash.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench -- physics</c>.</summary>
public static class Program
{
    /// <summary>
    /// Names match in any letter case. Entries written as lambdas wrap methods that take no options
    /// and return nothing, so they ignore the arguments and report 0 unless they throw.
    /// </summary>
    static readonly Dictionary<string, Func<string[], int>> benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["physics"] = PhysicsBench.Run,
        ["foundation"] = FoundationBench.Run,
        ["progression"] = _ => { ProgressionBench.Run(); return 0; },
        ["input"] = InputBench.Run,
        ["movement"] = _ => { MovementBench.Run(); return 0; },
        ["brawl"] = _ => { BrawlBench.Run(); return 0; },
        ["brawl-ai"] = _ => { BrawlBench.RunAI(); return 0; },
        ["render-match"] = SceneBench.RunMatch,
        ["render-draft"] = SceneBench.RunDraft,
        ["render-menu"] = SceneBench.RunMenu,
        ["render-sandbox"] = SceneBench.RunSandbox,
        ["render-transition"] = SceneBench.RunTransition,
        ["scaling"] = ScalingBench.Run,
        ["match"] = MatchBench.Run1v1,
        ["snapshot"] = SnapshotBench.RunSnapshot,
        ["rollback8"] = SnapshotBench.RunRollback8,
        ["match4"] = MatchBench.Run4,
        ["versus4"] = MatchBench.RunVersus4,
        ["soak"] = SoakBench.Run,
    };

    public static int Main(string[] args)
    {
        // No name at all counts as asking for help and exits with 0; an unknown name prints the
        // same list but exits with 2.
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("Usage: bench <name> [options]. Benchmarks: " + string.Join(", ", benches.Keys));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
