using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillbash.Engine;

/// <summary>
/// A small key → int / float / string store that persists between runs, for settings such as the
/// touch border or debug switches. Kept in memory; <see cref="Save"/> writes it. The file lives in
/// the user's data folder (ZONKA_DATA_DIR if set, else the local application data folder under
/// "ZonkaFury") and reads like:
/// <code>{ "format": 1, "values": { "touchDeadBorderPercent": { "float": 0.02 }, "DebugDamage": { "int": 1 }, "name": { "string": "Zed" } } }</code>
/// Writes go to a temporary file in the same folder, flushed to disk, then renamed over the old
/// file, so a crash never leaves half a file. A file that cannot be read or parsed is renamed
/// aside (prefs.json.corrupt-YYYYMMDD-HHMMSS), never deleted, and defaults are used. Main thread only.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";
    public const string DataDirVariable = "ZONKA_DATA_DIR";
    /// <summary>A larger file is not a preference file; it is set aside like a corrupt one.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    enum Kind { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind kind;
        public readonly int i;
        public readonly float f;
        public readonly string? s;
        public Entry(int v) { kind = Kind.Int; i = v; f = 0; s = null; }
        public Entry(float v) { kind = Kind.Float; i = 0; f = v; s = null; }
        public Entry(string v) { kind = Kind.String; i = 0; f = 0; s = v; }
    }

    static readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    static readonly HashSet<string> warnedKinds = new(StringComparer.Ordinal);
    static string? filePath;
    static bool loaded;
    static bool saveBlocked;

    /// <summary>The preference file. Setting it drops the values in memory; they are read from the new file on next use.</summary>
    public static string FilePath
    {
        get => filePath ??= DefaultFilePath();
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            filePath = Path.GetFullPath(value);
            Unload();
        }
    }

    /// <summary>Switches to the file at <paramref name="path"/> and reads it now.</summary>
    public static void Open(string path)
    {
        FilePath = path;
        EnsureLoaded();
    }

    /// <summary>The user's data folder for this game: ZONKA_DATA_DIR, else LocalApplicationData/ZonkaFury.</summary>
    public static string DataDirectory
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(DataDirVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(local)) local = Path.Combine(AppContext.BaseDirectory, "userdata");
            return Path.Combine(local, "ZonkaFury");
        }
    }

    static string DefaultFilePath() => Path.Combine(DataDirectory, FileName);

    /// <summary>Forgets the values in memory and reads the file again.</summary>
    public static void Reload()
    {
        Unload();
        EnsureLoaded();
    }

    static void Unload()
    {
        values.Clear();
        warnedKinds.Clear();
        loaded = false;
        saveBlocked = false;
    }

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        values.Remove(key);
    }

    public static void DeleteAll()
    {
        EnsureLoaded();
        values.Clear();
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.f : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.s! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, new Entry(value));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Preference '{key}': {value.ToString(CultureInfo.InvariantCulture)} is not a storable number; kept the old value.");
            return;
        }
        Set(key, new Entry(value));
    }

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(value));
    }

    static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        values[key] = e;
    }

    static bool TryGet(string key, Kind wanted, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (!values.TryGetValue(key, out entry)) return false;
        if (entry.kind == wanted) return true;
        // Settings are read every frame in places: say it once per key and kind.
        if (warnedKinds.Add(key + "\n" + wanted))
            Log.Warning($"Preference '{key}' in '{FilePath}' holds {Name(entry.kind)}, not {Name(wanted)}; using the default.");
        return false;
    }

    static string Name(Kind k) => k switch { Kind.Int => "an int", Kind.Float => "a float", _ => "a string" };

    /// <summary>Writes every value to <see cref="FilePath"/> atomically. False (with a warning) when it could not.</summary>
    public static bool Save()
    {
        EnsureLoaded();
        var path = FilePath;
        if (saveBlocked)
        {
            Log.Warning($"Preferences not saved: '{path}' could not be read or moved aside, and is left untouched.");
            return false;
        }
        var dir = Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(dir);
            RegularFile.WriteAtomically(path, Serialize());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"Preferences could not be saved to '{path}': {e.Message}");
            return false;
        }
    }

    static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteStartObject("values");
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var e = values[k];
                w.WriteStartObject(k);
                switch (e.kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.i); break;
                    case Kind.Float: w.WriteNumber("float", e.f); break;
                    default: w.WriteString("string", e.s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var path = FilePath;
        if (!File.Exists(path)) return;

        string? problem = null;
        byte[]? bytes = null;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"unreadable ({e.Message})";
        }

        if (bytes is not null) problem = Parse(bytes);
        if (problem is null) return;
        SetAside(path, problem);
    }

    /// <summary>Fills <see cref="values"/>; returns what is wrong with the file, or null. Good entries are kept either way.</summary>
    static string? Parse(byte[] bytes)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e) { return $"not valid JSON ({e.Message})"; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object) return "no \"values\" object";
            var bad = new StringBuilder();
            foreach (var p in vals.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var e)) values[p.Name] = e;
                else
                {
                    if (bad.Length > 0) bad.Append(", ");
                    bad.Append('\'').Append(p.Name).Append('\'');
                }
            }
            return bad.Length == 0 ? null : $"unreadable values for {bad}";
        }
    }

    static bool TryReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return false;
        int n = 0;
        JsonProperty only = default;
        foreach (var p in v.EnumerateObject()) { only = p; n++; }
        if (n != 1) return false;
        switch (only.Name)
        {
            case "int" when only.Value.ValueKind == JsonValueKind.Number && only.Value.TryGetInt32(out int i):
                entry = new Entry(i); return true;
            case "float" when only.Value.ValueKind == JsonValueKind.Number && only.Value.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(f); return true;
            case "string" when only.Value.ValueKind == JsonValueKind.String:
                entry = new Entry(only.Value.GetString()!); return true;
            default:
                return false;
        }
    }

    /// <summary>Moves a bad file out of the way so the next save cannot destroy what it held.</summary>
    static void SetAside(string path, string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            Log.Warning($"Preferences file '{path}' is {problem}; moved it to '{target}' and using defaults for what it lacked.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveBlocked = true;
            Log.Warning($"Preferences file '{path}' is {problem} and could not be moved aside ({e.Message}); using defaults and not saving over it.");
        }
    }
}
