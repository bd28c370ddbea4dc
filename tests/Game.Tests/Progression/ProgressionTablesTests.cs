/*
 * Pins down how progression tables are read, checked and queried. ProgressionImport turns CSV text
 * into arrays, and XPProgression and MatchesProgression take such arrays and answer lookups, with
 * levels counted from 0 and matches from 1. Errors belong to the stage that finds them: the parser
 * names file and line, the XPProgression constructor rejects a bad sequence, and opponent texts
 * fail only when they are parsed. Most tests build small tables in place; the one for the shipped
 * tables goes through the static instances and clears them before and after.
 */
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Tests;

public class ProgressionTablesTests
{
    /// <summary>
    /// Level 0 starts at 0 xp, level 1 at 100 and level 2, the last, at 250.
    /// </summary>
    static readonly XPProgression Table = new(new uint[] { 0, 100, 250 });

    /// <summary>
    /// The values sit on both sides of each threshold; from 250 up to the largest uint the level
    /// stays at 2.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u)]
    [InlineData(99u, 0u)]
    [InlineData(100u, 1u)]
    [InlineData(249u, 1u)]
    [InlineData(250u, 2u)]
    [InlineData(1000000u, 2u)]
    [InlineData(uint.MaxValue, 2u)]
    public void Level_for_xp_is_the_highest_reached_threshold(uint xp, uint level)
    {
        Assert.Equal(level, Table.FindLevelForXP(xp));
    }

    [Fact]
    public void Level_search_agrees_with_a_linear_scan_on_a_long_table()
    {
        // Squares times 7 give unevenly spaced thresholds from 0 to 11200, so the loop up to 12000
        // also runs past the last level.
        var levels = Enumerable.Range(0, 41).Select(i => (uint)(i * i * 7)).ToArray();
        var t = new XPProgression(levels);
        // A step of 3 lands exactly on some thresholds, such as 63, and just beside others, such
        // as 7.
        for (uint xp = 0; xp < 12000; xp += 3)
        {
            // Levels count from 0, hence the - 1. The first threshold is 0, so the count is at
            // least 1 and the subtraction cannot wrap. For xp 30 the thresholds 0, 7 and 28 count,
            // giving level 2.
            uint expected = (uint)levels.Count(l => l <= xp) - 1;
            Assert.Equal(expected, t.FindLevelForXP(xp));
        }
        Assert.Equal(0u, new XPProgression(new uint[] { 0 }).FindLevelForXP(500));
    }

    [Fact]
    public void Level_progress_is_a_fraction_of_the_current_level_and_zero_on_the_last()
    {
        // 175 lies 75 into the 150 points between 100 and 250. At 300 there is no next threshold
        // to measure against, so the result is 0.
        Assert.Equal(0.5f, Table.CurrentLevelProgress(175));
        Assert.Equal(0f, Table.CurrentLevelProgress(100));
        Assert.Equal(0.99f, Table.CurrentLevelProgress(99));
        Assert.Equal(0f, Table.CurrentLevelProgress(300));
        Assert.Equal(250u, Table.FindXPForLevel(2));
        Assert.Equal(3, Table.Count());
    }

    /// <summary>
    /// An equal neighbour is refused just like a falling one, and a rising list still has to start
    /// at 0.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 0, 100, 100 }, "List must be strictly monotone.")]
    [InlineData(new uint[] { 0, 100, 50 }, "List must be strictly monotone.")]
    [InlineData(new uint[] { 5, 10 }, "First element must be 0.")]
    public void Bad_xp_tables_are_refused(uint[] levels, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => new XPProgression(levels));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Empty_xp_table_is_refused()
    {
        // An empty list passed in is an error, while the constructor without arguments makes a
        // table of zero levels.
        Assert.Throws<ArgumentNullException>(() => new XPProgression(Array.Empty<uint>()));
        Assert.Equal(0, new XPProgression().Count());
    }

