/*
 * Checks how AssetJsonLoader turns JSON texts into typed assets, links them by GUID and reports
 * bad input. The test classes below are the targets: their public fields cover the kinds of value
 * the loader must read. Most tests pass path and text pairs straight to LoadTexts, and one goes
 * through LoadFolder with real files. A problem is not thrown but logged with file and field, so
 * tests that expect one capture the log before loading.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests.Content;

public class AssetJsonLoaderTests
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Move does not derive from AssetBase, so its JSON is written inline where it is used, while a
    /// Gadget field holds the GUID of another asset. The tool field checks that such a reference is
    /// also resolved inside an inline record.
    /// </summary>
    public sealed class Move { public string name = ""; public int frames; public Vector2 offset; public Gadget? tool; }

    public sealed class Gadget : AssetBase
    {
        public int power;
        public uint price;
        public float weight;
        public bool shiny;
        public Mood mood;
        public string label = "";
        public Gadget? partner;
        public Gadget[] parts = Array.Empty<Gadget>();
        public List<int> numbers = new();
        public Move? move;
        public Move[] moves = Array.Empty<Move>();
        public TemplateRef effect;
    }

    static List<AssetBase> Load(params (string path, string json)[] files) => AssetJsonLoader.LoadTexts(files);

    [Fact]
    public void Reads_fields_records_lists_and_resolves_references_across_files()
    {
        // The first file refers to B, which is only defined in the second, and its parts list also
        // names A itself. References can therefore be resolved only after all the files have been
        // read. The price is the largest uint, which would not fit an int.
        var assets = Load(
            ("a.json", """
                {"$type":"Gadget","guidDB":"A","power":-3,"price":4294967295,"weight":1.5,"shiny":true,"mood":"Angry",
                 "label":"x","partner":"B","parts":["B","A"],"numbers":[1,2,3],
                 "move":{"name":"jab","frames":4,"offset":[1,2],"tool":"B"},
                 "moves":[{"name":"a"},{"name":"b","offset":{"x":3,"y":4}}],
                 "effect":"HitSpark"}
                """),
            ("b.json", """{"$type":"Gadget","guidDB":"B","mood":1}"""));
        var a = (Gadget)assets[0];
        var b = (Gadget)assets[1];
        Assert.Equal(-3, a.power);
        Assert.Equal(uint.MaxValue, a.price);
        Assert.Equal(1.5f, a.weight);
        Assert.True(a.shiny);
        Assert.Equal(Mood.Angry, a.mood);
        Assert.Same(b, a.partner);
        Assert.Equal(new[] { b, a }, a.parts);
        Assert.Equal(new[] { 1, 2, 3 }, a.numbers);
        Assert.Equal("jab", a.move!.name);
        Assert.Equal(new Vector2(1, 2), a.move.offset);
        Assert.Same(b, a.move.tool);
        // A vector can be written as an array, as in the move above, or as an object with x and y,
        // as here.
        Assert.Equal(new Vector2(3, 4), a.moves[1].offset);
        Assert.Equal("HitSpark", a.effect.name);
        // An enum is accepted by name or by number: the 1 in b.json gives Angry, the second
        // member.
        Assert.Equal(Mood.Angry, b.mood);
        Assert.Equal("a.json", a.sourcePath);
    }

    [Theory]
    [InlineData("""{"$type":"Gadget","guidDB":"A",""", "x.json: not valid JSON")]
    [InlineData("""[1,2]""", "x.json: an asset must be a JSON object")]
    [InlineData("""{"guidDB":"A"}""", "x.json: field \"$type\" is missing")]
    [InlineData("""{"$type":"Widget","guidDB":"A"}""", "x.json: field \"$type\": unknown asset kind 'Widget'")]
    [InlineData("""{"$type":"Gadget"}""", "x.json: field \"guidDB\" is missing or empty")]
    [InlineData("""{"$type":"Gadget","guidDB":""}""", "x.json: field \"guidDB\" is missing or empty")]
    public void Unusable_files_are_skipped_with_a_message_naming_file_and_field(string json, string message)
    {
        using var log = Log.Capture();
        // The good file comes after the bad one, so the single asset returned proves that loading
        // carries on past a failure.
        var assets = Load(("x.json", json), ("ok.json", """{"$type":"Gadget","guidDB":"OK"}"""));
        Assert.Single(assets);
        // Only the start of the message is compared, which leaves room for further detail such as
        // the parser's own text.
        Assert.Contains(log.Errors, m => m.StartsWith(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"power\":\"lots\"", "field \"power\": expected a number, found the string \"lots\"")]
    [InlineData("\"price\":-1", "field \"price\": expected a number that fits a UInt32")]
    [InlineData("\"mood\":\"Sleepy\"", "field \"mood\": expected one of Calm, Angry")]
    [InlineData("\"partner\":\"Ghost\"", "field \"partner\": no asset has GUID 'Ghost'")]
    [InlineData("\"partner\":\"G\"", "field \"partner\": GUID 'G' is a GlobalData, not a Gadget")]
    [InlineData("\"parts\":[\"Ghost\"]", "field \"parts[0]\": no asset has GUID 'Ghost'")]
    [InlineData("\"move\":{\"frames\":true}", "field \"move.frames\": expected a number")]
    [InlineData("\"weight\":1e300", "field \"weight\": expected a number that fits a Single")]
    public void Bad_fields_are_reported_and_keep_their_defaults(string field, string message)
    {
        using var log = Log.Capture();
        // The field under test is pasted into an otherwise valid Gadget. The second file gives
        // GUID "G" to an asset of another kind, which the wrong-type row needs; "Ghost" has no
        // asset at all.
        var assets = Load(("y.json", "{\"$type\":\"Gadget\",\"guidDB\":\"Y\"," + field + "}"),
                          ("g.json", """{"$type":"GlobalData","guidDB":"G"}"""));
        var y = (Gadget)assets[0];
        Assert.Contains(log.Errors, m => m.Contains("y.json: " + message, StringComparison.Ordinal));
        // A bad field costs only that field: the asset still loads and these members keep their
        // defaults. For example, 1e300 is beyond the range of a float and must leave weight at 0,
        // not infinity.
        Assert.Equal(0, y.power);
        Assert.Null(y.partner);
        Assert.Equal(0f, y.weight);
    }

    [Fact]
    public void Unknown_fields_warn_but_the_asset_loads()
    {
        using var log = Log.Capture();
        var assets = Load(("z.json", """{"$type":"Gadget","guidDB":"Z","colour":"red"}"""));
        Assert.Single(assets);
        Assert.Contains(log.Warnings, m => m.Contains("z.json: field \"colour\": Gadget has no such field"));
    }

    [Fact]
    public void Duplicate_guid_keeps_both_assets_and_the_first_for_references()
    {
        using var log = Log.Capture();
        var assets = Load(
            ("1.json", """{"$type":"Gadget","guidDB":"D","power":1}"""),
            ("2.json", """{"$type":"Gadget","guidDB":"D","power":2}"""),
            ("3.json", """{"$type":"Gadget","guidDB":"R","partner":"D"}"""));
        Assert.Equal(3, assets.Count);
        // Both assets with GUID "D" stay in the list, but the reference goes to the one loaded
        // first, with power 1. Load order therefore decides which duplicate wins.
        Assert.Equal(1, ((Gadget)assets[2]).partner!.power);
    }

    [Fact]
    public void Folder_is_read_in_ordinal_path_order()
    {
        var dir = Directory.CreateTempSubdirectory("zonka-db-");
        var oldRoot = ContentPaths.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "DB", "b"));
            // The files are written in the reverse of the expected order, so a loader that kept
            // creation order would fail.
            File.WriteAllText(Path.Combine(dir.FullName, "DB", "b", "a.json"), """{"$type":"Gadget","guidDB":"second"}""");
            File.WriteAllText(Path.Combine(dir.FullName, "DB", "a.json"), """{"$type":"Gadget","guidDB":"first"}""");
            File.WriteAllText(Path.Combine(dir.FullName, "DB", "Z.json"), """{"$type":"Gadget","guidDB":"capital"}""");
            ContentPaths.Root = dir.FullName;
            var assets = AssetJsonLoader.LoadFolder("DB");
            // Ordinal order compares character codes: "Z" comes before "a", and "a.json" before
            // "b/a.json". A culture-aware sort would usually put Z.json last, and the result could
            // differ between machines.
            Assert.Equal(new[] { "capital", "first", "second" }, assets.Select(a => a.guidDB));
        }
        finally
        {
            // The content root is static, so it must be put back even after a failure, or later
            // tests would read from a deleted folder.
            ContentPaths.Root = oldRoot;
            dir.Delete(recursive: true);
        }
    }
}
