/*
 * Runs simulated matches and checks that restoring a saved state and replaying gives the same
 * result. SyncTestCommand.Run parses the arguments, feeds matches to one SyncTest and turns its
 * outcome into an exit code. PlayMatch alternates plain steps with calls to Check, which saves,
 * steps while recording hashes, restores and replays against the record. The walker and hasher are
 * shared state: HashState fills them for the current frame, and the recording, projectile and
 * report helpers read that walk, so they must run before the next one. FirstMismatch doubles as
 * the stop signal for both the frame loop and the match loop.
 */
using System.Globalization;
using Quillbash.Engine;

namespace Quillbash.Game.Simulation;

/// <summary>
/// <c>zonka synctest</c>: plays whole matches headless and, every few frames of the fight, saves
/// the match, steps on, restores it and steps the same frames again, comparing a hash of the whole
/// state at each of them. A difference means some state was not saved, or the simulation read
/// something outside it; the first differing frame and part are named.
/// </summary>
public static class SyncTestCommand
{
    public const string USAGE =
        "usage: zonka synctest --matches N [--seed S] [--rollback K] [--every F] [--mode campaign|instant|challenge|versus]\n" +
        "                      [--level L] [--character NAME] [--arena NAME] [--opponents 1-3] [--humans 2-4] [--content DIR]\n" +
        "  every F frames (default 1) of the fight: save, step K frames (default 7), restore, step them again and compare\n";

    static readonly string[] Allowed =
    {
        "--matches", "--seed", "--mode", "--level", "--character", "--arena", "--opponents", "--content", "--perk", "--humans",
    };

    /// <summary>
    /// Returns 2 for bad arguments, 1 when a match mismatched, did not start or did not finish, and
    /// 0 otherwise. The two options of this command are taken out first because the shared parser
    /// gets only the names in Allowed; everything else is handed on in its given order.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int rollback = 7, every = 1;
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--rollback" or "--every")
            {
                string name = args[i];
                if (i + 1 >= args.Length) { stderr.Write($"synctest: {name} wants a value.\n"); return 2; }
                string v = args[++i];
                // Only digits with an optional leading sign parse, so "+7" is accepted while " 7"
                // and "1,000" are refused; "-3" parses but falls to the range test. The lower
                // bound also guarantees that a check steps at least one frame.
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 600)
                {
                    stderr.Write($"synctest: {name} wants a whole number from 1 to 600, not '{SimulationOptions.Clip(v)}'.\n");
                    return 2;
                }
                if (name == "--rollback") rollback = n; else every = n;
                continue;
            }
            rest.Add(args[i]);
        }
        var options = SimulationOptions.Parse("synctest", rest.ToArray(), Allowed);
        if (options.helpAsked) { stdout.Write(USAGE); return 0; }
        if (options.error is not null) { stderr.Write(options.error + "\n"); return 2; }
        return SimulateCommand.WithContent(options, stderr, () =>
        {
            if (!options.Resolve("synctest")) { stderr.Write(options.error + "\n"); return 2; }
            var test = new SyncTest(rollback, every);
            using (new SimulationEnvironment())
            {
                // One SyncTest serves the whole batch, so its counts add up over the matches, and
                // the first report ends the batch.
                for (int i = 0; i < options.matches && test.FirstMismatch is null; i++)
                    test.PlayMatch(options.setup, options.seed, i);
            }
            stdout.Write(test.Line() + "\n");
            if (test.FirstMismatch is { } m)
            {
                stderr.Write("synctest: " + m + "\n");
                return 1;
            }
            return test.Unfinished > 0 ? 1 : 0;
        });
    }
}

/// <summary>The save, step, restore, step again loop of <see cref="SyncTestCommand"/>, with its counts.</summary>
public sealed class SyncTest
{
    readonly int rollback, every;
    readonly GraphWalker walker = new();
    readonly StateHasher hasher = new();
    /// <summary>
    /// The record of the first run, indexed by steps after the save: slot 0 is the state after one
    /// step. Each check overwrites it.
    /// </summary>
    readonly ulong[] firstHashes;
    readonly ulong[][] firstObjects;
    readonly int[] firstCounts;
    readonly HashSet<int> projectilesSeen = new();
    /// <summary>
    /// False only while frames are replayed, so that a hit, death or draft the first run already
    /// counted is not counted twice.
    /// </summary>
    bool counting = true;

