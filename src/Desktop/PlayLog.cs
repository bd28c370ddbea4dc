using Quillbash.Engine;

namespace Quillbash.Desktop;

/// <summary>
/// While the game is played in its window, only warnings and errors reach standard error; every
/// line, information included, goes to zonka.log in the user's data folder (replaced at each start).
/// Runs with a frame limit, --verbose or --log-input keep the information lines on standard error.
/// </summary>
public sealed class PlayLog : IDisposable
{
    public const string FileName = "zonka.log";

    readonly StreamWriter? writer;
    readonly LogLevel consoleBefore;
    readonly Action<LogEntry> sink;

    PlayLog(StreamWriter? writer)
    {
        this.writer = writer;
        consoleBefore = Log.ConsoleLevel;
        Log.ConsoleLevel = LogLevel.Warning;
        sink = Write;
        if (writer is not null) Log.AddSink(sink);
    }

    public static PlayLog Open()
    {
        StreamWriter? w = null;
        try
        {
            Directory.CreateDirectory(Preferences.DataDirectory);
            // A fresh file each run, never written through a link planted in its place.
            w = new StreamWriter(RegularFile.CreateNew(Path.Combine(Preferences.DataDirectory, FileName))) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"the play log could not be opened in '{Preferences.DataDirectory}' ({e.Message}); information lines are dropped");
        }
        return new PlayLog(w);
    }

    void Write(LogEntry e)
    {
        var prefix = e.Level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        try { lock (writer!) writer.WriteLine(prefix + e.Message); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        Log.ConsoleLevel = consoleBefore;
        writer?.Dispose();
    }
}
