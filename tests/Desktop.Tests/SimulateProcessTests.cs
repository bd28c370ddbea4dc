namespace Quillbash.Desktop.Tests;

/// <summary>The simulate command run as the built program: the same seed gives the same hash in separate processes.</summary>
public class SimulateProcessTests
{
    static string Summary(string seed)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zonka-simproc-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = ZonkaProcess.Run(new[] { "simulate", "--matches", "3", "--seed", seed, "--mode", "campaign" },
                new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dataDir }, timeoutMs: 120_000);
            Assert.True(r.ExitCode == 0, r.StdErr + r.StdOut);
            var last = r.StdOut.TrimEnd().Split('\n')[^1];
            Assert.Matches(@"^matches=3 finished=3 exceptions=0 frames=\d+ kos=\d+ ringouts=\d+ hash=[0-9a-f]{16}$", last);
            // A simulated player never writes into the user's data folder.
            Assert.False(Directory.Exists(Path.Combine(dataDir, "saves")));
            return last;
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    static string HashOf(string summary) => summary[(summary.IndexOf("hash=") + 5)..];

    [Fact]
    public void Two_processes_with_one_seed_agree_and_another_seed_differs()
    {
        var first = Summary("314");
        var second = Summary("314");
        var other = Summary("315");
        Assert.Equal(first, second);
        Assert.NotEqual(HashOf(first), HashOf(other));
    }
}