    public int Matches { get; private set; }
    /// <summary>
    /// Counts the first-run steps of the checks only; plain steps between checks and replayed steps
    /// are left out.
    /// </summary>
    public long Frames { get; private set; }
    public long Rollbacks { get; private set; }
    public int Mismatches { get; private set; }
    public int Hits { get; private set; }
    public int Deaths { get; private set; }
    public int Projectiles { get; private set; }
    public int Drafts { get; private set; }
    public int Unfinished { get; private set; }
    public string? FirstMismatch { get; private set; }

    public SyncTest(int rollback, int every)
    {
        this.rollback = rollback;
        this.every = every;
        firstHashes = new ulong[rollback];
        firstObjects = new ulong[rollback][];
        firstCounts = new int[rollback];
        for (int i = 0; i < rollback; i++) firstObjects[i] = Array.Empty<ulong>();
    }

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"synctest: matches={Matches} frames={Frames} rollbacks={Rollbacks} mismatches={Mismatches} hits={Hits} deaths={Deaths} projectiles={Projectiles} drafts={Drafts}");

    /// <summary>Plays match <paramref name="index"/> of a batch, checking the fight as it goes.</summary>
    public void PlayMatch(MatchSetup setup, ulong seed, int index)
    {
        using var match = MatchBatch.Open(setup, seed, index);
        Matches++;
        if (!match.Begin()) { Unfinished++; FirstMismatch ??= $"match {index} did not start: {string.Join("; ", match.Result.exceptions)}"; return; }
        var driver = match.Driver!;
        var snapshot = new MatchSnapshot().With(driver);
        // The handlers are kept in locals because the same delegates must be removed in the
        // finally block. The events are static, so a handler left behind would go on counting in
        // later matches.
        Fighting2D.HitDelegate onHit = _ => { if (counting) Hits++; };
        State2D.DeathDelegate onDeath = _ => { if (counting) Deaths++; };
        GameManager.GameStateDelegate onState = s => { if (counting && s == GameState.PerkSelection) Drafts++; };
        Fighting2D.onHit += onHit;
        State2D.onDeath += onDeath;
        GameManager.onGameStateChanged += onState;
        try
        {
            // Starting at the full interval makes the first checkable frame a check instead of
            // waiting for the interval to pass.
            int sinceCheck = every;
            bool more = true;
            while (more && FirstMismatch is null)
            {
                // A check itself moves the match on by the frames it replays, and the interval
                // counts the plain steps after it. With rollback 7 and every 3, seven checked
                // frames are followed by three plain ones, so saves lie ten frames apart while the
                // fight goes on.
                if (Checkable() && sinceCheck >= every)
                {
                    more = Check(driver, snapshot, index);
                    sinceCheck = 0;
                }
                else
                {
                    more = driver.StepFrame();
                    if (Checkable()) sinceCheck++;
                }
            }
        }
        finally
        {
            Fighting2D.onHit -= onHit;
            State2D.onDeath -= onDeath;
            GameManager.onGameStateChanged -= onState;
        }
        var result = match.Finish();
        if (!result.finished || result.exceptions.Count > 0)
        {
            Unfinished++;
            // A match stopped by a mismatch also comes through here, and the ??= keeps that
            // earlier, more precise report.
            FirstMismatch ??= $"match {index} did not finish: {SimulateCommand.MatchLine(result)}";
        }
    }

    /// <summary>Steps a match as its player would until the fight runs; false when it ended or failed first.</summary>
    public static bool StepUntilFight(MatchDriver driver, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (GameManager.IsRunning()) return true;
            if (!driver.StepFrame()) return false;
        }
        // Catches a fight that began on the very last permitted step, which the loop had no turn
        // left to see.
        return GameManager.IsRunning();
    }

    // The fight and its draft: from the first draft to the last blow. The menus, the loading and
    // the rewards window around it wait on real time and are no part of a rollback.
    static bool Checkable() =>
        GameManager.instance is not null && GameManager.gameState is GameState.PerkSelection or GameState.Starting or GameState.Running;

    /// <summary>
    /// Returns whether the match can be stepped further. On success the match stands at the end of
    /// the replay, as many frames on as the first run reached, and play continues from the replayed
    /// state.
    /// </summary>
    bool Check(MatchDriver driver, MatchSnapshot snapshot, int index)
    {
        snapshot.Save();
        int frame = FixedTime.FrameCount;
        int done = 0;
        bool more = true;
        counting = true;
        // Compared up to the frame the fight ends in: what follows is the rewards window's, on real time.
        for (; done < rollback && more && Checkable(); done++)
        {
            more = driver.StepFrame();
            Frames++;
            // Must come before the two calls below, which read the walk and the object hashes it
            // leaves behind.
            firstHashes[done] = snapshot.HashState(walker, hasher);
            KeepObjectHashes(done);
            CountProjectiles();
        }
        // After a refusal there is nothing to compare, so it is reported as a mismatch and ends
        // the match.
        if (!snapshot.TryRestore(out var refusal))
        {
            FirstMismatch = $"match {index} frame {frame}: the restore was refused: {refusal}";
            Mismatches++;
            return false;
        }
        Rollbacks++;
        counting = false;
        bool again = true;
        // Replays exactly the steps the first run made, which can be fewer than rollback when the
        // fight ended early.
        for (int k = 0; k < done; k++)
        {
            again = driver.StepFrame();
            ulong h = snapshot.HashState(walker, hasher);
            if (h != firstHashes[k])
            {
                Mismatches++;
                // With a save at frame 120 and k = 2, the text says 3 frames after the restore and
                // game frame 123. Difference has to run here, while the walker still holds the
                // differing frame.
                FirstMismatch = $"match {index}: the state differs {k + 1} frame(s) after the restore of frame {frame} (game frame {frame + k + 1}): {Difference(k)}";
                counting = true;
                return false;
            }
        }
        counting = true;
        return again;
    }

    // ZONKA_SYNC_DUMP=TypeName keeps the fields of every object of that type from the first run,
    // so a mismatch there can be shown field by field.
    static readonly string? dumpType = Environment.GetEnvironmentVariable("ZONKA_SYNC_DUMP");
    /// <summary>
    /// One slot per step, keyed by the object's index in the walk. Rollback may go up to 600, so
    /// steps from the 65th on keep no dump, and users of the slots test k against the length.
    /// </summary>
    readonly Dictionary<int, string>[] dumps = Enumerable.Range(0, 64).Select(_ => new Dictionary<int, string>()).ToArray();

    static string Dump(object o)
    {
        var sb = new System.Text.StringBuilder();
        // Climbs the base types and asks each for its declared fields only, which brings in
        // private base fields without listing any field twice.
        for (var t = o.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                object? v = f.GetValue(o);
                // The order of cases matters: arrays are collections too, so arrays of references
                // must be caught first to list their items. Other collections give just type name
                // and count, an int array of four being "Int32[][4]".
                string text = v switch
                {
                    null => "null",
                    object?[] items => string.Join(",", items.Select(x => x is EngineObject e ? e.ToString() : x?.GetType().Name ?? "-")),
                    System.Collections.ICollection c => $"{v.GetType().Name}[{c.Count}]",
                    _ when v.GetType().IsValueType || v is string => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
                    _ => v.GetType().Name,
                };
                sb.Append(t.Name).Append('.').Append(f.Name).Append('=').Append(text).Append('\n');
            }
        return sb.ToString();
    }

    readonly Type?[][] firstTypesOf = Enumerable.Range(0, 64).Select(_ => Array.Empty<Type?>()).ToArray();

    void KeepObjectHashes(int k)
    {
        if (dumpType is not null && k < firstTypesOf.Length)
        {
            if (firstTypesOf[k].Length < walker.Count) firstTypesOf[k] = new Type?[walker.Count * 2];
            for (int i = 0; i < walker.Count; i++) firstTypesOf[k][i] = walker[i].GetType();
        }
        if (dumpType is not null && k < dumps.Length)
        {
            // Slots are reused by each check, so indices from an earlier one must go.
            dumps[k].Clear();
            for (int i = 0; i < walker.Count; i++)
                if (walker[i].GetType().Name == dumpType) dumps[k][i] = Dump(walker[i]);
        }
        int n = walker.Count;
        // Grows to twice the need, so 300 objects get 600 entries and later growth seldom
        // allocates. Entries past firstCounts[k] are leftovers and must not be read.
        if (firstObjects[k].Length < n) firstObjects[k] = new ulong[n * 2];
        for (int i = 0; i < n; i++) firstObjects[k][i] = hasher.ObjectHash(i);
        firstCounts[k] = n;
    }

    string Difference(int k)
    {
        // With ZONKA_SYNC_DUMP the report goes on with what the first run kept: counts by type and the dumped fields.
        var details = new System.Text.StringBuilder();
        if (dumpType is not null && k < firstTypesOf.Length)
        {
            var before = new Dictionary<Type, int>();
            for (int i = 0; i < firstCounts[k]; i++) if (firstTypesOf[k][i] is { } t) before[t] = before.GetValueOrDefault(t) + 1;
            var after = new Dictionary<Type, int>();
            for (int i = 0; i < walker.Count; i++) { var t = walker[i].GetType(); after[t] = after.GetValueOrDefault(t) + 1; }
            // The union covers types present in only one of the runs; a missing type counts as 0.
            foreach (var t in before.Keys.Union(after.Keys))
                if (before.GetValueOrDefault(t) != after.GetValueOrDefault(t))
                    details.Append($"\n  {t.Name}: first run {before.GetValueOrDefault(t)}, after restore {after.GetValueOrDefault(t)}");
        }
        // Objects are paired by walk index, so only indices both runs have can be compared.
        int n = Math.Min(walker.Count, firstCounts[k]);
        for (int i = 0; i < n; i++)
        {
            if (hasher.ObjectHash(i) == firstObjects[k][i]) continue;
            if (dumpType is not null && k < dumps.Length && dumps[k].TryGetValue(i, out var kept))
            {
                var now = Dump(walker[i]).Split('\n');
                var then = kept.Split('\n');
                // Fields are paired by line position, up to the shorter dump.
                for (int l = 0; l < Math.Min(now.Length, then.Length); l++)
                    if (now[l] != then[l]) details.Append($"\n  first run {then[l]}  after restore {now[l]}");
            }
            string first = $"first in part {walker.PartName(walker.PartOf(i))} (object {i}, a {walker[i].GetType().Name})";
            // Class-wide lists come first in the walk; the first scene object that differs says more.
            for (int j = i; j < n; j++)
                if (hasher.ObjectHash(j) != firstObjects[k][j] && walker.PartOf(j) is int head and >= 0 && walker[head] is Component)
                {
                    if (head != walker.PartOf(i)) first += $"; first scene part {walker.PartName(head)}";
                    break;
                }
            return first + details;
        }
        // Reached when every shared index matches, which leaves a different object count or a
        // difference outside the object hashes.
        return (walker.Count != firstCounts[k]
            ? $"the world holds {walker.Count} objects where the first run held {firstCounts[k]}"
            : "the hashes differ but no single object does") + details;
    }

    /// <summary>
    /// Called for first-run frames only. The set of ids lasts as long as the test, so a projectile
    /// in flight for twenty frames counts once.
    /// </summary>
    void CountProjectiles()
    {
        for (int i = 0; i < walker.Count; i++)
            if (walker[i] is Projectile2D { isActiveAndEnabled: true } p && projectilesSeen.Add(p.InstanceId)) Projectiles++;
    }
}
