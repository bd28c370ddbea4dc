namespace Quillbash.Bench;

/// <summary>Runs one benchmark by name: <c>dotnet run -c Release --project bench -- NAME</c>.</summary>
public static class Program
{
    static readonly Dictionary<string, (string about, Action run)> cases = new(StringComparer.OrdinalIgnoreCase);

    public static void Add(string name, string about, Action run) => cases[name] = (about, run);

    public static int Main(string[] args)
    {
        BenchCases.RegisterAll();
        if (args.Length == 0 || !cases.TryGetValue(args[0], out var c))
        {
            Console.WriteLine("usage: bench NAME\n");
            foreach (var (name, (about, _)) in cases.OrderBy(k => k.Key)) Console.WriteLine($"  {name,-14} {about}");
            return args.Length == 0 ? 0 : 2;
        }
        c.run();
        return 0;
    }
}
