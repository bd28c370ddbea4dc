using System.Text.RegularExpressions;

namespace Quillbash.Desktop.Tests;

/// <summary>The shipped campaign played to its last match by the built program, in a process of its own, on a new player's folder.</summary>
public class CampaignProcessTests
{
    [Fact]
    public void A_new_player_finishes_the_campaign_reaching_every_match_in_order_and_each_arena_once_it_is_owned()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zonka-campaign-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = ZonkaProcess.Run(new[] { "campaign", "--seed", "1", "--matches", "200" },
                new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dataDir }, timeoutMs: 600_000);
            Assert.True(r.ExitCode == 0, r.StdErr + r.StdOut);
            var lines = r.StdOut.TrimEnd().Split('\n');
            Assert.Contains("(campaign finished)", lines[^1]);

            // Every match comes in order: the next one after a win, the same one again after a loss.
            int highest = 0;
            foreach (var line in lines[..^1])
            {
                var m = Regex.Match(line, @"^match (\d+) (won|lost) ");
                Assert.True(m.Success, line);
                Assert.Equal(highest + 1, int.Parse(m.Groups[1].Value));
                if (m.Groups[2].Value == "won") highest++;
                // The campaign never sends the player to an arena the player does not own yet.
                Assert.DoesNotContain("before owning it", line);
            }
            Assert.Matches(@"highest match won (\d+) of \1", lines[^1]);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void A_campaign_whose_saves_cannot_be_written_says_so_and_exits_1()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zonka-campaign-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A file where the saves folder should be: every save fails, as on a full or read-only disk.
            Directory.CreateDirectory(dataDir);
            File.WriteAllText(Path.Combine(dataDir, "saves"), "not a folder");
            var r = ZonkaProcess.Run(new[] { "campaign", "--seed", "1", "--matches", "3" },
                new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dataDir }, timeoutMs: 300_000);
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("campaign: the record could not be saved after match 1", r.StdErr);
            Assert.DoesNotContain("   at ", r.StdErr);
        }
        finally
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
    }
}
