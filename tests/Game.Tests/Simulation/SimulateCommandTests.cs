/*
 * Drives the simulate command as a user would, through its arguments, and judges it by exit code,
 * output, error text and the files it writes. The Run helper captures both streams, so tests can
 * tell a refusal (code 2) from a failure to write (code 1) and from success. Report tests parse
 * the CSV tables by column position and compare them with each other and with the printed lines.
 * Files go to temporary paths with unique names, which are removed in finally blocks.
 */
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Tests.Simulation;

public class SimulateCommandTests
{
    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = SimulateCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// In each row the second string must stand in the first error line and the third anywhere in
    /// the error text. The two level rows differ because the allowed range depends on the mode: 0
    /// to 6 by default, 1 to 30 in campaign.
    /// </summary>
    [Theory]
    [InlineData("--matches 0", "--matches", "'0'")]
    [InlineData("--matches -4", "--matches", "'-4'")]
    [InlineData("--matches 1 --mode arcade", "'arcade'", "campaign, instant, challenge")]
    [InlineData("--matches 1 --character Zed", "'Zed'", "Arjun, Brakka, Charlie, Mira")]
    [InlineData("--matches 1 --arena moon", "'moon'", "bridges, dojo, towers")]
    [InlineData("--matches 1 --perk Perk-Nothing", "'Perk-Nothing'", "Perk-Fireball")]
    [InlineData("--matches 1 --level 7", "--level", "0 to 6")]
    [InlineData("--matches 1 --mode campaign --level 31", "--level", "1 to 30")]
    [InlineData("--matches 1 --loud", "'--loud'", "usage")]
    public void A_bad_value_is_named_with_the_choices_and_nothing_is_played(string args, string named, string choices)
    {
        // Splitting at spaces means that no value in the rows above may contain one.
        var (code, stdout, stderr) = Run(args.Split(' '));
        Assert.Equal(2, code);
        // Empty output shows that the refusal came before any match line was printed.
        Assert.Equal("", stdout);
        var first = stderr.Split('\n')[0];
        Assert.StartsWith("simulate: ", first);
        Assert.Contains(named, first);
        Assert.Contains(choices, stderr);
    }

    // Two gentle computer fighters used to end up one on a tower top, the other on the plank just
    // below it, tapping at each other out of reach until the frame cap (seed 3: matches 13 and 6).
    [Theory]
    [InlineData("0", "14")]
    [InlineData("1", "8")]
    public void Gentle_computer_fighters_on_the_towers_come_to_blows_and_finish_every_match(string level, string matches)
    {
        var (code, stdout, _) = Run("--matches", matches, "--seed", "3", "--level", level, "--sides", "ai", "--arena", "towers");
        Assert.Equal(0, code);
        Assert.DoesNotContain("UNFINISHED", stdout);
        // The summary must count as many finished matches as were asked for, with no exceptions.
        Assert.Matches($@"matches={matches} finished={matches} exceptions=0 ", stdout);
    }

