/*
 * Checks the balance statistics twice: on a table filled by hand, where the rates can be worked
 * out on paper, and through the whole command, which plays real matches and writes a CSV table and
 * a PNG chart. The first test needs no simulation, so a failure there points to the arithmetic or
 * the CSV format. The others call BalanceCommand.Run with string writers and read its exit code,
 * its text and the files in a temporary folder, which they delete in a finally block.
 */
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Simulation;

public class BalanceTests
{
    /// <summary>
    /// With 3 knockouts and 1 ring-out per match, the shares in the CSV come out as 0.750 and
    /// 0.250.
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
                // A wins for i = 0, 1 and 2, so 3 of 4. In the next line the result is seen from
                // B's side and B wins only i = 0, so A again takes 3 of 4.
                table.Add("A", "B", level, Result(won: i < 3));
                table.Add("B", "A", level, Result(won: i == 0));
                table.Add("B", "C", level, Result(won: i % 2 == 0));
                table.Add("C", "B", level, Result(won: i % 2 == 1));
                // Mirror matches must stay out of A's even rate: 6 of 8 gives 0.75, while counting
                // these four wins would give 10 of 12.
                table.Add("A", "A", level, Result(won: true));
            }
        }
        Assert.Equal(0.75, table.WinRate("A", "B"), 3);
        Assert.Equal(0.75, table.EvenWinRate("A"), 3);
        // A and C never met, so there is no rate; NaN keeps that apart from a rate of zero.
        Assert.True(double.IsNaN(table.WinRate("A", "C")));
        var warning = Assert.Single(table.Warnings());
        Assert.StartsWith("warning: A wins 75", warning);

        var csv = table.Csv().Split('\n');
        Assert.Contains("pair,A,B,2,4,3,0.750,1000.0,0.750,0.250,,,,,", csv);
        Assert.Contains(csv, l => l.StartsWith("character,A,,,,,0.750"));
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
            // Pairs are ordered and include a character against itself, so n characters give n * n
            // rows per level.
            Assert.Equal(characters * characters * BalanceCommand.Levels.Length, csv.Count(l => l.StartsWith("pair,")));
            Assert.All(csv.Where(l => l.StartsWith("pair,")), l => Assert.Equal("1", l.Split(',')[4]));
            Assert.Contains(csv, l => l.StartsWith("perk,") && l.Split(',')[11] != "0");
            var png = File.ReadAllBytes(Path.Combine(dir, "balance.png"));
            // The first four bytes of the PNG signature. The sizes below are big-endian 32-bit
            // numbers at offsets 16 and 20.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
            // The PNG header's width and height.
            Assert.Equal(BalanceChart.WIDTH, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
            Assert.Equal(BalanceChart.HEIGHT, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
            Assert.Contains("win rate of the row", o.ToString());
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
        Assert.Equal(2, BalanceCommand.Run(new[] { "--matches", "1" }, new StringWriter(), err));
        Assert.Contains("--out", err.ToString());
        // A folder cannot be created beneath an ordinary file, so this path fails for any user.
        // That gives exit code 1, while a missing argument gives 2.
        var file = Path.GetTempFileName();
        try
        {
            err = new StringWriter();
            Assert.Equal(1, BalanceCommand.Run(new[] { "--matches", "1", "--out", Path.Combine(file, "x") }, new StringWriter(), err));
            Assert.Contains(Path.Combine(file, "x"), err.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
