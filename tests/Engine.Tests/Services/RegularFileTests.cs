/*
 * Checks how RegularFile reads, classifies and replaces files, using a real file system. The
 * constructor creates a uniquely named folder under the temp path, the tests put their files,
 * links and FIFOs in it, and Dispose deletes the folder with its contents. xUnit constructs the
 * class anew for each test case, so no case sees what another left behind.
 */
using System.Diagnostics;

namespace Quillbash.Engine.Tests;

public sealed class RegularFileTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "zonka-regular-" + Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    string Fifo(string name)
    {
        var path = Path.Combine(dir, name);
        // Runs the external mkfifo program. The exit code is asserted so that a failed creation
        // stops the test here and not later as a puzzling refusal.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    [Fact]
    public void A_regular_file_is_read_whole_within_its_limit_and_refused_past_it()
    {
        var path = Path.Combine(dir, "a.txt");
        File.WriteAllText(path, "hello");
        // The limit is inclusive: "hello" is 5 bytes, so a limit of 5 reads it and 4 throws.
        Assert.Equal("hello", RegularFile.ReadAllText(path, 5));
        var e = Assert.Throws<UnusableFileException>(() => RegularFile.ReadAllBytes(path, 4));
        Assert.Contains("too big", e.Message);
    }

    [Fact]
    public async Task Devices_fifos_and_folders_are_refused_at_once_with_what_they_are()
    {
        // On other systems the test passes without checking anything, as it needs mkfifo and
        // /dev/zero.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Fifo("pipe");
        var link = Path.Combine(dir, "zero.json");
        File.CreateSymbolicLink(link, "/dev/zero");
        var cases = new (string path, string words)[]
        {
            ("/dev/zero", "device"),
            (link, "device"),
            (fifo, "FIFO"),
            (dir, "folder"),
        };
        foreach (var (path, words) in cases)
        {
            // A FIFO with no writer would block an ordinary open for ever: a time-out here fails the test.
            var e = await Assert.ThrowsAsync<UnusableFileException>(() => Task.Run(() => RegularFile.ReadAllBytes(path, 1024)).WaitAsync(TimeSpan.FromSeconds(20)));
            Assert.Contains(words, e.Message);
        }
        Assert.Equal(RegularFile.Kind.Fifo, RegularFile.KindOf(fifo));
        // KindOf reports the link itself, while reading the same path above is refused as a
        // "device", the kind of its target.
        Assert.Equal(RegularFile.Kind.Link, RegularFile.KindOf(link));
        Assert.Equal(RegularFile.Kind.Device, RegularFile.KindOf("/dev/null"));
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllBytes(Path.Combine(dir, "none"), 10));
    }

    [Fact]
    public void Writing_replaces_a_link_without_touching_its_target_and_ignores_planted_temporary_files()
    {
        var target = Path.Combine(dir, "target.txt");
        File.WriteAllText(target, "precious");
        var output = Path.Combine(dir, "out.png");
        File.CreateSymbolicLink(output, target);
        // Names a writer might use for its temporary file, planted as links to the target.
        File.CreateSymbolicLink(output + ".tmp", target);
        RegularFile.WriteAtomically(output, "new"u8);
        Assert.Equal("precious", File.ReadAllText(target));
        // LinkTarget is null for anything but a link, so the output is now a file of its own.
        Assert.Null(new FileInfo(output).LinkTarget);
        Assert.Equal("new", File.ReadAllText(output));
        // The planted out.png.tmp is a link and is let through; a plain .tmp file would be the
        // writer's own leftover.
        Assert.DoesNotContain(Directory.GetFiles(dir), f => f.EndsWith(".tmp", StringComparison.Ordinal) && new FileInfo(f).LinkTarget is null);
    }

    [Fact]
    public void Writing_into_a_missing_folder_is_refused_and_creates_nothing()
    {
        var missing = Path.Combine(dir, "no", "such", "x.cs");
        Assert.Throws<DirectoryNotFoundException>(() => RegularFile.WriteAtomically(missing, "x"u8));
        // Looks at the topmost missing folder, so even partly created parents would fail the test.
        Assert.False(Directory.Exists(Path.Combine(dir, "no")));
    }

    [Fact]
    public void A_folder_can_be_synced()
    {
        Assert.True(RegularFile.SyncFolder(dir));
    }
}
