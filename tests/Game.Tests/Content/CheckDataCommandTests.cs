/*
 * Runs CheckDataCommand in process and judges it by its exit code and its printed lines. Content
 * that passes gives 0, even with warnings; content with problems gives 1, and arguments it cannot
 * use give 2. A test that needs damage first calls CopyContent, then changes or deletes files in
 * that copy, and then passes the copy's path to Run after "--content". The shipped files
 * themselves are only read. Dispose clears the shared DataBase and removes the copy after each
 * test.
 */
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests;

public sealed class CheckDataCommandTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the folder exists once CopyContent has run. xUnit builds a new
    /// instance for each test case, so the GUID gives each case its own folder.
    /// </summary>
    readonly string copy = Path.Combine(Path.GetTempPath(), "zonka-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DataBase is static and outlives this instance, so anything a test loaded into it must
        // not carry over to the next one.
        DataBase.Reset();
        // Tests on the shipped content never make the folder, and Directory.Delete throws when the
        // folder is missing.
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
    }

    /// <summary>
    /// Both writers are captured so a test can tell the report from usage errors. Calling it with
    /// no arguments checks the default content.
    /// </summary>
    static (int code, string output, string errors) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = CheckDataCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Call it once per test: File.Copy refuses to overwrite, so a second call would throw on the
    /// first file.
    /// </summary>
    void CopyContent()
    {
        foreach (var f in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            // The relative path is kept so that the copy's reports name files just as the shipped
            // content's would, such as "DB/Progression/Matches.csv".
            var target = Path.Combine(copy, Path.GetRelativePath(ContentPaths.Root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>
    /// The text to replace must match the shipped file exactly, spacing and line breaks included. A
    /// replacement that finds nothing leaves the file as it was, and the test then fails only at
    /// its later assertions.
    /// </summary>
    void Edit(string relative, Func<string, string> change)
    {
        var p = Path.Combine(copy, relative);
        File.WriteAllText(p, change(File.ReadAllText(p)));
    }

    [Fact]
    public void Shipped_content_passes()
    {
        var (code, output, _) = Run();
        // The report is passed as the failure message, so a broken shipped file is named in the
        // test result.
        Assert.True(code == 0, output);
        Assert.Contains("is fine", output);
    }

    [Fact]
    public void A_perk_waiting_for_an_attack_kind_nobody_makes_is_a_warning_that_does_not_fail_the_check()
    {
        // This is the baseline: the shipped content gives no warning, so the warnings counted
        // below come from the edits alone.
        var (_, shipped, _) = Run();
        Assert.DoesNotContain("warning:", shipped);

        // A blind on heavy hits only: the fighters without heavy swings could draft it and never blind.
        CopyContent();
        Edit("DB/Rewards/Perks/Perk-Dazzle.json", t => t.Replace("\"HEAVY\",\n    \"LAST_HIT_COMBO\"", "\"HEAVY\""));
        var (code, output, _) = Run("--content", copy);
        Assert.True(code == 0, output);
        // Assert.Single fails on zero matches as well as on two, and returns the one line for the
        // checks below.
        var warning = Assert.Single(output.Split('\n'), l => l.Contains("warning:", StringComparison.Ordinal));
        Assert.StartsWith("DB/Rewards/Perks/Perk-Dazzle.json:3: ", warning);
        // Brakka is absent from the list because he is still a heavy fighter at this point.
        Assert.Contains("HEAVY, which Arjun, Charlie, Mira never make;", warning);

        // Without a heavy fighter nothing makes a heavy hit at all; and Brakka, made plain, has no
        // last hit to end his chain with, so the finisher stun is out of his reach.
        Edit("DB/Characters/Brakka.json", t => t.Replace("\"HeavyFighter\"", "\"Fighter\"").Replace("\"HeavyFighterAI\"", "\"FighterAI\""));
        (code, output, _) = Run("--content", copy);
        // The copy still holds the edited Perk-Dazzle, so the two edits add up: one warning for
        // each perk, and still exit code 0.
        Assert.True(code == 0, output);
        var warnings = output.Split('\n').Where(l => l.Contains("warning:", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, w => w.StartsWith("DB/Rewards/Perks/Perk-Dazzle.json:3: ") && w.Contains("which no shipped character makes"));
        Assert.Contains(warnings, w => w.StartsWith("DB/Rewards/Perks/Perk-Stagger.json:3: ") && w.Contains("which Brakka never makes;"));
    }

    [Fact]
    public void A_heavy_chain_whose_last_entry_opens_a_combo_window_fails_the_check()
    {
        CopyContent();
        Edit("DB/Combat/Brakka/Brakka-HeavySlam.json", t => t.Replace("\"enableComboWindow\": false", "\"enableComboWindow\": true"));
        var (code, output, _) = Run("--content", copy);
        Assert.Equal(1, code);
        // The edit is in Brakka-HeavySlam.json, but the report belongs to Brakka-Fighting.json,
        // because being last in the chain is a property of the list there. Index 1 counts from
        // zero, so it is the second heavy attack.
        Assert.Contains(output.Split('\n'), l => l.StartsWith("DB/Combat/Brakka/Brakka-Fighting.json:", StringComparison.Ordinal) && l.Contains("heavyAttacks[1] (Brakka-HeavySlam) ends its chain but opens a combo window"));
    }

    // The opponents cell ending a campaign row, quoted when it lists several.
    static readonly System.Text.RegularExpressions.Regex LastCell = new(@",(""[^""]*""|[^,""]*)\r?$");

    [Fact]
    public void A_broken_copy_fails_with_each_problem_at_its_file_and_line()
    {
        // The damage below goes into one copy and is checked by one run, so the command must go on
        // after its first problem to pass.
        CopyContent();
        Edit("DB/Rewards/Skins/Mira-1.json", t => t.Replace("\"character\": \"Mira\"", "\"character\": \"Nobody\""));
        Edit("DB/Rewards/Gifts/Gift-PowerPack.json", t => t.Replace("\"gold\": 0", "\"gold\": 10"));
        Edit("DB/Rewards/Perks/Perk-Phantom.json", t => t.Replace("\"Mira\"", "\"Arena-Dojo\""));
        Edit("DB/Rewards/Skins/Arjun-1.json", t => t.Replace("\"#d04a2a\"", "\"red\""));
        // The line breaks around 105 limit the match to a whole row, so a longer number containing
        // 105 is left alone.
        Edit("DB/Progression/XPLevels.csv", t => t.Replace("\n105\n", "\n30\n"));
        // Matches 12 and 13 (lines 13 and 14) get a skin nobody ships and a character without a skin level.
        Edit("DB/Progression/Matches.csv", t =>
        {
            var rows = t.Split('\n');
            // The new cell is quoted because its comma would otherwise start another column. The
            // pattern also takes in a trailing carriage return, so an edited row ends in a bare
            // line feed.
            rows[12] = LastCell.Replace(rows[12], ",\"Ghost-1,Random-1\"");
            rows[13] = LastCell.Replace(rows[13], ",Brakka-0");
            return string.Join('\n', rows);
        });
        Directory.CreateDirectory(Path.Combine(copy, "graphs"));
        File.WriteAllText(Path.Combine(copy, "graphs", "ai.json"), "{\n  \"states\": [1, 2\n}"); // breaks on line 3
        // This is well-formed JSON with an array at its root, so it reaches a different check from
        // the syntax error in ai.json.
        File.WriteAllText(Path.Combine(copy, "graphs", "list.json"), "[1, 2]");

        var (code, output, _) = Run("--content", copy);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        void Has(string fileAndLine, string fragment) =>
            Assert.True(lines.Any(l => l.StartsWith(fileAndLine + ": ", StringComparison.Ordinal) && l.Contains(fragment, StringComparison.Ordinal)),
                $"expected '{fileAndLine}: ...{fragment}...' in:\n{output}");
        Has("DB/Rewards/Skins/Mira-1.json:4", "Nobody");
        Has("DB/Rewards/Gifts/Gift-PowerPack.json:6", "Gifts must be free");
        Has("DB/Rewards/Perks/Perk-Phantom.json:14", "not a CharacterData or SkinData");
        Has("DB/Rewards/Skins/Arjun-1.json:16", "palette.accent");
        Has("DB/Progression/XPLevels.csv:4", "strictly monotone");
        Has("DB/Progression/Matches.csv:13", "Ghost");
        Has("DB/Progression/Matches.csv:14", "Brakka-0");
        Has("graphs/ai.json:3", "not valid JSON");
        Has("graphs/list.json:1", "JSON object");
        // Empty entries were dropped in the split, so the last element is the closing summary and
        // not the blank after the final line break.
        Assert.Contains("problems in", lines[^1]);
    }

    [Fact]
    public void Missing_tables_and_required_assets_are_reported()
    {
        CopyContent();
        File.Delete(Path.Combine(copy, "DB/Progression/Matches.csv"));
        File.Delete(Path.Combine(copy, "DB/Rewards/Gameplay/ChoosePerkBeforeMatch.json"));
        File.Delete(Path.Combine(copy, "DB/Rewards/Skins/Arjun-0.json"));
        File.Delete(Path.Combine(copy, "DB/Rewards/Skins/Brakka-0.json"));
        File.Delete(Path.Combine(copy, "DB/Rewards/Skins/Mira-0.json"));
        var (code, output, _) = Run("--content", copy);
        Assert.Equal(1, code);
        // A file that is missing has no line to point at, so the message follows the path
        // directly.
        Assert.Contains("DB/Progression/Matches.csv: CSV file not found", output);
        Assert.Contains("'ChoosePerkBeforeMatch'", output);
        Assert.Contains("'Arjun-0'", output);
        Assert.Contains("first skin is free", output);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--content")]
    public void Bad_arguments_exit_with_two(string arg)
    {
        // "--bogus" is an unknown option and "--content" lacks its value; both must print the
        // usage to the error writer.
        var (code, _, errors) = Run(arg);
        Assert.Equal(2, code);
        Assert.Contains("usage", errors);
        // A folder that does not exist counts as a bad argument and gives 2, which keeps it apart
        // from the 1 for content that was read and found wrong.
        Assert.Equal(2, Run("--content", "/no/such/folder/at/all").code);
    }
}
