using System.Diagnostics;

namespace Quillbash.Desktop.Tests;

/// <summary>One game per data folder, checked with real processes.</summary>
public class DataFolderLockTests
{
    static Process StartHolder(string dataDir)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(ZonkaProcess.DllPath);
        // Headless frames run much faster than real time: enough of them keep the game alive for a while.
        foreach (var a in new[] { "--headless", "--frames", "100000000" }) psi.ArgumentList.Add(a);
        psi.Environment["ZONKA_DATA_DIR"] = dataDir;
        psi.Environment["DISPLAY"] = "";
        var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>True once the process has the lock file open (Linux: its open files are listed in /proc).</summary>
    static bool HoldsLockFile(Process p, string lockPath)
    {
        var fds = $"/proc/{p.Id}/fd";
        try
        {
            foreach (var fd in Directory.EnumerateFileSystemEntries(fds))
                if (new FileInfo(fd).LinkTarget == lockPath) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return false;
    }

    static void WaitUntilHeld(Process holder, string lockPath)
    {
        var wait = Stopwatch.StartNew();
        while (!HoldsLockFile(holder, lockPath))
        {
            Assert.False(holder.HasExited, "the first game stopped before taking its data folder");
            Assert.True(wait.ElapsedMilliseconds < 30_000, "the first game never took its data folder");
            Thread.Sleep(50);
        }
    }

    /// <summary>Runs <paramref name="body"/> while a first game holds a fresh data folder (Linux: the wait reads its open files).</summary>
    static void WithRunningGame(Action<Process, string, Dictionary<string, string?>> body)
    {
        if (!Directory.Exists("/proc/self/fd")) return;
        var dataDir = Path.Combine(Path.GetTempPath(), "zonka-lock-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = dataDir, ["DISPLAY"] = "" };
        var holder = StartHolder(dataDir);
        try
        {
            WaitUntilHeld(holder, Path.Combine(dataDir, "zonka.lock"));
            body(holder, dataDir, env);
        }
        finally
        {
            if (!holder.HasExited) holder.Kill();
            holder.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_is_refused_and_a_killed_one_never_blocks() => WithRunningGame((holder, dataDir, env) =>
    {
        var second = ZonkaProcess.Run(new[] { "--headless", "--frames", "5" }, env);
        Assert.NotEqual(0, second.ExitCode);
        Assert.Contains("already in use", second.StdErr);
        Assert.Contains(dataDir, second.StdErr);

        // Tools that only read need no lock.
        var check = ZonkaProcess.Run(new[] { "check-data" }, env);
        Assert.DoesNotContain("already in use", check.StdOut + check.StdErr);

        holder.Kill();
        holder.WaitForExit();
        // The lock went with the process: the next game starts at once.
        var third = ZonkaProcess.Run(new[] { "--headless", "--frames", "5" }, env);
        Assert.True(third.ExitCode == 0, third.StdErr);
    });

    [Fact]
    public void Deleting_the_lock_file_under_a_running_game_does_not_let_a_second_one_in() => WithRunningGame((_, dataDir, env) =>
    {
        File.Delete(Path.Combine(dataDir, "zonka.lock"));
        var second = ZonkaProcess.Run(new[] { "--headless", "--frames", "5" }, env);
        Assert.Equal(3, second.ExitCode);
        Assert.Contains("already in use", second.StdErr);
        var campaign = ZonkaProcess.Run(new[] { "campaign", "--matches", "1" }, env);
        Assert.Equal(3, campaign.ExitCode);
    });
}
