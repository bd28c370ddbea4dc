/*
 * Gives each tool of the program a static method that takes the arguments as a string array and
 * returns an int exit code, with its command name and help text in the attribute above it. Most
 * methods only forward: the console tools pass on the arguments with the standard output and error
 * writers, while those that open a window pass the arguments alone. Two small commands, the
 * class-state listing and the controls table, do their work here. The methods share no state and
 * need no order of calls.
 */
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.Desktop;

/// <summary>The game's tools as sub-commands of <c>zonka</c>.</summary>
internal static class GameCommands
{
    [SubCommand("check-data", "validate every data asset, table and graph; exit 1 on any problem")]
    public static int CheckData(string[] args) => CheckDataCommand.Run(args, Console.Out, Console.Error);

    [SubCommand("brawl", "headless seeded 4-fighter brawl; prints the final state hash: brawl --seed N --frames N")]
    public static int Brawl(string[] args) => Quillbash.Game.Tools.BrawlCommand.Run(args, Console.Out, Console.Error);

    [SubCommand("simulate", "headless whole matches through the real match flow: simulate --matches N --seed S [--mode ...] [--report DIR]")]
    public static int Simulate(string[] args) => Quillbash.Game.Simulation.SimulateCommand.Run(args, Console.Out, Console.Error);

    [SubCommand("synctest", "saves, restores and re-steps whole matches, comparing every frame: synctest --matches N --seed S [--rollback K] [--every F]")]
    public static int SyncTest(string[] args) => Quillbash.Game.Simulation.SyncTestCommand.Run(args, Console.Out, Console.Error);

    [SubCommand("netplay", "one side of an online meeting played by the pilot: netplay --host|--join ADDRESS --pilot --matches N [--latency MS] [--loss PCT]")]
    public static int Netplay(string[] args) => Quillbash.Net.NetplayCommand.Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Gets no writers, unlike the console tools, so its output and exit code are up to
    /// OnlineWindow.
    /// </summary>
    [SubCommand("host", "hosts an online versus match in the window and shows the address and port to give: host [--port P]")]
    public static int Host(string[] args) => OnlineWindow.Host(args);

    [SubCommand("join", "joins an online versus match in the window: join ADDRESS[:PORT]")]
    public static int Join(string[] args) => OnlineWindow.Join(args);

    [SubCommand("relay", "rendezvous and relay for online players behind routers: relay [--port P]")]
    public static int Relay(string[] args) => Quillbash.Net.RelayCommand.Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes no options: one argument of any kind, even "-h", ends it with exit code 2 before the
    /// census is read, leaving standard output empty.
    /// </summary>
    [SubCommand("class-state", "every class-wide field of the game and the engine and what it is: saved with a match, reset per match, or process-wide (and why)")]
    public static int ClassState(string[] args)
    {
        if (args.Length > 0)
        {
            Console.Error.WriteLine($"class-state: unknown argument '{args[0]}'.");
            return 2;
        }
        // One line per field, with a tab between the dotted name and its fate, so a script can
        // split on the tab.
        foreach (var f in Quillbash.Engine.ClassWideState.Census())
            Console.Out.WriteLine($"{f.Type}.{f.Field}\t{f.Fate}");
        return 0;
    }

    [SubCommand("campaign", "plays the campaign on the user's record as PLAY would: campaign --seed S [--matches N]")]
    public static int Campaign(string[] args) => Quillbash.Game.Simulation.CampaignCommand.Run(args, Console.Out, Console.Error);

    [SubCommand("balance", "win rates of every pair of characters in even matches: balance --matches N --seed S --out DIR")]
    public static int Balance(string[] args) => Quillbash.Game.Simulation.BalanceCommand.Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Both forms go through the same call; the arguments are passed on unread, "--verify"
    /// included.
    /// </summary>
    [SubCommand("replay", "plays a replay in the window (replay FILE, --fps logs its frame times) or checks it headless (replay --verify FILE)")]
    public static int Replay(string[] args) => ReplayWindow.Run(args);

    [SubCommand("controls-table", "print the default controls as the README's Markdown table")]
    public static int ControlsTable(string[] args)
    {
        // The length test must come first, as it guards args[0]. The pattern covers both
        // spellings: "--help" prints the usage and returns 0, "x" falls through to the refusal
        // below.
        if (args.Length > 0 && args[0] is "-h" or "--help") { Console.Out.WriteLine("usage: zonka controls-table"); return 0; }
        if (args.Length > 0) return SubCommands.Unknown("controls-table", args[0]);
        // Built from the default bindings. Write adds no line break, so the table's own text
        // decides how the output ends.
        Console.Out.Write(ControlBindings.Defaults().MarkdownTable());
        return 0;
    }

    [SubCommand("strings", "write the translatable texts of widgets and data: strings --out FILE")]
    public static int Strings(string[] args) => StringsCommand.Run(args, Console.Out, Console.Error);
}
