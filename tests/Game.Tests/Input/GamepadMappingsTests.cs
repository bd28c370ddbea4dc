/*
 * Checks the reading of gamepad mapping lines at three levels: `IsMapping` judges one line,
 * `Parse` filters a whole text and reports bad lines by number, and `Collect` joins the mappings
 * of two directories and an extra text. The tests capture the log, because bad lines are skipped
 * with a warning rather than an exception.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Input;

public class GamepadMappingsTests
{
    /// <summary>
    /// The valid line that the tests vary: 32 hexadecimal digits, a name, then key:value fields,
    /// with a trailing comma that must be accepted.
    /// </summary>
    const string Good = "030000005e0400008e02000010010000,Some Pad,a:b0,b:b1,x:b2,y:b3,leftx:a0,lefty:a1,platform:Linux,";

    [Theory]
    [InlineData(Good, true)]
    [InlineData("030000005e0400008e02000010010000,Some Pad,", false)]             // no mapping at all
    [InlineData("030000005e0400008e0200001001000,Some Pad,a:b0,", false)]          // 31 digits
    [InlineData("zz0000005e0400008e02000010010000,Some Pad,a:b0,", false)]         // not hexadecimal
    [InlineData("030000005e0400008e02000010010000,,a:b0,", false)]                 // no name
    [InlineData("030000005e0400008e02000010010000,Some Pad,a:b0,garbage,", false)] // a field without a key
    [InlineData("030000005e0400008e02000010010000,Some Pad,a:,", false)]           // a key without a value
    public void A_line_is_a_mapping_only_in_the_database_format(string line, bool ok) => Assert.Equal(ok, GamepadMappings.IsMapping(line));

    [Fact]
    public void Bad_lines_are_skipped_with_one_warning_naming_the_file_and_the_lines()
    {
        using var log = Log.Capture();
        var text = "# a comment\n" + Good + "\nnot a mapping at all\n\n" + Good.Replace("Some Pad", "Other Pad") + "\n03000000,Short,a:b0\n";
        var lines = GamepadMappings.Parse(text, "/data/gamecontrollerdb.txt");
        Assert.Equal(2, lines.Count);
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("/data/gamecontrollerdb.txt", warning.Message);
        Assert.Contains("lines 3, 6", warning.Message);
    }

    [Fact]
    public void The_three_places_are_read_in_order_and_a_missing_file_is_no_problem()
    {
        var content = Path.Combine(Path.GetTempPath(), "zonka-map-c-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(Path.GetTempPath(), "zonka-map-d-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        Directory.CreateDirectory(data);
        try
        {
            using var log = Log.Capture();
            // Both directories exist but hold no mapping file, and the extra text is null; the
            // result is an empty string, not null.
            Assert.Equal("", GamepadMappings.Collect(content, data, null));
            File.WriteAllText(Path.Combine(content, GamepadMappings.FILE_NAME), Good.Replace("Some Pad", "From Content") + "\n");
            File.WriteAllText(Path.Combine(data, GamepadMappings.FILE_NAME), "broken\n" + Good.Replace("Some Pad", "From Data") + "\n");
            // The third argument is mapping text itself, not a path. The final newline is trimmed
            // so that `Split` yields no empty last entry.
            var all = GamepadMappings.Collect(content, data, Good.Replace("Some Pad", "From Env")).TrimEnd('\n').Split('\n');
            // Field 1 of a mapping line is the pad's name, which here tells where the line came
            // from.
            Assert.Equal(new[] { "From Content", "From Data", "From Env" }, all.Select(l => l.Split(',')[1]));
            var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
            Assert.Contains(Path.Combine(data, GamepadMappings.FILE_NAME), warning.Message);
            Assert.Contains("line 1 ", warning.Message);
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }
}
