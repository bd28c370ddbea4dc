/*
 * Tests the static Preferences store, which holds typed values in memory and writes them to a JSON
 * file only on Save. The store is shared by the whole process, so the constructor opens a file in
 * a new temporary folder and Dispose points the store elsewhere. Many tests write a file by hand
 * or save, then call Reload, which drops the values in memory and reads the file again. Damaged
 * files are expected to be moved to a ".corrupt-" copy, never silently overwritten.
 */
using Quillbash.Engine;

namespace Quillbash.Engine.Tests.Services;

public sealed class PreferencesTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zonka-prefs-");
    string PrefsPath => Path.Combine(dir.FullName, "prefs.json");

    public PreferencesTests() => Preferences.Open(PrefsPath);

    public void Dispose()
    {
        // Comes before the delete, so that the store no longer points into a folder that is gone.
        Preferences.Open(Path.Combine(Path.GetTempPath(), "zonka-prefs-unused", "prefs.json"));
        dir.Delete(recursive: true);
    }

    string[] CorruptCopies() => Directory.GetFiles(dir.FullName, "prefs.json.corrupt-*");

    [Fact]
    public void Values_round_trip_through_the_file()
    {
        Preferences.SetInt("DebugDamage", 1);
        Preferences.SetFloat("touchDeadBorderPercent", 0.025f);
        // The sum has no short decimal form, so it comes back equal only if the file keeps full
        // float precision.
        Preferences.SetFloat("odd", 0.1f + 0.2f);
        Preferences.SetString("name", "Zé \"quoted\"\n");
        Preferences.SetInt("gone", 5);
        Preferences.DeleteKey("gone");
        Assert.True(Preferences.Save());

        // Without this the checks below would read the values still in memory and prove nothing
        // about the file.
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("DebugDamage"));
        Assert.Equal(0.025f, Preferences.GetFloat("touchDeadBorderPercent"));
        Assert.Equal(0.1f + 0.2f, Preferences.GetFloat("odd"));
        Assert.Equal("Zé \"quoted\"\n", Preferences.GetString("name"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Equal(0.02f, Preferences.GetFloat("missing", 0.02f));
    }

    [Fact]
    public void Nothing_is_written_until_save()
    {
        Preferences.SetInt("a", 1);
        Assert.False(File.Exists(PrefsPath));
        // Reload discards unsaved changes, so the key disappears along with the memory that held
        // it.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
    }

    [Fact]
    public void Save_replaces_the_file_and_leaves_no_temporary_file()
    {
        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        Preferences.SetInt("a", 2);
        Assert.True(Preferences.Save());
        // Lists the whole folder, so any leftover helper file would show up here.
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName));
        Preferences.Reload();
        Assert.Equal(2, Preferences.GetInt("a"));
    }

    [Fact]
    public void Save_creates_a_missing_folder()
    {
        var nested = Path.Combine(dir.FullName, "deep", "er", "prefs.json");
        Preferences.Open(nested);
        Preferences.SetString("k", "v");
        Assert.True(Preferences.Save());
        Assert.True(File.Exists(nested));
    }

    /// <summary>
    /// The cases are a file cut short, an empty one, a root that is not an object, an object
    /// without values, and plain garbage. Two of them are valid JSON, so the structure has to be
    /// checked as well.
    /// </summary>
    [Theory]
    [InlineData("{ \"format\": 1, \"values\": { \"a\": { \"int\": 3 ")]
    [InlineData("")]
    [InlineData("[1,2,3]")]
    [InlineData("{ \"format\": 1 }")]
    [InlineData("\u0000\u0001garbage")]
    public void Corrupt_file_is_set_aside_and_defaults_are_used(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var log = Log.Capture();
        Preferences.Reload();

        Assert.Equal(7, Preferences.GetInt("a", 7));
        // The bad file is moved, not copied. A later Save therefore starts with a new file and
        // cannot destroy the evidence.
        Assert.False(File.Exists(PrefsPath));
        var aside = Assert.Single(CorruptCopies());
        // The suffix is eight digits, a dash and six digits. The pattern ends there, so a first
        // copy carries nothing more.
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(log.Contains(LogLevel.Warning, PrefsPath));

        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        Assert.Equal(content, File.ReadAllText(aside)); // saving never touches the set-aside copy
    }

    [Fact]
    public void Bad_entries_are_dropped_the_good_kept_and_the_original_set_aside()
    {
        // Each bad entry breaks another rule: 99999999999 is beyond int.MaxValue (2147483647),
        // "two" has two kinds at once, and "s" holds a number where a string is due.
        var content = """{ "format": 1, "values": { "ok": { "int": 4 }, "big": { "int": 99999999999 }, "two": { "int": 1, "float": 2 }, "s": { "string": 5 } } }""";
        File.WriteAllText(PrefsPath, content);
        using var log = Log.Capture();
        Preferences.Reload();
        Assert.Equal(4, Preferences.GetInt("ok"));
        Assert.False(Preferences.HasKey("big"));
        Assert.False(Preferences.HasKey("two"));
        Assert.False(Preferences.HasKey("s"));
        // The file is set aside even though one entry was usable, because the next Save would
        // write only what was loaded and lose the rest.
        Assert.Equal(content, File.ReadAllText(Assert.Single(CorruptCopies())));
        Assert.True(log.Contains(LogLevel.Warning, "'big'"));
    }

    [Fact]
    public void Two_corrupt_files_in_the_same_second_both_survive()
    {
        File.WriteAllText(PrefsPath, "first");
        using var _ = Log.Capture();
        Preferences.Reload();
        File.WriteAllText(PrefsPath, "second");
        Preferences.Reload();
        // Sorted because Directory.GetFiles promises no order. Two copies made within one second
        // would get the same time in their names, so the second needs a different name to avoid
        // replacing the first.
        var copies = CorruptCopies().Select(File.ReadAllText).OrderBy(s => s).ToArray();
        Assert.Equal(new[] { "first", "second" }, copies);
    }

    [Fact]
    public void Wrong_kind_returns_the_default_with_one_warning()
    {
        Preferences.SetString("DebugDamage", "yes");
        using var log = Log.Capture();
        Assert.Equal(1, Preferences.GetInt("DebugDamage", 1));
        Assert.Equal(1, Preferences.GetInt("DebugDamage", 1));
        Assert.Equal(0.5f, Preferences.GetFloat("DebugDamage", 0.5f));
        // Three reads give two warnings: the repeated GetInt warns once, and GetFloat on the same
        // key warns separately.
        Assert.Equal(2, log.Warnings.Count());
        Assert.Contains(log.Warnings, w => w.Contains("'DebugDamage'", StringComparison.Ordinal) && w.Contains("holds a string, not an int", StringComparison.Ordinal));
        // A read of the wrong kind must leave the stored value alone.
        Assert.Equal("yes", Preferences.GetString("DebugDamage"));
    }

    [Fact]
    public void Setting_another_kind_replaces_the_value()
    {
        Preferences.SetInt("k", 3);
        Preferences.SetFloat("k", 0.5f);
        Assert.Equal(0.5f, Preferences.GetFloat("k"));
        // Reading the float as an int counts as a wrong kind, not as a conversion, so the default
        // of -1 comes back.
        using var _ = Log.Capture();
        Assert.Equal(-1, Preferences.GetInt("k", -1));
    }

    [Fact]
    public void Non_finite_float_is_refused()
    {
        Preferences.SetFloat("f", 1f);
        using var log = Log.Capture();
        Preferences.SetFloat("f", float.NaN);
        Preferences.SetFloat("f", float.PositiveInfinity);
        // Both refused calls leave the earlier value in place, and the store can still be saved
        // afterwards.
        Assert.Equal(1f, Preferences.GetFloat("f"));
        Assert.True(Preferences.Save());
    }

    [Fact]
    public void Data_folder_follows_the_environment_override()
    {
        var old = Environment.GetEnvironmentVariable(Preferences.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(Preferences.DataDirVariable, dir.FullName);
            // The variable changes twice within this test, so DataDirectory must read it on each
            // access and not remember an earlier answer.
            Assert.Equal(dir.FullName, Preferences.DataDirectory);
            // Setting null removes the variable, which brings back the default folder.
            Environment.SetEnvironmentVariable(Preferences.DataDirVariable, null);
            Assert.EndsWith("ZonkaFury", Preferences.DataDirectory, StringComparison.Ordinal);
        }
        finally { Environment.SetEnvironmentVariable(Preferences.DataDirVariable, old); }
    }
}
