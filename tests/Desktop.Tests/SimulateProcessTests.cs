/*
 * Starts the built program several times and compares the hashes it prints, to show that a
 * simulation depends on its seed and not on the process it runs in. Summary runs one simulation in
 * its own data directory and returns the last output line, from which HashOf cuts the hash. The
 * replay test carries a recorded match from one process to another, then damages the file and
 * expects a refusal.
 */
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
            // The summary is the last line, so earlier output does not matter; the pattern also
            // demands that all three matches finished without an exception.
            var last = r.StdOut.TrimEnd().Split('\n')[^1];
            Assert.Matches(@"^matches=3 finished=3 exceptions=0 frames=\d+ kos=\d+ ringouts=\d+ hash=[0-9a-f]{16}$", last);
            // A simulated player never writes into the user's data folder.
            Assert.False(Directory.Exists(Path.Combine(dataDir, "saves")));
            return last;
        }
        finally
        {
            // Nothing here creates the directory, so it may not exist when the run ends.
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Skips the five characters of "hash=" and takes the rest, so the hash must come last on the
    /// line.
    /// </summary>
    static string HashOf(string summary) => summary[(summary.IndexOf("hash=") + 5)..];

    [Fact]
    public void Two_processes_with_one_seed_agree_and_another_seed_differs()
    {
        var first = Summary("314");
        var second = Summary("314");
        var other = Summary("315");
        Assert.Equal(first, second);
        // Only the hashes are compared, since different seeds could still give equal knockout and
        // ring-out counts.
        Assert.NotEqual(HashOf(first), HashOf(other));
    }

    [Fact]
    public void A_replay_recorded_in_one_process_verifies_in_another_to_the_same_hash()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-replayproc-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dir };
        var file = Path.Combine(dir, "match.zfr");
        try
        {
            Directory.CreateDirectory(dir);
            var sim = ZonkaProcess.Run(new[] { "simulate", "--seed", "27", "--mode", "challenge", "--replay-out", file }, env, timeoutMs: 120_000);
            Assert.True(sim.ExitCode == 0, sim.StdErr);
            var simulated = HashOf(sim.StdOut.TrimEnd().Split('\n')[^1]);
            var check = ZonkaProcess.Run(new[] { "replay", "--verify", file }, env, timeoutMs: 120_000);
            Assert.True(check.ExitCode == 0, check.StdOut + check.StdErr);
            Assert.Equal(simulated, HashOf(check.StdOut.TrimEnd().Split('\n')[^1]));

            var bytes = File.ReadAllBytes(file);
            // XOR with a non-zero value always changes the byte, so the file is sure to differ
            // while its length stays the same.
            bytes[^3] ^= 0x11;
            File.WriteAllBytes(file, bytes);
            var damaged = ZonkaProcess.Run(new[] { "replay", "--verify", file }, env);
            // Exit code 2 tells a damaged file apart from success, and the message must go to
            // standard error.
            Assert.Equal(2, damaged.ExitCode);
            Assert.Contains("damaged", damaged.StdErr);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
