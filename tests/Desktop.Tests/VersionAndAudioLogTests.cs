/*
 * Runs the desktop program as a child process through ZonkaProcess and checks what it prints,
 * plays or writes. The version test compares the printed text with the number in
 * Directory.Build.props and with the constants compiled into the game. The audio tests cut the
 * sound names out of standard output with the Sounds helper, and the menu test reads the analytics
 * file that the run leaves in its own data folder.
 */
using System.Xml.Linq;

namespace Quillbash.Desktop.Tests;

public class VersionAndAudioLogTests
{
    /// <summary>
    /// Climbs from the test's output folder to the nearest ancestor that holds
    /// Directory.Build.props. Single throws unless the file has exactly one Version element.
    /// </summary>
    static string ProjectVersion()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        // The climb ends with null above the root folder, so a missing file fails here and not as
        // a null dereference.
        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir!.FullName, "Directory.Build.props"));
        return props.Descendants("Version").Single().Value;
    }

    [Fact]
    public void The_version_option_prints_the_one_version_of_the_project_file()
    {
        var r = ZonkaProcess.Run(new[] { "--version" });
        Assert.Equal(0, r.ExitCode);
        var version = ProjectVersion();
        Assert.Equal($"Zonka fury {version}", r.StdOut.Trim());
        Assert.Equal(version, Quillbash.Game.BuildSettings.version);
        Assert.Equal(version, Quillbash.Progression.UserData.ApplicationVersion);
        Assert.Equal(version, new Quillbash.Progression.UserData().saveVersionStr);
        // A save written by this build must stay readable by every later one.
        Assert.True(Version.Parse(version) >= Version.Parse(Quillbash.Progression.UserData.OLDEST_COMPATIBLE_VERSION));
    }

    /// <summary>
    /// Keeps only lines with the prefix and cuts it off: "audio: musicMatch" gives "musicMatch".
    /// Trimming also drops a carriage return at the line end.
    /// </summary>
    static List<string> Sounds(ZonkaProcess.Result r) =>
        r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("audio: ", StringComparison.Ordinal)).Select(l => l["audio: ".Length..]).ToList();

    [DisplayFact]
    public void A_fight_in_the_window_with_log_audio_prints_each_sound_it_plays_even_without_a_sound_card()
    {
        var shot = Path.Combine(Path.GetTempPath(), "zonka-audio-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var r = ZonkaProcess.Run(new[] { "--scene", "versus", "--screenshot", shot, "--frames", "900", "--log-audio" }, timeoutMs: 180_000);
            Assert.True(r.ExitCode == 0, r.StdErr);
            var sounds = Sounds(r);
            Assert.Contains("musicMatch", sounds);
            Assert.Contains(sounds, s => s.StartsWith("swing", StringComparison.Ordinal));
        }
        finally { File.Delete(shot); }
    }

    [Fact]
    public void A_headless_fight_with_log_audio_prints_each_sound_it_plays()
    {
        var r = ZonkaProcess.Run(new[] { "--headless", "--scene", "versus", "--frames", "1500", "--log-audio" }, new Dictionary<string, string?> { ["DISPLAY"] = "" }, timeoutMs: 120_000);
        Assert.Equal(0, r.ExitCode);
        var sounds = Sounds(r);
        Assert.Contains("musicMatch", sounds);
        Assert.Contains(sounds, s => s.StartsWith("swing", StringComparison.Ordinal));
        Assert.Contains(sounds, s => s.StartsWith("hit", StringComparison.Ordinal));
        // Assert.All passes on an empty list, so it relies on the Contains checks above; the name
        // is passed as the message to show which sound is unknown.
        Assert.All(sounds, s => Assert.True(Quillbash.Engine.ProceduralSounds.IsKnown(s), s));
    }
}

public class RunningMenuAnalyticsTests
{
    [Fact]
    public void The_running_menu_reports_its_page_visits_and_the_ui_language_as_an_iso_code()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // By POSIX rules LC_ALL and LC_MESSAGES outrank LANG, so a value from the host could
            // hide the German locale.
            var r = ZonkaProcess.Run(new[] { "--headless", "--frames", "30" },
                new Dictionary<string, string?> { ["DISPLAY"] = "", ["ZONKA_DATA_DIR"] = dir, ["LANG"] = "de_DE.UTF-8", ["LANGUAGE"] = null, ["LC_ALL"] = null, ["LC_MESSAGES"] = null });
            Assert.True(r.ExitCode == 0, r.StdErr);
            var events = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
            Assert.Contains(events, e => e.GetProperty("event").GetString() == "screen_visit" && e.GetProperty("params").GetProperty("screen_name").GetString() == "Home");
            // The event test comes first because GetProperty throws when a property is absent.
            // Single demands exactly one Initialization event.
            var init = events.Single(e => e.GetProperty("event").GetString() == "custom" && e.GetProperty("params").GetProperty("custom_event_name").GetString() == "Initialization");
            Assert.Equal("deu", init.GetProperty("params").GetProperty("SystemUILanguage").GetString());
            Assert.Equal("German", init.GetProperty("params").GetProperty("EngineSystemLanguage").GetString());
            Assert.Equal(Quillbash.Game.BuildSettings.version, init.GetProperty("params").GetProperty("Version").GetString());
        }
        finally
        {
            // A missing folder raises DirectoryNotFoundException, which is an IOException, so
            // cleanup after a failed run does not hide the real failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
