/*
 * Runs SafeArea against a real preference file, with EnginePreferenceSource as the adapter between
 * them. A test writes or omits the file, calls Preferences.Open, installs the adapter, and then
 * checks the touch rectangle or the values read back. The preferences, their path and the screen
 * size are static, so the constructor sets what the tests need and Dispose puts shared state back.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Input;

/// <summary>The touch area reading the engine's preference file through the adapter.</summary>
public sealed class EnginePreferenceSourceTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-prefs-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body and before a test opens its own file, so
    /// this holds the path that Dispose has to restore.
    /// </summary>
    readonly string original = Preferences.FilePath;
    string FilePath => Path.Combine(dir, Preferences.FileName);

    public EnginePreferenceSourceTests()
    {
        Directory.CreateDirectory(dir);
        UIScreen.SetSize(2000, 1000);
        DisplaySafeArea.Reset();
    }

    public void Dispose()
    {
        // Without this, later tests would still read through an adapter over a file that is
        // deleted below.
        SafeArea.preferences = new MemoryPreferenceSource();
        Preferences.FilePath = original;
        UIScreen.SetSize(1280, 720);
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// With two dollar signs, single braces are literal and double braces insert. The argument goes
    /// in unescaped, so it must itself be valid JSON.
    /// </summary>
    void Write(string valueJson) => File.WriteAllText(FilePath,
        $$"""{ "format": 1, "values": { "touchDeadBorderPercent": {{valueJson}} } }""");

    [Fact]
    public void A_stored_border_is_read_and_a_step_is_saved_to_the_file()
    {
        Write("""{ "float": 0.05 }""");
        Preferences.Open(FilePath);
        SafeArea.preferences = new EnginePreferenceSource();
        // 5 percent of the 2000 px width is 100 px, taken off all four sides: 2000 - 200 = 1800
        // wide and 1000 - 200 = 800 high.
        Assert.Equal(new ScreenRect(100, 100, 1800, 800), SafeArea.GetTouchSafeArea());
        SafeArea.TouchSafeArea_IncrementBorder();
        // Reading the file again shows that the step from 0.05 to 0.055 was saved and not just
        // held in memory.
        Preferences.Reload();
        Assert.Equal(0.055f, Preferences.GetFloat(SafeArea.TOUCH_DEAD_BORDER_PERCENT_KEY), 5);
    }

    [Theory]
    [InlineData("""{ "string": "wide" }""")]
    [InlineData("""{ "int": 3 }""")]
    public void A_value_of_the_wrong_kind_falls_back_to_the_default_with_one_warning(string stored)
    {
        Write(stored);
        Preferences.Open(FilePath);
        var source = new EnginePreferenceSource();
        SafeArea.preferences = source;
        using var log = Log.Capture();
        // The default of 0.02 gives a border of 40 px, hence 1920 by 920. Reading three times
        // shows that the warning is not repeated on each read.
        for (int i = 0; i < 3; i++) Assert.Equal(new ScreenRect(40, 40, 1920, 920), SafeArea.GetTouchSafeArea());
        Assert.Single(log.Warnings, w => w.Contains("touchDeadBorderPercent") && w.Contains("using the default"));
        source.SetFloat(SafeArea.TOUCH_DEAD_BORDER_PERCENT_KEY, 0.1f);   // a write makes the key good again
        Assert.Equal(0.1f, source.GetFloat(SafeArea.TOUCH_DEAD_BORDER_PERCENT_KEY, 0.02f));
    }

    [Fact]
    public void A_corrupt_file_gives_the_default_border()
    {
        File.WriteAllText(FilePath, "{ \"format\": 1, \"values\": ");
        // The capture opens before Preferences.Open, so a warning raised while parsing the cut-off
        // JSON is counted too.
        using var log = Log.Capture();
        Preferences.Open(FilePath);
        SafeArea.preferences = new EnginePreferenceSource();
        Assert.Equal(new ScreenRect(40, 40, 1920, 920), SafeArea.GetTouchSafeArea());
        Assert.NotEmpty(log.Warnings);
    }

    [Fact]
    public void Ints_round_trip_and_a_float_under_an_int_key_is_reported()
    {
        Preferences.Open(FilePath);
        var source = new EnginePreferenceSource();
        source.SetInt("DebugDamage", int.MinValue);
        Assert.Equal(int.MinValue, source.GetInt("DebugDamage", 1));
        // A stored 0 must come back as 0; the fallback of 1 would show up if zero were taken for a
        // missing value.
        source.SetInt("DebugDamage", 0);
        Assert.Equal(0, source.GetInt("DebugDamage", 1));
        Assert.Equal(7, source.GetInt("missing", 7));
        Preferences.SetFloat("DebugAIObject", 0.5f);
        using var log = Log.Capture();
        // The stored 0.5 is not rounded or cut to an int; the caller's fallback is returned and
        // the key is named in a warning.
        Assert.Equal(1, source.GetInt("DebugAIObject", 1));
        Assert.Contains(log.Warnings, w => w.Contains("DebugAIObject"));
    }
}
