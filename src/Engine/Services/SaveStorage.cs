using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Quillbash.Engine;

/// <summary>Where a loaded save came from.</summary>
public enum SaveLoadSource
{
    /// <summary>Nothing stored: the default was returned.</summary>
    Missing,
    /// <summary>The main file.</summary>
    Main,
    /// <summary>The main file was unusable; the backup was used.</summary>
    Backup,
    /// <summary>Both the main file and the backup were unusable (kept aside); the default was returned.</summary>
    Unusable,
}

/// <summary>
/// Save-game storage: one JSON document per key, as files in the user's data folder.
/// A write goes to a temporary file that is flushed to disk and then renamed over the old file,
/// after the old file was copied to a backup; so at any moment the key holds either the old or the
/// new document, and the previous one survives as the backup. A file that cannot be read as the
/// expected document is moved aside under a dated name, never overwritten or deleted.
/// </summary>
public static partial class SaveStorage
{
    const string Extension = ".json";
    const string BackupSuffix = ".bak";
    const string TempSuffix = ".tmp";
    const long MaxFileBytes = 32L * 1024 * 1024;
    const int MaxLabelLength = 32;

    static string? root;

    /// <summary>
    /// The folder of the save files: ZONKA_DATA_DIR/saves when that variable is set, else the
    /// user's local application data folder + ZonkaFury/saves. Settable (tests, tools).
    /// </summary>
    public static string Root
    {
        get => root ??= Locate();
        set => root = Path.GetFullPath(value);
    }

    /// <summary>Called with the key after the temporary file is on disk and before it replaces the
    /// save; a test throws from it to simulate a crash at the worst moment.</summary>
    public static Action<string>? BeforeCommitHook { get; set; }

    public static readonly JsonSerializerOptions DefaultJsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        MaxDepth = 64,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Forgets a root set in code, so the next use locates it again from the environment.</summary>
    public static void UseDefaultRoot() => root = null;

