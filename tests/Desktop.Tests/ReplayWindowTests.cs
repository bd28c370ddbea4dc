namespace Quillbash.Desktop.Tests;

/// <summary>A replay played in a real window: with --fps it logs its frame times per match state,
/// which is how a running match is timed without a player at the draft.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-replaywin-" + Guid.NewGuid().ToString("N"));

    public ReplayWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    Dictionary<string, string?> Env => new() { ["ZONKA_DATA_DIR"] = dir };

    [DisplayFact]
    public void Replay_with_fps_logs_the_frame_times_of_the_running_match()
    {
        var file = Path.Combine(dir, "match.zfr");
        var sim = ZonkaProcess.Run(new[] { "simulate", "--matches", "1", "--seed", "5", "--replay-out", file }, Env, 120_000);
        Assert.True(sim.ExitCode == 0, sim.StdErr);
        // The draft and the countdown take about 230 frames; the rest is the fight.
        var r = ZonkaProcess.Run(new[] { "replay", file, "--fps", "--frames", "420" }, Env, 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        var output = r.StdOut + r.StdErr;
        var running = output.Split('\n').FirstOrDefault(l => l.Contains("frame times (replay/Running): min ", StringComparison.Ordinal));
        Assert.True(running is not null, output);
        int frames = int.Parse(running!.Split(" over ")[1].Split(' ')[0]);
        Assert.InRange(frames, 100, 420);
    }

    [DisplayFact]
    public void Replay_logs_its_sounds_with_log_audio_and_reads_the_language_of_the_players_preferences()
    {
        var file = Path.Combine(dir, "match.zfr");
        var sim = ZonkaProcess.Run(new[] { "simulate", "--matches", "1", "--seed", "5", "--replay-out", file }, Env, 120_000);
        Assert.True(sim.ExitCode == 0, sim.StdErr);
        // A language the game has no catalog for: the replay says so, so it read the player's choice.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"format\": 1, \"values\": {\"language\": {\"string\": \"xx\"}}}");
        var r = ZonkaProcess.Run(new[] { "replay", file, "--log-audio", "--frames", "420" }, Env, 120_000);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.Contains("audio: ", r.StdOut);
        Assert.Contains("The language 'xx' kept in the preferences has no catalog", r.StdOut + r.StdErr);
    }

    [Fact]
    public void Replay_usage_names_the_fps_option()
    {
        var r = ZonkaProcess.Run(new[] { "replay", "--help" });
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("[--fps]", r.StdOut);
        Assert.Contains("[--log-audio]", r.StdOut);
    }
}
