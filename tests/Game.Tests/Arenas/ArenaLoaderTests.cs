/*
 * Checks how arena JSON is parsed, validated and loaded by name. Parse returns either an arena and
 * a null error, or null and an error that starts with the given path; lesser mistakes only log a
 * warning. The broken cases are made from the Good text by replacing one piece, while the Load
 * tests use names and the shipped arenas.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Arenas;

public class ArenaLoaderTests
{
    /// <summary>
    /// The tests below search for pieces of this text, so a change of spacing or numbers here must
    /// be repeated in their search strings.
    /// </summary>
    const string Good = """
        {
          "name": "test",
          "platforms": [
            { "kind": "solid", "center": [0, -1], "size": [10, 2] },
            { "kind": "plank", "center": [0, 3], "size": [4, 0.3] },
            { "kind": "wall", "center": [6, 1], "size": [2, 6] }
          ],
          "spawnPoints": [[-2, 1], [2, 1]],
          "deathBounds": { "min": [-20, -10], "max": [20, 15] }
        }
        """;

    [Fact]
    public void A_valid_arena_reads_every_part()
    {
        var a = ArenaLoader.Parse("arenas/test.json", Good, out var error);
        Assert.Null(error);
        Assert.NotNull(a);
        Assert.Equal(3, a!.platforms.Length);
        Assert.Equal(ArenaPlatformKind.Plank, a.platforms[1].kind);
        Assert.True(a.platforms[1].IsPlank);
        Assert.False(a.platforms[2].IsPlank);
        // Top is the centre plus half the height, -1 + 2/2 = 0, and Right is 0 + 10/2 = 5.
        Assert.Equal(0f, a.platforms[0].Top);
        Assert.Equal(5f, a.platforms[0].Right);
        Assert.Equal(2, a.spawnPoints.Length);
        // The text gives neither camera bounds nor a title; they fall back to the death bounds and
        // the name.
        Assert.Equal(a.deathBounds, a.cameraBounds);
        Assert.Equal("test", a.title);
    }

    /// <summary>
    /// Each row breaks one rule. A platform outside the bounds is reported as a whole, other
    /// platform faults by field, and a misspelt field under the name as written. The last row uses
    /// 1e40 because it exceeds the largest float, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("\"kind\": \"plank\"", "\"kind\": \"lava\"", "platforms[1].kind", "unknown platform kind 'lava'")]
    [InlineData("\"size\": [4, 0.3]", "\"size\": [-4, 0.3]", "platforms[1].size", "must be positive")]
    [InlineData("\"size\": [4, 0.3]", "\"size\": [4, 0]", "platforms[1].size", "must be positive")]
    [InlineData("\"spawnPoints\": [[-2, 1], [2, 1]]", "\"spawnPoints\": []", "spawnPoints", "no spawn point")]
    [InlineData("\"spawnPoints\": [[-2, 1], [2, 1]],", "", "spawnPoints", "no spawn point")]
    [InlineData("[[-2, 1], [2, 1]]", "[[-2, 1], [30, 1]]", "spawnPoints[1]", "outside the death bounds")]
    [InlineData("\"max\": [20, 15]", "\"max\": [-30, 15]", "deathBounds", "must be above and right")]
    [InlineData("\"center\": [0, 3]", "\"center\": [0]", "platforms[1].center", "expected [x, y]")]
    [InlineData("\"center\": [0, 3]", "\"centre\": [0, 3]", "platforms[1].centre", "no such field")]
    [InlineData("{ \"kind\": \"wall\", \"center\": [6, 1], \"size\": [2, 6] }", "{ \"center\": [6, 1], \"size\": [2, 6] }", "platforms[2].kind", "missing")]
    [InlineData("\"center\": [6, 1]", "\"center\": [60, 1]", "platforms[2]", "outside the death bounds")]
    [InlineData("\"size\": [10, 2]", "\"size\": [10, 1e40]", "platforms[0].size", "out of range")]
    public void Broken_arenas_are_rejected_naming_file_and_field(string find, string replace, string field, string problem)
    {
        // If Good no longer held the search string, Replace would change nothing and the valid
        // text would fail further down for no clear reason; this check points to the cause.
        Assert.Contains(find, Good);
        var a = ArenaLoader.Parse("arenas/broken.json", Good.Replace(find, replace), out var error);
        Assert.Null(a);
        Assert.NotNull(error);
        Assert.StartsWith("arenas/broken.json: ", error);
        Assert.Contains($"\"{field}\"", error);
        Assert.Contains(problem, error);
    }

    /// <summary>
    /// No text, a root that is not an object, and JSON that breaks off must all come back as an
    /// error, not as an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"platforms\": ")]
    public void Not_an_arena_at_all_is_rejected(string text)
    {
        Assert.Null(ArenaLoader.Parse("arenas/x.json", text, out var error));
        Assert.StartsWith("arenas/x.json: ", error);
    }

    [Fact]
    public void Bad_colours_and_unknown_fields_only_warn()
    {
        using var log = Log.Capture();
        var text = Good.Replace("\"name\": \"test\",", "\"name\": \"test\", \"colors\": { \"plank\": \"orange\", \"solid\": \"#112233\" }, \"music\": 3,");
        var a = ArenaLoader.Parse("arenas/test.json", text, out var error);
        Assert.Null(error);
        Assert.Equal("#112233", a!.colors.solid);
        // Only the bad colour falls back to its default; the valid one beside it is kept.
        Assert.Equal(new ArenaColors().plank, a.colors.plank);
        Assert.Contains(log.Warnings, w => w.Contains("colors.plank"));
        Assert.Contains(log.Warnings, w => w.Contains("\"music\""));
    }

    /// <summary>
    /// The name becomes part of a path, arenas/name.json, so separators, parent folders, drive
    /// prefixes and the empty name are refused.
    /// </summary>
    [Theory]
    [InlineData("dojo", true)]
    [InlineData("my_arena-2", true)]
    [InlineData("../DB/Global/GlobalData", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("c:evil", false)]
    public void Arena_names_cannot_reach_other_files(string name, bool ok)
        => Assert.Equal(ok, ArenaLoader.IsValidName(name));

    [Fact]
    public void Loading_an_unknown_or_unsafe_name_logs_and_returns_null()
    {
        using var log = Log.Capture();
        // This name is well formed, so it gets as far as the file and the error gives its path;
        // the next one is already refused for its form.
        Assert.Null(ArenaLoader.Load("no-such-arena"));
        Assert.Null(ArenaLoader.Load("../DB/Global/GlobalData"));
        Assert.Contains(log.Errors, e => e.Contains("arenas/no-such-arena.json"));
        Assert.Contains(log.Errors, e => e.Contains("not valid"));
    }

    [Theory]
    [InlineData("dojo")]
    [InlineData("bridges")]
    [InlineData("towers")]
    public void Shipped_arenas_are_valid_and_playable(string name)
    {
        using var log = Log.Capture();
        var a = ArenaLoader.Load(name);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        Assert.NotNull(a);
        // The name inside the file must equal the one it is loaded by.
        Assert.Equal(name, a!.name);
        Assert.True(a.spawnPoints.Length >= 4, "room for four fighters");
        Assert.Contains(a.platforms, p => p.IsPlank);
        Assert.Contains(a.platforms, p => !p.IsPlank);
        Assert.Contains(name, ArenaLoader.ListNames());
        // Every spawn point stands over something to land on.
        foreach (var s in a.spawnPoints)
            Assert.Contains(a.platforms, p => s.X >= p.Left && s.X <= p.Right && p.Top <= s.Y);
    }
}
