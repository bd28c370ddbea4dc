/*
 * Checks how control bindings are read from a JSON file, and the touch tuning in the game's data.
 * The binding tests leave the file absent or write one into a temporary directory, call `Load`,
 * and compare the result and the captured warnings with what is expected. The tuning test uses the
 * static `DataBase` instead, so it resets that before loading and again in `Dispose`.
 */
using Quillbash.Engine;

namespace Quillbash.Game.Tests.Input;

public sealed class ControlBindingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each its own directory. Only the
    /// path is built here; nothing exists on disk yet.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-controls-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, ControlBindings.FileName);

    public void Dispose()
    {
        // The help test never touches the disk, and `Directory.Delete` throws on a missing
        // directory.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_missing_file_is_created_with_the_defaults_and_reads_back_the_same()
    {
        // Not even the directory exists at this point, so `Load` has to create both it and the
        // file.
        var first = ControlBindings.Load(FilePath);
        Assert.True(File.Exists(FilePath));
        // Capturing starts after the first load, so only warnings from reading the written file
        // count.
        using var log = Log.Capture();
        var again = ControlBindings.Load(FilePath);
        Assert.Empty(log.Warnings);
        Assert.Equal(first.ToJson(), again.ToJson());
        Assert.Equal(new[] { Key.J, Key.Space }, again.KeysFor(ControlAction.Attack).ToArray());
    }

    [Fact]
    public void An_unknown_key_name_is_reported_with_file_and_entry_and_the_default_kept()
    {
        Directory.CreateDirectory(dir);
        // Mixes good and bad entries: `Banana` is no key, `Jump` is no action, `SwipeUp` has a
        // bare string instead of a list, and "5" is a number that a plain enum parse would accept.
        File.WriteAllText(FilePath, """
            { "format": 1,
              "keyboard": { "Attack": ["F"], "Block": ["Banana"], "Jump": ["W"], "SwipeUp": "Digit8" },
              "gamepad": { "Special": ["LeftTrigger"], "Ultimate": ["5"] } }
            """);
        using var log = Log.Capture();
        var b = ControlBindings.Load(FilePath);
        // A valid entry replaces the whole default list: F alone, without J and Space.
        Assert.Equal(new[] { Key.F }, b.KeysFor(ControlAction.Attack).ToArray());
        Assert.Equal(new[] { Key.K, Key.LeftShift }, b.KeysFor(ControlAction.Block).ToArray());
        Assert.Equal(new[] { Key.Digit8 }, b.KeysFor(ControlAction.SwipeUp).ToArray());
        Assert.Equal(new[] { PadButton.LeftTrigger }, b.ButtonsFor(ControlAction.Special).ToArray());
        Assert.Equal(new[] { PadButton.RightShoulder }, b.ButtonsFor(ControlAction.Ultimate).ToArray());
        Assert.Contains(log.Warnings, w => w.Contains(FilePath) && w.Contains("\"Block\"") && w.Contains("\"Banana\""));
        Assert.Contains(log.Warnings, w => w.Contains(FilePath) && w.Contains("\"Jump\""));
        Assert.Contains(log.Warnings, w => w.Contains(FilePath) && w.Contains("\"Ultimate\"") && w.Contains("\"5\""));
        // Three bad entries give three warnings, so the bare string for `SwipeUp` passes without
        // one.
        Assert.Equal(3, log.Warnings.Count());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_broken_file_is_reported_left_alone_and_the_defaults_used(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();
        var b = ControlBindings.Load(FilePath);
        Assert.Equal(ControlBindings.Defaults().ToJson(), b.ToJson());
        Assert.Contains(log.Warnings, w => w.Contains(FilePath));
        // A missing file gets the defaults written to it, but an unreadable one must keep its
        // text, even when that text is empty.
        Assert.Equal(content, File.ReadAllText(FilePath));
    }

    [Fact]
    public void The_help_shows_each_action_with_its_keys_and_buttons()
    {
        var lines = ControlBindings.Defaults().HelpLines().ToList();
        Assert.Contains("Attack (tap right): J, Space / pad X", lines);
        Assert.Contains("Block (hold left): K, Left Shift / pad B, Left shoulder", lines);
        Assert.Contains("Swipe up-left: Q", lines);
        Assert.Contains("Swipe any way: flick the left stick", lines);
        // One line for each action, plus the line about flicking the stick, which belongs to no
        // single action.
        Assert.Equal(ControlActions.All.Length + 1, lines.Count);
    }
}

public sealed class TouchInputContentTests : IDisposable
{
    public void Dispose() => DataBase.Reset();

    [Fact]
    public void The_shipped_touch_tuning_keeps_the_defaults_and_guards_both_power_buttons()
    {
        DataBase.Reset();
        DataBase.Init();
        var data = DataBase.Find<TouchInputSystemData>("TouchInputSystemData");
        Assert.NotNull(data);
        Assert.Equal(50f, data!.minSwipeDistance);
        Assert.Equal(20, data.discardBufferFrameDelay);
        Assert.Equal(TouchInputSystemData.DEFAULT_FRAMES_INPUT_DELAY, data.framesInputDelay);
        // Array equality also checks the order of the names.
        Assert.Equal(new[] { "Special", "Ultimate" }, data.buttonsToCheck);
    }
}
