/*
 * Damages a private copy of the shipped content and checks that check-data names the damaged file,
 * with the line where the test expects one. The constructor makes the copy before each case, Edit
 * or a direct write breaks it, and ProblemLines runs the command and returns its report. Two tests
 * go another way: one loads the copy through the game's own DataBase to see a bad box repaired,
 * and one compares the AI's hashed names with the graph requirements. Dispose clears the shared
 * DataBase and deletes the copy.
 */
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests;

/// <summary>check-data sees every kind of data the game reads: arenas, graphs, boxes, frame windows, catalogs.</summary>
public sealed class CheckDataKindsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row of a theory too, so each breakage starts from an
    /// undamaged copy in its own folder.
    /// </summary>
    readonly string copy = Path.Combine(Path.GetTempPath(), "zonka-kinds-" + Guid.NewGuid().ToString("N"));

    public CheckDataKindsTests()
    {
        foreach (var f in Directory.GetFiles(ContentPaths.Root, "*", SearchOption.AllDirectories))
        {
            // Keeping the relative path makes the report's paths the same as those written in the
            // tests.
            var target = Path.Combine(copy, Path.GetRelativePath(ContentPaths.Root, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    public void Dispose()
    {
        // The static DataBase may hold records read from the copy, which is about to be deleted.
        DataBase.Reset();
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
    }

    void Edit(string relative, Func<string, string> change)
    {
        var p = Path.Combine(copy, relative);
        var before = File.ReadAllText(p);
        var after = change(before);
        Assert.NotEqual(before, after); // the edit must hit the shipped text
        File.WriteAllText(p, after);
    }

    /// <summary>
    /// Returns the report's lines trimmed and without blanks, so that each can be matched from its
    /// first character.
    /// </summary>
    string[] ProblemLines()
    {
        var o = new StringWriter();
        int code = CheckDataCommand.Run(new[] { "--content", copy }, o, new StringWriter());
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Exit code 1 is required, not just any failure: 2 would mean the arguments were refused
        // and the content was not judged.
        Assert.True(code == 1, string.Join("\n", lines));
        return lines;
    }

    /// <summary>
    /// Each row is one edit and the report it must cause. Where the expected place has no line
    /// number, a report at any line of that file will do. String.Replace changes every match, so
    /// some rows quote neighbouring text to pin the edit to one spot, as the second one does by
    /// running on into the next solid.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Breakages => new()
    {
        // file, text to replace, replacement, expected "file:line", expected fragment
        { "arenas/bridges.json", "[-10, -3], \"size\": [8, 6]", "[-10, -3], \"size\": [8, NaN]", "arenas/bridges.json:7", "not valid JSON" },
        { "arenas/bridges.json", "\"size\": [8, 6] },\n    { \"kind\": \"solid\", \"center\": [10, -3]", "\"size\": [8, -6] },\n    { \"kind\": \"solid\", \"center\": [10, -3]", "arenas/bridges.json:7", "must be positive" },
        { "arenas/bridges.json", "\"size\": [12, 0.3]", "\"size\": [120000, 0.3]", "arenas/bridges.json:7", "larger than" },
        { "arenas/bridges.json", "[[-10, 1], [10, 1], [-3, 1], [3, 1], [0, 5.7]]", "[]", "arenas/bridges.json:15", "no spawn point" },
        { "arenas/bridges.json", "[0, 5.7]]", "[0, 57]]", "arenas/bridges.json:15", "outside the death bounds" },
        { "arenas/dojo.json", "\"deathBounds\"", "\"deathBounds\": { \"min\": [0, 0] , \"max\": [1e9, 5] }, \"old\"", "arenas/dojo.json", "deathBounds" },
        { "graphs/ai.json", "\"defaultState\": \"Root\"", "\"defaultState\": \"Nowhere\"", "graphs/ai.json", "unknown state 'Nowhere'" },
        { "graphs/ai.json", "\"name\": \"IsOnWall\"", "\"name\": \"IsOnWal\"", "graphs/ai.json", "IsOnWall" },
        { "DB/Movement/Arjun-Box.json", "\"size\": [0.9, 1.7]", "\"size\": [-0.9, 1.7]", "DB/Movement/Arjun-Box.json:5", "above 0" },
        { "DB/Combat/Arjun/Arjun-Jab.json", "\"x\": 8,\n    \"y\": 14", "\"x\": 8,\n    \"y\": 40", "DB/Combat/Arjun/Arjun-Jab.json", "comboWindowCut" },
        { "DB/Combat/Arjun/Arjun-Jab.json", "\"targetAnimation\": \"Jab\"", "\"targetAnimation\": \"Jabb\"", "DB/Combat/Arjun/Arjun-Jab.json:5", "'Jabb' is not a state" },
        { "DB/Audio/AudioManagerData.json", "\"volume\": 0.8", "\"volume\": -0.8", "DB/Audio/AudioManagerData.json", "volume must be from 0 to 1 (found -0.8)" },
        { "locale/fr/LC_MESSAGES/Quillbash.po", "msgid \"+ {0} XP\"", "msgid \"+ {0} XP", "locale/fr/LC_MESSAGES/Quillbash.po", "double quotes" },
        { "locale/fr/LC_MESSAGES/Quillbash.po", "msgid_plural \"+ {0} XP\"", "msgid_plural \"+ {0} XP\"\nmsgtxt \"x\"", "locale/fr/LC_MESSAGES/Quillbash.po", "'msgtxt' is not where" },
        { "locale/fr/LC_MESSAGES/Quillbash.po", "msgstr[0] \"+ {0} XP\"", "msgstr[0] \"+ {7} XP\"", "locale/fr/LC_MESSAGES/Quillbash.po", "uses {7}" },
        // A renamed arena: the campaign table and the scene list still name the old GUID.
        { "DB/Rewards/Arenas/Arena-Towers.json", "\"guidDB\": \"Arena-Towers\"", "\"guidDB\": \"Arena-Tower\"", "DB/Progression/Matches.csv:17", "levelDesign names 'Arena-Towers'" },
        { "DB/Rewards/Arenas/Arena-Towers.json", "\"guidDB\": \"Arena-Towers\"", "\"guidDB\": \"Arena-Tower\"", "DB/Global/SceneControllerData.json", "may show 'Arena-Towers'" },
    };

    [Fact]
    public void An_arena_the_game_refuses_for_its_size_is_reported()
    {
        // Spaces between JSON tokens change nothing in the meaning, so 1,100,000 of them leave a
        // valid arena whose size is the only thing to refuse.
        Edit("arenas/dojo.json", t => t.Replace("\"deathBounds\"", new string(' ', 1_100_000) + "\"deathBounds\""));
        var lines = ProblemLines();
        Assert.Contains(lines, l => l.StartsWith("arenas/dojo.json", StringComparison.Ordinal) && l.Contains("too big"));
    }

    [Fact]
    public void A_compiled_translation_with_a_placeholder_its_source_lacks_is_reported()
    {
        // Same length in place: only the translation's placeholder changes, the catalog stays well formed.
        var mo = Path.Combine(copy, "locale", "fr", "LC_MESSAGES", "Quillbash.mo");
        var bytes = File.ReadAllBytes(mo);
        // A compiled catalog stores the singular and plural forms as one string with a NUL between
        // them, so the search text has the same shape.
        var needle = System.Text.Encoding.UTF8.GetBytes("+ {0} XP\0+ {0} XP");
        // The source and its translation have identical bytes here. The last match is taken to
        // reach the translation and leave the source with its {0}.
        int at = bytes.AsSpan().LastIndexOf(needle);
        // LastIndexOf gives -1 when the text is absent, and writing at an offset from that would
        // damage some other byte.
        Assert.True(at > 0);
        // The characters "+", space and "{" take offsets 0 to 2, so offset 3 is the digit: {0}
        // becomes {7} in the first form only.
        bytes[at + 3] = (byte)'7';
        File.WriteAllBytes(mo, bytes);
        var lines = ProblemLines();
        Assert.Contains(lines, l => l.StartsWith("locale/fr/LC_MESSAGES/Quillbash.mo", StringComparison.Ordinal) && l.Contains("uses {7}") && l.Contains("shows the source"));
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Each_kind_of_damage_is_reported_at_its_file(string file, string find, string replace, string where, string fragment)
    {
        Edit(file, t => t.Replace(find, replace));
        var lines = ProblemLines();
        Assert.True(lines.Any(l => (l.StartsWith(where + ":", StringComparison.Ordinal) || l.StartsWith(where + " ", StringComparison.Ordinal)) && l.Contains(fragment, StringComparison.Ordinal)),
            $"expected '{where}...{fragment}' in:\n{string.Join("\n", lines)}");
    }

    [Fact]
    public void A_truncated_arena_and_an_unreadable_catalog_are_reported()
    {
        var arena = Path.Combine(copy, "arenas", "towers.json");
        var text = File.ReadAllText(arena);
        // Half of the text leaves the outer object unclosed, so no parser can read it to the end.
        File.WriteAllText(arena, text[..(text.Length / 2)]);
        var mo = Path.Combine(copy, "locale", "fr", "LC_MESSAGES", "Quillbash.mo");
        Directory.CreateDirectory(Path.GetDirectoryName(mo)!);
        // Eight bytes are too few for the header of a compiled gettext catalog, and the first four
        // are not its magic number.
        File.WriteAllBytes(mo, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });
        // Both files are broken in the same run, so the report on one must not hide the other.
        var lines = ProblemLines();
        Assert.Contains(lines, l => l.StartsWith("arenas/towers.json:", StringComparison.Ordinal) && l.Contains("not valid JSON"));
        Assert.Contains(lines, l => l.StartsWith("locale/fr/LC_MESSAGES/Quillbash.mo", StringComparison.Ordinal));
    }

    [Fact]
    public void The_game_repairs_a_box_it_cannot_use_and_says_so()
    {
        // Only the height is made negative; the width stays usable.
        Edit("DB/Movement/Arjun-Box.json", t => t.Replace("\"size\": [0.9, 1.7]", "\"size\": [0.9, -1.7]"));
        var was = ContentPaths.Root;
        try
        {
            // The root must point at the copy before Init, because Init loads from there. Reset
            // comes between them so that records loaded earlier are not kept.
            ContentPaths.Root = copy;
            DataBase.Reset();
            DataBase.Init();
            var box = DataBase.Find<FrameBoxData>("Arjun-Box")!;
            // The whole size is replaced, not just its bad half: (0.9, -1.7) becomes (1, 1), and
            // the good width is lost with it.
            Assert.Equal(System.Numerics.Vector2.One, box.size);
            Assert.Contains(DataBase.LoadProblems(), p => p.StartsWith("DB/Movement/Arjun-Box.json: field \"size\"", StringComparison.Ordinal));
        }
        finally
        {
            // The root is static, so it is put back even when an assertion fails; later tests
            // would otherwise look for content in a deleted folder.
            ContentPaths.Root = was;
            DataBase.Reset();
        }
    }

    /// <summary>
    /// Reflection picks up the public static readonly int fields of AI, so a hash added there in
    /// that form is covered without touching this test.
    /// </summary>
    [Fact]
    public void The_ai_requirements_name_every_state_and_parameter_the_ai_uses()
    {
        // Every name the AI hashes must be a requirement, or check-data would miss a graph the AI cannot drive.
        var hashes = typeof(global::AI).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => f.FieldType == typeof(int) && f.IsInitOnly).Select(f => (f.Name, hash: (int)f.GetValue(null)!)).ToList();
        // AI holds only the hashed numbers, so the required names are hashed in the same way and
        // the two are compared as numbers.
        var required = AIGraphRequirements.States.Concat(AIGraphRequirements.Parameters.Select(p => p.name)).Select(Animator.StringToHash).ToHashSet();
        // With no fields found the loop below would pass without checking anything.
        Assert.NotEmpty(hashes);
        foreach (var (name, hash) in hashes) Assert.True(required.Contains(hash), $"AI.{name} is not among the graph requirements");
    }
}
