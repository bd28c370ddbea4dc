/*
 * Exercises SaveStorage on real files: saves under a key, the backup of the previous save,
 * recovery from damaged files, refused keys and symbolic links. SaveStorage holds static state, so
 * the constructor points Root at this instance's own folder and clears BeforeCommitHook, and
 * Dispose clears the hook again and deletes the folder. Tests typically save Doc objects, damage
 * or remove files through PathOf and BackupPathOf, then check the loaded value, the reported
 * SaveLoadSource and the listing from Files. Because Root and the hook are shared by the whole
 * process, nothing else may change them while a test here runs.
 */
using Quillbash.Engine;

namespace Quillbash.Engine.Tests;

public sealed class SaveStorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID keeps cases from seeing one
    /// another's files. Only the path is made here; a test that writes straight into the folder
    /// before any save has to create it first.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-save-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Fields are stored under their own names, which lets tests search a file for text such as
    /// "n": 1 and write matching JSON by hand.
    /// </summary>
    public sealed class Doc
    {
        public int n;
        public string text = "";
        public List<int>? items;
    }

    public SaveStorageTests()
    {
        SaveStorage.Root = dir;
        SaveStorage.BeforeCommitHook = null;
    }

    public void Dispose()
    {
        // A test that fails before its own reset would otherwise leave a throwing hook behind for
        // the next save in the process.
        SaveStorage.BeforeCommitHook = null;
        // Directory.Delete throws when the folder does not exist, and a test that saves nothing
        // may not have created it.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Bare names in ordinal order, so a test can compare the whole listing with a fixed array
    /// whatever order the file system returns.
    /// </summary>
    string[] Files() => Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).OrderBy(f => f, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Missing_key_gives_the_default()
    {
        // The value -1 differs from the 0 of a new Doc, so a returned default can be told from an
        // empty object.
        var d = new Doc { n = -1 };
        Assert.False(SaveStorage.Exists("k"));
        // Same demands the very instance that was passed in, not an equal copy.
        Assert.Same(d, SaveStorage.Load("k", d));
        SaveStorage.Load("k", d, null, out var source);
        Assert.Equal(SaveLoadSource.Missing, source);
    }

    [Fact]
    public void Saves_round_trip_and_keep_the_previous_as_backup()
    {
        SaveStorage.Save("k", new Doc { n = 1, text = "one", items = new() { 1, 2 } });
        // The second save turns the first into the backup: k.json then holds 2 and k.json.bak
        // holds 1.
        SaveStorage.Save("k", new Doc { n = 2 });
        Assert.True(SaveStorage.Exists("k"));
        Assert.Equal(2, SaveStorage.Load("k", new Doc()).n);
        // Comparing the full listing also proves that no temporary file is left after a save.
        Assert.Equal(new[] { "k.json", "k.json.bak" }, Files());
        Assert.Contains("\"n\": 1", File.ReadAllText(SaveStorage.BackupPathOf("k")));
        Assert.True(SaveStorage.Delete("k"));
        Assert.Empty(Files());
        // The first Delete removed the main file and the backup together, so the second finds
        // nothing and reports false.
        Assert.False(SaveStorage.Delete("k"));
    }

    [Fact]
    public void A_crash_between_the_temporary_file_and_the_rename_keeps_the_previous_save()
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        SaveStorage.Save("k", new Doc { n = 2 });
        // The hook runs once the temporary file is written but before it takes the place of
        // k.json; throwing there stands in for the process dying at that moment.
        SaveStorage.BeforeCommitHook = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(() => SaveStorage.Save("k", new Doc { n = 3 }));
        SaveStorage.BeforeCommitHook = null;
        Assert.Equal(2, SaveStorage.Load("k", new Doc(), null, out var source).n);
        // Main, not Backup: the failed save must leave k.json with 2 rather than force a fallback
        // to the older 1.
        Assert.Equal(SaveLoadSource.Main, source);
        // The next save goes through and replaces the stale temporary file.
        SaveStorage.Save("k", new Doc { n = 4 });
        Assert.Equal(4, SaveStorage.Load("k", new Doc()).n);
        Assert.Equal(new[] { "k.json", "k.json.bak" }, Files());
    }

    [Fact]
    public void A_crash_before_the_first_save_completes_leaves_nothing_half_written()
    {
        SaveStorage.BeforeCommitHook = _ => throw new IOException("power cut");
        Assert.Throws<IOException>(() => SaveStorage.Save("k", new Doc { n = 3 }));
        SaveStorage.BeforeCommitHook = null;
        // With no earlier save there is no backup either, so whatever the failed attempt left on
        // disk must not count as a save.
        Assert.False(SaveStorage.Exists("k"));
        Assert.Equal(-1, SaveStorage.Load("k", new Doc { n = -1 }).n);
    }

    /// <summary>
    /// The cases cover an empty file, cut-off JSON, plain text, a JSON null, a string where a
    /// number belongs, a number above the int maximum of 2147483647, and an array instead of an
    /// object. Each must lead to the backup, not to an exception or a half-filled Doc.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"n\": 1")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"n\": \"one\"}")]
    [InlineData("{\"n\": 99999999999}")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_save_is_kept_aside_and_the_backup_restores(string content)
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        SaveStorage.Save("k", new Doc { n = 2 });
        // Writing past SaveStorage leaves the backup untouched, so it still holds n = 1.
        File.WriteAllText(SaveStorage.PathOf("k"), content);
        using var log = Log.Capture();
        var d = SaveStorage.Load("k", new Doc { n = -1 }, null, out var source);
        Assert.Equal(1, d.n);
        Assert.Equal(SaveLoadSource.Backup, source);
        // Single fails unless exactly one file was set aside; its name is then looked for in the
        // log, so that a user can find the file.
        var aside = Files().Single(f => f.StartsWith("k.json.unreadable-", StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dir, aside)));
        Assert.True(log.Contains(LogLevel.Warning, aside));
        Assert.True(log.Contains(LogLevel.Warning, SaveStorage.PathOf("k")));
    }

    [Fact]
    public void When_the_backup_is_bad_too_both_are_kept_and_the_default_is_used()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(SaveStorage.PathOf("k"), "{");
        File.WriteAllText(SaveStorage.BackupPathOf("k"), "}");
        var d = SaveStorage.Load("k", new Doc { n = -1 }, null, out var source);
        Assert.Equal(-1, d.n);
        // Unusable tells damaged files apart from Missing, where there was nothing to load.
        Assert.Equal(SaveLoadSource.Unusable, source);
        Assert.Equal(2, Files().Length);
        Assert.All(Files(), f => Assert.Contains(".unreadable-", f));
        // A fresh save then never overwrites them.
        SaveStorage.Save("k", new Doc { n = 5 });
        // The second save is needed to create a backup as well, so both ordinary names are in use
        // again while the two set-aside files stay.
        SaveStorage.Save("k", new Doc { n = 6 });
        Assert.Equal(2, Files().Count(f => f.Contains(".unreadable-")));
    }

    /// <summary>
    /// Save must look at the existing main file before making it the backup. If the damaged text
    /// were rotated in, the last good copy, n = 1, would be lost; instead the damaged text is set
    /// aside, the backup keeps 1 and the main file gets 4.
    /// </summary>
    [Fact]
    public void A_save_over_a_damaged_file_keeps_it_and_leaves_the_backup_alone()
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        SaveStorage.Save("k", new Doc { n = 2 });
        File.WriteAllText(SaveStorage.PathOf("k"), "{\"n\": 3, trunc");
        using var log = Log.Capture();
        SaveStorage.Save("k", new Doc { n = 4 });
        Assert.Contains("\"n\": 1", File.ReadAllText(SaveStorage.BackupPathOf("k")));
        Assert.Equal("{\"n\": 3, trunc", File.ReadAllText(Path.Combine(dir, Files().Single(f => f.Contains(".unreadable-")))));
        Assert.Equal(4, SaveStorage.Load("k", new Doc()).n);
        Assert.NotEmpty(log.Warnings);
    }

    [Fact]
    public void The_data_folder_comes_from_the_environment()
    {
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block; a null value there removes it again.
        var was = Environment.GetEnvironmentVariable("ZONKA_DATA_DIR");
        try
        {
            Environment.SetEnvironmentVariable("ZONKA_DATA_DIR", dir);
            SaveStorage.UseDefaultRoot();
            Assert.Equal(Path.Combine(dir, "saves"), SaveStorage.Root);
            Environment.SetEnvironmentVariable("ZONKA_DATA_DIR", null);
            // The root is worked out when UseDefaultRoot is called, so the call has to be repeated
            // after the variable changes.
            SaveStorage.UseDefaultRoot();
            // Only the ending is checked, because the start of the path depends on the machine and
            // user.
            Assert.EndsWith(Path.Combine("ZonkaFury", "saves"), SaveStorage.Root);
        }
        finally
        {
            Environment.SetEnvironmentVariable("ZONKA_DATA_DIR", was);
            SaveStorage.Root = dir;
        }
    }

    [Fact]
    public void A_validation_failure_counts_as_unreadable()
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        SaveStorage.Save("k", new Doc { n = -7 });
        // The validator returns null to accept and a message to reject. The main file parses well,
        // but its -7 is rejected, so loading goes on to the backup with 1.
        var d = SaveStorage.Load("k", new Doc(), x => x.n < 0 ? "negative" : null, out var source);
        Assert.Equal(1, d.n);
        Assert.Equal(SaveLoadSource.Backup, source);
    }

    [Fact]
    public void A_main_file_that_vanished_is_recovered_from_the_backup()
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        SaveStorage.Save("k", new Doc { n = 2 });
        File.Delete(SaveStorage.PathOf("k"));
        // A backup alone is enough for Exists to report true; a caller that checks before loading
        // would otherwise skip the recovery.
        Assert.True(SaveStorage.Exists("k"));
        Assert.Equal(1, SaveStorage.Load("k", new Doc()).n);
    }

    [Fact]
    public void Keep_aside_moves_the_file_under_a_dated_name()
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        // The slashes in the label become underscores, giving v0.1.17_.._x, so the label cannot
        // move the file into another folder.
        var aside = SaveStorage.KeepAside("k", "v0.1.17/../x");
        Assert.NotNull(aside);
        Assert.Equal(dir, Path.GetDirectoryName(aside));
        Assert.StartsWith("k.json.v0.1.17_.._x-", Path.GetFileName(aside));
        Assert.False(File.Exists(SaveStorage.PathOf("k")));
        // The file has already been moved, so there is nothing left under the key and the result
        // is null.
        Assert.Null(SaveStorage.KeepAside("k", "again"));
    }

    [Fact]
    public void A_long_label_from_stored_data_still_keeps_the_file_aside()
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        // A name with all 5001 characters would exceed the limits of common file systems and the
        // move would fail, so the label has to be shortened.
        var aside = SaveStorage.KeepAside("k", "v" + new string('9', 5000));
        Assert.NotNull(aside);
        Assert.True(Path.GetFileName(aside).Length < 100, aside);
        Assert.Contains("\"n\": 1", File.ReadAllText(aside));
    }

    /// <summary>
    /// Separators, a leading dot, a colon, spaces, non-ASCII letters and the empty key are all
    /// refused. IsValidKey only answers false, while Save, Load and Exists throw for the same keys.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".hidden")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x")]
    [InlineData("name with space")]
    [InlineData("é")]
    public void Keys_that_could_leave_the_folder_are_refused(string key)
    {
        Assert.False(SaveStorage.IsValidKey(key));
        Assert.Throws<ArgumentException>(() => SaveStorage.Save(key, new Doc()));
        Assert.Throws<ArgumentException>(() => SaveStorage.Load(key, new Doc()));
        Assert.Throws<ArgumentException>(() => SaveStorage.Exists(key));
    }

    /// <summary>
    /// Letters of both cases, digits, dots, hyphens and underscores are allowed, as long as the dot
    /// does not come first.
    /// </summary>
    [Theory]
    [InlineData("UserSave")]
    [InlineData("a.b-c_D9")]
    public void Plain_keys_are_accepted(string key)
    {
        Assert.True(SaveStorage.IsValidKey(key));
        SaveStorage.Save(key, new Doc { n = 3 });
        Assert.Equal(3, SaveStorage.Load(key, new Doc()).n);
    }
    [Fact]
    public void A_link_planted_as_the_temporary_file_is_replaced_not_followed()
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        // This path lies beside the test folder, so Dispose would not remove it; the finally block
        // does.
        var outside = Path.Combine(dir, "..", "zonka-outside-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(outside, "precious");
        try
        {
            File.CreateSymbolicLink(SaveStorage.PathOf("k") + ".tmp", outside);
            SaveStorage.Save("k", new Doc { n = 2 });
            Assert.Equal("precious", File.ReadAllText(outside));
            // A null LinkTarget means k.json is a regular file. Had the planted link itself been
            // renamed into place, later saves and loads would go through it.
            Assert.Null(new FileInfo(SaveStorage.PathOf("k")).LinkTarget);
            Assert.Equal(2, SaveStorage.Load("k", new Doc()).n);
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_save_that_is_a_link_is_never_read_through_nor_written_through()
    {
        var outside = Path.Combine(dir, "..", "zonka-outside-" + Guid.NewGuid().ToString("N"));
        // The target is valid JSON on purpose: getting -1 below then shows that the link was not
        // followed, not that parsing failed.
        File.WriteAllText(outside, "{\"n\": 7}");
        try
        {
            Directory.CreateDirectory(dir);
            File.CreateSymbolicLink(SaveStorage.PathOf("k"), outside);
            Assert.Equal(-1, SaveStorage.Load("k", new Doc { n = -1 }).n);
            SaveStorage.Save("k", new Doc { n = 3 });
            Assert.Equal("{\"n\": 7}", File.ReadAllText(outside));
            Assert.Null(new FileInfo(SaveStorage.PathOf("k")).LinkTarget);
            Assert.Equal(3, SaveStorage.Load("k", new Doc()).n);
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void Leftover_temporary_files_are_cleaned_and_the_saves_stay()
    {
        SaveStorage.Save("k", new Doc { n = 1 });
        File.WriteAllText(SaveStorage.PathOf("k") + ".tmp", "{\"n\": 2");
        File.WriteAllText(SaveStorage.BackupPathOf("k") + ".tmp", "half");
        File.WriteAllText(Path.Combine(dir, "notes.tmp"), "not ours");
        // The two are k.json.tmp and k.json.bak.tmp. The file notes.tmp does not follow the naming
        // of a save and must survive.
        Assert.Equal(2, SaveStorage.CleanTemporaryFiles());
        Assert.Equal(new[] { "k.json", "notes.tmp" }, Files());
        Assert.Equal(1, SaveStorage.Load("k", new Doc()).n);
    }

    [Fact]
    public void Keep_aside_all_moves_every_key_under_one_label_except_the_ones_named()
    {
        SaveStorage.Save("a", new Doc { n = 1 });
        SaveStorage.Save("a", new Doc { n = 2 });
        SaveStorage.Save("b", new Doc { n = 3 });
        SaveStorage.Save("store", new Doc { n = 4 });
        File.WriteAllText(SaveStorage.PathOf("b") + ".tmp", "half");
        var moved = SaveStorage.KeepAsideAll("reset", "store");
        // The three are a.json, a.json.bak and b.json. The key store is excluded by name, and the
        // half-written b.json.tmp is not counted, though it must be gone too.
        Assert.Equal(3, moved.Count);
        Assert.False(SaveStorage.Exists("a"));
        Assert.False(SaveStorage.Exists("b"));
        Assert.Equal(4, SaveStorage.Load("store", new Doc()).n);
        // Cuts each path down to the part from "reset-" on, so one distinct value proves that the
        // moved files share one stamp and can be recognised as a set.
        var stamps = moved.Select(p => p[(p.IndexOf(".reset-", StringComparison.Ordinal) + 1)..]).Distinct().ToArray();
        Assert.Single(stamps);
        Assert.Contains("\"n\": 2", File.ReadAllText(moved.Single(p => Path.GetFileName(p).StartsWith("a.json.reset-", StringComparison.Ordinal))));
        Assert.Contains("\"n\": 1", File.ReadAllText(moved.Single(p => Path.GetFileName(p).StartsWith("a.json.bak.reset-", StringComparison.Ordinal))));
        Assert.DoesNotContain("b.json.tmp", Files());
    }

    [Fact]
    public void Copy_aside_leaves_the_save_in_place()
    {
        SaveStorage.Save("k", new Doc { n = 5 });
        var copy = SaveStorage.CopyAside("k", "before-repair");
        Assert.NotNull(copy);
        Assert.Equal(File.ReadAllText(SaveStorage.PathOf("k")), File.ReadAllText(copy!));
        // A key without a save has nothing to copy, which gives null instead of an exception.
        Assert.Null(SaveStorage.CopyAside("missing", "x"));
    }

    [Fact]
    public void A_dangling_link_in_place_of_the_save_is_kept_aside_and_the_save_goes_through()
    {
        Directory.CreateDirectory(dir);
        // The link's target does not exist, so there is nothing to read or back up, yet the save
        // must still end as a regular file in the link's place.
        File.CreateSymbolicLink(SaveStorage.PathOf("k"), Path.Combine(dir, "..", "zonka-nowhere-" + Guid.NewGuid().ToString("N")));
        SaveStorage.Save("k", new Doc { n = 9 });
        Assert.Null(new FileInfo(SaveStorage.PathOf("k")).LinkTarget);
        Assert.Equal(9, SaveStorage.Load("k", new Doc()).n);
    }
}
