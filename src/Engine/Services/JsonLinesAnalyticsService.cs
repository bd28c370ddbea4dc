/*
 * Turns game events into JSON lines in a log file and reads such a file back. The public event
 * methods only choose an event name and its fixed parameters; they go through Record, which has
 * Format build the line and Append write it, so true means the line was written and false that it
 * was not. The log is opened and closed again for each event, and only the session id, the
 * sequence number and two flags about the file's state live between calls. ReadEvents is static
 * and independent of that state: it splits a file into lines and hands each to TryParseLine.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quillbash.Engine;

/// <summary>
/// The analytics service of the desktop build: every event becomes one JSON line appended to a
/// file in the user's data folder (analytics.jsonl), for example
/// <code>{"time":"2025-01-02T10:00:00.0000000+00:00","session":"3f…","seq":4,"event":"level_start","params":{"level_name":"Campaign","level_index":3,"PlayerSkin":"Mira"}}</code>
/// Standard events carry their arguments as parameters under fixed names; the caller's own
/// parameters follow and cannot override them. A file that grows past <see cref="MaxFileBytes"/>
/// is moved to analytics.jsonl.1 (replacing an older one). A file that cannot be written loses the
/// event with one warning per run of failures; nothing is ever thrown to the game.
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    /// <summary>
    /// Used on both sides: Append rotates a file that is already larger than this, and ReadEvents
    /// reads no further than this. The size is compared before a line is added, so a file of
    /// exactly 4,194,304 bytes still takes one more event and is moved at the next one.
    /// </summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>Longer string values are cut to this many characters.</summary>
    public const int MaxStringLength = 256;
    /// <summary>Parameters beyond this count are dropped.</summary>
    public const int MaxParameters = 32;

    readonly string filePath;
    /// <summary>
    /// Made once per instance, as 32 hexadecimal digits without dashes. Together with the sequence
    /// number it tells apart events from different runs that share one file.
    /// </summary>
    readonly string session = Guid.NewGuid().ToString("N");
    /// <summary>
    /// Number of the last event formatted; the first one gets 1. It goes up before the write is
    /// tried, so an event lost to a write error leaves a gap in the log.
    /// </summary>
    long sequence;
    /// <summary>
    /// True once the end of the file has been examined or a fresh file begun, so an instance looks
    /// at the last byte at most once.
    /// </summary>
    bool checkedTail;
    /// <summary>
    /// True from a failed write until the next successful one; it limits the warnings, not the
    /// attempts, as each event still tries to write.
    /// </summary>
    bool failing;

    /// <summary>Events are recorded only while true.</summary>
    public bool enabled = true;

    /// <param name="path">The log file; the user's data folder's analytics.jsonl when none is given.</param>
    public JsonLinesAnalyticsService(string? path = null)
    {
        // Made absolute here, so a later change of the current directory does not move the log.
        filePath = Path.GetFullPath(string.IsNullOrWhiteSpace(path) ? Path.Combine(Preferences.DataDirectory, FileName) : path);
    }

    public string FilePath => filePath;
    public string Session => session;

    public bool ScreenVisit(string screenName, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("screen_visit", parameters, ("screen_name", screenName));

    /// <summary>
    /// Without an index the level_index parameter is absent from the line, not null.
    /// </summary>
    public bool LevelStart(string levelName, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("level_start", parameters, ("level_name", levelName));

    public bool LevelStart(string levelName, int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("level_start", parameters, ("level_name", levelName), ("level_index", levelIndex));

    public bool LevelComplete(int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("level_complete", parameters, ("level_index", levelIndex));

    public bool LevelFail(int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("level_fail", parameters, ("level_index", levelIndex));

    public bool LevelQuit(int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("level_quit", parameters, ("level_index", levelIndex));

    public bool LevelSkip(string levelName, int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("level_skip", parameters, ("level_name", levelName), ("level_index", levelIndex));

    public bool LevelUp(int newLevelIndex, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("level_up", parameters, ("new_level_index", newLevelIndex));

    public bool ItemAcquired(AnalyticsAcquisitionType type, string transactionContext, float amount, string itemId, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("item_acquired", parameters, ("currency_type", TypeName(type)), ("transaction_context", transactionContext), ("amount", amount), ("item_id", itemId));

    public bool ItemSpent(AnalyticsAcquisitionType type, string transactionContext, float amount, string itemId, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("item_spent", parameters, ("currency_type", TypeName(type)), ("transaction_context", transactionContext), ("amount", amount), ("item_id", itemId));

    /// <summary>
    /// Any value other than SoftCurrency is written as "premium".
    /// </summary>
    public bool StoreItemClick(AnalyticsStoreType storeType, string itemId, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("store_item_click", parameters, ("type", storeType == AnalyticsStoreType.SoftCurrency ? "soft" : "premium"), ("item_id", itemId));

    public bool AdComplete(bool rewarded, string network, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("ad_complete", parameters, ("rewarded", rewarded), ("network", network));

    public bool AdSkip(bool rewarded, string network, IReadOnlyDictionary<string, object?>? parameters = null) =>
        Record("ad_skip", parameters, ("rewarded", rewarded), ("network", network));

    /// <summary>
    /// The event field holds "custom" for these, and the caller's name goes into the
    /// custom_event_name parameter. A reader looking for a custom event must therefore compare that
    /// parameter, not the event name.
    /// </summary>
    public bool CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            Log.Warning("Analytics: a custom event needs a name; dropped.");
            return false;
        }
        return Record("custom", parameters, ("custom_event_name", name));
    }

    static string TypeName(AnalyticsAcquisitionType t) => t == AnalyticsAcquisitionType.Soft ? "soft" : "premium";

    /// <summary>
    /// The checks run in order: a disabled service returns before formatting, so it uses up no
    /// sequence number. Formatting ends before the file is touched, so an event that cannot be
    /// turned into JSON leaves no partial line behind.
    /// </summary>
    bool Record(string eventName, IReadOnlyDictionary<string, object?>? extra, params (string key, object? value)[] standard)
    {
        if (!enabled) return false;
        string line;
        try
        {
            // Besides the writer's own refusals, InvalidOperationException can come from walking
            // the caller's dictionary while it is being changed.
            line = Format(eventName, extra, standard);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            Log.Warning($"Analytics: event '{eventName}' could not be written as JSON ({e.Message}); dropped.");
            return false;
        }
        return Append(line);
    }

    string Format(string eventName, IReadOnlyDictionary<string, object?>? extra, (string key, object? value)[] standard)
    {
        using var buffer = new MemoryStream();
        // The writer has its own buffer and must be disposed before the stream is read below;
        // otherwise the end of the line would be missing.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.Now.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("session", session);
            w.WriteNumber("seq", ++sequence);
            w.WriteString("event", eventName);
            w.WriteStartObject("params");
            // Holds the keys already in params. It keeps names unique in the JSON object, and its
            // size serves as the parameter count.
            var written = new HashSet<string>(StringComparer.Ordinal);
            // Standard parameters go first, which is what lets them win over an extra of the same
            // name.
            foreach (var (k, v) in standard)
                if (written.Add(k)) WriteValue(w, k, v);
            if (extra is not null)
            {
                foreach (var (k, v) in extra)
                {
                    // The standard keys count towards the limit: item_acquired writes 4, so at
                    // most 28 extras fit. The count is tested before Add, so a key refused for
                    // lack of room is not entered in the set.
                    if (string.IsNullOrEmpty(k) || written.Count >= MaxParameters || !written.Add(k)) continue;
                    WriteValue(w, k, v);
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // the length must be given.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The order of the cases matters. Finite floats and doubles are taken first; NaN and the
    /// infinities fall to the later float or double case and become null, because JSON has no such
    /// numbers and the writer would throw. Types without a case of their own, such as enums, dates
    /// and GUIDs, become culture-independent text through IFormattable, and the rest use ToString.
    /// </summary>
    static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case string s: w.WriteString(key, Cut(s)); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case uint u: w.WriteNumber(key, u); break;
            case ulong ul: w.WriteNumber(key, ul); break;
            case short sh: w.WriteNumber(key, sh); break;
            case byte by: w.WriteNumber(key, by); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case decimal m: w.WriteNumber(key, m); break;
            case float or double: w.WriteNull(key); break;
            case IFormattable fmt: w.WriteString(key, Cut(fmt.ToString(null, CultureInfo.InvariantCulture))); break;
            default: w.WriteString(key, Cut(value.ToString() ?? "")); break;
        }
    }

    static string Cut(string s) => s.Length <= MaxStringLength ? s : s[..MaxStringLength];

    bool Append(string line)
    {
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var info = new FileInfo(filePath);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                // Must happen before the file is opened below, so that the new line goes into a
                // fresh file. That file has no old tail to examine, hence the flag.
                File.Move(filePath, filePath + ".1", overwrite: true);
                checkedTail = true;
            }
            // Never appended through a link planted in its place.
            using var fs = RegularFile.OpenAppend(filePath);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            // A file cut short mid-line (a crash, a full disk) must not swallow the next event into its bad line.
            if (!checkedTail)
            {
                checkedTail = true;
                // The extra newline closes the broken line. A reader then counts that one as bad
                // and still gets the new event.
                if (fs.Length > 0 && LastByte(filePath) != (byte)'\n') fs.WriteByte((byte)'\n');
            }
            fs.Write(bytes);
            fs.Flush();
            failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (!failing) Log.Warning($"Analytics: cannot write {filePath} ({e.Message}); events are dropped until it can be written.");
            failing = true;
            return false;
        }
    }

    /// <summary>
    /// Reads through a second handle, apart from the one opened for appending. The result is an int
    /// so that -1 can stand for an empty file, which equals no byte value.
    /// </summary>
    static int LastByte(string path)
    {
        using var r = RegularFile.OpenRead(path);
        if (r.Length == 0) return -1;
        r.Seek(-1, SeekOrigin.End);
        return r.ReadByte();
    }

    /// <summary>
    /// Reads an analytics log back. Lines that are not events (cut short, edited, binary) are
    /// skipped and counted in <paramref name="badLines"/>; a missing or unreadable file gives none.
    /// Reads at most <see cref="MaxFileBytes"/> bytes.
    /// </summary>
    public static List<AnalyticsEvent> ReadEvents(string path, out int badLines)
    {
        var events = new List<AnalyticsEvent>();
        badLines = 0;
        string text;
        try
        {
            using var fs = RegularFile.OpenRead(path);
            // The cast to int cannot overflow, since the size is capped at 4 MiB. A line that
            // crosses the cap is cut there and normally counts as bad.
            var bytes = new byte[(int)Math.Min(fs.Length, MaxFileBytes)];
            int read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the array is
            // full or the file ends early.
            while (read < bytes.Length)
            {
                int n = fs.Read(bytes, read, bytes.Length - read);
                if (n <= 0) break;
                read += n;
            }
            text = Encoding.UTF8.GetString(bytes, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that does not exist yet is a normal case and gives an empty list without a
            // warning.
            if (e is not FileNotFoundException and not DirectoryNotFoundException)
                Log.Warning($"Analytics: cannot read {path} ({e.Message}).");
            return events;
        }
        foreach (var raw in text.Split('\n'))
        {
            // Trimming also removes the carriage return of an edited file. Blank lines, including
            // the empty piece after the last newline, are skipped without counting as bad.
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (TryParseLine(line) is { } ev) events.Add(ev);
            else badLines++;
        }
        return events;
    }

    static AnalyticsEvent? TryParseLine(string line)
    {
        try
        {
            // Lines written by Format nest two levels deep. Anything deeper than 8 raises
            // JsonException, which makes the line a bad one.
            using var doc = JsonDocument.Parse(line, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            // Needed before the lookups below, because TryGetProperty throws on anything but an
            // object. Only a string "event" is required; a missing time, session or params gets a
            // default instead of rejecting the line.
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("event", out var ev) || ev.ValueKind != JsonValueKind.String) return null;
            DateTimeOffset time = default;
            if (root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String)
                DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time);
            string session = root.TryGetProperty("session", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "";
            long seq = root.TryGetProperty("seq", out var q) && q.TryGetInt64(out var qv) ? qv : 0;
            var parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
            if (root.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                foreach (var prop in p.EnumerateObject())
                {
                    // Types are not kept exactly: an amount of 3f is written as 3 and comes back
                    // as the long 3, while 2.5f comes back as the double 2.5. Nested objects and
                    // arrays become null. If a name occurs twice, the later value replaces the
                    // earlier one.
                    parameters[prop.Name] = prop.Value.ValueKind switch
                    {
                        JsonValueKind.String => prop.Value.GetString(),
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        JsonValueKind.Number when prop.Value.TryGetInt64(out var l) => l,
                        JsonValueKind.Number => prop.Value.GetDouble(),
                        _ => null,
                    };
                }
            }
            return new AnalyticsEvent(time, session, seq, ev.GetString()!, parameters);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
