/*
 * Starts the built program through ZonkaProcess and judges it by exit code, standard output and
 * standard error alone. The plain facts set the display variables themselves or use command lines
 * that end without a window, so they run on a machine with no screen. The DisplayFact tests open
 * the real window and are skipped without DISPLAY; they check the order of the start-up phases and
 * the pixels of a saved screenshot.
 */
namespace Quillbash.Desktop.Tests;

/// <summary>The built executable, run as a user or a CI job would.</summary>
public class ExecutableTests
{
    [Fact]
    public void Without_a_display_it_explains_and_exits_1()
    {
        var r = ZonkaProcess.Run(Array.Empty<string>(), new Dictionary<string, string?> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("zonka: no display found (set DISPLAY, or use --headless)", r.StdErr);
    }

    [Fact]
    public void An_unreachable_display_is_reported_not_crashed_on()
    {
        // Here DISPLAY is set but should lead nowhere, so the failure comes from connecting, not
        // from the check for a missing variable. The test relies on no display server running as
        // :87.
        var r = ZonkaProcess.Run(new[] { "--frames", "2" }, new Dictionary<string, string?> { ["DISPLAY"] = ":87", ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("zonka:", r.StdErr);
    }

    [Fact]
    public void Headless_run_steps_the_frames_and_exits_0()
    {
        // The empty DISPLAY shows that a headless run gets by without any display.
        var r = ZonkaProcess.Run(new[] { "--headless", "--frames", "120" }, new Dictionary<string, string?> { ["DISPLAY"] = "" });
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains("ran 120 frames of scene 'menu'", r.StdErr);
        // A fresh data folder's first run is news for the log file, not for the terminal.
        Assert.DoesNotContain("First run detected", r.StdErr + r.StdOut);
    }

    /// <summary>
    /// The first value of each row is the expected exit code and the rest become the arguments: 2
    /// for a command line that cannot be understood, 0 for a request for help.
    /// </summary>
    [Theory]
    [InlineData(2, "--no-such-option")]
    [InlineData(2, "--headless", "--scene", "no-such-scene")]
    [InlineData(2, "no-such-command")]
    [InlineData(2, "help", "me")]
    [InlineData(2, "controls-table", "--bogus")]
    [InlineData(0, "help")]
    [InlineData(0, "--help")]
    public void Exit_codes_follow_the_command_line(int expected, params string[] args)
    {
        var r = ZonkaProcess.Run(args);
        Assert.True(expected == r.ExitCode, $"exit {r.ExitCode}: {r.StdErr}");
        if (expected == 0) Assert.Contains("usage: zonka", r.StdOut);
        else
        {
            // One line that names the problem, nothing on standard output.
            Assert.StartsWith("zonka", r.StdErr);
            // TrimEnd drops the final newline, which would otherwise count as a second, empty
            // line; a stack trace would fail here.
            Assert.Single(r.StdErr.TrimEnd().Split('\n'));
            Assert.Equal("", r.StdOut);
        }
    }

    [DisplayFact]
    public void Start_up_is_timed_phase_by_phase_up_to_the_first_scene_frame()
    {
        var r = ZonkaProcess.Run(new[] { "--scene", "menu", "--frames", "3", "--log-startup" }, timeoutMs: 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        // Other output may be mixed in, so only lines with the prefix are taken, in the order they
        // were printed.
        var lines = r.StdOut.Split('\n').Where(l => l.StartsWith("startup: ", StringComparison.Ordinal)).ToList();
        var times = new Dictionary<string, long>();
        foreach (var l in lines)
        {
            var m = System.Text.RegularExpressions.Regex.Match(l, @"^startup: (.+) after (\d+) ms$");
            Assert.True(m.Success, $"not a timing line: '{l}'");
            // A line "startup: title shown after 12 ms" is stored as "title shown" = 12. A phase
            // that was never printed makes the lookups below throw, which also fails the test.
            times[m.Groups[1].Value] = long.Parse(m.Groups[2].Value);
        }
        // The title shows before the data has loaded and the scene is built; the scene's frame comes last.
        Assert.True(times["title shown"] <= times["scene built"], string.Join(" | ", lines));
        Assert.True(times["data loaded"] <= times["scene built"], string.Join(" | ", lines));
        Assert.True(times["scene built"] <= times["first scene frame"], string.Join(" | ", lines));
        // Cutting at " after " leaves "startup: first scene frame", hence the check on the ending
        // only.
        Assert.EndsWith("first scene frame", lines[^1].Split(" after ")[0]);
    }

    [DisplayFact]
    public void Screenshot_of_the_debug_scene_is_a_real_picture()
    {
        // The spaces in the folder and file names check that the path reaches the program as one
        // argument.
        var dir = Path.Combine(Path.GetTempPath(), "zonka-shot-" + Guid.NewGuid().ToString("N"), "nested folder");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "frame 30.png");
        try
        {
            var r = ZonkaProcess.Run(new[] { "--scene", "debug", "--screenshot", file, "--frames", "30" }, timeoutMs: 120_000);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Assert.Contains("first frame after", r.StdErr);
            Assert.True(File.Exists(file), "no screenshot written");

            // Decoding the file shows that it is a complete PNG and not merely that something was
            // written.
            var img = PngImage.Decode(File.ReadAllBytes(file));
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            // A gradient sky, shapes and anti-aliased text give thousands of colours; a blank or failed frame gives one or two.
            Assert.True(img.DistinctColours() >= 300, $"only {img.DistinctColours()} colours");
            // The sky is lighter at the bottom than at the top.
            double top = RowRed(img, 2), low = RowRed(img, 480);
            Assert.True(low > top + 40, $"mean red: top row {top:0}, row 480 {low:0}");
        }
        finally
        {
            // Deletes the parent of "nested folder", the uniquely named one, so nothing stays in
            // the temp directory.
            Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true);
        }
    }

    static double RowRed(PngImage img, int y)
    {
        // Averages red over the full width, so a shape or letter crossing the row shifts the
        // result far less than it would a single sampled pixel.
        double sum = 0;
        for (int x = 0; x < img.Width; x++) sum += img.Pixel(x, y).r;
        return sum / img.Width;
    }
}
