/*
 * Plays every ordered pair of characters, mirror matches included, at each level and turns the
 * results into a console table, warnings, a CSV and a heat map. Run checks the options and the
 * output folder, has Play fill a BalanceTable, then prints it and writes the reports. Play stores
 * each result under (player, opponent, level); the reading methods compute their rates from those
 * raw counts on demand. Play and the readers share BalanceCommand.Levels, so a cell at a level
 * outside it would reach no report.
 */
using System.Globalization;
using System.Text;

namespace Quillbash.Game.Simulation;

/// <summary>
/// <c>zonka balance --matches N --seed S --out DIR</c>: instant matches between every pair of
/// characters at several levels, both sides at the same level (an even matchup), played through
/// the simulation runner. Writes balance.csv (win rates per pair and level, match length, KO and
/// ring-out shares, perk pick and win rates) and balance.png (the win-rate matrix), prints the
/// table, and warns about a character that wins more than 65 % of its even matchups.
/// </summary>
public static class BalanceCommand
{
    /// <summary>
    /// The levels are spelled out by hand here, so a change to Levels needs the same change in this
    /// text.
    /// </summary>
    public const string USAGE = "usage: zonka balance --out DIR [--matches N] [--seed S] [--content DIR]\n" +
                                "  N matches for every pair of characters at every level (2, 4 and 6)\n";

    /// <summary>Levels played, on the designers' 0 to 6 scale.</summary>
    public static readonly int[] Levels = { 2, 4, 6 };
    /// <summary>
    /// A fraction, compared strictly: a rate of exactly 0.65 gives no warning.
    /// </summary>
    public const double WARN_WIN_RATE = 0.65;

    static readonly string[] Allowed = { "--matches", "--seed", "--out", "--content" };

    /// <summary>
    /// Returns 0 for help or a clean run, 2 for bad options, and 1 when the folder cannot be
    /// written or when a match stayed unfinished or threw, even though the reports are written in
    /// that last case.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = SimulationOptions.Parse("balance", args, Allowed);
        // Help comes before the --out check, so asking for it needs no folder.
        if (options.helpAsked) { stdout.Write(USAGE); return 0; }
        if (options.outDir is null) options.Fail("balance: --out DIR is needed.");
        if (options.error is not null)
        {
            stderr.Write(options.error + "\n" + USAGE);
            return 2;
        }
        return SimulateCommand.WithContent(options, stderr, () =>
        {
            // Opened before the first match, so an unusable folder ends the run at once and not
            // after all the matches.
            var folder = ReportFolder.Open(options.outDir!, out var problem);
            if (folder is null)
            {
                stderr.Write($"balance: cannot write the folder '{options.outDir}': {problem}\n");
                return 1;
            }
            var table = Play(options.matches, options.seed);
            // Printed before anything is written, so the results can still be read when writing
            // fails.
            foreach (var line in table.TableLines()) stdout.Write(line + "\n");
            foreach (var warning in table.Warnings()) stdout.Write(warning + "\n");
            try
            {
                // Both reports are staged before the one Commit; an I/O or access error on the way
                // leads to Abandon instead.
                folder.Stage("balance.csv", table.Csv());
                folder.StageBytes("balance.png", BalanceChart.Png(table));
                folder.Commit();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                folder.Abandon();
                stderr.Write($"balance: cannot write the folder '{folder.Path}': {e.Message}\n");
                return 1;
            }
            stdout.Write(string.Create(CultureInfo.InvariantCulture, $"balance: {table.Matches} matches, {table.Unfinished} unfinished, {table.Exceptions} exceptions; wrote balance.csv and balance.png in {folder.Path}\n"));
            return table.Unfinished == 0 && table.Exceptions == 0 ? 0 : 1;
        });
    }

    /// <summary>Plays <paramref name="perCell"/> matches for every ordered pair of characters and every level.</summary>
    public static BalanceTable Play(int perCell, ulong seed)
    {
        // Characters without a skin are dropped here, which is what allows the null-forgiving
        // lookups in the loop below.
        var characters = DataBase.AllOf<CharacterData>().Where(c => SimulationOptions.FindCharacterSkin(c.guidDB) is not null).Select(c => c.guidDB).ToList();
        var table = new BalanceTable(characters);
        // Runs on across all cells, so each match gets its own seed. The seed depends on the
        // position in the loops: reordering them, or changing Levels or perCell, replays cells
        // with other seeds. With 4 characters and perCell 10 it counts 3 * 16 * 10 = 480 matches.
        int index = 0;
        using (new SimulationEnvironment())
        {
            foreach (int level in Levels)
                foreach (var a in characters)
                    foreach (var b in characters)
                        for (int i = 0; i < perCell; i++)
                        {
                            // Both sides use the same level; the float cast keeps the fraction
                            // that integer division would drop.
                            var setup = new MatchSetup
                            {
                                level = level,
                                pilotLevel = level / (float)MatchSetup.MAX_LEVEL,
                                playerSkin = SimulationOptions.FindCharacterSkin(a)!.guidDB,
                                opponentSkin = SimulationOptions.FindCharacterSkin(b)!.guidDB,
                            };
                            table.Add(a, b, level, MatchBatch.Play(setup, seed, index++));
                        }
        }
        return table;
    }
}