    static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("ZONKA_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(Path.Combine(env, "saves"));
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(local)) local = Path.Combine(AppContext.BaseDirectory, "userdata");
        return Path.GetFullPath(Path.Combine(local, "ZonkaFury", "saves"));
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,100}$")]
    private static partial Regex KeyPattern();

    /// <summary>True for a key that names a plain file inside the folder.</summary>
    public static bool IsValidKey(string? key) => key is not null && !key.StartsWith('.') && KeyPattern().IsMatch(key);

    static string MainPath(string key)
    {
        if (!IsValidKey(key))
            throw new ArgumentException($"Save key '{key}' is not allowed: use 1 to 100 of A-Z a-z 0-9 _ . - and no leading dot.", nameof(key));
        return Path.Combine(Root, key + Extension);
    }

    /// <summary>The file a key is stored in.</summary>
    public static string PathOf(string key) => MainPath(key);

    /// <summary>The backup file of a key (the previous save).</summary>
    public static string BackupPathOf(string key) => MainPath(key) + BackupSuffix;

    public static bool Exists(string key)
    {
        var main = MainPath(key);
        return File.Exists(main) || File.Exists(main + BackupSuffix);
    }

    /// <summary>Loads the document of a key, or <paramref name="defaultValue"/> when nothing is stored.</summary>
    public static T Load<T>(string key, T defaultValue) => Load(key, defaultValue, null, out _);

    /// <summary>
    /// Loads the document of a key. A main file that is unreadable as JSON of <typeparamref name="T"/>,
    /// or that <paramref name="validate"/> rejects (it returns a reason, null when fine), is moved
    /// aside and the backup is tried in the same way; when neither serves, the default is returned.
    /// Every such step is logged as a warning naming the files. Never throws for bad content.
    /// </summary>
    public static T Load<T>(string key, T defaultValue, Func<T, string?>? validate, out SaveLoadSource source, JsonSerializerOptions? options = null)
    {
        var main = MainPath(key);
        var backup = main + BackupSuffix;
        bool mainPresent = File.Exists(main), backupPresent = File.Exists(backup);
        source = SaveLoadSource.Missing;
        if (!mainPresent && !backupPresent) return defaultValue;

        if (mainPresent)
        {
            if (TryRead(main, validate, options, out T? value, out var problem))
            {
                source = SaveLoadSource.Main;
                return value!;
            }
            var aside = KeepAsideFile(main, "unreadable");
            Log.Warning($"Save '{main}' cannot be used ({problem}); " +
                (aside is null ? "it was left in place" : $"it was kept as '{aside}'") +
                (backupPresent ? $"; trying the backup '{backup}'." : "; there is no backup."));
        }
        else
        {
            Log.Warning($"Save '{main}' is missing; trying the backup '{backup}'.");
        }

        if (backupPresent)
        {
            if (TryRead(backup, validate, options, out T? value, out var problem))
            {
                source = SaveLoadSource.Backup;
                Log.Warning($"Save '{key}' was restored from the backup '{backup}'.");
                return value!;
            }
            var aside = KeepAsideFile(backup, "unreadable");
            Log.Warning($"Backup '{backup}' cannot be used either ({problem}); " +
                (aside is null ? "it was left in place." : $"it was kept as '{aside}'."));
        }
        source = SaveLoadSource.Unusable;
        Log.Warning($"Save '{key}' starts again from a new record; the unusable files are kept in '{Root}'.");
        return defaultValue;
    }

    static bool TryRead<T>(string path, Func<T, string?>? validate, JsonSerializerOptions? options, out T? value, out string problem)
    {
        value = default;
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes) { problem = $"larger than {MaxFileBytes} bytes"; return false; }
            if (info.Length == 0) { problem = "the file is empty"; return false; }
            var bytes = File.ReadAllBytes(path);
            value = JsonSerializer.Deserialize<T>(bytes, options ?? DefaultJsonOptions);
            if (value is null) { problem = "the document is null"; return false; }
            if (validate?.Invoke(value) is { } reason) { problem = reason; value = default; return false; }
            return true;
        }
        catch (JsonException e) { problem = "not valid JSON for a " + typeof(T).Name + ": " + e.Message; }
        catch (NotSupportedException e) { problem = "unsupported content: " + e.Message; }
        catch (InvalidOperationException e) { problem = "unsupported content: " + e.Message; }
        catch (ArgumentException e) { problem = "invalid content: " + e.Message; }
        catch (IOException e) { problem = "cannot read it: " + e.Message; }
        catch (UnauthorizedAccessException e) { problem = "cannot read it: " + e.Message; }
        value = default;
        return false;
    }

    /// <summary>
    /// Writes the document of a key: temporary file, flushed to disk, previous file copied to the
    /// backup, then the temporary file renamed over the previous one. Raises on I/O failure, with the
    /// stored document unchanged.
    /// </summary>
    public static void Save<T>(string key, T value, JsonSerializerOptions? options = null)
    {
        var main = MainPath(key);
        var temp = main + TempSuffix;
        // Serialise first so a failure here cannot touch the files.
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, options ?? DefaultJsonOptions);
        Directory.CreateDirectory(Root);
        WriteDurably(temp, bytes);
        if (File.Exists(main))
        {
            var previous = File.ReadAllBytes(main);
            if (IsJson(previous))
            {
                var backup = main + BackupSuffix;
                var backupTemp = backup + TempSuffix;
                WriteDurably(backupTemp, previous);
                File.Move(backupTemp, backup, overwrite: true);
            }
            else
            {
                // Never let a damaged file take the place of the last good backup, nor overwrite it.
                var aside = KeepAsideFile(main, "unreadable")
                    ?? throw new IOException($"Save '{main}' is damaged and cannot be moved aside; it is left as it is and nothing was written.");
                Log.Warning($"Save '{main}' was damaged before this write; it was kept as '{aside}' and the backup left as it was.");
            }
        }
        BeforeCommitHook?.Invoke(key);
        File.Move(temp, main, overwrite: true);
    }

    static bool IsJson(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 64 });
            return true;
        }
        catch (JsonException) { return false; }
    }

    static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Deletes the save of a key with its backup; true when something was deleted.</summary>
    public static bool Delete(string key)
    {
        var main = MainPath(key);
        bool any = false;
        foreach (var p in new[] { main, main + BackupSuffix, main + TempSuffix })
        {
            if (!File.Exists(p)) continue;
            File.Delete(p);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Deletes every save of the folder (main, backup and temporary files of every key); files kept
    /// aside and anything else in the folder stay. Returns how many keys had something deleted.
    /// </summary>
    public static int DeleteAll()
    {
        if (!Directory.Exists(Root)) return 0;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(Root))
        {
            var name = Path.GetFileName(path);
            foreach (var suffix in new[] { Extension, Extension + BackupSuffix, Extension + TempSuffix })
            {
                if (!name.EndsWith(suffix, StringComparison.Ordinal)) continue;
                var key = name[..^suffix.Length];
                if (IsValidKey(key)) keys.Add(key);
            }
        }
        int n = 0;
        foreach (var key in keys) if (Delete(key)) n++;
        return n;
    }

    /// <summary>
    /// Moves the main file of a key (or its backup) aside under a dated name with <paramref name="label"/>, so a
    /// new document can be written without losing it. Returns the new path, or null when there was
    /// no file or it could not be moved (logged).
    /// </summary>
    public static string? KeepAside(string key, string label, bool backupFile = false)
    {
        var path = MainPath(key) + (backupFile ? BackupSuffix : "");
        return File.Exists(path) ? KeepAsideFile(path, label) : null;
    }

    static string? KeepAsideFile(string path, string label)
    {
        // Labels come from stored data (a record's version text): keep them short and plain.
        var safeLabel = new string((label ?? "").Take(MaxLabelLength).Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_').ToArray());
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            var target = $"{path}.{safeLabel}-{stamp}{(n == 0 ? "" : "-" + n)}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot move '{path}' aside: {e.Message}");
                return null;
            }
        }
        Log.Error($"Cannot move '{path}' aside: too many files with that name.");
        return null;
    }
}
