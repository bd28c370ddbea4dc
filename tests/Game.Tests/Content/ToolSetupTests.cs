/*
 * Runs the tool set-up call and the data folder lock against a real temporary folder. The test
 * framework builds a new instance for each test case, so the constructor gives every case its own
 * folder, and Dispose puts the shared state back before deleting it. The content root, the save
 * root and the lock belong to the whole process, so a test that changes one must restore it or
 * later tests would see its leftovers.
 */
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests;

/// <summary>The one call a tool makes before touching data: --content and the data folder lock.</summary>
public sealed class ToolSetupTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body and the test run, so it holds the root from before any
    /// change. The refusal test also compares against it.
    /// </summary>
    readonly string previousRoot = ContentPaths.Root;
    readonly string folder = Path.Combine(Path.GetTempPath(), "zonka-tool-" + Guid.NewGuid().ToString("N"));

    public ToolSetupTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        ContentPaths.Root = previousRoot;
        // The lock goes before the folder does: an open lock file inside it can make the recursive
        // delete fail on some systems.
        DataFolderLock.Release();
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("--content", "{0}", "--matches", "3")]
    [InlineData("--matches", "3", "--content={0}")]
    public void Content_is_taken_out_of_the_arguments_and_used(params string[] template)
    {
        // Attribute arguments must be constants, so the random folder name is filled into {0}
        // here.
        var args = template.Select(a => string.Format(a, folder)).ToArray();
        var err = new StringWriter();
        Assert.True(ToolSetup.Prepare(ref args, lockDataFolder: false, err, "campaign", out var code));
        Assert.Equal(0, code);
        // Prepare takes the array by ref and swaps in one without the option, so both spellings,
        // first or last, leave the same two arguments.
        Assert.Equal(new[] { "--matches", "3" }, args);
        Assert.Equal(Path.GetFullPath(folder), ContentPaths.Root);
    }

    [Theory]
    [InlineData("--content")]
    [InlineData("--content", "/nonexistent/zonka-content")]
    public void A_missing_content_folder_is_a_bad_argument(params string[] args)
    {
        var err = new StringWriter();
        Assert.False(ToolSetup.Prepare(ref args, lockDataFolder: false, err, "simulate", out var code));
        Assert.Equal(2, code);
        Assert.StartsWith("simulate: ", err.ToString());
        Assert.Equal(previousRoot, ContentPaths.Root);
    }

    [Fact]
    public void The_lock_is_exclusive_held_once_per_process_and_cleans_interrupted_saves()
    {
        var saves = Path.Combine(folder, "saves");
        Directory.CreateDirectory(saves);
        var savesWas = SaveStorage.Root;
        SaveStorage.Root = saves;
        try
        {
            // A half-written save, which the locking Prepare call further down is expected to
            // remove.
            File.WriteAllText(Path.Combine(saves, "UserSave.json.tmp"), "{ half");
            Assert.True(DataFolderLock.TryAcquire(folder, out _));
            Assert.True(DataFolderLock.TryAcquire(folder, out _)); // again: already ours
            // One process holds one folder at a time: the same folder again succeeds, a different
            // one is refused with a message.
            Assert.False(DataFolderLock.TryAcquire(Path.Combine(folder, "other"), out var other));
            Assert.Contains("already holds", other);
            // Another opener of the lock file is refused while it is held.
            Assert.Throws<IOException>(() => new FileStream(Path.Combine(folder, DataFolderLock.FILE_NAME), FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
            DataFolderLock.Release();
            new FileStream(Path.Combine(folder, DataFolderLock.FILE_NAME), FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();

            var args = Array.Empty<string>();
            var dataWas = Environment.GetEnvironmentVariable(Preferences.DataDirVariable);
            // Prepare gets no folder argument, so the variable is what points it at this one. It
            // is set just around the call and restored even if the assert fails.
            Environment.SetEnvironmentVariable(Preferences.DataDirVariable, folder);
            try { Assert.True(ToolSetup.Prepare(ref args, lockDataFolder: true, new StringWriter(), "campaign", out _)); }
            finally { Environment.SetEnvironmentVariable(Preferences.DataDirVariable, dataWas); }
            Assert.Equal(Path.GetFullPath(folder), DataFolderLock.HeldFolder);
            Assert.False(File.Exists(Path.Combine(saves, "UserSave.json.tmp")));
        }
        finally
        {
            SaveStorage.Root = savesWas;
        }
    }

    [Fact]
    public void A_link_planted_as_the_lock_file_is_not_written_through()
    {
        var outside = Path.Combine(folder, "outside.txt");
        File.WriteAllText(outside, "precious");
        var lockDir = Path.Combine(folder, "data");
        Directory.CreateDirectory(lockDir);
        File.CreateSymbolicLink(Path.Combine(lockDir, DataFolderLock.FILE_NAME), outside);
        // Acquiring succeeds by putting an ordinary file in place of the link, hence the unchanged
        // text outside and the null LinkTarget.
        Assert.True(DataFolderLock.TryAcquire(lockDir, out _));
        Assert.Equal("precious", File.ReadAllText(outside));
        Assert.Null(new FileInfo(Path.Combine(lockDir, DataFolderLock.FILE_NAME)).LinkTarget);
    }
}
