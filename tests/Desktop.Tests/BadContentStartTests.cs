/*
 * Copies the shipped content into a fresh temporary folder, damages one file of the copy and runs
 * the built program on it headless for 30 frames. The run must still exit with 0 and name the
 * damaged file in a "data problem:" line on standard error. A content folder that does not exist
 * is a different case and must end with exit code 2.
 */
namespace Quillbash.Desktop.Tests;

/// <summary>The game started on damaged data (--content DIR) starts, names the problem and exits cleanly.</summary>
public class BadContentStartTests
{
    static string ShippedContent()
    {
        // Climbs from the test assembly's folder; asking for DB inside passes over another folder
        // that merely happens to be called content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "DB"))) return candidate;
        }
        throw new DirectoryNotFoundException("no content folder above the test assembly");
    }

    [Theory]
    [InlineData("DB/Progression/XPLevels.csv", "\n45\n", "\n-45\n", "DB/Progression/XPLevels.csv:3")]
    [InlineData("DB/Progression/XPLevels.csv", null, "", "DB/Progression/XPLevels.csv:1")]
    [InlineData("DB/Progression/Matches.csv", "\"Swipe up", "Swipe \"up", "DB/Progression/Matches.csv:")]
    [InlineData("DB/Rewards/Arenas/Arena-Bridges.json", null, "{ broken", "DB/Rewards/Arenas/Arena-Bridges.json")]
    [InlineData("arenas/dojo.json", null, "{ \"platforms\": [", "arenas/dojo.json")]
    [InlineData("graphs/ai.json", "\"defaultState\": \"Root\"", "\"defaultState\": \"Nowhere\"", "graphs/ai.json")]
    public void The_game_starts_on_damaged_data_and_names_the_problem(string file, string? find, string replace, string where)
    {
        var root = Path.Combine(Path.GetTempPath(), "zonka-badstart-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        try
        {
            var shipped = ShippedContent();
            foreach (var f in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(shipped, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var path = Path.Combine(content, file);
            var text = File.ReadAllText(path);
            // Replace changes nothing when the searched text is absent, so shipped data that no
            // longer holds it fails the "data problem:" check below.
            File.WriteAllText(path, find is null ? replace : text.Replace(find, replace));
            var env = new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = Path.Combine(root, "data"), ["DISPLAY"] = "" };
            var r = ZonkaProcess.Run(new[] { "--headless", "--frames", "30", "--content", content }, env);
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Contains("data problem: " + where, r.StdErr);
            Assert.DoesNotContain("unexpected error", r.StdErr);
        }
        finally
        {
            // Also covers a root that was never created: DirectoryNotFoundException is an
            // IOException and must not hide the real failure.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_content_folder_that_does_not_exist_is_refused_with_2()
    {
        var r = ZonkaProcess.Run(new[] { "--headless", "--frames", "5", "--content", "/nonexistent/zonka-content" });
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("/nonexistent/zonka-content", r.StdErr);
    }
}
