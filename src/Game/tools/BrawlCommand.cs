/*
 * Runs one seeded BrawlSimulation from the command line and prints its result. Arguments are read
 * left to right, and the first bad one ends the command with code 2 before anything is built. The
 * simulation then gets its perks, runs the requested frames and is reported with its hash, using
 * counts kept partly by BrawlTally and partly by the simulation itself. An exception during the
 * fight gives code 1.
 */
using System.Globalization;
using Quillbash.Engine;

namespace Quillbash.Game.Tools;

/// <summary>
/// <c>zonka brawl --seed N --frames N [--ai [--level 0-6]] [--perk GUID]...</c>: a headless four-fighter
/// fight; prints its final state hash and a tally of heavy swings, blinds, ghost passes, weight
/// paralysis and perk reports.
/// </summary>
public static class BrawlCommand
{
    public const string USAGE = "usage: zonka brawl [--seed N] [--frames N] [--ai [--level 0-6]] [--perk GUID]...\n";
    public const int MAX_FRAMES = 10_000_000;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ulong seed = 1;
        int frames = 3600;
        bool ai = false;
        // Only used together with --ai; otherwise it is checked and then has no effect.
        int level = 6;
        var perkGuids = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // An option at the end of the line has no value to take, so it falls through to the
            // "wants a value" branch further down.
            if ((a == "--seed" || a == "--frames") && i + 1 < args.Length)
            {
                string v = args[++i];
                if (a == "--seed")
                {
                    if (!ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
                    {
                        stderr.Write($"brawl: --seed wants a whole number from 0 to {ulong.MaxValue}, not '{Clip(v)}'.\n" + USAGE);
                        return 2;
                    }
                }
                else if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames < 0 || frames > MAX_FRAMES)
                {
                    stderr.Write($"brawl: --frames wants a whole number from 0 to {MAX_FRAMES}, not '{Clip(v)}'.\n" + USAGE);
                    return 2;
                }
            }
            else if (a == "--ai") ai = true;
            else if (a == "--perk" && i + 1 < args.Length) perkGuids.Add(args[++i]);
            else if (a == "--level" && i + 1 < args.Length)
            {
                string v = args[++i];
                // NumberStyles.None refuses a sign, so only the upper limit is left to test.
                if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out level) || level > 6)
                {
                    stderr.Write($"brawl: --level wants a whole number from 0 to 6, not '{Clip(v)}'.\n" + USAGE);
                    return 2;
                }
            }
            else if (a is "-h" or "--help")
            {
                stdout.Write(USAGE);
                return 0;
            }
            else if (a is "--seed" or "--frames" or "--perk" or "--level")
            {
                // Known, but the value is missing at the end of the line.
                stderr.Write($"brawl: {a} wants a value.\n" + USAGE);
                return 2;
            }
            else
            {
                stderr.Write($"brawl: unknown argument '{Clip(a)}'.\n" + USAGE);
                return 2;
            }
        }

        // Remembered so that the finally block can restore it on each way out, including the early
        // return for an unknown perk.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // The tally is declared first and so disposed last, which keeps it in place for the
            // simulation's whole life.
            using var tally = new BrawlTally();
            // Levels 0 to 6 become a fraction from 0 to 1, so level 3 gives 0.5. Null selects
            // random gestures instead of computer fighters.
            using var brawl = new BrawlSimulation(seed, ai ? level / 6f : null);
            foreach (var guid in perkGuids)
            {
                // The lookup must follow the simulation's constructor, which initialises DataBase.
                // A GUID given twice is passed to GivePerk twice.
                if (DataBase.Find<PerksData>(guid) is not { } perk)
                {
                    stderr.Write($"brawl: no perk has GUID '{Clip(guid)}'.\n");
                    return 2;
                }
                brawl.GivePerk(perk);
            }
            // With 0 frames no step runs, and the report shows the starting state.
            brawl.Run(frames);
            stdout.Write(string.Create(CultureInfo.InvariantCulture, $"seed {seed} frames {frames} hash {brawl.StateHash():x16}\n"));
            stdout.Write(string.Create(CultureInfo.InvariantCulture, $"  matches finished: {brawl.Rounds}\n"));
            if (ai) stdout.Write(string.Create(CultureInfo.InvariantCulture, $"  computer fighters at level {level}: {brawl.AIAttacks()} attacks started\n"));
            stdout.Write(string.Create(CultureInfo.InvariantCulture,
                $"  heavy swings {tally.HeavySwings} (hits {tally.HeavyHits}), blinds {brawl.BlindsStarted}, ghost passes {tally.GhostPasses}, paralysed fighter-frames {brawl.ParalysedFrames}\n"));
            // Sorted by ordinal GUID, so equal fights print their perk lines in the same order.
            foreach (var (guid, n) in tally.perkFires.OrderBy(p => p.Key, StringComparer.Ordinal))
                stdout.Write(string.Create(CultureInfo.InvariantCulture, $"  perk {guid}: fired {n}\n"));
            foreach (var s in brawl.States)
                stdout.Write(string.Create(CultureInfo.InvariantCulture, $"  {s.gameObject.name}: health {s.health} lives {s.nbLivesLeft}\n"));
            return 0;
        }
        catch (Exception e)
        {
            stderr.Write($"brawl: {e.Message}\n");
            return 1;
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }

    static string Clip(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