/// <summary>The results of a balance run, by pair of characters and level, and by perk.</summary>
public sealed class BalanceTable
{
    public sealed class Cell
    {
        /// <summary>
        /// Wins are those of the human's side; the rest are sums over the cell's matches, divided
        /// only when reported.
        /// </summary>
        public int matches, wins, frames, kos, ringouts;
        public double WinRate => matches == 0 ? 0 : wins / (double)matches;
    }

    public readonly IReadOnlyList<string> characters;
    /// <summary>
    /// The key is ordered: (a, b) has a on the human's side and is a different cell from (b, a).
    /// </summary>
    readonly Dictionary<(string a, string b, int level), Cell> cells = new();
    /// <summary>
    /// Ordinal order keeps the perk rows of the CSV in the same order whatever the culture.
    /// </summary>
    public readonly SortedDictionary<string, PerkTally> perks = new(StringComparer.Ordinal);
    public int Matches, Unfinished, Exceptions;

    public BalanceTable(IReadOnlyList<string> characters) => this.characters = characters;

    /// <summary>
    /// Creates and stores an empty cell when none exists, so readers need no null check, but even a
    /// read can change the dictionary.
    /// </summary>
    public Cell At(string a, string b, int level) => cells.TryGetValue((a, b, level), out var c) ? c : cells[(a, b, level)] = new Cell();

    public void Add(string a, string b, int level, MatchResult r)
    {
        Matches++;
        if (!r.finished) Unfinished++;
        // Counts exceptions, not matches: one match with three adds 3.
        Exceptions += r.exceptions.Count;
        var c = At(a, b, level);
        c.matches++;
        if (r.PlayerWon) c.wins++;
        c.frames += r.frames;
        c.kos += r.kos;
        c.ringouts += r.ringouts;
        foreach (var (guid, t) in r.perks)
        {
            if (!perks.TryGetValue(guid, out var total)) perks[guid] = total = new PerkTally();
            total.Add(t);
        }
    }

    /// <summary>Win rate of <paramref name="a"/> (the human's side) against <paramref name="b"/>, all levels together.</summary>
    public double WinRate(string a, string b)
    {
        // Pools the counts, so a level weighs by its matches: 3/4, 1/4 and 2/4 give 6/12 = 0.5. No
        // matches gives NaN, which the heat map shows as "-".
        int m = 0, w = 0;
        foreach (int level in BalanceCommand.Levels) { var c = At(a, b, level); m += c.matches; w += c.wins; }
        return m == 0 ? double.NaN : w / (double)m;
    }

    /// <summary>Share of its matches against other characters that a character won, on either side.</summary>
    public double EvenWinRate(string character)
    {
        // A match counts for the opponent whenever the human's side did not win it. If the
        // character wins 6 of 10 as player and its rival wins 3 of 10 against it, that makes (6 +
        // 7) / 20 = 0.65. Without another character the result is NaN.
        int m = 0, w = 0;
        foreach (var other in characters)
        {
            if (other == character) continue;
            foreach (int level in BalanceCommand.Levels)
            {
                var asPlayer = At(character, other, level);
                var asOpponent = At(other, character, level);
                m += asPlayer.matches + asOpponent.matches;
                w += asPlayer.wins + (asOpponent.matches - asOpponent.wins);
            }
        }
        return m == 0 ? double.NaN : w / (double)m;
    }

