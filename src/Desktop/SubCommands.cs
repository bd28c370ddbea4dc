using System.Reflection;
using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>
/// The sub-commands of <c>zonka</c> (e.g. <c>zonka check-data</c>): name to a function of the
/// remaining arguments that returns the exit code. Commands join either with
/// <see cref="Register"/> or by putting <see cref="SubCommandAttribute"/> on a static method of this
/// assembly, so adding one never means editing Program.cs.
/// </summary>
public static class SubCommands
{
    sealed record Entry(Func<string[], int> Run, string Summary);

    static readonly SortedDictionary<string, Entry> commands = new(StringComparer.Ordinal);
    static bool discovered;

    static SubCommands()
    {
        commands["help"] = new Entry(Help, "show the options and the commands");
    }

    /// <summary>Adds a command; a name already taken is refused.</summary>
    public static void Register(string name, Func<string[], int> run, string summary = "")
    {
        ArgumentNullException.ThrowIfNull(run);
        if (string.IsNullOrWhiteSpace(name) || name.StartsWith('-') || name.Any(char.IsWhiteSpace))
            throw new ArgumentException($"'{name}' cannot be a command name: it must be one word not starting with '-'.", nameof(name));
        if (!commands.TryAdd(name, new Entry(run, summary)))
            throw new ArgumentException($"A command named '{name}' is already registered.", nameof(name));
    }

    /// <summary>Removes a command (tests use this to clean up).</summary>
    public static bool Unregister(string name) => name != "help" && commands.Remove(name);

    public static IReadOnlyCollection<string> Names { get { Discover(); return commands.Keys; } }

    public static bool Contains(string name) { Discover(); return commands.ContainsKey(name); }

    /// <summary>Runs a command. An unknown name prints the usage and gives 2; a command that throws gives 1.</summary>
    public static int Run(string name, string[] args)
    {
        Discover();
        if (!commands.TryGetValue(name, out var entry))
        {
            Console.Error.WriteLine($"zonka: unknown command '{Clip(name)}' ('zonka help' lists the commands)");
            return 2;
        }
        try
        {
            return entry.Run(args);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"zonka {name}: {e.Message}");
            Log.Exception(e, $"command '{name}' failed");
            return 1;
        }
    }

    /// <summary>A command's answer to an argument it does not know: one line, exit 2.</summary>
    public static int Unknown(string command, string argument)
    {
        Console.Error.WriteLine($"zonka {command}: unknown argument '{Clip(argument)}' ('zonka {command} --help' shows the usage)");
        return 2;
    }

    static string Clip(string s) => new((s.Length > 60 ? s[..60] + "…" : s).Select(c => char.IsControl(c) ? '?' : c).ToArray());

    static int Help(string[] args)
    {
        if (args.Length > 0) return Unknown("help", args[0]);
        Console.WriteLine(CommandLine.Usage);
        Console.WriteLine();
        Console.WriteLine(ListText());
        return 0;
    }

    static string ListText()
    {
        var lines = new List<string> { "commands:" };
        int width = commands.Keys.Max(k => k.Length);
        foreach (var (name, entry) in commands)
            lines.Add($"  {name.PadRight(width)}  {entry.Summary}".TrimEnd());
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Registers the attributed methods of this assembly, once.</summary>
    static void Discover()
    {
        if (discovered) return;
        discovered = true;
        RegisterFrom(typeof(SubCommands).Assembly);
    }

    /// <summary>Registers every static method of an assembly marked with <see cref="SubCommandAttribute"/>;
    /// a wrong signature or a taken name is logged and skipped. Returns how many were added.</summary>
    public static int RegisterFrom(Assembly assembly)
    {
        int added = 0;
        foreach (var type in assembly.GetTypes())
        {
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var attr = method.GetCustomAttribute<SubCommandAttribute>();
                if (attr is null) continue;
                var ps = method.GetParameters();
                if (method.ReturnType != typeof(int) || ps.Length != 1 || ps[0].ParameterType != typeof(string[]))
                {
                    Log.Error($"{type.Name}.{method.Name} is marked as command '{attr.Name}' but is not 'static int {method.Name}(string[] args)'; skipped.");
                    continue;
                }
                try
                {
                    Register(attr.Name, method.CreateDelegate<Func<string[], int>>(), attr.Summary);
                    added++;
                }
                catch (ArgumentException e)
                {
                    Log.Error($"{type.Name}.{method.Name}: {e.Message}");
                }
            }
        }
        return added;
    }
}
