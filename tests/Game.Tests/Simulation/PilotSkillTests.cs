/*
 * Measures the pilot's skill by counting wins over a fixed series of matches, and checks the
 * command line around it by calling SimulateCommand.Run with string writers in place of the
 * console. Refused options are recognised by exit code 2 and the error text. The report test lets
 * the command write its tables to a temporary folder, reads them back and removes the folder.
 */
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Simulation;

/// <summary>The pilot as a player of some skill, and what the reports count for it.</summary>
public class PilotSkillTests
{
    /// <summary>
    /// Seed 21 and the indexes from 0 up are the same on each call, so two skills are compared over
    /// the same series of matches.
    /// </summary>
    static int Wins(float skill, int matches)
    {
        var setup = new MatchSetup { level = 3, pilotSkill = skill, playerSkin = "Arjun-0", opponentSkin = "Mira-0" };
        int wins = 0;
        using (new SimulationEnvironment())
            for (int i = 0; i < matches; i++)
                if (MatchBatch.Play(setup, 21, i).PlayerWon) wins++;
        return wins;
    }

    [Fact]
    public void A_more_skilled_pilot_wins_more_against_the_same_opponents()
    {
        // The comparison is strict: equal wins, such as 3 and 3, fail.
        int low = Wins(0f, 6), high = Wins(1f, 6);
        Assert.True(high > low, $"skill 1 won {high} of 6, skill 0 won {low}");
    }

    [Theory]
    [InlineData("--skill 1.2")]
    [InlineData("--skill -0.1")]
    [InlineData("--skill many")]
    public void A_skill_outside_zero_to_one_is_refused(string args)
    {
        var err = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(("--matches 1 " + args).Split(' '), new StringWriter(), err));
        Assert.Contains("--skill wants a number from 0 to 1", err.ToString());
    }

    [Fact]
    public void Simulate_plays_only_named_arenas()
    {
        var err = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run("--matches 1 --arena all".Split(' '), new StringWriter(), err));
        Assert.Contains("unknown arena 'all'", err.ToString());
    }

    // Mira's extra jump is hers from the moment she is made, before the match starts.
    [Fact]
    public void An_innate_passive_counts_as_fired_in_the_perk_report()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, SimulateCommand.Run(new[] { "--matches", "1", "--seed", "2", "--character", "Mira", "--report", dir }, new StringWriter(), new StringWriter()));
            // Single throws unless exactly one row matches, and the comma keeps out longer names
            // that begin the same way.
            var row = File.ReadAllLines(Path.Combine(dir, "perks.csv")).Single(l => l.StartsWith("Passive-LightFeet,"));
            var cells = row.Split(',');
            // The columns are guid, drafted, held_rounds and fired, so cells 2 and 3 are the
            // rounds held and the firings.
            Assert.True(int.Parse(cells[2]) > 0, row);
            Assert.True(int.Parse(cells[3]) > 0, row);
        }
        finally
        {
            // Deleting a missing folder throws, which would hide the real failure if the command
            // stopped before making it.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