    [Fact]
    public void Trailing_blank_lines_do_not_add_rows()
    {
        var plain = ProgressionImport.ParseXPLevels("xpPoints\n0\n100\n250", "t.csv");
        // Mixes CRLF and LF endings, so a blank line has to be recognised in either form.
        var padded = ProgressionImport.ParseXPLevels("xpPoints\r\n0\r\n100\r\n250\r\n\r\n\n\n", "t.csv");
        Assert.Equal(new uint[] { 0, 100, 250 }, plain);
        Assert.Equal(plain, padded);
    }

    [Fact]
    public void Match_rows_read_quoted_lists_line_breaks_and_loose_booleans()
    {
        // The first row packs in the lenient cases: spaces around values, a comma inside quotes,
        // and a backslash followed by n, which the parser turns into a real line break. The
        // opponents cell is split at commas and trimmed.
        const string csv = "groupStart,xpWin,goldWin,displayId,displayName,introHint,opponents\n" +
                           " TRUE , 50 ,10,1-1,\"Hello, world\",Line one\\nLine two,\"Arjun-0-1, Random-2+\"\n" +
                           "0,20,5,1-2,,,FullRandom-6+++\n" +
                           "no,30,0,1-3,,,\n";
        var rows = ProgressionImport.ParseMatches(csv, "m.csv");
        Assert.Equal(3, rows.Length);
        Assert.True(rows[0].groupStart);
        Assert.Equal(50u, rows[0].xpWin);
        Assert.Equal("Hello, world", rows[0].displayName);
        Assert.Equal("Line one\nLine two", rows[0].introHint);
        Assert.Equal(new[] { "Arjun-0-1", "Random-2+" }, rows[0].opponents);
        Assert.False(rows[1].groupStart);
        // An empty cell gives null, not an empty array, and ParseOpponents passes that null on.
        Assert.Null(rows[2].opponents);
        Assert.Null(rows[2].ParseOpponents());
        Assert.Equal("1-1 - Hello, world", rows[0].GetDisplayFullString());
        // Without a displayName the text falls back to "Match " and the displayId.
        Assert.Equal("Match 1-2", rows[1].GetDisplayFullString());
    }