    public IEnumerable<string> TableLines()
    {
        var inv = CultureInfo.InvariantCulture;
        // Two more than the longest name keeps the columns apart. Needs at least one character, as
        // Max throws on an empty list.
        int width = Math.Max(10, characters.Max(c => c.Length) + 2);
        yield return "win rate of the row (human's side) against the column, all levels:";
        yield return "".PadRight(width) + string.Concat(characters.Select(c => c.PadLeft(width)));
        foreach (var a in characters)
            yield return a.PadRight(width) + string.Concat(characters.Select(b => string.Format(inv, "{0:P0}", WinRate(a, b)).PadLeft(width)));
        yield return "by level:";
        foreach (int level in BalanceCommand.Levels)
            foreach (var a in characters)
                foreach (var b in characters)
                {
                    var c = At(a, b, level);
                    // Shares are of KOs and ring-outs together; with neither, both are reported as
                    // 0 to avoid 0/0.
                    int deaths = c.kos + c.ringouts;
                    yield return string.Format(inv, "  level {0} {1} vs {2}: {3}/{4} won ({5:P0}), {6:0} frames a match, KO {7:P0} ring-out {8:P0}",
                        level, a, b, c.wins, c.matches, c.WinRate, c.matches == 0 ? 0 : c.frames / (double)c.matches,
                        deaths == 0 ? 0 : c.kos / (double)deaths, deaths == 0 ? 0 : c.ringouts / (double)deaths);
                }
        yield return "characters in even matchups (mirror matches left out):";
        foreach (var a in characters) yield return string.Format(inv, "  {0}: {1:P0}", a, EvenWinRate(a));
    }

    public IEnumerable<string> Warnings()
    {
        foreach (var a in characters)
        {
            double rate = EvenWinRate(a);
            // NaN compares false, so a character without even matchups is not warned about.
            if (rate > BalanceCommand.WARN_WIN_RATE)
                yield return string.Format(CultureInfo.InvariantCulture, "warning: {0} wins {1:P0} of its even matchups (over {2:P0})", a, rate, BalanceCommand.WARN_WIN_RATE);
        }
    }

    public string Csv()
    {
        var inv = CultureInfo.InvariantCulture;
        // The three kinds of row share these 15 columns, told apart by the first, and leave unused
        // ones empty; a new column means recounting the commas in all three formats. Invariant
        // formatting matters, since a decimal comma would split a field.
        var sb = new StringBuilder("table,character,opponent,level,matches,wins,win_rate,avg_frames,ko_share,ringout_share,perk,drafted,offered,pick_rate,perk_win_rate\n");
        foreach (int level in BalanceCommand.Levels)
            foreach (var a in characters)
                foreach (var b in characters)
                {
                    var c = At(a, b, level);
                    int deaths = c.kos + c.ringouts;
                    sb.Append(string.Format(inv, "pair,{0},{1},{2},{3},{4},{5:0.000},{6:0.0},{7:0.000},{8:0.000},,,,,\n", a, b, level, c.matches, c.wins, c.WinRate,
                        c.matches == 0 ? 0 : c.frames / (double)c.matches, deaths == 0 ? 0 : c.kos / (double)deaths, deaths == 0 ? 0 : c.ringouts / (double)deaths));
                }
        foreach (var a in characters)
            sb.Append(string.Format(inv, "character,{0},,,,,{1:0.000},,,,,,,,\n", a, EvenWinRate(a)));
        // In perk rows the matches and wins columns hold matchesDrafted and wonAfterDraft, while
        // pick_rate is drafted over offered.
        foreach (var (guid, t) in perks)
            sb.Append(string.Format(inv, "perk,,,,{0},{1},,,,,{2},{3},{4},{5:0.000},{6:0.000}\n", t.matchesDrafted, t.wonAfterDraft, ReportFolder.Csv(guid), t.drafted, t.offered,
                t.offered == 0 ? 0 : t.drafted / (double)t.offered, t.matchesDrafted == 0 ? 0 : t.wonAfterDraft / (double)t.matchesDrafted));
        return sb.ToString();
    }
}
