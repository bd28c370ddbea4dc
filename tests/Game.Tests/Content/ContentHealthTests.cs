/*
 * Starts the content check on damaged progression tables, assets, arenas and graphs, and looks at
 * what the game still offers. The constructor points ContentPaths.Root and the last good folder at
 * a temporary copy, and Dispose puts both back. A test damages a file, calls ContentHealth.Check
 * and reads its Problems and flags. Since that state is static, Fresh clears it, and calling it in
 * the middle of a test stands for a new start of the game.
 */
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests;

/// <summary>A bad progression table never stops the game: the last good copy, or the progression off with the problem shown.</summary>
public sealed class ContentHealthTests : IDisposable
{
    readonly string copy = Path.Combine(Path.GetTempPath(), "zonka-health-" + Guid.NewGuid().ToString("N"));
    readonly string lastGood;
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the real root before it is
    /// changed. The same goes for the folder function below.
    /// </summary>
    readonly string previousRoot = ContentPaths.Root;
    readonly Func<string> previousFolder = ContentHealth.lastGoodFolder;

    public ContentHealthTests()
    {
        foreach (var f in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, "content", Path.GetRelativePath(ContentPaths.Root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        lastGood = Path.Combine(copy, "lastgood");
        // The last good copies go to a folder beside the content copy. It does not exist yet, so a
        // first check with a bad table has nothing to fall back on.
        ContentHealth.lastGoodFolder = () => lastGood;
        ContentPaths.Root = Path.Combine(copy, "content");
        Fresh();
    }

    static void Fresh()
    {
        ContentHealth.Reset();
        DataBase.Reset();
        // Installing null drops the tables of an earlier check, so no progression carries over
        // into the next start.
        XPProgression.Install(null);
        MatchesProgression.Install(null);
    }

    public void Dispose()
    {
        // The root and the folder function go back before Fresh and before the folder is deleted,
        // so nothing points at the removed copy afterwards.
        ContentPaths.Root = previousRoot;
        ContentHealth.lastGoodFolder = previousFolder;
        Fresh();
        Directory.Delete(copy, recursive: true);
    }

    void Edit(string relative, Func<string, string> change)
    {
        // Reads through ContentPaths.Root, which is the copy once the constructor has run. Used
        // before that, it would change the shipped files.
        var p = Path.Combine(ContentPaths.Root, relative);
        File.WriteAllText(p, change(File.ReadAllText(p)));
    }

    static string[] XpLines(string text) => text.Split('\n');

    public static TheoryData<string, Func<string, string>, string> BadTables => new()
    {
        { "DB/Progression/XPLevels.csv", t => string.Join('\n', XpLines(t).Select((l, i) => i == 2 ? "-45" : l)), "DB/Progression/XPLevels.csv:3" },
        { "DB/Progression/XPLevels.csv", _ => "", "DB/Progression/XPLevels.csv:1" },
        { "DB/Progression/XPLevels.csv", t => t.Replace("\n45\n", "\n0\n"), "DB/Progression/XPLevels.csv:3" },
        { "DB/Progression/Matches.csv", t => t.Replace("\"Swipe up", "Swipe \"up"), "DB/Progression/Matches.csv:" },
        { "DB/Progression/Matches.csv", t => t.Split('\n')[0], "DB/Progression/Matches.csv:1" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_turns_the_progression_off_and_says_where(string file, Func<string, string> damage, string where)
    {
        Edit(file, damage);
        ContentHealth.Check();
        // No earlier check has run in this test, so there is no last good copy and the progression
        // has to go off.
        Assert.False(ContentHealth.ProgressionUsable);
        Assert.Contains(ContentHealth.Problems, p => p.StartsWith(where, StringComparison.Ordinal));
        // What still works keeps working on a stand-in for the broken table.
        if (file.Contains("XPLevels")) Assert.Equal(0u, XPProgression.Instance().FindLevelForXP(12345));
        else Assert.Equal(0, MatchesProgression.Instance().Last());
        // Only the home page is redirected to the problem page here. Settings stays reachable
        // while the progression is off.
        Assert.Same(MenuPages.DataProblem, UIDataProblemPage.Redirect(MenuPages.Home));
        Assert.Same(MenuPages.Settings, UIDataProblemPage.Redirect(MenuPages.Settings));
    }

    [Fact]
    public void A_bad_table_is_replaced_by_the_last_good_copy_of_an_earlier_start()
    {
        // The clean check is what stores the last good copy, so it must come before the table is
        // damaged.
        ContentHealth.Check();
        Assert.True(ContentHealth.ProgressionUsable);
        Assert.Empty(ContentHealth.Problems);
        Assert.True(File.Exists(Path.Combine(lastGood, "XPLevels.csv")));
        int levels = XPProgression.Instance().Count();

        Edit("DB/Progression/XPLevels.csv", t => t.Replace("\n45\n", "\n-45\n"));
        // Without this the tables and the result of the first check would still be in memory. The
        // last good file on disk stays, as it would between two starts.
        Fresh();
        ContentHealth.Check();
        Assert.True(ContentHealth.ProgressionUsable);
        Assert.True(ContentHealth.UsingLastGood);
        // The same number of levels as before shows that the whole earlier table is in use, while
        // the problem in the new one is still listed below.
        Assert.Equal(levels, XPProgression.Instance().Count());
        Assert.Contains(ContentHealth.Problems, p => p.StartsWith("DB/Progression/XPLevels.csv:3", StringComparison.Ordinal));
        Assert.Contains(ContentHealth.Problems, p => p.Contains("last good copy"));
        Assert.Same(MenuPages.Home, UIDataProblemPage.Redirect(MenuPages.Home));
        // The broken table never becomes the last good copy.
        Assert.DoesNotContain("-45", File.ReadAllText(Path.Combine(lastGood, "XPLevels.csv")));
    }

    [Fact]
    public void Broken_assets_arenas_and_graphs_are_listed_for_the_player()
    {
        // The text breaks off after the guid, so the file cannot be parsed but its guid can still
        // be read. That is what lets the last two assertions tell one missing guid from another.
        File.WriteAllText(Path.Combine(ContentPaths.Root, "DB/Rewards/Arenas/Arena-Bridges.json"), "{ \"$type\": \"ArenaData\", \"guidDB\": \"Arena-Bridges\", \"gold\": ");
        Edit("arenas/towers.json", t => t.Replace("\"spawnPoints\"", "\"spawnPointz\""));
        Edit("graphs/fighter.json", t => t[..(t.Length / 2)]);
        ContentHealth.Check();
        // Damage outside the two progression tables is listed but does not turn the progression
        // off.
        Assert.True(ContentHealth.ProgressionUsable);
        Assert.Contains(ContentHealth.Problems, p => p.StartsWith("DB/Rewards/Arenas/Arena-Bridges.json", StringComparison.Ordinal));
        Assert.Contains(ContentHealth.Problems, p => p.StartsWith("arenas/towers.json", StringComparison.Ordinal));
        Assert.Contains(ContentHealth.Problems, p => p.StartsWith("graphs/fighter.json", StringComparison.Ordinal));
        Assert.True(DataBase.MayBeBrokenAsset("Arena-Bridges"));
        Assert.False(DataBase.MayBeBrokenAsset("Arena-Nowhere"));
    }

    [Fact]
    public void A_broken_asset_whose_guid_cannot_be_read_keeps_every_unknown_reference()
    {
        // Here no guid can be read from the text, so any guid that was not loaded might belong to
        // this file. "Arena-Renamed" therefore counts as possibly broken too, though no file has
        // that name.
        File.WriteAllText(Path.Combine(ContentPaths.Root, "DB/Rewards/Arenas/Arena-Bridges.json"), "{ broken");
        DataBase.Init();
        Assert.True(DataBase.MayBeBrokenAsset("Arena-Bridges"));
        Assert.True(DataBase.MayBeBrokenAsset("Arena-Renamed"));
        Assert.False(DataBase.MayBeBrokenAsset("Arena-Dojo")); // loaded fine
    }
}