    [Theory]
    [InlineData("groupStart,xpWin,displayId,opponents\ntrue,1,a,Random-0", 1, "missing column goldWin")]
    [InlineData("groupStart,xpWin,goldWin,displayId,opponents\ntrue,1,2,a,Random-0\ntrue,-4,2,b,Random-0", 3, "column xpWin")]
    [InlineData("groupStart,xpWin,goldWin,displayId,opponents\ntrue,1,2,a,Random-0\ntrue,1,99999999999,b,Random-0", 3, "column goldWin")]
    [InlineData("groupStart,xpWin,goldWin,displayId,opponents\nmaybe,1,2,a,Random-0", 2, "column groupStart")]
    [InlineData("groupStart,xpWin,goldWin,displayId,opponents\ntrue,1", 2, "cells")]
    [InlineData("groupStart,xpWin,goldWin,displayId,opponents\ntrue,1,2,\"a,Random-0", 2, "cannot read")]
    public void Bad_match_rows_name_the_file_and_line(string csv, int line, string fragment)
    {
        var e = Assert.Throws<CorruptionException>(() => ProgressionImport.ParseMatches(csv, "m.csv"));
        Assert.StartsWith($"m.csv:{line}: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void A_problem_handler_collects_every_bad_row_and_keeps_the_good_ones()
    {
        var seen = new List<int>();
        var rows = ProgressionImport.ParseXPLevels("xpPoints\n0\nabc\n100\n-1\n200", "x.csv", (line, _) => seen.Add(line));
        Assert.Equal(new uint[] { 0, 100, 200 }, rows);
        Assert.Equal(new[] { 3, 5 }, seen);
    }

    [Fact]
    public void Missing_csv_resource_names_the_path()
    {
        var e = Assert.Throws<FileNotFoundException>(() => ProgressionImport.OpenCSV("DB/Progression/NoSuchTable"));
        Assert.Equal("CSV file not found: DB/Progression/NoSuchTable", e.Message);
        Assert.Equal("DB/Progression/NoSuchTable", e.FileName);
    }

    [Fact]
    public void Shipped_tables_load_and_fit_the_rules()
    {
        // Clearing the installed tables makes Instance() supply the shipped ones, whatever an
        // earlier test had installed.
        XPProgression.Install(null);
        MatchesProgression.Install(null);
        try
        {
            var xp = XPProgression.Instance();
            Assert.True(xp.Count() >= 30);
            var m = MatchesProgression.Instance();
            Assert.True(m.Last() >= 24);
            Assert.True(m.GetMatch(1).groupStart);
            for (int i = 1; i <= m.Last(); i++)
            {
                // NotNull also proves that each shipped match lists opponents, since an empty cell
                // would give null.
                Assert.NotNull(m.GetMatch(i).ParseOpponents());
                Assert.True(m.GetMatch(i).goldWin > 0 && m.GetMatch(i).xpWin > 0);
            }
            Assert.True(m.GetMatch(m.Last()).xpWin > m.GetMatch(1).xpWin);
        }
        finally
        {
            XPProgression.Install(null);
            MatchesProgression.Install(null);
        }
    }

    [Fact]
    public void Groups_are_found_around_a_match()
    {
        // Starts at matches 1 and 4 make two groups, 1 to 3 and 4 to 6. The end of a group is
        // found just before the next start or at the last match.
        var m = new MatchesProgression(Enumerable.Range(1, 6).Select(i => new Match { groupStart = i is 1 or 4, displayId = "M" + i }).ToArray());
        Assert.Equal(4, m.GetGroupStartIndex(5));
        Assert.Equal(1, m.GetGroupStartIndex(3));
        Assert.Equal("M4", m.GetGroupStart(4).displayId);
        Assert.Equal(3, m.GetGroupEndIndex(2));
        Assert.Equal(6, m.GetGroupEndIndex(4));
        Assert.Equal(3, m.GetGroupCount(4));
        Assert.Equal(6, m.Count_ExcludingZero());
        // The search for a start runs backwards, so the start at match 2 does not help match 1.
        var broken = new MatchesProgression(new[] { new Match(), new Match { groupStart = true } });
        var e = Assert.Throws<CorruptionException>(() => broken.GetGroupStartIndex(1));
        Assert.Equal("Data error: could not find group start.", e.Message);
    }

    /// <summary>
    /// The last dash before the number ends the skin name, so "Arjun-0-6++" keeps "Arjun-0". The
    /// number is divided by 6 and capped at 1: 3 gives 0.5 and 9 gives 1. Each trailing plus adds
    /// one power-up.
    /// </summary>
    [Theory]
    [InlineData("Random-3", "Random", 0.5f, 0u)]
    [InlineData("Arjun-0-6++", "Arjun-0", 1f, 2u)]
    [InlineData("Random-9", "Random", 1f, 0u)]
    [InlineData("FullRandom-6+++", "FullRandom", 1f, 3u)]
    [InlineData("default-0", "default", 0f, 0u)]
    public void Opponent_texts_give_skin_strength_and_power_ups(string text, string skin, float level, uint plus)
    {
        var o = new Match.Opponent(text);
        Assert.Equal(skin, o.skinGuid);
        Assert.Equal(level, o.aiLevelPercent);
        Assert.Equal(plus, o.aiAdditionalPowerups);
    }

    /// <summary>
    /// In order: no dash, no number, no skin, a stray character after the plus, a number too large,
    /// and empty text.
    /// </summary>
    [Theory]
    [InlineData("Arjun")]
    [InlineData("Arjun-")]
    [InlineData("-3")]
    [InlineData("Arjun-3+-")]
    [InlineData("Arjun-99999999999")]
    [InlineData("")]
    public void Bad_opponent_texts_are_logged_and_refused(string text)
    {
        // The capture has to be open before the constructor runs, since the error is logged just
        // before the throw.
        using var log = Log.Capture();
        Assert.Throws<FormatException>(() => new Match.Opponent(text));
        Assert.True(log.Contains(LogLevel.Error, $"Cannot parse '{text}'."));
    }

    [Fact]
    public void Default_opponent_has_the_documented_values()
    {
        var o = new Match.Opponent();
        Assert.Equal("Random-0", o.skinGuid);
        Assert.Equal(6f, o.aiLevelPercent);
        Assert.Equal(0u, o.aiAdditionalPowerups);
    }
}
