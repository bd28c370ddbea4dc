/*
 * Plays whole online matches between separate game processes on the loopback address and judges
 * them by exit code, last output line and the files they leave. A Side wraps one process with its
 * own data directory, collects its output in the background and picks out the line announcing a
 * port or room code. Tests start the listening side first, since the joining side's arguments need
 * that announcement. They then wait for both to exit before reading the summary, and some replay
 * the recorded matches to compare hashes. Disposing a Side kills whatever still runs and removes
 * its directory.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Quillbash.Desktop.Tests;

/// <summary>
/// Two zonka processes meet on 127.0.0.1 (the host on a port the system picks) and play online
/// matches with the pilot on each side; every run is bounded in time.
/// </summary>
public class NetplayProcessTests
{
    /// <summary>
    /// One game process under test. The constructor starts it at once, so a Side must be disposed
    /// even when an assertion fails, or the process would outlive the test.
    /// </summary>
    sealed class Side : IDisposable
    {
        public readonly Process process;
        public readonly string dataDir = Path.Combine(Path.GetTempPath(), "zonka-netplay-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// The output handlers run on background threads while the test reads the text, so each
        /// builder is locked on itself for both appending and reading.
        /// </summary>
        readonly System.Text.StringBuilder stdout = new(), stderr = new();
        readonly TaskCompletionSource<string> announced = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// Meant for plain netplay sides. Beware of overloads: two strings followed by an array
        /// select the other constructor, which takes them as command, line pattern and arguments.
        /// </summary>
        public Side(params string[] args) : this("netplay", @"^netplay: listening on port (\d+)$", args) { }

        /// <summary>
        /// portLine is matched against one output line at a time, and its first group becomes the
        /// announced value: "netplay: listening on port 40123" announces "40123".
        /// </summary>
        public Side(string command, string portLine, string[] args)
        {
            Directory.CreateDirectory(dataDir);
            var psi = new ProcessStartInfo(Dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetTempPath() };
            psi.ArgumentList.Add(ZonkaProcess.DllPath);
            psi.ArgumentList.Add(command);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["ZONKA_DATA_DIR"] = dataDir;
            process = new Process { StartInfo = psi };
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream, not an empty line.
                if (e.Data is null) return;
                lock (stdout) stdout.AppendLine(e.Data);
                var m = Regex.Match(e.Data, portLine);
                // TrySetResult keeps the first match and ignores later ones, where SetResult would
                // throw on a second matching line.
                if (m.Success) announced.TrySetResult(m.Groups[1].Value);
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data); };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Picks the dotnet host to run the game's dll with: DOTNET_HOST_PATH if it names an
        /// existing file, else the current process if that is dotnet itself, else whatever "dotnet"
        /// the PATH gives.
        /// </summary>
        static string Dotnet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h
            : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";

        /// <summary>
        /// Blocks until the port is announced, and so doubles as the wait for the listener to be
        /// up. A room code can hold letters and is read through Announced instead.
        /// </summary>
        public int Port(int timeoutMs = 30_000) => int.Parse(Announced(timeoutMs));

        /// <summary>What the process announced on its first matching line (a port, a room code).</summary>
        public string Announced(int timeoutMs = 30_000)
        {
            Assert.True(announced.Task.Wait(timeoutMs), "the process did not announce itself: " + Out + Err);
            return announced.Task.Result;
        }

        public string Out { get { lock (stdout) return stdout.ToString(); } }
        public string Err { get { lock (stderr) return stderr.ToString(); } }
        /// <summary>
        /// TrimEnd removes the final newline first, otherwise the last piece of the split would be
        /// empty.
        /// </summary>
        public string LastLine => Out.TrimEnd().Split('\n')[^1].Trim();

        public int Wait(int timeoutMs)
        {
            if (!process.WaitForExit(timeoutMs))
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail($"netplay did not finish within {timeoutMs} ms:\n{Out}\n{Err}");
            }
            // The timed wait above can return before the redirected output is fully delivered.
            // This one, without a limit, also waits for the output handlers to finish, so LastLine
            // sees the summary.
            process.WaitForExit();
            return process.ExitCode;
        }

        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            process.Dispose();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Each side kept one replay of the match, and both verify to the same hash.</summary>
    static void AssertReplaysAgree(params Side[] sides)
    {
        var hashes = new List<string>();
        foreach (var side in sides)
        {
            // Single fails on no replay as well as on two, so a match that was recorded twice is
            // caught here.
            var replay = Assert.Single(Directory.GetFiles(Path.Combine(side.dataDir, "replays"), "*.zfr"));
            var verify = ZonkaProcess.Run(new[] { "replay", "--verify", replay }, new Dictionary<string, string?> { ["ZONKA_DATA_DIR"] = side.dataDir }, timeoutMs: 120_000);
            Assert.True(verify.ExitCode == 0, verify.StdOut + verify.StdErr);
            hashes.Add(Regex.Match(verify.StdOut, "hash=[0-9a-f]{16}").Value);
        }
        Assert.All(hashes, h => Assert.Equal(hashes[0], h));
    }

    /// <summary>
    /// Takes everything from "hash=" to the end of the line. It throws if the text is absent, so
    /// callers match the line against SUMMARY first.
    /// </summary>
    static string HashOf(string summary) => summary[summary.IndexOf("hash=")..];

    /// <summary>
    /// The pattern itself demands one finished match and no desync. Group 1 is the rollback count
    /// and group 2 the deepest rollback, a single digit.
    /// </summary>
    const string SUMMARY = @"^netplay: matches=1 finished=1 desyncs=0 rollbacks=(\d+) max_rollback=(\d) hash=[0-9a-f]{16}$";

    [Fact]
    public void Over_80_ms_each_way_with_jitter_and_loss_both_sides_finish_the_same_fight_and_their_replays_agree()
    {
        string[] line = { "--pilot", "--matches", "1", "--lives", "1", "--latency", "80", "--jitter", "20", "--loss", "5", "--timeout", "150" };
        using var host = new Side(new[] { "--host", "--port", "0" }.Concat(line).ToArray());
        using var join = new Side(new[] { "--join", "127.0.0.1:" + host.Port() }.Concat(line).ToArray());
        // The joining side gets the long limit because it covers the whole match. By the time it
        // has exited the host should be nearly done too, so 30 seconds are enough.
        Assert.Equal(0, join.Wait(180_000));
        Assert.Equal(0, host.Wait(30_000));
        var h = Regex.Match(host.LastLine, SUMMARY);
        var j = Regex.Match(join.LastLine, SUMMARY);
        Assert.True(h.Success, host.Out + host.Err);
        Assert.True(j.Success, join.Out + join.Err);
        Assert.Equal(HashOf(host.LastLine), HashOf(join.LastLine));
        // Rollback really ran, within its bound.
        Assert.True(int.Parse(h.Groups[1].Value) > 0 && int.Parse(j.Groups[1].Value) > 0);
        Assert.InRange(int.Parse(h.Groups[2].Value), 1, 8);

        // Each machine kept the match's replay; both play again to one hash.
        AssertReplaysAgree(host, join);
    }

    [Fact]
    public void A_side_whose_fight_drifts_is_caught_on_both_and_each_writes_a_report()
    {
        string[] line = { "--pilot", "--matches", "1", "--lives", "1", "--timeout", "60" };
        using var host = new Side(new[] { "--host", "--port", "0" }.Concat(line).ToArray());
        // Frame 130 lies between the hashes of second 2 (frame 120) and second 3 (frame 180). The
        // first still agrees, so the report must name second 3.
        using var join = new Side(new[] { "--join", "127.0.0.1:" + host.Port(), "--perturb-at", "130" }.Concat(line).ToArray());
        Assert.Equal(1, join.Wait(90_000));
        Assert.Equal(1, host.Wait(30_000));
        foreach (var side in new[] { host, join })
        {
            Assert.Contains("desyncs=1", side.LastLine);
            Assert.Contains("The match went out of sync", side.Err);
            var report = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(side.dataDir, "desyncs"))));
            // Drifted at frame 130, caught at the next second's hash: within 2 s of game time.
            Assert.Contains("first differing second 3 (frame 180)", report);
            Assert.Contains("position", report);
        }
    }

    [Fact]
    public void When_the_other_side_is_killed_the_match_ends_cleanly_within_6_seconds()
    {
        // Five lives make the fight long enough to be still running after the 6 second sleep,
        // which the HasExited check confirms before the kill.
        string[] line = { "--pilot", "--matches", "1", "--lives", "5", "--timeout", "60" };
        using var host = new Side(new[] { "--host", "--port", "0" }.Concat(line).ToArray());
        using var join = new Side(new[] { "--join", "127.0.0.1:" + host.Port() }.Concat(line).ToArray());
        // Let the fight run a few seconds, then the joining machine dies.
        Thread.Sleep(6000);
        Assert.False(join.process.HasExited, join.Out + join.Err);
        join.process.Kill(entireProcessTree: true);
        var clock = Stopwatch.StartNew();
        Assert.Equal(1, host.Wait(15_000));
        // The lower bound shows that the host waited for the silent side before giving up. The
        // upper one leaves half a second beyond the 6 for the process to exit.
        Assert.InRange(clock.Elapsed.TotalSeconds, 4, 6.5);
        Assert.Contains("finished=0", host.LastLine);
        Assert.Contains("The other player's connection was lost", host.Err);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Through_a_relay_the_host_gets_a_room_code_and_the_joining_side_plays_with_it(bool carried)
    {
        // Declared first, so disposed last: the relay outlives both players.
        using var relay = new Side("relay", @"^relay: listening on port (\d+)$", new[] { "--port", "0", "--seconds", "90" });
        string at = "127.0.0.1:" + relay.Port();
        string[] line = { "--relay", at, "--pilot", "--matches", "1", "--lives", "1", "--fps", "120", "--timeout", "60" };
        using var host = new Side("netplay", @"^netplay: room ([0-9A-Z]{8})$", new[] { "--host" }.Concat(line).ToArray());
        // The host prints the code in capitals. Joining with it in lower case checks that the case
        // a player types doesn't matter.
        var join = new[] { "--join", host.Announced().ToLowerInvariant() }.Concat(line);
        using var guest = new Side(carried ? join.Append("--relay-carries").ToArray() : join.ToArray());
        Assert.True(guest.Wait(90_000) == 0, guest.Out + guest.Err);
        Assert.Equal(0, host.Wait(30_000));
        Assert.Matches(SUMMARY, host.LastLine);
        Assert.Matches(SUMMARY, guest.LastLine);
        Assert.Equal(HashOf(host.LastLine), HashOf(guest.LastLine));
    }

    [DisplayFact]
    public void A_window_hosts_the_match_and_a_headless_side_joins_and_fights_it_without_a_desync()
    {
        // The picture is kept outside the sides' data directories and so needs its own deletion.
        // The finally block runs after both sides are disposed, when the window's process no
        // longer holds the file.
        var shot = Path.Combine(Path.GetTempPath(), "zonka-online-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            // The window's human does nothing: the pilot on the other side wins the one-life match.
            using var host = new Side("host", @"^host: waiting on port (\d+)$", new[] { "--port", "0", "--lives", "1", "--frames", "2400", "--screenshot", shot });
            using var join = new Side("--join", "127.0.0.1:" + host.Port(), "--pilot", "--matches", "1", "--timeout", "60");
            Assert.True(join.Wait(90_000) == 0, join.Out + join.Err);
            Assert.Matches(SUMMARY, join.LastLine);
            Assert.Equal(0, host.Wait(90_000));
            Assert.True(new FileInfo(shot).Length > 10_000);
            // The window's replay and the headless side's play again to one hash.
            AssertReplaysAgree(host, join);
        }
        finally
        {
            File.Delete(shot);
        }
    }

    [Theory]
    [InlineData("--pilot --matches 1", "give either --host or --join")]
    [InlineData("--host --matches 1", "--pilot")]
    [InlineData("--join nowhere:99999 --pilot", "--join wants")]
    [InlineData("--host --pilot --delay 9", "--delay wants 0 to 8")]
    [InlineData("--host --pilot --latency 10 --jitter 20", "--jitter cannot exceed")]
    public void Bad_arguments_are_named_and_nothing_is_played(string args, string named)
    {
        // The arguments are split at single spaces, so a case can't contain an argument with a
        // space in it. Exit code 2 sets a refused command line apart from the 1 of a match that
        // failed.
        var r = ZonkaProcess.Run(new[] { "netplay" }.Concat(args.Split(' ')));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(named, r.StdErr);
    }
}
