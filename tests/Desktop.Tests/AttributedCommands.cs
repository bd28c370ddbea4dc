namespace Quillbash.Desktop.Tests;

/// <summary>Commands for the discovery test: one good, one with the wrong shape, one with a taken name.</summary>
static class AttributedCommands
{
    public static string[]? lastArgs;

    [SubCommand("test-attributed", "a command found by its attribute")]
    static int Good(string[] args) { lastArgs = args; return 3; }

    [SubCommand("test-wrong-shape")]
    static void WrongShape(string[] args) { }

    [SubCommand("help")]
    static int TakenName(string[] args) => 99;
}
