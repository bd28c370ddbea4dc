using System.Xml.Linq;

namespace Quillbash.Desktop.Tests;

public class VersionAndAudioLogTests
{
    static string ProjectVersion()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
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
    }

    [Fact]
    public void A_headless_fight_with_log_audio_prints_each_sound_it_plays()
    {
        var r = ZonkaProcess.Run(new[] { "--headless", "--scene", "versus", "--frames", "1500", "--log-audio" }, new Dictionary<string, string?> { ["DISPLAY"] = "" }, timeoutMs: 120_000);
        Assert.Equal(0, r.ExitCode);
        var sounds = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("audio: ", StringComparison.Ordinal)).Select(l => l["audio: ".Length..]).ToList();
        Assert.Contains("musicMatch", sounds);
        Assert.Contains(sounds, s => s.StartsWith("swing", StringComparison.Ordinal));
        Assert.Contains(sounds, s => s.StartsWith("hit", StringComparison.Ordinal));
        Assert.All(sounds, s => Assert.True(Quillbash.Engine.ProceduralSounds.IsKnown(s), s));
    }
}
