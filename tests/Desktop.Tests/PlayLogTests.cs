/*
 * Checks that an open play log sends information to the file, keeps the console at warnings, and
 * gives both back on disposal.
 */
using Quillbash.Engine;

namespace Quillbash.Desktop.Tests;

public class PlayLogTests
{
    [Fact]
    public void While_playing_information_goes_to_the_log_file_and_only_warnings_to_the_console()
    {
        // The console level is shared static state, so its earlier value is kept to prove that
        // disposal restores it.
        var before = Log.ConsoleLevel;
        var file = Path.Combine(Preferences.DataDirectory, PlayLog.FileName);
        using (var log = PlayLog.Open())
        {
            Assert.Equal(LogLevel.Warning, Log.ConsoleLevel);
            Log.Info("ultimate ! (a developer trace)");
            Log.Warning("a real problem");
        }
        // The file is read only after disposal, when the log has let go of it.
        Assert.Equal(before, Log.ConsoleLevel);
        var text = File.ReadAllText(file);
        Assert.Contains("ultimate ! (a developer trace)", text);
        Assert.Contains("warning: a real problem", text);
        Log.Info("after the run");
        Assert.DoesNotContain("after the run", File.ReadAllText(file));
    }
}
