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
        return Present(main) || Present(main + BackupSuffix);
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
        var value = LoadWithReport(key, defaultValue, validate, out var report, options);
        source = report.Source;
        return value;
    }

    /// <summary>
    /// As the other form, with a report of every file that could not be used, why, and where it
    /// was kept. <paramref name="asideLabel"/> names the kept copy of a document that was read but
    /// rejected (e.g. by its version); unreadable files are kept as "unreadable".
    /// </summary>
    public static T LoadWithReport<T>(string key, T defaultValue, Func<T, string?>? validate, out SaveLoadReport report, JsonSerializerOptions? options = null, Func<T, string>? asideLabel = null)
    {
        var main = MainPath(key);
        var backup = main + BackupSuffix;
        bool mainPresent = Present(main), backupPresent = Present(backup);
        report = new SaveLoadReport();
        if (!mainPresent && !backupPresent) return defaultValue;

        if (mainPresent)
        {
            if (TryRead(main, validate, options, out T? value, out var problem, out var rejected))
            {
                report.Source = SaveLoadSource.Main;
                return value!;
            }
            var aside = KeepAsideFile(main, rejected is not null && asideLabel is not null ? asideLabel(rejected) : "unreadable");
            report.Refused.Add(new SaveLoadReport.RefusedFile(main, problem, aside));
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
            if (TryRead(backup, validate, options, out T? value, out var problem, out var rejected))
            {
                report.Source = SaveLoadSource.Backup;
                Log.Warning($"Save '{key}' was restored from the backup '{backup}'.");
                return value!;
            }
            var aside = KeepAsideFile(backup, rejected is not null && asideLabel is not null ? asideLabel(rejected) : "unreadable");
            report.Refused.Add(new SaveLoadReport.RefusedFile(backup, problem, aside));
            Log.Warning($"Backup '{backup}' cannot be used either ({problem}); " +
                (aside is null ? "it was left in place." : $"it was kept as '{aside}'."));
        }
        report.Source = SaveLoadSource.Unusable;
        Log.Warning($"Save '{key}' starts again from a new record; the unusable files are kept in '{Root}'.");
        return defaultValue;
    }

    // A name that holds anything at all (a FIFO or a dangling link too) is a file to look at.
    static bool Present(string path) => File.Exists(path) || IsLink(path) || RegularFile.KindOf(path) != RegularFile.Kind.Missing;

    static bool TryRead<T>(string path, Func<T, string?>? validate, JsonSerializerOptions? options, out T? value, out string problem, out T? rejected)
    {
        value = default;
        rejected = default;
        problem = "";
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) { problem = "it is a link, not a plain file"; return false; }
            var bytes = RegularFile.ReadAllBytes(path, MaxFileBytes);
            if (bytes.Length == 0) { problem = "the file is empty"; return false; }
            value = JsonSerializer.Deserialize<T>(bytes, options ?? DefaultJsonOptions);
            if (value is null) { problem = "the document is null"; return false; }
            if (validate?.Invoke(value) is { } reason) { problem = reason; rejected = value; value = default; return false; }
            return true;
        }
        catch (JsonException e) { problem = "not valid JSON for a " + typeof(T).Name + ": " + e.Message; }
        catch (NotSupportedException e) { problem = "unsupported content: " + e.Message; }
        catch (InvalidOperationException e) { problem = "unsupported content: " + e.Message; }
        catch (ArgumentException e) { problem = "invalid content: " + e.Message; }
        catch (UnusableFileException e) { problem = e.Message; }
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
        if (File.Exists(main) || IsLink(main))
        {
            var previous = IsLink(main) ? null : ReadPlainFile(main);
            if (previous is not null && IsJson(previous))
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
        // The rename is only durable once the folder's entry is on disk too.
        RegularFile.SyncFolder(Root);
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

    /// <summary>
    /// Writes a new file that nobody else can have prepared: whatever already has the name (a
    /// leftover of a crash, or a link planted to make the write land elsewhere) is removed first
    /// (a link is removed, never followed), and the file is then created exclusively, which fails
    /// instead of following a link that appeared in between.
    /// </summary>
    static void WriteDurably(string path, byte[] bytes)
    {
        if (File.Exists(path) || IsLink(path)) File.Delete(path);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>The bytes of a plain file; null for a link (never read through) or a file that cannot be read.</summary>
    static byte[]? ReadPlainFile(string path)
    {
        if (IsLink(path)) return null;
        try { return RegularFile.ReadAllBytes(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Removes the temporary files a crashed write left behind (the save each belonged to is
    /// untouched: a write only replaces it by a complete file). Call it when no other process can be
    /// writing the folder, i.e. with the data folder lock held. Returns how many were removed.
    /// </summary>
    public static int CleanTemporaryFiles()
    {
        if (!Directory.Exists(Root)) return 0;
        int n = 0;
        foreach (var path in Directory.EnumerateFiles(Root, "*" + TempSuffix))
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(Extension + TempSuffix, StringComparison.Ordinal) && !name.EndsWith(Extension + BackupSuffix + TempSuffix, StringComparison.Ordinal)) continue;
            try
            {
                File.Delete(path);
                n++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot remove the leftover temporary file '{path}': {e.Message}");
            }
        }
        if (n > 0) Log.Info($"Removed {n} temporary file{(n == 1 ? "" : "s")} left by an interrupted save in '{Root}'.");
        return n;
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

    /// <summary>The keys that have a main, backup or temporary file in the folder, sorted.</summary>
    public static IReadOnlyList<string> Keys()
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(Root)) return keys.ToList();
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
        return keys.ToList();
    }

    /// <summary>
    /// Keeps every key aside at once: the main file and the backup of each key (except those in
    /// <paramref name="except"/>) are moved under one dated <paramref name="label"/>, so the
    /// folder then holds nothing for them and everything can be put back by renaming. Stale
    /// temporary files of those keys are removed. Returns the new paths. Raises an
    /// <see cref="IOException"/> when a file cannot be moved; the files moved before it stay aside.
    /// </summary>
    public static IReadOnlyList<string> KeepAsideAll(string label, params string[] except)
    {
        var moved = new List<string>();
        var stamp = Stamp();
        foreach (var key in Keys())
        {
            if (Array.IndexOf(except, key) >= 0) continue;
            var main = MainPath(key);
            foreach (var path in new[] { main, main + BackupSuffix })
            {
                if (!File.Exists(path) && !IsLink(path)) continue;
                var target = KeepAsideFile(path, label, stamp)
                    ?? throw new IOException($"Cannot keep '{path}' aside; nothing more was moved.");
                moved.Add(target);
            }
            var temp = main + TempSuffix;
            if (File.Exists(temp) || IsLink(temp)) File.Delete(temp);
        }
        if (moved.Count > 0) Log.Info($"Kept {moved.Count} save file{(moved.Count == 1 ? "" : "s")} aside as '*.{SafeLabel(label)}-{stamp}' in '{Root}'.");
        return moved;
    }

    /// <summary>
    /// Copies the main file of a key (or its backup) under a dated name with <paramref name="label"/>,
    /// leaving the original in place: the copy survives the next save. Returns the copy's path, or
    /// null when there was no plain file to copy or the copy failed (logged).
    /// </summary>
    public static string? CopyAside(string key, string label, bool backupFile = false)
    {
        var path = MainPath(key) + (backupFile ? BackupSuffix : "");
        var bytes = ReadPlainFile(path);
        if (bytes is null) return null;
        var stamp = Stamp();
        for (int n = 0; n < 1000; n++)
        {
            var target = AsideName(path, SafeLabel(label), stamp, n);
            if (File.Exists(target)) continue;
            try
            {
                using (var fs = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot copy '{path}' aside: {e.Message}");
                return null;
            }
        }
        Log.Error($"Cannot copy '{path}' aside: too many files with that name.");
        return null;
    }

    /// <summary>
    /// Deletes every save of the folder (main, backup and temporary files of every key); files kept
    /// aside and anything else in the folder stay. Returns how many keys had something deleted.
    /// </summary>
    public static int DeleteAll()
    {
        int n = 0;
        foreach (var key in Keys()) if (Delete(key)) n++;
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
        return Present(path) ? KeepAsideFile(path, label) : null;
    }

    // Labels come from stored data (a record's version text): keep them short and plain.
    static string SafeLabel(string? label) =>
        new((label ?? "").Take(MaxLabelLength).Select(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' ? c : '_').ToArray());

    static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    static string AsideName(string path, string safeLabel, string stamp, int n) => $"{path}.{safeLabel}-{stamp}{(n == 0 ? "" : "-" + n)}";

    static string? KeepAsideFile(string path, string label, string? stamp = null)
    {
        var safeLabel = SafeLabel(label);
        stamp ??= Stamp();
        for (int n = 0; n < 1000; n++)
        {
            var target = AsideName(path, safeLabel, stamp, n);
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
