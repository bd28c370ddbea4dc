using System.Text;
using Quillbash.Engine;

/// <summary>
/// Gamepad mappings in the community database's text format, one pad per line:
/// <c>GUID,name,a:b0,b:b1,...,platform:Linux,</c> (32 hexadecimal digits, a name, then
/// <c>key:value</c> fields; lines starting with # are comments). They are read from
/// <c>content/gamecontrollerdb.txt</c> when present, from <c>gamecontrollerdb.txt</c> in the
/// user's data folder, and from the SDL_GAMECONTROLLERCONFIG environment variable, in that order,
/// and handed to the window so a pad the built-in list misses can be mapped. Lines that are not a
/// mapping are skipped with one warning naming the file and the lines.
/// </summary>
public static class GamepadMappings
{
    public const string FILE_NAME = "gamecontrollerdb.txt";
    public const string ENVIRONMENT_VARIABLE = "SDL_GAMECONTROLLERCONFIG";
    /// <summary>A larger file is not a mappings file.</summary>
    public const long MAX_FILE_BYTES = 4 * 1024 * 1024;
    const int MaxLineNumbersShown = 5;

    /// <summary>The mapping lines of <paramref name="text"/>; the others are skipped with one warning naming <paramref name="source"/>.</summary>
    public static List<string> Parse(string text, string source)
    {
        var good = new List<string>();
        var bad = new List<int>();
        int number = 0;
        foreach (var raw in (text ?? "").Split('\n'))
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (IsMapping(line)) good.Add(line);
            else bad.Add(number);
        }
        if (bad.Count > 0)
        {
            var shown = string.Join(", ", bad.Take(MaxLineNumbersShown)) + (bad.Count > MaxLineNumbersShown ? ", ..." : "");
            Log.Warning($"{source}: {(bad.Count == 1 ? "line" : "lines")} {shown} {(bad.Count == 1 ? "is not a gamepad mapping" : "are not gamepad mappings")} (GUID,name,key:value,...); skipped.");
        }
        return good;
    }

    /// <summary>A GUID of 32 hexadecimal digits, a name, and at least one key:value field.</summary>
    public static bool IsMapping(string line)
    {
        var fields = line.Split(',');
        if (fields.Length < 3 || fields[0].Length != 32 || fields[1].Trim().Length == 0) return false;
        foreach (char c in fields[0]) if (!Uri.IsHexDigit(c)) return false;
        int pairs = 0;
        for (int i = 2; i < fields.Length; i++)
        {
            var f = fields[i].Trim();
            if (f.Length == 0) continue;
            int colon = f.IndexOf(':');
            if (colon <= 0 || colon == f.Length - 1) return false;
            pairs++;
        }
        return pairs > 0;
    }

    /// <summary>Every mapping of the three places, in order (a later line for the same pad wins when applied).</summary>
    public static string Collect(string contentRoot, string dataFolder, string? environment)
    {
        var all = new List<string>();
        foreach (var path in new[] { Path.Combine(contentRoot, FILE_NAME), Path.Combine(dataFolder, FILE_NAME) })
            if (ReadFile(path) is { } text) all.AddRange(Parse(text, path));
        if (!string.IsNullOrWhiteSpace(environment)) all.AddRange(Parse(environment, ENVIRONMENT_VARIABLE));
        var sb = new StringBuilder();
        foreach (var l in all) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    static string? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return RegularFile.ReadAllText(path, MAX_FILE_BYTES);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: could not be read ({e.Message}); skipped.");
            return null;
        }
    }
}
