namespace Quillbash.Engine;

/// <summary>
/// Resources by path under the game's <c>content/</c> folder. Paths are relative, use '/' and may
/// not climb out of the folder: a path with "..", a rooted path or a drive is refused.
/// </summary>
public static class ContentPaths
{
    static string? root;

    /// <summary>The content folder: ZONKA_CONTENT if set, else the first "content" folder found
    /// next to the program or in one of its parent folders.</summary>
    public static string Root
    {
        get => root ??= Locate();
        set => root = Path.GetFullPath(value);
    }

    static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("ZONKA_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "DB"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>The absolute path of a resource, or null when the path is not a safe relative one.</summary>
    public static string? Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) return null;
        var rel = relativePath.Replace('\\', '/');
        if (rel.StartsWith('/') || rel.Contains(':') || rel.Split('/').Any(p => p == "..")) return null;
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        var rootFull = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) || full == rootFull.TrimEnd(Path.DirectorySeparatorChar) ? full : null;
    }

    public static bool Exists(string relativePath) => Resolve(relativePath) is { } p && File.Exists(p);

    /// <summary>No text resource of the game comes near this size.</summary>
    public const long MAX_TEXT_BYTES = 16L * 1024 * 1024;

    /// <summary>Reads a text resource; null (with a warning) when it is missing, unreadable, not a regular file or too big.</summary>
    public static string? ReadText(string relativePath)
    {
        var p = Resolve(relativePath);
        if (p is null) { Log.Warning($"Resource path '{relativePath}' is not a plain path inside the content folder."); return null; }
        try { return RegularFile.ReadAllText(p, MAX_TEXT_BYTES); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Resource '{relativePath}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Relative paths of the files under a folder matching a pattern, sorted by ordinal path.</summary>
    public static string[] List(string relativeFolder, string pattern = "*", bool recursive = true)
    {
        var dir = relativeFolder == "" ? Root : Resolve(relativeFolder);
        if (dir is null || !Directory.Exists(dir)) return Array.Empty<string>();
        var files = Directory.GetFiles(dir, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        var rootFull = Path.GetFullPath(Root);
        var rel = files.Select(f => Path.GetRelativePath(rootFull, f).Replace('\\', '/')).ToArray();
        Array.Sort(rel, StringComparer.Ordinal);
        return rel;
    }
}
