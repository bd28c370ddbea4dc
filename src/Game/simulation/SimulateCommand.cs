/*
 * Turns command-line arguments into a batch of matches, played one after another, and an exit
 * code. Control goes from Run through WithContent, which puts the content folder and the audio log
 * in place, to a callback that resolves the names, opens the report folder and calls RunBatch.
 * RunBatch plays inside one SimulationEnvironment and hands each MatchResult to a BatchSummary,
 * which keeps it and adds up the totals. The report and the replay are written after the batch,
 * from that summary and from ReplayRecorder.last. The content root, loaded data and audio writer
 * are static, so runs must not overlap.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Simulation;

/// <summary>
/// <c>zonka simulate</c>: plays whole matches headless through the menus and the match flow, the
/// human's side played through the touch controller, and prints one line per match and a summary
/// with a hash of every match's final state.
/// </summary>
public static class SimulateCommand
{
    public const string USAGE =
        "usage: zonka simulate --matches N [--seed S] [--mode campaign|instant|challenge|versus] [--level L]\n" +
        "                      [--character NAME] [--arena NAME] [--perk GUID] [--opponents 1-3] [--humans 2-4]\n" +
        "                      [--report DIR] [--log-audio] [--content DIR] [--replay-out FILE] [--skill S] [--sides ai]\n" +
        "  --level: the opponents' level 0-6 (instant), the match number (campaign)\n" +
        "  --humans: local versus players, each played headless through its own device\n" +
        "  --skill: the player's skill from 0 to 1 (0.5 a middle player); --sides ai: computer against computer (instant), the human's fighter played by the computer's brain (other modes)\n";

    /// <summary>
    /// Parse refuses an argument that is not listed here. Listing --humans also does a second job:
    /// it is what makes Parse allow the versus mode.
    /// </summary>
    static readonly string[] Allowed =
    {
        "--matches", "--seed", "--mode", "--level", "--character", "--arena", "--perk", "--opponents",
        "--report", "--log-audio", "--content", "--replay-out", "--humans", "--skill", "--sides",
    };

    /// <summary>
    /// Returns 0 when every match finished without an exception, 1 when a match did not or an
    /// output could not be written, and 2 when the arguments are at fault.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = SimulationOptions.Parse("simulate", args, Allowed);
        if (options.helpAsked) { stdout.Write(USAGE); return 0; }
        if (options.error is not null)
        {
            stderr.Write(options.error + "\n" + USAGE);
            return 2;
        }
        // Resolve has to run inside this callback, because it checks names against the data
        // WithContent has loaded from the chosen folder.
        return WithContent(options, stderr, () =>
        {
            if (!options.Resolve("simulate"))
            {
                // The line names the bad value and the choices.
                stderr.Write(options.error + "\n");
                return 2;
            }
            // Opened before the first match, so a folder that cannot be written ends the run at
            // once and not after a long batch.
            var report = ReportFolder.OpenRequested("simulate", options.reportDir, stderr, out bool reportOk);
            if (!reportOk) return 1;
            // The default of 10 matches must not count as a conflict, hence MatchesGiven:
            // "--replay-out f" alone plays one match, while "--matches 10 --replay-out f" is
            // refused.
            if (options.replayOut is not null && options.MatchesGiven && options.matches != 1)
            {
                stderr.Write("simulate: --replay-out records one match; give --matches 1 or leave it out.\n");
                return 2;
            }
            if (options.replayOut is not null) options.matches = 1;
            var summary = RunBatch(options, stdout);
            if (report is not null && !WriteReport(report, summary, stderr)) return 1;
            // RunBatch has already disposed its environment here, so ReplayRecorder.last has to
            // outlive the reset done there.
            if (options.replayOut is not null && !WriteReplay(options.replayOut, stderr)) return 1;
            return summary.AllFinished ? 0 : 1;
        });
    }

    /// <summary>Runs a tool with the content folder of <c>--content</c> (and the usage errors of parsing) in place.</summary>
    public static int WithContent(SimulationOptions options, TextWriter stderr, Func<int> run)
    {
        if (options.error is not null)
        {
            stderr.Write(options.error + "\n");
            return 2;
        }
        // Stays null when no --content was given, which tells the finally block to leave the root
        // and the loaded data alone.
        string? previous = options.contentDir is not null ? ContentPaths.Root : null;
        if (options.contentDir is not null) ContentPaths.Root = options.contentDir;
        // Comes after the root is changed and before DataBase.Init below, so that Init starts from
        // an emptied database and reads the new folder.
        if (options.contentDir is not null) ReloadContent();
        var audioBefore = AudioPlayLog.writer;
        try
        {
            if (options.logAudio) AudioPlayLog.writer = Console.Out;
            DataBase.Init();
            return run();
        }
        finally
        {
            // Runs when the callback throws too, so a later caller in the same process gets its
            // own writer, root and data back.
            AudioPlayLog.writer = audioBefore;
            if (previous is not null)
            {
                ContentPaths.Root = previous;
                ReloadContent();
            }
        }
    }

    /// <summary>
    /// Drops what was loaded from the earlier root; it loads no database itself, which is left to
    /// the next DataBase.Init. Both progressions are reset along with it, since they belong to the
    /// same content.
    /// </summary>
    static void ReloadContent()
    {
        DataBase.Reset();
        MatchesProgression.Install(null);
        XPProgression.Install(null);
    }

    /// <summary>Plays the batch, printing a line per match and the summary line.</summary>
    public static BatchSummary RunBatch(SimulationOptions options, TextWriter stdout)
    {
        var summary = new BatchSummary();
        // Started before the environment is made and read after it is disposed, so the seconds
        // include set-up and clean-up as well as play.
        var watch = Stopwatch.StartNew();
        using (new SimulationEnvironment())
        {
            ToolProgress.Run(stdout, "simulate", options.matches, progress =>
            {
                for (int i = 0; i < options.matches; i++)
                {
                    // The batch seed and the match's index are passed separately; the seed to
                    // quote for a single match is the one in its result.
                    var r = MatchBatch.Play(options.setup, options.seed, i);
                    summary.Add(r);
                    progress.Line(MatchLine(r));
                    progress.Advance();
                }
                return summary;
            });
        }
        summary.seconds = watch.Elapsed.TotalSeconds;
        stdout.Write(summary.Line() + "\n");
        return summary;
    }

    /// <summary>
    /// One line per match, for example "match 0 seed 1 campaign #3 dojo A vs B+C winner=A
    /// frames=3600 kos=2 ringouts=1 drafted=-" when the fighters print as A, B and C. Empty values
    /// become "-" or "none", so each field keeps its place.
    /// </summary>
    public static string MatchLine(MatchResult r)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"match {r.index} seed {r.seed} {ModeName(r.mode)}");
        if (r.campaignMatch > 0) sb.Append(CultureInfo.InvariantCulture, $" #{r.campaignMatch}");
        sb.Append(' ').Append(r.arena.Length > 0 ? r.arena : "-");
        // Local versus, or both sides computer-played: the fighters in the order of their places.
        if (r.mode == SimulationMode.Versus || !r.fighters.Any(f => f.human)) sb.Append(' ').Append(string.Join(" vs ", r.fighters.Select(f => f.ToString())));
        else
        {
            // With a human on one side only, the sides are grouped: human A against B and C gives
            // "A vs B+C", where the branch above would give "A vs B vs C".
            var human = r.fighters.Where(f => f.human).Select(f => f.ToString());
            var others = r.fighters.Where(f => !f.human).Select(f => f.ToString());
            sb.Append(' ').Append(string.Join("+", human)).Append(" vs ").Append(string.Join("+", others));
        }
        sb.Append(CultureInfo.InvariantCulture, $" winner={(r.winner.Length > 0 ? r.winner : "none")} frames={r.frames} kos={r.kos} ringouts={r.ringouts}");
        sb.Append(" drafted=").Append(r.drafted.Count > 0 ? string.Join(",", r.drafted) : "-");
        if (!r.finished) sb.Append(" UNFINISHED");
        foreach (var e in r.exceptions) sb.Append(" exception: ").Append(e);
        return sb.ToString();
    }

    /// <summary>
    /// These names go into both the printed line and matches.csv. A mode without its own arm prints
    /// as "instant", so a new one needs an arm here.
    /// </summary>
    public static string ModeName(SimulationMode m) => m switch
    {
        SimulationMode.Campaign => "campaign",
        SimulationMode.Challenge => "challenge",
        SimulationMode.Versus => "versus",
        _ => "instant",
    };

    static bool WriteReplay(string path, TextWriter stderr)
    {
        if (Replays.ReplayRecorder.last is not { } replay)
        {
            stderr.Write("simulate: the match left no replay.\n");
            return false;
        }
        try
        {
            Replays.ReplayFile.Write(path, replay);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.Write($"simulate: cannot write the replay '{path}': {e.Message}\n");
            return false;
        }
    }

    /// <summary>
    /// Builds all three tables in memory first, then stages them and commits once, so no file is
    /// touched until the contents are complete. Returns false after saying the reason on stderr.
    /// </summary>
    static bool WriteReport(ReportFolder report, BatchSummary summary, TextWriter stderr)
    {
        try
        {
            // The 14 columns must stay in step with the appends in the loop below, which write
            // them in pieces of 4, 1, 4, 1 and 4.
            var matches = new StringBuilder("index,seed,mode,arena,fighters,winner,frames,kos,ringouts,perks_drafted,ai_blocks,ai_perfect_blocks,first_hit_frames,longest_lull_frames\n");
            foreach (var r in summary.results)
            {
                matches.Append(CultureInfo.InvariantCulture, $"{r.index},{r.seed},{ModeName(r.mode)},{ReportFolder.Csv(r.arena)},");
                // The names are joined with semicolons to stay in one column; Csv then quotes the
                // whole field if a name holds a comma, a quote or a line break.
                matches.Append(ReportFolder.Csv(string.Join(";", r.fighters.Select(f => f.ToString()))));
                // An unfinished match has "unfinished" in the winner column; a finished one with
                // an empty winner leaves it empty, where MatchLine prints "none".
                matches.Append(CultureInfo.InvariantCulture, $",{(r.finished ? r.winner : "unfinished")},{r.frames},{r.kos},{r.ringouts},");
                matches.Append(ReportFolder.Csv(string.Join(";", r.drafted)));
                matches.Append(CultureInfo.InvariantCulture, $",{r.computerBlocks},{r.computerPerfectBlocks},{r.firstHitFrame},{r.longestLullFrames}\n");
            }
            var perks = new StringBuilder("guid,drafted,held_rounds,fired\n");
            foreach (var (guid, t) in summary.perks)
                perks.Append(CultureInfo.InvariantCulture, $"{ReportFolder.Csv(guid)},{t.drafted},{t.heldRounds},{t.fired}\n");
            var attacks = new StringBuilder("character,source,blows,damage\n");
            foreach (var (name, t) in summary.blows)
            {
                // A key is "character:source", cut at the first colon, so "A:kick:2" gives "A" and
                // "kick:2". A key without a colon would make the slice throw an exception that the
                // catch below does not take.
                int colon = name.IndexOf(':');
                attacks.Append(CultureInfo.InvariantCulture, $"{ReportFolder.Csv(name[..colon])},{ReportFolder.Csv(name[(colon + 1)..])},{t.blows},{t.damage}\n");
            }
            // A second table in the same file; the empty last column gives its rows the same four
            // fields as the table above.
            attacks.Append("character,lives_lost_by_ko,lives_lost_by_ringout,\n");
            foreach (var (character, (kos, ringouts)) in summary.livesLost)
                attacks.Append(CultureInfo.InvariantCulture, $"{ReportFolder.Csv(character)},{kos},{ringouts},\n");
            report.Stage("matches.csv", matches.ToString());
            report.Stage("attacks.csv", attacks.ToString());
            report.Stage("perks.csv", perks.ToString());
            report.Commit();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Deletes the pending files so that no ".partial" leftovers stay beside the earlier
            // reports.
            report.Abandon();
            stderr.Write($"simulate: cannot write the report folder '{report.Path}': {e.Message}\n");
            return false;
        }
    }
}

/// <summary>The totals of a batch of matches.</summary>
public sealed class BatchSummary
{
    public readonly List<MatchResult> results = new();
    /// <summary>
    /// Ordinal order makes the report rows come out the same whatever the machine's culture or the
    /// order in which the keys first turned up.
    /// </summary>
    public readonly SortedDictionary<string, PerkTally> perks = new(StringComparer.Ordinal);
    public readonly SortedDictionary<string, BlowTally> blows = new(StringComparer.Ordinal);
    public readonly SortedDictionary<string, (int kos, int ringouts)> livesLost = new(StringComparer.Ordinal);
    public int finished, exceptions;
    public long frames, steps;
    public int kos, ringouts;
    public double seconds;
    /// <summary>
    /// Starts at its default value and is changed in place by Add. It must not be made readonly,
    /// because calls on a readonly struct field work on a copy.
    /// </summary>
    StateHash hash;

    public int Matches => results.Count;
    /// <summary>
    /// A match that finished but recorded an exception still fails the batch. An empty batch counts
    /// as finished, 0 being equal to 0.
    /// </summary>
    public bool AllFinished => finished == results.Count && exceptions == 0;
    /// <summary>A hash over every match's final state; a batch of one match has that match's own hash (the one its replay verifies to).</summary>
    public ulong Hash => results.Count == 1 ? results[0].hash : hash.Value;

    public void Add(MatchResult r)
    {
        results.Add(r);
        if (r.finished) finished++;
        exceptions += r.exceptions.Count;
        frames += r.frames;
        steps += r.steps;
        kos += r.kos;
        ringouts += r.ringouts;
        // The index goes in before the final state, so the batch hash covers both. With a single
        // match, Hash passes over this value and gives the match's own.
        hash.Add(r.index);
        hash.Add(r.hash);
        foreach (var (guid, t) in r.perks)
        {
            // The batch makes its own tally objects. Storing t itself would let later matches add
            // into the first match's result.
            if (!perks.TryGetValue(guid, out var total)) perks[guid] = total = new PerkTally();
            total.Add(t);
        }
        foreach (var (name, t) in r.blows)
        {
            if (!blows.TryGetValue(name, out var total)) blows[name] = total = new BlowTally();
            total.blows += t.blows;
            total.damage += t.damage;
        }
        foreach (var (character, (k, o)) in r.livesLost)
        {
            // The return value can be ignored: a missing character gives (0, 0). Losses of (1, 0)
            // and then (0, 2) add up to (1, 2).
            livesLost.TryGetValue(character, out var had);
            livesLost[character] = (had.kos + k, had.ringouts + o);
        }
    }

    /// <summary>
    /// The elapsed seconds are left out, as they differ from run to run; the hash is padded to 16
    /// hex digits, so 255 prints as 00000000000000ff.
    /// </summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"matches={Matches} finished={finished} exceptions={exceptions} frames={frames} kos={kos} ringouts={ringouts} hash={Hash:x16}");
}
