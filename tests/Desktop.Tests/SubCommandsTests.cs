/*
 * Checks the registry that maps sub-command names to handlers and turns what they do into exit
 * codes. Commands enter it by a direct Register call or by a scan of an assembly for attributed
 * methods, and both ways lead to the same Run. The registry is static, so each test removes the
 * commands it added, even when an assertion fails.
 */
namespace Quillbash.Desktop.Tests;

public class SubCommandsTests
{
    [Fact]
    public void Registered_command_gets_its_arguments_and_gives_its_exit_code()
    {
        string[]? seen = null;
        SubCommands.Register("test-echo", a => { seen = a; return 7; });
        try
        {
            Assert.True(SubCommands.Contains("test-echo"));
            // Arguments are passed on without the command's own name.
            Assert.Equal(7, SubCommands.Run("test-echo", new[] { "--out", "x" }));
            Assert.Equal(new[] { "--out", "x" }, seen);
        }
        finally { SubCommands.Unregister("test-echo"); }
        Assert.False(SubCommands.Contains("test-echo"));
    }

    [Fact]
    public void Help_is_built_in_and_succeeds()
    {
        Assert.Contains("help", SubCommands.Names);
        Assert.Equal(0, SubCommands.Run("help", Array.Empty<string>()));
        // Unregister returns false for the built-in command.
        Assert.False(SubCommands.Unregister("help"));
    }

    [Fact]
    public void Unknown_command_gives_2_and_a_throwing_command_gives_1()
    {
        Assert.Equal(2, SubCommands.Run("no-such-command", Array.Empty<string>()));
        // The exception must not leave Run: it becomes exit code 1, while 2 is kept for an unknown
        // name.
        SubCommands.Register("test-throws", _ => throw new InvalidDataException("broken file"));
        try { Assert.Equal(1, SubCommands.Run("test-throws", Array.Empty<string>())); }
        finally { SubCommands.Unregister("test-throws"); }
    }

    [Theory]
    [InlineData("help")]
    [InlineData("")]
    [InlineData("--x")]
    [InlineData("two words")]
    public void Taken_or_malformed_names_are_refused(string name)
    {
        // The names cover one already taken, an empty one, one that looks like an option and one
        // with a space.
        Assert.Throws<ArgumentException>(() => SubCommands.Register(name, _ => 0));
    }
}

public class SubCommandDiscoveryTests
{
    [Fact]
    public void Attributed_methods_are_found_and_bad_ones_logged_and_skipped()
    {
        // Captures the log so that the refusals can be checked by their messages.
        using var log = Quillbash.Engine.Log.Capture();
        try
        {
            // The count covers only commands that were really added, so the two refused methods
            // are left out.
            Assert.Equal(1, SubCommands.RegisterFrom(typeof(AttributedCommands).Assembly));
            Assert.Equal(3, SubCommands.Run("test-attributed", new[] { "a" }));
            Assert.Equal(new[] { "a" }, AttributedCommands.lastArgs);
            Assert.False(SubCommands.Contains("test-wrong-shape"));
            Assert.Contains(log.Errors, e => e.Contains("WrongShape") && e.Contains("static int"));
            Assert.Contains(log.Errors, e => e.Contains("TakenName") && e.Contains("already registered"));
            // The built-in help must still work after a refused registration.
            Assert.Equal(0, SubCommands.Run("help", Array.Empty<string>()));
        }
        finally { SubCommands.Unregister("test-attributed"); }
    }
}
