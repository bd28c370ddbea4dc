namespace Quillbash.Bench;

/// <summary>The list of benchmarks; each case lives in its own file.</summary>
public static partial class BenchCases
{
    public static void RegisterAll()
    {
        foreach (var m in typeof(BenchCases).GetMethods(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
            if (m.Name.StartsWith("Register_", StringComparison.Ordinal)) m.Invoke(null, null);
    }
}
