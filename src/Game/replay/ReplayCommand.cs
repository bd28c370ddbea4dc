/*
 * Runs the verify command from its arguments to its exit code. Verify parses the arguments, has
 * ReplayFile read the file and ReplayPlayback judge whether this build can replay it, then replays
 * it and turns the ReplayVerification into a message. Refusals before the replay go to stderr with
 * 2; differences found by it go to stdout with 1.
 */
using System.Diagnostics;
using System.Globalization;
using Quillbash.Game.Simulation;

namespace Quillbash.Game.Replays;

/// <summary>
/// <c>zonka replay --verify FILE</c>: plays a replay again headless and checks every per-second
/// hash and the final one. Exit 0 when all agree (prints <c>hash=H</c>), 1 at the first second that
/// differs, 2 for a file this build cannot replay (damaged, another version, other content).
/// </summary>
public static class ReplayCommand
{
    public const string USAGE = "usage: zonka replay --verify FILE\n";

    public static int Verify(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? file = null;
        bool verify = false;
        // Arguments are taken in order and the first that ends the parse decides: --help after an
        // unknown option is not reached. A single-dash word other than -h counts as the file name.
        foreach (var a in args)
        {
            if (a == "--verify") verify = true;
            else if (a is "-h" or "--help") { stdout.Write(USAGE); return 0; }
            else if (a.StartsWith("--", StringComparison.Ordinal) || file is not null)
            {
                stderr.Write($"replay: unknown argument '{SimulationOptions.Clip(a)}'.\n" + USAGE);
                return 2;
            }
            else file = a;
        }
        if (file is null || !verify)
        {
            stderr.Write("replay: give --verify and the replay file.\n" + USAGE);
            return 2;
        }
        ReplayData replay;
        try
        {
            replay = ReplayFile.Read(file);
        }
        catch (ReplayFormatException e)
        {
            stderr.Write($"replay: cannot read '{file}': {e.Message}\n");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.Write($"replay: cannot read '{file}': {e.Message}\n");
            return 2;
        }
        DataBase.Init();
        if (ReplayPlayback.Incompatibility(replay) is { } why)
        {
            stderr.Write($"replay: '{file}' cannot be replayed here: {why}\n");
            return 2;
        }
        var watch = Stopwatch.StartNew();
        ReplayVerification outcome;
        // The replay needs the environment around it, which is disposed before anything is
        // reported.
        using (new SimulationEnvironment()) outcome = ReplayPlayback.Verify(replay);
        double seconds = watch.Elapsed.TotalSeconds;
        foreach (var e in outcome.exceptions) stderr.Write($"replay: failure while replaying: {e}\n");
        // Seconds count from 1: a first difference at index 4 of secondHashes is reported as
        // second 5, the hash of frame 300.
        if (outcome.firstDifferentSecond is { } second)
        {
            stdout.Write(string.Create(CultureInfo.InvariantCulture, $"replay: the fight differs from second {second} on (of {replay.secondHashes.Count} recorded)\n"));
            return 1;
        }
        // Ok also asks that the end was reached, the final hash agrees and no exception was noted,
        // so a match whose seconds all agree can still exit with 1.
        if (!outcome.Ok)
        {
            stdout.Write(string.Create(CultureInfo.InvariantCulture,
                $"replay: the replayed match {(outcome.reachedEnd ? "ended in another state" : "did not end as recorded")} (frame {outcome.frames} of {replay.finalFrame})\n"));
            return 1;
        }
        stdout.Write(string.Create(CultureInfo.InvariantCulture,
            $"replay: {replay.secondHashes.Count} seconds agree, {outcome.frames} frames, verified in {seconds:0.00} s\nhash={outcome.finalHash:x16}\n"));
        return 0;
    }
}
