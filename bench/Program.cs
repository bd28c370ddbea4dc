namespace Quillbash.Bench;

/// <summary>Runs one benchmark by name: dotnet run -c Release --project bench -- NAME.</summary>
public static class Program
{
    static readonly Dictionary<string, Action> benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["progression"] = ProgressionBench.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !benches.TryGetValue(args[0], out var run))
        {
            Console.Error.WriteLine("usage: bench <" + string.Join("|", benches.Keys) + ">");
            return 2;
        }
        run();
        return 0;
    }
}
