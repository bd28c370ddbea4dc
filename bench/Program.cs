namespace Quillbash.Bench;

/// <summary>Runs one benchmark case by name: <c>dotnet run -c Release --project bench -- NAME</c>.</summary>
public static class Program
{
    static readonly Dictionary<string, Action<string[]>> cases = new(StringComparer.OrdinalIgnoreCase)
    {
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !cases.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("usage: Bench <case> [options]");
            Console.WriteLine("cases: " + string.Join(", ", cases.Keys.OrderBy(k => k, StringComparer.Ordinal)));
            return args.Length == 0 ? 0 : 1;
        }
        run(args[1..]);
        return 0;
    }
}
