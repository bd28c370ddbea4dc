using Quillbash.Engine;
using Quillbash.Game.Simulation;
using Quillbash.Progression;

namespace Quillbash.Game.Tests.Simulation;

/// <summary>The shipped campaign played from a new player's record to its last match, as PLAY on the home page plays it.</summary>
public class CampaignRunTests
{
    /// <summary>A new player's data folder, in place of the user's, for the length of a test.</summary>
    sealed class NewPlayerFolder : IDisposable
    {
        public readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-campaign-" + Guid.NewGuid().ToString("N"));
        readonly string savesBefore = SaveStorage.Root;
        readonly string prefsBefore = Preferences.FilePath;

        public NewPlayerFolder()
        {
            SaveStorage.Root = Path.Combine(dir, "saves");
            Preferences.Open(Path.Combine(dir, "prefs.json"));
            UserData.SetCurrent(null);
        }

        public void Dispose()
        {
            UserData.SetCurrent(null);
            SaveStorage.Root = savesBefore;
            Preferences.FilePath = prefsBefore;
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    static List<CampaignStep> PlayWholeCampaign(ulong seed, int limit)
    {
        using var env = new SimulationEnvironment(useUserFolder: true);
        using var run = new CampaignRun(seed);
        for (int i = 0; i < limit && !CampaignRun.CampaignDone; i++)
        {
            int expected = Math.Min(UserData.GetCurrent().highestWonMatch + 1, CampaignRun.LastMatch);
            var step = run.PlayNext();
            // Every match is reached in order: the one after the highest won, a lost one again.
            Assert.Equal(expected, step.match);
            Assert.True(step.result.finished, CampaignCommand.Line(step));
            Assert.Empty(step.result.exceptions);
        }
        return run.steps;
    }

    // The whole campaign, to its last match, is played by the built program in a process of its own
    // (Desktop tests: CampaignProcessTests); here its first chapters, in this process, with the
    // record's figures checked match by match.
    const int FIRST_CHAPTERS = 12;

    [Fact]
    public void A_new_player_plays_the_first_chapters_and_the_record_keeps_them()
    {
        using var folder = new NewPlayerFolder();
        List<CampaignStep> steps;
        using (var env = new SimulationEnvironment(useUserFolder: true))
        using (var run = new CampaignRun(1))
        {
            for (int i = 0; i < 100 && UserData.GetCurrent().highestWonMatch < FIRST_CHAPTERS; i++)
            {
                int expected = UserData.GetCurrent().highestWonMatch + 1;
                var step = run.PlayNext();
                Assert.Equal(expected, step.match);
                Assert.True(step.result.finished, CampaignCommand.Line(step));
                Assert.Empty(step.result.exceptions);
            }
            steps = run.steps;
        }
        Assert.True(UserData.GetCurrent().highestWonMatch >= FIRST_CHAPTERS, $"stopped at match {UserData.GetCurrent().highestWonMatch} after {steps.Count} matches");
        Assert.Equal(Enumerable.Range(1, FIRST_CHAPTERS), steps.Where(s => s.won).Select(s => s.match));

        // Wins pay; losses pay a little XP and no gold.
        foreach (var s in steps)
        {
            var m = MatchesProgression.Instance().GetMatch(s.match);
            if (s.won) Assert.True(s.xpGained >= m.xpWin && s.goldGained >= m.goldWin, CampaignCommand.Line(s));
            else Assert.True(s.xpGained >= 1 && s.xpGained <= m.xpWin && s.goldGained == 0, CampaignCommand.Line(s));
        }

        // Something new comes every few wins.
        int winsWithoutUnlock = 0, longest = 0;
        foreach (var s in steps.Where(s => s.won))
        {
            winsWithoutUnlock = s.unlocked.Count > 0 ? 0 : winsWithoutUnlock + 1;
            longest = Math.Max(longest, winsWithoutUnlock);
        }
        Assert.True(longest <= 4, $"{longest} wins in a row unlocked nothing");

        // The record on disk is the one played: the next start of the game finds those matches won.
        var kept = UserData.GetCurrent();
        UserData.SetCurrent(null);
        var loaded = UserData.Load();
        Assert.Equal(kept.highestWonMatch, loaded.highestWonMatch);
        Assert.Equal(kept.xp, loaded.xp);
        Assert.Equal(kept.currentGold, loaded.currentGold);
        Assert.NotEmpty(loaded.deckPerks!);
    }

    // The table's chapters move to Bridges at match 6 and Towers at match 16: those arenas must be
    // the player's by then, played the way a player plays the campaign.
    [Fact]
    public void Each_arena_is_unlocked_before_the_campaign_first_sends_the_player_there()
    {
        using var folder = new NewPlayerFolder();
        var steps = PlayWholeCampaign(2, 200);
        Assert.All(steps, s => Assert.True(s.arenaOwned, $"match {s.match} is played in {s.arenaReward}, not unlocked yet"));
    }

    [Theory]
    [InlineData("--matches 0", "--matches")]
    [InlineData("--seed -1", "--seed")]
    [InlineData("--mode instant", "'--mode'")]
    public void The_campaign_command_refuses_bad_arguments(string args, string named)
    {
        var err = new StringWriter();
        Assert.Equal(2, CampaignCommand.Run(args.Split(' '), new StringWriter(), err));
        Assert.Contains(named, err.ToString().Split('\n')[0]);
    }

    // Match 12 hands out a random gift of perks: with the same seed, a new record must get the same
    // gift and go on the same way, or a seed would not replay a campaign.
    [Fact]
    public void The_same_seed_plays_the_same_campaign_gifts_included()
    {
        string Play()
        {
            using var folder = new NewPlayerFolder();
            var o = new StringWriter();
            Assert.Equal(0, CampaignCommand.Run(new[] { "--seed", "1", "--matches", "14" }, o, new StringWriter()));
            return o.ToString();
        }
        string first = Play(), second = Play();
        Assert.Contains("Gift-", first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_campaign_command_prints_each_match_and_saves_after_each()
    {
        using var folder = new NewPlayerFolder();
        var o = new StringWriter();
        Assert.Equal(0, CampaignCommand.Run(new[] { "--seed", "3", "--matches", "2" }, o, new StringWriter()));
        var lines = o.ToString().TrimEnd().Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"^match 1 (won|lost) xp \+\d+ gold \+\d+ unlocked ", lines[0]);
        Assert.StartsWith("campaign: 2 matches played", lines[2]);
        Assert.True(File.Exists(SaveStorage.PathOf(UserData.USER_SAVE_ID)));
    }

    [Fact]
    public void The_campaign_report_numbers_the_attempts_at_each_match()
    {
        using var folder = new NewPlayerFolder();
        var report = Path.Combine(folder.dir, "report");
        var o = new StringWriter();
        Assert.Equal(0, CampaignCommand.Run(new[] { "--seed", "3", "--matches", "3", "--skill", "0.5", "--report", report }, o, new StringWriter()));
        var rows = File.ReadAllLines(Path.Combine(report, "campaign.csv"));
        Assert.Equal("match,attempt,arena,result,frames,xp,gold,unlocks", rows[0]);
        Assert.Equal(4, rows.Length);
        var lines = o.ToString().Split('\n');
        for (int i = 1; i < rows.Length; i++)
        {
            var cells = rows[i].Split(',');
            Assert.Equal("dojo", cells[2]);
            Assert.True(int.Parse(cells[4]) > 0);
            // The same result and gains as the printed line of that match.
            Assert.StartsWith($"match {cells[0]} {cells[3]} xp +{cells[5]} gold +{cells[6]}", lines[i - 1]);
        }
    }

    [Fact]
    public void Attempts_count_again_from_one_at_each_new_match()
    {
        CampaignStep Step(int match, bool won) => new() { match = match, won = won, result = new MatchResult { finished = true, arena = "dojo", frames = 100 } };
        var csv = CampaignCommand.Csv(new[] { Step(4, false), Step(4, false), Step(4, true), Step(5, true) }).Split('\n');
        Assert.Equal(new[] { "4,1,dojo,lost", "4,2,dojo,lost", "4,3,dojo,won", "5,1,dojo,won" }, csv.Skip(1).Take(4).Select(l => string.Join(",", l.Split(',').Take(4))));
    }
}
