/*
 * Runs JsonLinesAnalyticsService on real files: the lines it appends, what ReadEvents makes of
 * them, and what happens when the log is a link, a pipe, a folder, cut short, garbled or too big.
 * xUnit creates the class anew for each test, so each has a folder name of its own, which Dispose
 * removes. The folder itself is not made up front: tests that put something in it first create it,
 * and the others leave that to the service. The event methods return whether the event was
 * written, and ReadEvents also counts the lines it could not use.
 */
namespace Quillbash.Engine.Tests.Services;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-analytics-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "analytics.jsonl");

    public void Dispose()
    {
        // Some tests never create the folder. The exception for a missing directory is an
        // IOException, so that case passes quietly as well.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task A_link_or_a_pipe_in_place_of_the_log_is_never_written_through()
    {
        Directory.CreateDirectory(dir);
        var target = Path.Combine(dir, "precious.txt");
        File.WriteAllText(target, "keep me");
        File.CreateSymbolicLink(FilePath, target);
        var a = new JsonLinesAnalyticsService(FilePath);
        // Following the link would append the event to precious.txt, so the write has to be
        // refused and reported as false.
        Assert.False(a.CustomEvent("Cheat Gold+"));
        Assert.Equal("keep me", File.ReadAllText(target));
        if (!OperatingSystem.IsLinux()) return;
        // Removes the link and not its target, which frees the path for the pipe.
        File.Delete(FilePath);
        using (var p = System.Diagnostics.Process.Start("mkfifo", FilePath)) p.WaitForExit();
        // Writing to a pipe must not block: a time-out fails the test.
        Assert.False(await Task.Run(() => new JsonLinesAnalyticsService(FilePath).CustomEvent("x")).WaitAsync(TimeSpan.FromSeconds(20)));
        // Opening a pipe for reading normally waits for a writer, so the reader has to turn it
        // away too.
        Assert.Empty(JsonLinesAnalyticsService.ReadEvents(FilePath, out _));
    }

    [Fact]
    public void Events_are_appended_as_lines_and_read_back_with_their_parameters()
    {
        var a = new JsonLinesAnalyticsService(FilePath);
        Assert.True(a.LevelStart("Campaign", 3, new Dictionary<string, object?> { ["PlayerSkin"] = "Mira", ["aiLevelPercent"] = 0.5f, ["flag"] = true }));
        Assert.True(a.ItemAcquired(AnalyticsAcquisitionType.Soft, "DefaultContext", 120, "Gold"));
        Assert.True(a.CustomEvent("Cheat Gold+"));
        Assert.True(a.AdSkip(false, "LocalAds"));

        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(4, lines.Length);
        var events = JsonLinesAnalyticsService.ReadEvents(FilePath, out int bad);
        Assert.Equal(0, bad);
        Assert.Equal(new[] { "level_start", "item_acquired", "custom", "ad_skip" }, events.Select(e => e.name));
        // The numbering starts at 1 and rises by one per event written by this service.
        Assert.Equal(new long[] { 1, 2, 3, 4 }, events.Select(e => e.sequence));
        Assert.All(events, e => Assert.Equal(a.Session, e.session));
        var start = events[0];
        Assert.Equal("Campaign", start["level_name"]);
        // Whole numbers come back as long and others as double, whatever type went in. The
        // expected values need the exact type, since a boxed int 3 does not equal a boxed long 3.
        Assert.Equal(3L, start["level_index"]);
        Assert.Equal("Mira", start["PlayerSkin"]);
        Assert.Equal(0.5, start["aiLevelPercent"]);
        Assert.Equal(true, start["flag"]);
        Assert.Equal(120L, events[1]["amount"]);
        Assert.Equal("soft", events[1]["currency_type"]);
        Assert.Equal("Cheat Gold+", events[2]["custom_event_name"]);
        Assert.Equal(false, events[3]["rewarded"]);
        // Duration drops the sign, so a start time slightly ahead of the clock passes too.
        Assert.True((DateTimeOffset.Now - start.time).Duration() < TimeSpan.FromMinutes(5));
    }

    [Fact]
    public void Caller_parameters_cannot_replace_the_events_own_and_odd_values_stay_valid_json()
    {
        var a = new JsonLinesAnalyticsService(FilePath);
        // The caller's level_index of 99 clashes with the event's own 7, and the event's value
        // must win.
        a.LevelComplete(7, new Dictionary<string, object?>
        {
            ["level_index"] = 99,
            ["nan"] = float.NaN,
            ["inf"] = double.PositiveInfinity,
            ["quote"] = "a\"b\n\u0000c",
            ["long"] = new string('x', 5000),
            ["none"] = null,
            [""] = "dropped",
            ["big"] = uint.MaxValue,
        });
        var e = Assert.Single(JsonLinesAnalyticsService.ReadEvents(FilePath, out int bad));
        Assert.Equal(0, bad);
        Assert.Equal(7L, e["level_index"]);
        // JSON has no NaN or infinity, so both come back as null and the line stays readable.
        Assert.Null(e["nan"]);
        Assert.Null(e["inf"]);
        Assert.Equal("a\"b\n\u0000c", e["quote"]);
        Assert.Equal(JsonLinesAnalyticsService.MaxStringLength, ((string)e["long"]!).Length);
        // Looks for the key itself: a null value is kept as an entry, while an entry with an empty
        // name is left out.
        Assert.True(e.parameters.ContainsKey("none"));
        Assert.False(e.parameters.ContainsKey(""));
        // 4294967295 does not fit an int, so it shows that large values are not cut down or turned
        // negative.
        Assert.Equal((long)uint.MaxValue, e["big"]);
    }

    [Fact]
    public void A_file_cut_short_mid_line_keeps_its_good_lines_and_new_events_start_on_a_line_of_their_own()
    {
        Directory.CreateDirectory(dir);
        // The second line ends without a line break. An event appended straight after it would
        // join the broken text and be lost as well.
        File.WriteAllText(FilePath, "{\"event\":\"screen_visit\",\"params\":{\"screen_name\":\"Home\"}}\n{\"event\":\"level_sta");
        var a = new JsonLinesAnalyticsService(FilePath);
        Assert.True(a.ScreenVisit("Shop"));
        Assert.True(a.ScreenVisit("Settings"));
        var events = JsonLinesAnalyticsService.ReadEvents(FilePath, out int bad);
        // Only the cut line counts as bad; the two new events after it are whole.
        Assert.Equal(1, bad);
        Assert.Equal(new[] { "Home", "Shop", "Settings" }, events.Select(e => (string)e["screen_name"]!));
    }

    [Fact]
    public void Garbage_and_binary_lines_are_skipped_when_reading()
    {
        Directory.CreateDirectory(dir);
        // Three lines, each bad in its own way: bytes that are not text, the array [1], which is
        // valid JSON but no object, and an object that names no event.
        File.WriteAllBytes(FilePath, [0xFF, 0xFE, 0x00, 0x01, (byte)'\n', (byte)'[', (byte)'1', (byte)']', (byte)'\n', (byte)'{', (byte)'}', (byte)'\n']);
        var a = new JsonLinesAnalyticsService(FilePath);
        a.LevelUp(4);
        var events = JsonLinesAnalyticsService.ReadEvents(FilePath, out int bad);
        Assert.Equal(3, bad);
        Assert.Equal(4L, Assert.Single(events)["new_level_index"]);
    }

    [Fact]
    public void An_unwritable_log_drops_events_with_one_warning_and_never_throws()
    {
        Directory.CreateDirectory(dir);
        // The log's path is a folder: every write fails.
        Directory.CreateDirectory(FilePath);
        var a = new JsonLinesAnalyticsService(FilePath);
        using var log = Log.Capture();
        Assert.False(a.ScreenVisit("Home"));
        Assert.False(a.LevelUp(1));
        // Two events failed, but only the first failure may warn, or a broken log would flood the
        // output.
        Assert.Single(log.Warnings, w => w.Contains("Analytics: cannot write"));
        Assert.Empty(JsonLinesAnalyticsService.ReadEvents(FilePath, out _));
    }

    [Fact]
    public void A_missing_log_reads_as_no_events_and_disabled_analytics_write_nothing()
    {
        // Not even the folder exists here; a log not yet written is no error and has no bad lines.
        Assert.Empty(JsonLinesAnalyticsService.ReadEvents(FilePath, out int bad));
        Assert.Equal(0, bad);
        var a = new JsonLinesAnalyticsService(FilePath) { enabled = false };
        Assert.False(a.CustomEvent("x"));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_custom_event_needs_a_name()
    {
        var a = new JsonLinesAnalyticsService(FilePath);
        using var log = Log.Capture();
        // Blank counts as no name, and the event is refused before a file is created.
        Assert.False(a.CustomEvent("  "));
        Assert.False(File.Exists(FilePath));
        Assert.True(log.Contains(LogLevel.Warning, "needs a name"));
    }

    [Fact]
    public void The_default_log_lives_in_the_user_data_folder()
    {
        // Environment variables belong to the whole process, so the old value is put back in the
        // finally block even when the assertion fails.
        var old = Environment.GetEnvironmentVariable(Preferences.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(Preferences.DataDirVariable, dir);
            // The variable must be set before the service is created without a path, as that is
            // when its folder matters.
            Assert.Equal(Path.Combine(Path.GetFullPath(dir), JsonLinesAnalyticsService.FileName), new JsonLinesAnalyticsService().FilePath);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Preferences.DataDirVariable, old);
        }
    }

    [Fact]
    public void An_oversized_log_is_moved_aside_before_the_next_event()
    {
        Directory.CreateDirectory(dir);
        using (var fs = new FileStream(FilePath, FileMode.Create))
        {
            // Sets the size without writing the contents, which takes the file ten bytes past the
            // limit.
            fs.SetLength(JsonLinesAnalyticsService.MaxFileBytes + 10);
        }
        var a = new JsonLinesAnalyticsService(FilePath);
        Assert.True(a.LevelQuit(2));
        Assert.True(File.Exists(FilePath + ".1"));
        // The new log holds this event alone; the old contents went to the file ending in ".1".
        Assert.Equal(2L, Assert.Single(JsonLinesAnalyticsService.ReadEvents(FilePath, out _))["level_index"]);
    }
}
