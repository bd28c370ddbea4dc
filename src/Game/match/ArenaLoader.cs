/*
 * Turns arena JSON files into checked ArenaLayout objects, and such layouts into scene objects.
 * Load is the path from a name: it checks the name, has ReadText fetch the text and Parse turn it
 * into a layout, and logs the reason if a step fails. Parse opens the document and lets Read walk
 * it; the small readers below Read throw an ArenaFormatException at the first broken rule, which
 * Parse turns into one message with the path in front. Build is a separate step that checks
 * nothing itself, so it relies on the layout it is given. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Reads arenas from <c>content/arenas/NAME.json</c>. A file that breaks a rule (an unknown platform
/// kind, a size that is not positive, no spawn point, a spawn point outside the death bounds, ...)
/// is rejected as a whole with a message naming the file and the field; colours fall back to the
/// defaults with a warning.
/// </summary>
public static partial class ArenaLoader
{
    public const string FOLDER = "arenas";
    const int MaxFileBytes = 1024 * 1024;
    const int MaxPlatforms = 512;
    const int MaxSpawnPoints = 64;
    /// <summary>The largest platform side or box span, in world units: beyond it a number is a typo.</summary>
    public const float MAX_EXTENT = 10_000f;

    /// <summary>The arena names found in the content folder, sorted.</summary>
    public static string[] ListNames()
    {
        // Subfolders are left out because Load looks for a name directly under FOLDER. The order
        // is the one ContentPaths.List returns; nothing is sorted here.
        var files = ContentPaths.List(FOLDER, "*.json", recursive: false);
        var names = new string[files.Length];
        for (int i = 0; i < files.Length; i++) names[i] = Path.GetFileNameWithoutExtension(files[i]);
        return names;
    }

    /// <summary>An arena name is letters, digits, '-' and '_' only, so it can never name another file.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        // Dots and slashes fail this test, so "../x" is refused at its first character and Load
        // can put the name straight into a path.
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>Loads an arena by name; null (with the reason logged) when it is missing or invalid.</summary>
    public static ArenaLayout? Load(string name)
    {
        if (!IsValidName(name))
        {
            Log.Error($"Arena name '{Trim(name)}' is not valid: use letters, digits, '-' or '_'.");
            return null;
        }
        var path = $"{FOLDER}/{name}.json";
        var full = ContentPaths.Resolve(path);
        // Tested apart from the read so that a missing file gets its own message. A file that
        // disappears after this point is still reported, through the IOException that ReadText
        // catches.
        if (full is null || !File.Exists(full))
        {
            Log.Error($"{path}: arena file not found.");
            return null;
        }
        if (ReadText(path, out var readError) is not { } text)
        {
            Log.Error($"{path}: {readError}");
            return null;
        }
        // Parse sets error whenever it returns null, which is what the null-forgiving error! on
        // the next line relies on.
        var layout = Parse(path, text, out var error);
        if (layout is null) Log.Error(error!);
        return layout;
    }

    /// <summary>The text of an arena file as the game reads it (regular file, at most its size limit); null with the reason.</summary>
    public static string? ReadText(string relativePath, out string? problem)
    {
        problem = null;
        var full = ContentPaths.Resolve(relativePath);
        if (full is null) { problem = "not a plain path inside the content folder."; return null; }
        // Only I/O and access failures become a problem text; any other exception goes on to the
        // caller.
        try { return RegularFile.ReadAllText(full, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read arena file: {e.Message}";
            return null;
        }
    }

    /// <summary>
    /// Builds the arena's scene objects: one static box collider with a <see cref="Platform2D"/> per
    /// platform (planks on the plank layer, the rest on the ground layer) and one child per spawn point.
    /// </summary>
    public static Arena2D Build(ArenaLayout layout, Transform? parent = null)
    {
        GameLayers.Define();
        var root = new GameObject("Arena " + layout.name);
        // The root stays inactive until the last step, so that the layout, colliders and spawn
        // points are in place before the arena is switched on.
        root.SetActive(false);
        if (parent is not null) root.transform.SetParent(parent, worldPositionStays: false);
        var arena = root.AddComponent<Arena2D>();
        arena.layout = layout;

        for (int i = 0; i < layout.platforms.Length; i++)
        {
            var p = layout.platforms[i];
            var go = new GameObject($"{p.kind} {i}");
            // Children are placed relative to the root, so layout coordinates are local to the
            // arena and move with the parent it is given.
            go.transform.SetParent(root.transform, worldPositionStays: false);
            go.transform.localPosition = new Vector3(p.center.X, p.center.Y, 0f);
            // The layer and the isPlank flag set below both come from p.IsPlank; keep them on the
            // same source so that they cannot disagree.
            go.layer = p.IsPlank ? GameLayers.Plank : GameLayers.Ground;
            var box = go.AddComponent<BoxCollider2D>();
            box.size = p.size;
            var platform = go.AddComponent<Platform2D>();
            platform.isPlank = p.IsPlank;
        }

        var spawns = new GameObject("SpawnPoints");
        spawns.transform.SetParent(root.transform, worldPositionStays: false);
        for (int i = 0; i < layout.spawnPoints.Length; i++)
        {
            var point = new GameObject($"Spawn {i}");
            point.transform.SetParent(spawns.transform, worldPositionStays: false);
            point.transform.localPosition = new Vector3(layout.spawnPoints[i].X, layout.spawnPoints[i].Y, 0f);
        }
        arena.spawnPointsRoot = spawns.transform;

        root.SetActive(true);
        return arena;
    }

    /// <summary>Parses and validates an arena; on failure returns null and a message that starts with the path.</summary>
    public static ArenaLayout? Parse(string path, string text, out string? error)
    {
        error = null;
        try
        {
            // Comments and trailing commas are allowed. A valid arena nests four levels deep at
            // most (root, platforms array, platform, center array), so 16 leaves room for unknown
            // fields; deeper nesting is reported as invalid JSON. The document is disposed on
            // return, so the layout may hold only values copied out of it, never a JsonElement.
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
            return Read(path, doc.RootElement);
        }
        catch (JsonException e)
        {
            error = $"{path}: not valid JSON ({e.Message}).";
        }
        catch (ArenaFormatException e)
        {
            error = $"{path}: {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// Carries a message without the path, which the low-level readers do not know; Parse adds it.
    /// </summary>
    sealed class ArenaFormatException(string message) : Exception(message);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Bad(...)" and the
    /// compiler sees that the branch ends there. Bad("platforms[2].size", "missing.") reads: field
    /// "platforms[2].size": missing.
    /// </summary>
    static ArenaFormatException Bad(string field, string problem) => new($"field \"{field}\": {problem}");

    static ArenaLayout Read(string path, JsonElement root)
    {
        // Must come before EnumerateObject, which throws an InvalidOperationException on other
        // kinds of value, and Parse does not catch that. The same holds for the kind checks at the
        // top of the other readers.
        if (root.ValueKind != JsonValueKind.Object) throw new ArenaFormatException("an arena must be a JSON object.");
        // The name starts as the file name, "arenas/dock.json" giving "dock", and a "name" field
        // replaces it.
        var layout = new ArenaLayout { sourcePath = path, name = Path.GetFileNameWithoutExtension(path) };
        // The boxes are structs, so a missing one would look like a box of zeros; these flags
        // record what the file really contained.
        bool hasPlatforms = false, hasSpawns = false, hasDeath = false, hasCamera = false;
        // Fields may come in any order, so rules that compare two fields wait until after the
        // loop. If a field occurs twice, the later one wins, but both must be valid.
        foreach (var prop in root.EnumerateObject())
        {
            switch (prop.Name)
            {
                case "name":
                    layout.name = ReadString(prop.Value, "name");
                    break;
                case "title":
                    layout.title = ReadString(prop.Value, "title");
                    break;
                case "platforms":
                    layout.platforms = ReadPlatforms(prop.Value);
                    hasPlatforms = true;
                    break;
                case "spawnPoints":
                    layout.spawnPoints = ReadPoints(prop.Value, "spawnPoints");
                    hasSpawns = true;
                    break;
                case "deathBounds":
                    layout.deathBounds = ReadRect(prop.Value, "deathBounds");
                    hasDeath = true;
                    break;
                case "cameraBounds":
                    layout.cameraBounds = ReadRect(prop.Value, "cameraBounds");
                    hasCamera = true;
                    break;
                case "colors":
                    layout.colors = ReadColors(path, prop.Value);
                    break;
                default:
                    // An unknown field is only a warning at this level; inside a platform or a box
                    // it rejects the file.
                    Log.Warning($"{path}: field \"{prop.Name}\": arenas have no such field; ignored.");
                    break;
            }
        }
        // Covers both a missing field and an empty array, with the same message.
        if (!hasPlatforms || layout.platforms.Length == 0) throw Bad("platforms", "the arena has no platform.");
        if (!hasSpawns || layout.spawnPoints.Length == 0) throw Bad("spawnPoints", "the arena has no spawn point.");
        if (!hasDeath) throw Bad("deathBounds", "missing; the arena needs the box outside of which fighters are rung out.");
        // Done after the loop so that a "name" field counts even when it follows the title.
        if (string.IsNullOrEmpty(layout.title)) layout.title = layout.name;
        if (!hasCamera) layout.cameraBounds = layout.deathBounds;
        // Contains includes the edges, so a spawn point exactly on the border is accepted.
        for (int i = 0; i < layout.spawnPoints.Length; i++)
            if (!layout.deathBounds.Contains(layout.spawnPoints[i]))
                throw Bad($"spawnPoints[{i}]", $"{Show(layout.spawnPoints[i])} is outside the death bounds.");
        for (int i = 0; i < layout.platforms.Length; i++)
        {
            var p = layout.platforms[i];
            // Two corners are enough to prove the whole top edge is inside, as the bounds are a
            // box. The body may reach further down: with bounds from y = -13 to 18, a platform
            // centred at y = -10 and 20 high has its top at 0 and passes, though its bottom is at
            // -20.
            if (!layout.deathBounds.Contains(new Vector2(p.Left, p.Top)) || !layout.deathBounds.Contains(new Vector2(p.Right, p.Top)))
                throw Bad($"platforms[{i}]", "its top lies outside the death bounds.");
        }
        return layout;
    }

    static ArenaPlatform[] ReadPlatforms(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad("platforms", "expected an array.");
        int n = v.GetArrayLength();
        // Checked before the array is allocated; exactly MaxPlatforms is still allowed.
        if (n > MaxPlatforms) throw Bad("platforms", $"more than {MaxPlatforms} platforms.");
        var result = new ArenaPlatform[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var field = $"platforms[{i}]";
            if (item.ValueKind != JsonValueKind.Object) throw Bad(field, "expected an object with kind, center and size.");
            // Null means "not given", which keeps a missing center apart from a valid one at [0,
            // 0].
            ArenaPlatformKind? kind = null;
            Vector2? center = null, size = null;
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "kind": kind = ReadKind(p.Value, field + ".kind"); break;
                    case "center": center = ReadVector(p.Value, field + ".center"); break;
                    case "size": size = ReadVector(p.Value, field + ".size"); break;
                    // Strict, so a misspelt field such as "centre" is named in the error rather
                    // than reported as a missing center.
                    default: throw Bad($"{field}.{p.Name}", "platforms have no such field.");
                }
            }
            if (kind is null) throw Bad(field + ".kind", "missing (solid, plank or wall).");
            if (center is null) throw Bad(field + ".center", "missing.");
            if (size is null) throw Bad(field + ".size", "missing.");
            // Also catches sizes that are positive in the file but too small for a float: 1e-50
            // becomes 0 in ReadNumber and is refused here.
            if (!(size.Value.X > 0f) || !(size.Value.Y > 0f))
                throw Bad(field + ".size", $"width and height must be positive, found {Show(size.Value)}.");
            if (size.Value.X > MAX_EXTENT || size.Value.Y > MAX_EXTENT)
                throw Bad(field + ".size", $"{Show(size.Value)} is larger than {MAX_EXTENT} units.");
            // The index moves on only here, so during the checks above it still names the current
            // item in messages.
            result[i++] = new ArenaPlatform(kind.Value, center.Value, size.Value);
        }
        return result;
    }

    static ArenaPlatformKind ReadKind(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Bad(field, "expected a string (solid, plank or wall).");
        // The match is exact and case-sensitive: "Solid" is refused.
        return v.GetString() switch
        {
            "solid" => ArenaPlatformKind.Solid,
            "plank" => ArenaPlatformKind.Plank,
            "wall" => ArenaPlatformKind.Wall,
            var other => throw Bad(field, $"unknown platform kind '{Trim(other)}' (expected solid, plank or wall)."),
        };
    }

    static Vector2[] ReadPoints(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Bad(field, "expected an array of [x, y] points.");
        int n = v.GetArrayLength();
        // An empty array passes here; Read is the one that demands at least one point.
        if (n > MaxSpawnPoints) throw Bad(field, $"more than {MaxSpawnPoints} points.");
        var result = new Vector2[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            result[i] = ReadVector(item, $"{field}[{i}]");
            i++;
        }
        return result;
    }

    static ArenaRect ReadRect(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Bad(field, "expected {\"min\": [x, y], \"max\": [x, y]}.");
        Vector2? min = null, max = null;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "min": min = ReadVector(p.Value, field + ".min"); break;
                case "max": max = ReadVector(p.Value, field + ".max"); break;
                default: throw Bad($"{field}.{p.Name}", "a box has only min and max.");
            }
        }
        if (min is null || max is null) throw Bad(field, "needs both min and max.");
        if (!(max.Value.X > min.Value.X) || !(max.Value.Y > min.Value.Y))
            throw Bad(field, $"max {Show(max.Value)} must be above and right of min {Show(min.Value)}.");
        // ReadNumber limits each coordinate, not the distance between two: x from -6000 to 6000
        // passes there, but its span of 12000 is refused here.
        if (max.Value.X - min.Value.X > MAX_EXTENT || max.Value.Y - min.Value.Y > MAX_EXTENT)
            throw Bad(field, $"the box from {Show(min.Value)} to {Show(max.Value)} is larger than {MAX_EXTENT} units.");
        return new ArenaRect(min.Value, max.Value);
    }

    static Vector2 ReadVector(JsonElement v, string field)
    {
        // Exactly two entries are required, so [1, 2, 3] is an error and not cut short.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Bad(field, "expected [x, y].");
        float x = ReadNumber(v[0], field), y = ReadNumber(v[1], field);
        return new Vector2(x, y);
    }

    static float ReadNumber(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Bad(field, "expected numbers.");
        double d = v.GetDouble();
        // Checked as a double, before narrowing to float. A literal such as 1e400 can come out of
        // GetDouble as infinity, which IsFinite refuses; 1e6 itself is still allowed.
        if (!double.IsFinite(d) || Math.Abs(d) > 1e6) throw Bad(field, $"{v.GetRawText()} is out of range.");
        return (float)d;
    }

    static string ReadString(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Bad(field, "expected a string.");
        return v.GetString() ?? "";
    }

    /// <summary>
    /// Never rejects the arena: a bad entry is logged and leaves that colour at its default, which
    /// is why this reader takes the path for its own warnings.
    /// </summary>
    static ArenaColors ReadColors(string path, JsonElement v)
    {
        var colors = new ArenaColors();
        if (v.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{path}: field \"colors\": expected an object; default colours used.");
            return colors;
        }
        foreach (var p in v.EnumerateObject())
        {
            // JSON keys are matched by reflection to the public fields of ArenaColors, case
            // included. A new string field there can be set from files at once; renaming one makes
            // existing files fall back to its default with a warning.
            var member = typeof(ArenaColors).GetField(p.Name);
            if (member is null) { Log.Warning($"{path}: field \"colors.{p.Name}\": no such colour; ignored."); continue; }
            // The kind is tested first because GetString throws on numbers, objects and arrays.
            if (p.Value.ValueKind != JsonValueKind.String || !IsHexColor(p.Value.GetString()))
            {
                Log.Warning($"{path}: field \"colors.{p.Name}\": expected \"#rrggbb\"; default kept.");
                continue;
            }
            member.SetValue(colors, p.Value.GetString());
        }
        return colors;
    }

    /// <summary>
    /// Accepts '#' followed by six or eight hex digits.
    /// </summary>
    static bool IsHexColor(string? s)
    {
        if (s is null || (s.Length != 7 && s.Length != 9) || s[0] != '#') return false;
        for (int i = 1; i < s.Length; i++)
            if (!char.IsAsciiHexDigit(s[i])) return false;
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, so messages show (1.5, 2) and not (1,5, 2) on
    /// some systems.
    /// </summary>
    static string Show(Vector2 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X}, {v.Y})");

    /// <summary>
    /// Keeps wrong input from flooding the log: up to 40 characters are shown whole, longer text as
    /// its first 40 and "...".
    /// </summary>
    static string Trim(string? s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "...";
}
