/*
 * Plays simulated matches one after another until 60,000 frames of running fight have been timed,
 * then reports the median time, the mean bytes and whether the fight was live. The three public
 * entries differ in their setup and share Run, which opens each match, begins it, steps its driver
 * until that says no more, and finishes it. Warm-up and samples carry over from match to match,
 * while the event handlers are attached and detached around each one.
 */
using System.Diagnostics;
using Quillbash.Engine;
using Quillbash.Game.Simulation;

namespace Quillbash.Bench;

/// <summary>
/// Whole matches on the simulation runner, the human's side played through the touch controller:
/// the frames of the running fight are timed one by one, and the same run counts the attacks, hits,
/// deaths and respawns in them, so the figure is known to come from a live fight.
/// </summary>
public static class MatchBench
{
    const int MeasuredFrames = 60_000;
    const int WarmupFrames = 4_000;

    public static int Run1v1(string[] args) => Run("match", new MatchSetup { opponents = 1, level = 4 }, fighters: 2);

    public static int Run4(string[] args) => Run("match4", new MatchSetup { opponents = 3, level = 4 }, fighters: 4);

    /// <summary>Four people on one machine: every human through its own device path and input queue.</summary>
    public static int RunVersus4(string[] args) => Run("versus4", new MatchSetup { mode = SimulationMode.Versus, humans = 4 }, fighters: 4);

    /// <summary>
    /// The fighters argument goes into the printed report alone; the setup decides who plays.
    /// Returns 0 for a live fight, and 1 when a match fails to start, ends unfinished too early, or
    /// the fight was not live.
    /// </summary>
    static int Run(string name, MatchSetup setup, int fighters)
    {
        var ns = new List<long>(MeasuredFrames);
        long bytes = 0;
        int allocating = 0, warm = 0, deaths = 0, respawns = 0, hits = 0, matches = 0;
        long attacks = 0;
        State2D.DeathDelegate onDeath = _ => deaths++;
        State2D.RespawnDelegate onRespawn = _ => respawns++;
        State2D.DamageDelegate onDamage = _ => hits++;
        using var env = new SimulationEnvironment();
        int countedDeaths = 0, countedRespawns = 0, countedHits = 0;
        // The seed stays 2024 and the index changes from match to match. The cap of 1,000 matches
        // ends the loop even if too few frames were collected; the report then uses what there is.
        for (int index = 0; ns.Count < MeasuredFrames && index < 1000; index++)
        {
            using var match = MatchBatch.Open(setup, 2024, index);
            if (!match.Begin()) { Console.WriteLine($"{name}: match {index} did not start: {string.Join("; ", match.Result.exceptions)}"); return 1; }
            var driver = match.Driver!;
            State2D.onDeath += onDeath;
            State2D.onRespawn += onRespawn;
            State2D.onDamage += onDamage;
            try
            {
                while (true)
                {
                    bool before = GameManager.IsRunning();
                    // The handlers count events in every frame, so the totals are noted here and
                    // just the differences of a timed frame are added below. A death during
                    // warm-up therefore never reaches countedDeaths.
                    int d0 = deaths, r0 = respawns, h0 = hits;
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    bool more = driver.StepFrame();
                    long t1 = Stopwatch.GetTimestamp();
                    long b1 = GC.GetAllocatedBytesForCurrentThread();
                    if (!more) break;
                    // Steady state: a frame that starts and ends in the running fight.
                    if (!before || !GameManager.IsRunning()) continue;
                    if (warm < WarmupFrames) { warm++; continue; }
                    // With enough samples the match is still stepped to its end, untimed, so that
                    // Finish sees a match played out.
                    if (ns.Count >= MeasuredFrames) continue;
                    ns.Add((long)Stopwatch.GetElapsedTime(t0, t1).TotalNanoseconds);
                    long d = b1 - b0;
                    bytes += d;
                    if (d > 0) allocating++;
                    countedDeaths += deaths - d0;
                    countedRespawns += respawns - r0;
                    countedHits += hits - h0;
                }
            }
            finally
            {
                // These events are static and outlive the match: a handler left attached would
                // count each later event twice once the next match subscribes again.
                State2D.onDeath -= onDeath;
                State2D.onRespawn -= onRespawn;
                State2D.onDamage -= onDamage;
            }
            var result = match.Finish();
            // Attacks come from the match result and so cover the whole match, untimed frames
            // included, unlike the hits, deaths and respawns. Matches that end before the warm-up
            // is complete are left out.
            if (warm >= WarmupFrames) { matches++; attacks += result.attacks; }
            if (!result.finished && ns.Count < MeasuredFrames)
            {
                Console.WriteLine($"{name}: match {index} did not finish: {SimulateCommand.MatchLine(result)}");
                return 1;
            }
        }
        ns.Sort();
        // The upper middle of the sorted times: index 30,000 of 60,000. A median of 50,000 ns is
        // exactly the 20,000 frames/s target.
        long median = ns.Count == 0 ? 0 : ns[ns.Count / 2];
        double mean = ns.Count == 0 ? 0 : (double)bytes / ns.Count;
        Console.WriteLine($"{name}: {fighters} fighters, {matches} matches measured: {attacks} attacks, {countedHits} hits, {countedDeaths} deaths and {countedRespawns} respawns in the timed frames");
        Console.WriteLine($"{name}: {(median > 0 ? 1e9 / median : 0):F0} frames/s at the median frame; target >= 20000 frames/s and 0 allocating frames");
        bool live = countedHits > 0 && countedDeaths > 0 && countedRespawns > 0 && attacks > 0;
        if (!live) Console.WriteLine($"{name}: the fight was not live; the figure does not count");
        Console.WriteLine($"{name}: ns_per_frame={median} bytes_per_frame={mean:F2} allocating_frames={allocating}/{ns.Count}");
        return live ? 0 : 1;
    }
}
