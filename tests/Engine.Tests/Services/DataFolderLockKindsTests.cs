using System.Diagnostics;

namespace Quillbash.Engine.Tests;

/// <summary>A lock file that is not a plain file gets a message that says what it is, never a crash.</summary>
public sealed class DataFolderLockKindsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-lockkinds-" + Guid.NewGuid().ToString("N"));

    public DataFolderLockKindsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        DataFolderLock.Release();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("fifo", "pipe (FIFO)")]
    [InlineData("folder", "a folder")]
    [InlineData("read-only", "cannot be written")]
    public async Task A_strange_lock_file_is_refused_with_a_clear_message(string kind, string words)
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(dir, DataFolderLock.FILE_NAME);
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "read-only":
                File.WriteAllText(path, "1\n");
                File.SetUnixFileMode(path, UnixFileMode.UserRead);
                // Root ignores permissions: nothing to refuse then.
                try { using var w = File.OpenWrite(path); return; } catch (UnauthorizedAccessException) { }
                break;
        }
        // Taking the lock must not block (a FIFO opened for writing would): a time-out fails the test.
        var (ok, message) = await Task.Run(() => (DataFolderLock.TryAcquire(dir, out var m), m)).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.False(ok);
        Assert.Contains(words, message);
        Assert.Contains(path, message);
        Assert.Null(DataFolderLock.HeldFolder);
        // Once the odd file is gone, the folder is free again (the folder lock was given back).
        if (Directory.Exists(path)) Directory.Delete(path); else File.Delete(path);
        Assert.True(DataFolderLock.TryAcquire(dir, out message), message);
    }
}
