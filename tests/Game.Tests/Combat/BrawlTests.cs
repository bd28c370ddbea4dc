/*
 * Runs whole brawls from a seed and checks that they can be replayed, that fighters take damage,
 * and that play goes on after deaths and finished matches. BrawlSimulation is stepped for a number
 * of frames and then judged by its state hash and its fighters' health and lives. The console
 * command around it is tested through its exit code and the text it writes.
 */
using Quillbash.Game.Tools;

namespace Quillbash.Game.Tests.Combat;

public class BrawlTests
{
    /// <summary>
    /// Both results are computed before the simulation is disposed on return. The summary lists
    /// health and lives per fighter, such as "87/3,120/2", so a failed comparison shows readable
    /// values beside the hash.
    /// </summary>
    static (ulong hash, string summary) Run(ulong seed, int frames)
    {
        using var brawl = new BrawlSimulation(seed);
        brawl.Run(frames);
        var summary = string.Join(",", brawl.States.Select(s => $"{s.health}/{s.nbLivesLeft}"));
        return (brawl.StateHash(), summary);
    }

    [Fact]
    public void The_same_seed_replays_the_same_fight()
    {
        var first = Run(42, 2400);
        var second = Run(42, 2400);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Different_seeds_give_different_fights_and_fighters_get_hurt()
    {
        var a = Run(1, 2400);
        var b = Run(2, 2400);
        Assert.NotEqual(a.hash, b.hash);
        // Passes when at least one fighter no longer shows one of the listed health values with
        // three lives; "87/3" or "120/2" would do.
        Assert.Contains(a.summary.Split(','), s => !s.StartsWith("120/3") && !s.StartsWith("160/3") && !s.StartsWith("95/3"));
    }

    [Fact]
    public void The_command_prints_the_hash_and_refuses_bad_numbers()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, BrawlCommand.Run(new[] { "--seed", "5", "--frames", "300" }, output, errors));
        Assert.Matches("^seed 5 frames 300 hash [0-9a-f]{16}\n", output.ToString());
        // Exit code 2 covers three kinds of refusal: a negative count, text that is not a number,
        // and an unknown option.
        Assert.Equal(2, BrawlCommand.Run(new[] { "--frames", "-3" }, new StringWriter(), errors));
        Assert.Equal(2, BrawlCommand.Run(new[] { "--seed", "x" }, new StringWriter(), errors));
        Assert.Equal(2, BrawlCommand.Run(new[] { "--what" }, new StringWriter(), errors));
    }

    [Theory]
    [InlineData("--seed")]
    [InlineData("--frames")]
    [InlineData("--perk")]
    [InlineData("--level")]
    public void An_option_without_its_value_is_named_as_missing_a_value_not_as_unknown(string option)
    {
        var errors = new StringWriter();
        // The option comes last, so no value can follow it. Placing it after --ai also shows that
        // the parser gets past a flag without a value.
        Assert.Equal(2, BrawlCommand.Run(new[] { "--ai", option }, new StringWriter(), errors));
        Assert.StartsWith($"brawl: {option} wants a value.", errors.ToString());
    }

    [Fact]
    public void The_computer_brawl_keeps_fighting_after_deaths_and_finished_matches()
    {
        using var brawl = new BrawlSimulation(3, 1f);
        int deaths = 0;
        // Kept in a variable so that the same delegate can be removed in the finally block. The
        // event is static and would otherwise go on counting during later tests.
        State2D.DeathDelegate count = _ => deaths++;
        State2D.onDeath += count;
        try
        {
            brawl.Run(12_000);
            int attacks = brawl.AIAttacks(), deathsBefore = deaths, rounds = brawl.Rounds;
            // At least one finished match is required here, so that the second run really tests
            // play after a match has ended.
            Assert.True(rounds >= 1 && deathsBefore >= 4, $"{rounds} matches, {deathsBefore} deaths");
            brawl.Run(6_000);
            Assert.True(brawl.AIAttacks() > attacks, "no attack after the first matches");
            Assert.True(deaths > deathsBefore, "nobody died after the first matches");
            Assert.Equal(GameState.Running, GameManager.gameState);
        }
        finally
        {
            State2D.onDeath -= count;
        }
    }
}
