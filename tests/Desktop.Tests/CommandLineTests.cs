/*
 * Feeds argument lists to CommandLine.Parse and checks the object it returns, without starting the
 * program. Bad input is expected to come back as IsValid false with a text in Error, not as an
 * exception, so the tests read those first and the parsed values after. Most cases are written as
 * one line of text and cut at spaces; those that need exact arguments pass an array.
 */
namespace Quillbash.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Columns are the line, then the expected mode, frames, screenshot path, scene, seed and fps
    /// flag. Frames stay null for a plain window, which sets no limit, but become DefaultFrames
    /// when --headless or --screenshot comes without --frames. An explicit count wins in both. The
    /// seed row with 18446744073709551615 is the largest ulong, so parsing through a signed type
    /// would fail there.
    /// </summary>
    public static TheoryData<string, RunMode, int?, string?, string, ulong?, bool> Valid => new()
    {
        { "", RunMode.Window, null, null, "menu", null, false },
        { "--headless --frames 120", RunMode.Headless, 120, null, "menu", null, false },
        { "--headless", RunMode.Headless, CommandLine.DefaultFrames, null, "menu", null, false },
        { "--screenshot out/shot.png --frames 30", RunMode.Window, 30, "out/shot.png", "menu", null, false },
        { "--frames=30 --screenshot=a.png", RunMode.Window, 30, "a.png", "menu", null, false },
        { "--screenshot a.png", RunMode.Window, CommandLine.DefaultFrames, "a.png", "menu", null, false },
        { "--scene arena --seed 42 --fps", RunMode.Window, null, null, "arena", 42UL, true },
        { "--seed 18446744073709551615", RunMode.Window, null, null, "menu", ulong.MaxValue, false },
        { "--frames 5", RunMode.Window, 5, null, "menu", null, false },
        { "--fps --help", RunMode.Help, null, null, "menu", null, true },
        { "-h", RunMode.Help, null, null, "menu", null, false },
        { "--version", RunMode.Version, null, null, "menu", null, false },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Parses_valid_command_lines(string line, RunMode mode, int? frames, string? shot, string scene, ulong? seed, bool fps)
    {
        var cl = CommandLine.Parse(Split(line));
        Assert.Null(cl.Error);
        Assert.Equal(mode, cl.Mode);
        Assert.Equal(frames, cl.Frames);
        Assert.Equal(shot, cl.ScreenshotPath);
        Assert.Equal(scene, cl.SceneName);
        Assert.Equal(seed, cl.Seed);
        Assert.Equal(fps, cl.ShowFps);
    }

    /// <summary>
    /// Without --window the size is null, and the ?. below then yields null for both width and
    /// height. The last row shows that a capital X separates the numbers as well as a small one,
    /// and that the = form works like the space form.
    /// </summary>
    [Theory]
    [InlineData("", null, null, false, false)]
    [InlineData("--window 800x600", 800, 600, false, false)]
    [InlineData("--window=2560X1080 --fullscreen --verbose", 2560, 1080, true, true)]
    public void Reads_the_window_options(string line, int? width, int? height, bool fullscreen, bool verbose)
    {
        var cl = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(cl.IsValid, cl.Error);
        Assert.Equal(width, cl.WindowSize?.width);
        Assert.Equal(height, cl.WindowSize?.height);
        Assert.Equal(fullscreen, cl.Fullscreen);
        Assert.Equal(verbose, cl.Verbose);
    }

    /// <summary>
    /// An arena or character that was not given must read as null rather than as a default name, so
    /// a caller can tell "not chosen" from a choice.
    /// </summary>
    [Theory]
    [InlineData("--scene sandbox --arena towers --character Mira", "towers", "Mira", false)]
    [InlineData("--arena=bridges", "bridges", null, false)]
    [InlineData("--scene sandbox", null, null, false)]
    [InlineData("--scene sandbox --training --character Brakka", null, "Brakka", true)]
    public void Reads_the_sandbox_arena_and_character(string line, string? arena, string? character, bool training)
    {
        var cl = CommandLine.Parse(Split(line));
        Assert.Null(cl.Error);
        Assert.Equal(arena, cl.ArenaName);
        Assert.Equal(character, cl.CharacterName);
        Assert.Equal(training, cl.Training);
    }

    /// <summary>
    /// Each fragment is only a part of the message, so the wording around it may change. In
    /// "--frames -3" the -3 is taken as the value and refused for its range, not reported as an
    /// unknown option. 99999999999 does not fit an int (at most 2147483647) and gets the same "1 or
    /// more" message as 0. Switches such as --headless refuse any =value, even yes.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "needs a value")]
    [InlineData("--arena", "needs a value")]
    [InlineData("--character=", "--character needs")]
    [InlineData("--frames 0", "1 or more")]
    [InlineData("--frames -3", "1 or more")]
    [InlineData("--frames ten", "'ten'")]
    [InlineData("--frames 99999999999", "1 or more")]
    [InlineData("--seed -1", "--seed")]
    [InlineData("--seed 1.5", "--seed")]
    [InlineData("--headless --screenshot a.png", "cannot be used with --headless")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--training=on", "takes no value")]
    [InlineData("--frames 10 stray", "unexpected argument 'stray'")]
    [InlineData("--scene=", "needs a scene name")]
    [InlineData("--screenshot", "needs a value")]
    [InlineData("--window 100x100", "at least 480x270")]
    [InlineData("--window 1280", "like 1280x720")]
    [InlineData("--window axb", "'axb'")]
    [InlineData("--window", "needs a value")]
    [InlineData("--fullscreen=1", "takes no value")]
    public void Reports_bad_command_lines(string line, string fragment)
    {
        var cl = CommandLine.Parse(Split(line));
        Assert.False(cl.IsValid);
        Assert.Contains(fragment, cl.Error);
    }

    [Fact]
    public void First_word_without_dashes_is_a_sub_command_with_its_arguments_untouched()
    {
        // The word strings comes first, so everything after it belongs to the sub-command: --bogus
        // is passed on here, although as an option of the game it is an error. A bare word after
        // options, as in "--frames 10 stray", is an error instead.
        var cl = CommandLine.Parse(new[] { "strings", "--out", "F", "--bogus" });
        Assert.True(cl.IsValid);
        Assert.Equal(RunMode.SubCommand, cl.Mode);
        Assert.Equal("strings", cl.SubCommand);
        Assert.Equal(new[] { "--out", "F", "--bogus" }, cl.SubCommandArgs);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("--msaa", true)]
    [InlineData("--scene debug --msaa --fps", true)]
    public void Multisampling_is_opt_in(string line, bool msaa)
        => Assert.Equal(msaa, CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Msaa);

    [Theory]
    [InlineData("", false, true)]
    [InlineData("--log-startup", true, true)]
    [InlineData("--scene sandbox --log-startup --frames 5", true, true)]
    [InlineData("--log-startup=yes", false, false)]
    public void Start_up_timing_is_printed_when_asked(string line, bool logged, bool valid)
    {
        var cl = CommandLine.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(valid, cl.IsValid);
        // LogStartup is compared only for a valid line; after an error its value is left open, so
        // the false in the last row is not checked.
        if (valid) Assert.Equal(logged, cl.LogStartup);
    }

    [Fact]
    public void Screenshot_path_keeps_spaces_and_folders()
    {
        // Passed as an array because Split would cut this path at its spaces into three arguments.
        var cl = CommandLine.Parse(new[] { "--screenshot", "/tmp/my shots/a b.png" });
        Assert.Equal("/tmp/my shots/a b.png", cl.ScreenshotPath);
    }

    /// <summary>
    /// Dropping empty entries turns "" into no arguments at all instead of one empty argument.
    /// Quotes are not understood, so no value in the tables may contain a space.
    /// </summary>
    static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
