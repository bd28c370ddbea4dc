/*
 * Tests the balance tool, which plays characters against each other at several levels and reports
 * win rates as text, CSV and a PNG chart. The first tests feed made-up results into a
 * BalanceTable, so the expected rates can be worked out by hand. The others play real matches
 * through BalanceCommand or MatchBatch and check the exit codes, the files written and which side
 * is credited with a win. Side A is the first character of a pair; its win is stored as the
 * player's, even when the computer plays both sides.
 */
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Simulation;

public class BalanceTests
{
    /// <summary>
    /// Three knockouts and one ring-out by default, which the CSV rows below show as shares of
    /// 0.750 and 0.250.
    /// </summary>
    static MatchResult Result(bool won, int frames = 1000, int kos = 3, int ringouts = 1) =>
        new() { finished = true, winner = won ? "player" : "opponents", frames = frames, kos = kos, ringouts = ringouts };

    [Fact]
    public void A_character_that_wins_most_even_matchups_on_either_side_gets_a_warning()
    {
        var table = new BalanceTable(new[] { "A", "B", "C" });
        foreach (int level in BalanceCommand.Levels)
        {
            // A wins as the human's side and as the opponent; B and C split their matches.
            for (int i = 0; i < 4; i++)
            {
                // A wins 3 of 4 from the first side, and on the next line loses 1 of 4 from the
                // second, so its rate is 0.75 either way.
                table.Add("A", "B", level, Result(won: i < 3));
                table.Add("B", "A", level, Result(won: i == 0));
                table.Add("B", "C", level, Result(won: i % 2 == 0));
                table.Add("C", "B", level, Result(won: i % 2 == 1));
                // Mirror matches must not touch A's rate: counting these four wins would give 10
                // of 12 instead of 0.75.
                table.Add("A", "A", level, Result(won: true));
            }
        }
        Assert.Equal(0.75, table.WinRate("A", "B"), 3);
        Assert.Equal(0.75, table.EvenWinRate("A"), 3);
        // A pair that never met has no rate; NaN keeps it apart from a pair with a rate of zero.
        Assert.True(double.IsNaN(table.WinRate("A", "C")));
        // B and C stay below the warning limit: they split their own matches, and B loses most of
        // those against A.
        var warning = Assert.Single(table.Warnings());
        Assert.StartsWith("warning: A wins 75", warning);

        var csv = table.Csv().Split('\n');
        // The empty second cell is the arena, as these results were added without one. Then come
        // level 2, 4 matches, 3 wins, 1 loss, 0 undecided, the win rate, the mean frames and the
        // two shares.
        Assert.Contains("pair,,A,B,2,4,3,1,0,0.750,1000.0,0.750,0.250,,,,,,0", csv);
        Assert.Contains(csv, l => l.StartsWith("character,all,A,,,,,,,0.750"));
    }

