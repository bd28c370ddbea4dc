namespace Quillbash.Engine;

public enum LogLevel { Information, Warning, Error }

/// <summary>One logged message.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The program's log with three levels. Messages go to every sink; by default a sink that writes
/// to standard error. Tests capture messages with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    static readonly List<Action<LogEntry>> sinks = new() { WriteToConsole };
    // Copied on change, not on every message, so logging from a game frame allocates nothing.
    static Action<LogEntry>[] sinkSnapshot = { WriteToConsole };
    static readonly object gate = new();

    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Information;

    public static void Info(string message) => Write(LogLevel.Information, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception e, string context = "") =>
        Write(LogLevel.Error, string.IsNullOrEmpty(context) ? e.ToString() : $"{context}: {e}");

    public static void Write(LogLevel level, string message)
    {
        Action<LogEntry>[] targets;
        lock (gate) targets = sinkSnapshot;
        var entry = new LogEntry(level, message);
        foreach (var s in targets) s(entry);
    }

    public static void AddSink(Action<LogEntry> sink) { lock (gate) { sinks.Add(sink); sinkSnapshot = sinks.ToArray(); } }
    public static void RemoveSink(Action<LogEntry> sink) { lock (gate) { sinks.Remove(sink); sinkSnapshot = sinks.ToArray(); } }

    /// <summary>Silences the console sink (tools that print their own output).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    static void WriteToConsole(LogEntry e)
    {
        if (!ConsoleEnabled || e.Level < ConsoleLevel) return;
        var prefix = e.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + e.Message);
    }

    /// <summary>Collects messages until disposed.</summary>
    public static LogCapture Capture() => new();
}

/// <summary>Messages logged while it is alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = new();
    readonly Action<LogEntry> sink;

    internal LogCapture()
    {
        sink = e => { lock (entries) entries.Add(e); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Warnings => Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public bool Contains(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.RemoveSink(sink);
}
