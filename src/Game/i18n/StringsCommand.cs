/*
 * Gathers texts from a list of sources into one generator, which then writes them out as a single
 * file. Run reads the options, lets each source add its texts while log messages go to the error
 * stream, and writes last, so a source that throws ends the command before the output is written.
 * The exit code is 0 for success or help, 1 for a failed collection or write, and 2 for wrong
 * arguments.
 */
using Quillbash.Engine;

namespace Quillbash.I18N;

/// <summary>
/// <c>zonka strings --out FILE</c>: collects the displayed texts that are not written as calls of
/// <see cref="T"/> (data assets and every other registered <see cref="ITextSource"/>) and writes
/// them as a C# file of translation calls for a string-extraction tool.
/// </summary>
public static class StringsCommand
{
    public const string USAGE =
        "usage: zonka strings --out FILE [--context NAME] [--short-calls]\n" +
        "  --out FILE       the C# file to write (replaced if it exists)\n" +
        "  --context NAME   context given to texts that have none\n" +
        "  --short-calls    write _, _n, _p, _pn calls (extract with --keyword=_ --keyword=_n:1,2\n" +
        "                   --keyword=_p:1c,2 --keyword=_pn:1c,2,3) instead of the method names\n" +
        "                   that extraction tools know by default\n";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr) =>
        Run(args, stdout, stderr, TextSources.All);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, IEnumerable<ITextSource> sources)
    {
        string? outFile = null, context = null;
        bool shortCalls = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option that needs a value but comes last fails its guard and falls to the
                // default case: --out alone is reported as unexpected and returns 2.
                case "--out" when i + 1 < args.Length: outFile = args[++i]; break;
                case "--context" when i + 1 < args.Length: context = args[++i]; break;
                case "--short-calls": shortCalls = true; break;
                case "--help" or "-h": stdout.Write(USAGE); return 0;
                default:
                    stderr.WriteLine($"strings: unexpected argument '{args[i]}'.");
                    stderr.Write(USAGE);
                    return 2;
            }
        }
        if (string.IsNullOrWhiteSpace(outFile))
        {
            stderr.WriteLine("strings: --out FILE is required.");
            stderr.Write(USAGE);
            return 2;
        }

        var generator = new DummySourceGenerator();
        int warnings = 0;
        // Only warnings are counted for the closing message; logged errors are printed but change
        // neither that count nor the exit code.
        void ToStderr(LogEntry e)
        {
            if (e.Level == LogLevel.Information) return;
            if (e.Level == LogLevel.Warning) warnings++;
            lock (stderr) stderr.WriteLine((e.Level == LogLevel.Error ? "error: " : "warning: ") + e.Message);
        }
        bool consoleWas = Log.ConsoleEnabled;
        // This setting and the sink would outlast the call, so the finally block undoes both, even
        // on the early return below.
        Log.ConsoleEnabled = false;
        Log.AddSink(ToStderr);
        try
        {
            foreach (var source in sources)
            {
                // Sources log and skip bad input by contract, so an exception means the source
                // itself failed and the collected texts may be incomplete.
                try { source.Collect(generator); }
                catch (Exception e)
                {
                    stderr.WriteLine($"strings: collecting texts from {source.Name} failed: {e.Message}");
                    return 1;
                }
            }
        }
        finally
        {
            Log.RemoveSink(ToStderr);
            Log.ConsoleEnabled = consoleWas;
        }

        try
        {
            // A relative path is resolved against the current directory. This stays inside the try
            // because a malformed path throws here, before anything is written.
            var full = Path.GetFullPath(outFile);
            generator.generateFile(full, context, shortCalls ? DummySourceGenerator.FUNC : DummySourceGenerator.FUNC_GETTEXT);
            stdout.WriteLine($"Wrote {generator.Count} texts to {full}" + (warnings > 0 ? $" ({warnings} warnings)." : "."));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"strings: could not write '{outFile}': {e.Message}");
            return 1;
        }
    }
}