    [Fact]
    public void Each_arena_keeps_its_own_figures_and_both_sides_are_counted()
    {
        var table = new BalanceTable(new[] { "A", "B" });
        foreach (int level in BalanceCommand.Levels)
            for (int i = 0; i < 4; i++)
            {
                // On towers A wins every match on either side; on dojo B does.
                table.Add("A", "B", level, Result(won: true), "towers");
                // B is side A here, so a lost match is a win for A from the second place.
                table.Add("B", "A", level, Result(won: false), "towers");
                table.Add("A", "B", level, Result(won: false), "dojo");
                table.Add("B", "A", level, Result(won: true), "dojo");
            }
        // Arenas are listed in the order in which their first results were added, not by name.
        Assert.Equal(new[] { "towers", "dojo" }, table.arenas);
        Assert.Equal(1.0, table.EvenWinRate("A", "towers"), 3);
        Assert.Equal(0.0, table.EvenWinRate("A", "dojo"), 3);
        // Full wins on towers and full losses on dojo cancel out to 0.5, which is why the arenas
        // need figures of their own.
        Assert.Equal(0.5, table.EvenWinRate("A"), 3);
        Assert.Equal(1.0, table.EvenWinRate("A", "towers", level: 4), 3);
        var c = table.At("B", "A", 2, "towers");
        Assert.Equal((4, 0, 4), (c.matches, c.wins, c.OpponentWins));

        var warnings = table.Warnings().ToList();
        // Taken over both arenas nobody stands out, so the two warnings come from the single
        // arenas.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.StartsWith("warning: A wins 100") && w.Contains("on towers"));
        Assert.Contains(warnings, w => w.StartsWith("warning: B wins 100") && w.Contains("on dojo"));

        var csv = table.Csv().Split('\n');
        Assert.Contains("pair,towers,B,A,2,4,0,4,0,0.000,1000.0,0.750,0.250,,,,,,0", csv);
        Assert.Contains(csv, l => l.StartsWith("character,dojo,B,,6,,,,,1.000"));
        Assert.Contains(csv, l => l.StartsWith("character,all,B,,,,,,,0.500"));
        var lines = table.TableLines().ToList();
        Assert.Contains(lines, l => l.Contains("arena towers:"));
        Assert.Contains(lines, l => l.Contains("every arena:"));

        // One panel per arena and one for both together, two to a row.
        Assert.Equal(new string?[] { "towers", "dojo", null }, BalanceChart.Panels(table));
        // Three panels, two to a row, need two rows, so the image is two panels wide and two high.
        var png = BalanceChart.Png(table);
        // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte type, so
        // the width starts at byte 16 and the height at byte 20, both with the high byte first.
        Assert.Equal(2 * BalanceChart.PANEL_WIDTH, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        Assert.Equal(2 * BalanceChart.PANEL_HEIGHT, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
    }

    [Fact]
    public void Both_sides_played_by_the_computer_on_a_named_arena_all_finish_there()
    {
        // The random part of the name keeps test runs from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "zonka-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new StringWriter();
            Assert.Equal(0, BalanceCommand.Run(new[] { "--matches", "1", "--seed", "3", "--arena", "towers", "--sides", "ai", "--out", dir }, o, new StringWriter()));
            var pairs = File.ReadAllLines(Path.Combine(dir, "balance.csv")).Where(l => l.StartsWith("pair,")).ToList();
            int characters = DataBase.AllOf<CharacterData>().Count();
            // One row for each ordered pair at each level, a character against itself included.
            Assert.Equal(characters * characters * BalanceCommand.Levels.Length, pairs.Count);
            Assert.All(pairs, l => Assert.Equal("towers", l.Split(',')[1]));
            // Every match was decided, on one side or the other, at every level (the low levels included).
            Assert.All(pairs, l => Assert.Equal(("1", "0"), ((int.Parse(l.Split(',')[6]) + int.Parse(l.Split(',')[7])).ToString(), l.Split(',')[8])));
            Assert.Contains("side A, computer against computer", o.ToString());
            Assert.Contains("the fighter in the first place won", o.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_sides_computer_played_are_made_alike_and_side_A_takes_the_place_asked_for(bool swap)
    {
        using var env = new SimulationEnvironment();
        var sideA = SimulationOptions.FindCharacterSkin("Brakka")!;
        var sideB = SimulationOptions.FindCharacterSkin("Mira")!;
        // Side A always goes in as playerSkin; swapSides alone decides which place it takes.
        var setup = new MatchSetup { level = 6, computerSides = true, swapSides = swap, arena = "towers", playerSkin = sideA.guidDB, opponentSkin = sideB.guidDB };
        // Filled once, on the first callback that finds the match running; later calls leave it as
        // it is.
        List<(string character, float level, bool human)>? made = null;
        int drafts = 0;
        var r = MatchBatch.Play(setup, 9, 0, _ =>
        {
            // Counted before the early return below, so a draft at any moment of the match is
            // noticed.
            if (GameManager.gameState == GameState.PerkSelection) drafts++;
            if (made is not null || !GameManager.IsRunning() || GameManager.instance is not { } gm) return;
            // A fighter that isn't an AI gets level -1, which can't pass for the expected 1.
            made = gm.fighters.Select(f => (f.skinData!.character!.guidDB, (f as global::AI)?.aiLevelPercent ?? -1f, f.IsHumanPlayer())).ToList();
        });
        Assert.True(r.finished, SimulateCommand.MatchLine(r));
        Assert.NotNull(made);
        // Two computer fighters at the same level, in the order of their places; no player's draft.
        var expected = swap ? new[] { "Mira", "Brakka" } : new[] { "Brakka", "Mira" };
        Assert.Equal(expected, made!.Select(f => f.character));
        // Level 6 comes out as an aiLevelPercent of 1 for both fighters, so neither side has an
        // edge.
        Assert.All(made!, f => Assert.Equal((1f, false), (f.level, f.human)));
        Assert.Equal(0, drafts);
        Assert.Equal(swap ? 1 : 0, setup.SideAPlace);
        // The winner is said for side A, wherever it stood.
        var brakka = r.fighters.Single(f => f.character == "Brakka");
        // The winner is the fighter that ends with livesLeft at zero or above, so zero still
        // counts as standing.
        Assert.Equal(brakka.livesLeft >= 0, r.PlayerWon);
        // With swapped sides the two answers are opposite: if Brakka wins from the second place,
        // PlayerWon is true and firstPlaceWon is false.
        Assert.Equal(r.PlayerWon != swap, r.firstPlaceWon);
    }

    /// <summary>
    /// Each case gives the bad argument, the text that must name it and the choices that must be
    /// offered, all in the first line of the error output.
    /// </summary>
    [Theory]
    [InlineData("--arena moon", "'moon'", "bridges, dojo, towers, all")]
    [InlineData("--sides both", "--sides", "ai or pilot")]
    [InlineData("--skill 1.5", "--skill", "0 to 1")]
    public void Balance_names_a_bad_arena_side_or_skill(string args, string named, string choices)
    {
        var err = new StringWriter();
        var dir = Path.Combine(Path.GetTempPath(), "zonka-balance-" + Guid.NewGuid().ToString("N"));
        // The valid --out folder leaves the tested argument as the sole reason for exit code 2.
        Assert.Equal(2, BalanceCommand.Run(args.Split(' ').Concat(new[] { "--out", dir }).ToArray(), new StringWriter(), err));
        var first = err.ToString().Split('\n')[0];
        Assert.StartsWith("balance: ", first);
        Assert.Contains(named, first);
        Assert.Contains(choices, first);
        // Arguments are checked before the output folder is made, so a refused command leaves
        // nothing behind.
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void The_command_plays_every_pair_and_writes_the_table_and_the_chart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = new StringWriter();
            Assert.Equal(0, BalanceCommand.Run(new[] { "--matches", "1", "--seed", "4", "--out", dir }, o, new StringWriter()));
            int characters = DataBase.AllOf<CharacterData>().Count();
            var csv = File.ReadAllLines(Path.Combine(dir, "balance.csv"));
            // The number of rows follows from the character data, so a new character doesn't break
            // the test.
            Assert.Equal(characters * characters * BalanceCommand.Levels.Length, csv.Count(l => l.StartsWith("pair,")));
            Assert.All(csv.Where(l => l.StartsWith("pair,")), l => Assert.Equal("1", l.Split(',')[5]));
            // At least one perk row must have a figure other than 0 in cell 14, or the matches
            // left no trace in the perk table.
            Assert.Contains(csv, l => l.StartsWith("perk,") && l.Split(',')[14] != "0");
            var png = File.ReadAllBytes(Path.Combine(dir, "balance.png"));
            // The first four bytes of the PNG signature.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // The PNG header's width and height.
            // One arena (the dojo of a fresh record): one panel.
            Assert.Equal(BalanceChart.PANEL_WIDTH, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
            Assert.Equal(BalanceChart.PANEL_HEIGHT, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
            Assert.Contains("win rate of the row", o.ToString());
            // The total equals the row count because --matches 1 plays a single match per row.
            Assert.Contains($"balance: {characters * characters * BalanceCommand.Levels.Length} matches, 0 unfinished, 0 exceptions", o.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Balance_needs_an_output_folder_it_can_write()
    {
        var err = new StringWriter();
        // A missing --out is a bad argument and gives 2; a folder that can't be created, further
        // down, gives 1.
        Assert.Equal(2, BalanceCommand.Run(new[] { "--matches", "1" }, new StringWriter(), err));
        Assert.Contains("--out", err.ToString());
        var file = Path.GetTempFileName();
        try
        {
            err = new StringWriter();
            // The path leads through an ordinary file, so no folder can be created there on any
            // system, whatever rights the user has.
            Assert.Equal(1, BalanceCommand.Run(new[] { "--matches", "1", "--out", Path.Combine(file, "x") }, new StringWriter(), err));
            Assert.Contains(Path.Combine(file, "x"), err.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