    // A guard raised again and again meets blows in its first frames: perfect blocks were about as
    // frequent as plain ones at the gentlest level. The shipped guard is held long enough at every level.
    [Theory]
    [InlineData("0")]
    [InlineData("3")]
    [InlineData("6")]
    public void The_computer_fighters_block_perfectly_far_less_often_than_plainly(string level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, _) = Run("--matches", "24", "--seed", "7", "--level", level, "--skill", "0.5", "--report", dir);
            Assert.Equal(0, code);
            // The header row is skipped; columns 10 and 11 are ai_blocks and ai_perfect_blocks.
            var rows = File.ReadAllLines(Path.Combine(dir, "matches.csv")).Skip(1).Select(l => l.Split(',')).ToList();
            int plain = rows.Sum(c => int.Parse(c[10])), perfect = rows.Sum(c => int.Parse(c[11]));
            // A floor on plain blocks keeps the ratio below from resting on a handful of them.
            Assert.True(plain >= 10, $"only {plain} plain blocks");
            // Perfect blocks must stay under half of the plain ones: with 30 plain, 14 perfect
            // pass and 15 fail.
            Assert.True(perfect * 2 < plain, $"{perfect} perfect blocks against {plain} plain ones");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_report_lists_every_match_and_the_perks_and_agrees_with_the_lines()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, _) = Run("--matches", "3", "--seed", "9", "--report", dir);
            Assert.Equal(0, code);
            var lines = stdout.TrimEnd('\n').Split('\n');
            // Three match lines and the summary, which comes last.
            Assert.Equal(4, lines.Length);
            Assert.Matches(@"^matches=3 finished=3 exceptions=0 frames=\d+ kos=\d+ ringouts=\d+ hash=[0-9a-f]{16}$", lines[^1]);

            var matches = File.ReadAllLines(Path.Combine(dir, "matches.csv"));
            // Pins the column order that the numeric cell indexes below rely on; a column inserted
            // in the middle shifts them all.
            Assert.Equal("index,seed,mode,arena,fighters,winner,frames,kos,ringouts,perks_drafted,ai_blocks,ai_perfect_blocks,first_hit_frames,longest_lull_frames", matches[0]);
            Assert.Equal(4, matches.Length);
            long frames = 0;
            int draftedInMatches = 0;
            for (int i = 1; i < matches.Length; i++)
            {
                var cells = matches[i].Split(',');
                Assert.Equal((i - 1).ToString(), cells[0]);
                Assert.Equal("instant", cells[2]);
                Assert.Contains(cells[5], new[] { "player", "opponents" });
                frames += long.Parse(cells[6]);
                // Splitting an empty string gives one empty part, so a match without picks needs
                // its own case to count as 0. A cell with one semicolon counts as 2.
                draftedInMatches += cells[9].Length == 0 ? 0 : cells[9].Split(';').Length;
                // Row 0 of the table is the header, so table row i belongs to printed line i - 1.
                Assert.Contains($"frames={cells[6]} kos={cells[7]} ringouts={cells[8]}", lines[i - 1]);
                // Every finished match has blows; the wait for the first is one of the stretches without one.
                int firstHit = int.Parse(cells[12]), lull = int.Parse(cells[13]);
                // The wait for the first blow cannot exceed the longest lull, and the lull cannot
                // exceed the match's own frames.
                Assert.InRange(firstHit, 0, lull);
                Assert.InRange(lull, 1, int.Parse(cells[6]));
            }
            // The trailing space makes the whole number match: a total of 120 is not found in
            // frames=1205.
            Assert.Contains($"frames={frames} ", lines[^1]);

            var perks = File.ReadAllLines(Path.Combine(dir, "perks.csv"));
            Assert.Equal("guid,drafted,held_rounds,fired", perks[0]);
            int drafted = perks.Skip(1).Sum(l => int.Parse(l.Split(',')[1]));
            // Picks are listed per match in one table and totalled per perk in the other, so both
            // sums must agree.
            Assert.Equal(draftedInMatches, drafted);
            Assert.True(draftedInMatches > 0);

            // The blows by character and source, then the lives each character lost: as many as the matches' KOs and ring-outs.
            var attacks = File.ReadAllLines(Path.Combine(dir, "attacks.csv"));
            Assert.Equal("character,source,blows,damage", attacks[0]);
            // The file holds two tables, one after the other, and this header starts the second.
            // IndexOf gives -1 when it is missing; an index of 1 would mean no blow rows between
            // the headers, so the check below asks for more than 1.
            int split = Array.IndexOf(attacks, "character,lives_lost_by_ko,lives_lost_by_ringout,");
            Assert.True(split > 1);
            var blows = attacks[1..split].Select(l => l.Split(',')).ToList();
            // Each row needs at least one blow and an average of at least 1 damage per blow: 5
            // blows with 4 damage fail.
            Assert.All(blows, b => Assert.True(int.Parse(b[2]) > 0 && int.Parse(b[3]) >= int.Parse(b[2])));
            // Quick chains name their frame data, e.g. "Arjun-Jab".
            Assert.Contains(blows, b => b[1] == b[0] + "-Jab");
            int kos = 0, ringouts = 0;
            for (int i = 1; i < matches.Length; i++) { kos += int.Parse(matches[i].Split(',')[7]); ringouts += int.Parse(matches[i].Split(',')[8]); }
            var lost = attacks[(split + 1)..].Select(l => l.Split(',')).ToList();
            // Column 1 holds lives lost by KO and column 2 those lost by ring-out; comparing them
            // as a pair keeps a KO booked as a ring-out from cancelling out in a single sum.
            Assert.Equal((kos, ringouts), (lost.Sum(l => int.Parse(l[1])), lost.Sum(l => int.Parse(l[2]))));
            // No file with the .partial ending may remain once the command has succeeded.
            Assert.Empty(Directory.GetFiles(dir, "*.partial"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_report_folder_that_cannot_be_made_fails_with_its_name_and_leaves_nothing()
    {
        // GetTempFileName creates a real file, and a folder cannot be made beneath a file, so
        // creating the report folder has to fail.
        var file = Path.GetTempFileName();
        try
        {
            var dir = Path.Combine(file, "report");
            var (code, stdout, stderr) = Run("--matches", "1", "--report", dir);
            Assert.Equal(1, code);
            Assert.Contains(dir, stderr);
            Assert.Equal("", stdout);
            Assert.False(Directory.Exists(dir));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_summary_and_another_seed_another_hash()
    {
        // The last line is the summary; the match lines before it are not compared.
        var a = Run("--matches", "2", "--seed", "21").stdout.TrimEnd().Split('\n')[^1];
        var b = Run("--matches", "2", "--seed", "21").stdout.TrimEnd().Split('\n')[^1];
        var c = Run("--matches", "2", "--seed", "22").stdout.TrimEnd().Split('\n')[^1];
        Assert.Equal(a, b);
        // Compares from the hash onward, so a mere difference in frames or KOs is not enough to
        // pass.
        Assert.NotEqual(a[a.IndexOf("hash=")..], c[c.IndexOf("hash=")..]);
    }

    [Fact]
    public void A_planted_link_beside_the_replay_output_is_never_written_through()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zonka-replayout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var target = Path.Combine(dir, "precious.txt");
            File.WriteAllText(target, "keep me");
            var output = Path.Combine(dir, "m.zfr");
            // Both the output path and the .tmp path beside it lead to the same file, so writing
            // through either link would change its text.
            File.CreateSymbolicLink(output + ".tmp", target);
            File.CreateSymbolicLink(output, target);
            var (code, _, stderr) = Run("--matches", "1", "--seed", "2", "--replay-out", output);
            Assert.True(code == 0, stderr);
            Assert.Equal("keep me", File.ReadAllText(target));
            // LinkTarget is null for an ordinary file, so the link at the output path must have
            // been replaced rather than followed.
            Assert.Null(new FileInfo(output).LinkTarget);
            Assert.NotNull(Quillbash.Game.Replays.ReplayFile.Read(output));

            (code, _, stderr) = Run("--matches", "1", "--seed", "2", "--replay-out", Path.Combine(dir, "none", "m.zfr"));
            // The folder "none" does not exist, and the command must report that instead of
            // creating it.
            Assert.Equal(1, code);
            Assert.Contains("does not exist", stderr);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
