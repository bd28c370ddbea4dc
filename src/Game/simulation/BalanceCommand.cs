using System.Globalization;
using System.Text;

namespace Quillbash.Game.Simulation;

/// <summary>
/// <c>zonka balance --matches N --seed S --out DIR [--arena NAME|all] [--sides ai] [--skill S]</c>:
/// instant matches between every pair of characters at several levels, both sides at the same
/// level (an even matchup), on one arena or on every one, played through the simulation runner.
/// With <c>--sides ai</c> both sides are computer fighters made alike, every other match of a pair
/// with the places swapped (the first place steps first), so a character's strength is not mixed
/// with the pilot's nor with the order of the places. Writes balance.csv (wins of each side per
/// arena, pair and level, match length, KO and ring-out shares, perk pick and win rates) and
/// balance.png (the win-rate matrix of every arena and of all of them), prints the table, and
/// warns about a character that wins more than 65 % of its even matchups on an arena.
/// </summary>
public static class BalanceCommand
{
    public const string USAGE = "usage: zonka balance --out DIR [--matches N] [--seed S] [--arena NAME|all] [--sides ai|pilot] [--skill S] [--content DIR]\n" +
                                "  N matches for every pair of characters at every level (2, 4 and 6), on every arena asked for\n" +
                                "  --sides ai: both sides computer fighters at the level, places swapped every other match\n" +
                                "  --skill: the pilot's skill from 0 to 1 (0.5 a middle player) when the pilot plays the human's side\n";

    /// <summary>Levels played, on the designers' 0 to 6 scale.</summary>
    public static readonly int[] Levels = { 2, 4, 6 };
    /// <summary>
    /// A fraction, compared strictly: a rate of exactly 0.65 gives no warning.
    /// </summary>
    public const double WARN_WIN_RATE = 0.65;

    static readonly string[] Allowed = { "--matches", "--seed", "--out", "--content", "--arena", "--sides", "--skill" };

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = SimulationOptions.Parse("balance", args, Allowed);
        if (options.helpAsked) { stdout.Write(USAGE); return 0; }
        if (options.outDir is null) options.Fail("balance: --out DIR is needed.");
        if (options.error is not null)
        {
            stderr.Write(options.error + "\n" + USAGE);
            return 2;
        }
        return SimulateCommand.WithContent(options, stderr, () =>
        {
            options.acceptsAllArenas = true;
            if (!options.Resolve("balance"))
            {
                stderr.Write(options.error + "\n" + USAGE);
                return 2;
            }
            var folder = ReportFolder.Open(options.outDir!, out var problem);
            if (folder is null)
            {
                stderr.Write($"balance: cannot write the folder '{options.outDir}': {problem}\n");
                return 1;
            }
            IReadOnlyList<string?> arenas = options.allArenas ? ArenaLoader.ListNames() : new[] { options.setup.arena };
            var table = ToolProgress.Run(stdout, "balance", MatchCount(options.matches, arenas.Count), progress =>
                Play(options.matches, options.seed, arenas, options.computerSides, options.skill, progress));
            foreach (var line in table.TableLines()) stdout.Write(line + "\n");
            foreach (var warning in table.Warnings()) stdout.Write(warning + "\n");
            try
            {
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

    static List<string> Characters() =>
        DataBase.AllOf<CharacterData>().Where(c => SimulationOptions.FindCharacterSkin(c.guidDB) is not null).Select(c => c.guidDB).ToList();

    static int MatchCount(int perCell, int arenas)
    {
        int n = Characters().Count;
        return perCell * n * n * Levels.Length * Math.Max(1, arenas);
    }

    /// <summary>
    /// Plays <paramref name="perCell"/> matches for every ordered pair of characters, every level and
    /// every arena (none: the arena a fresh record plays on).
    /// </summary>
    public static BalanceTable Play(int perCell, ulong seed, IReadOnlyList<string?>? arenas = null, bool computerSides = false,
                                    float? skill = null, ToolProgress? progress = null)
    {
        var characters = Characters();
        var table = new BalanceTable(characters) { computerSides = computerSides };
        arenas ??= new string?[] { null };
        int index = 0;
        using (new SimulationEnvironment())
        {
            foreach (var arena in arenas)
                foreach (int level in Levels)
                    foreach (var a in characters)
                        foreach (var b in characters)
                            for (int i = 0; i < perCell; i++)
                            {
                                var setup = new MatchSetup
                                {
                                    level = level,
                                    pilotLevel = level / (float)MatchSetup.MAX_LEVEL,
                                    pilotSkill = skill,
                                    computerSides = computerSides,
                                    // Both sides computer-played: every other match the other way round.
                                    swapSides = computerSides && i % 2 == 1,
                                    arena = arena,
                                    playerSkin = SimulationOptions.FindCharacterSkin(a)!.guidDB,
                                    opponentSkin = SimulationOptions.FindCharacterSkin(b)!.guidDB,
                                };
                                var r = MatchBatch.Play(setup, seed, index++);
                                table.Add(a, b, level, r, arena ?? r.arena);
                                progress?.Advance($"balance {arena ?? r.arena} level {level}");
                            }
        }
        return table;
    }
}

/// <summary>The results of a balance run, by arena, pair of characters and level, and by perk.</summary>
public sealed class BalanceTable
{
    public sealed class Cell
    {
        public int matches, wins, unfinished, frames, kos, ringouts;
        /// <summary>Both sides computer-played: matches won by the fighter in the first place.</summary>
        public int firstPlaceWins;
        public double WinRate => matches == 0 ? 0 : wins / (double)matches;
        /// <summary>Matches the opponent's side won (a match cut at the frame cap is neither side's).</summary>
        public int OpponentWins => matches - wins - unfinished;
        public double AverageFrames => matches == 0 ? 0 : frames / (double)matches;
        public double KoShare => kos + ringouts == 0 ? 0 : kos / (double)(kos + ringouts);
        public double RingoutShare => kos + ringouts == 0 ? 0 : ringouts / (double)(kos + ringouts);

        public void Add(Cell other)
        {
            matches += other.matches;
            wins += other.wins;
            unfinished += other.unfinished;
            frames += other.frames;
            kos += other.kos;
            ringouts += other.ringouts;
            firstPlaceWins += other.firstPlaceWins;
        }
    }

    /// <summary>Both sides were played by the computer fighters' brain.</summary>
    public bool computerSides;
    public readonly IReadOnlyList<string> characters;
    readonly Dictionary<(string arena, string a, string b, int level), Cell> cells = new();
    /// <summary>The arenas played, in the order they first came.</summary>
    public readonly List<string> arenas = new();
    public readonly SortedDictionary<string, PerkTally> perks = new(StringComparer.Ordinal);
    public int Matches, Unfinished, Exceptions;

    public BalanceTable(IReadOnlyList<string> characters) => this.characters = characters;

    string RowName => computerSides ? "side A, computer against computer, places swapped every other match" : "human's side";

    /// <summary>The cell of one arena; with <paramref name="arena"/> none, every arena added together.</summary>
    public Cell At(string a, string b, int level, string? arena = null)
    {
        if (arena is not null) return cells.TryGetValue((arena, a, b, level), out var c) ? c : new Cell();
        var total = new Cell();
        foreach (var name in arenas)
            if (cells.TryGetValue((name, a, b, level), out var c)) total.Add(c);
        return total;
    }

    public void Add(string a, string b, int level, MatchResult r, string arena = "")
    {
        Matches++;
        if (!r.finished) Unfinished++;
        Exceptions += r.exceptions.Count;
        if (!arenas.Contains(arena)) arenas.Add(arena);
        if (!cells.TryGetValue((arena, a, b, level), out var c)) cells[(arena, a, b, level)] = c = new Cell();
        c.matches++;
        if (!r.finished) c.unfinished++;
        else if (r.PlayerWon) c.wins++;
        c.frames += r.frames;
        c.kos += r.kos;
        c.ringouts += r.ringouts;
        if (r.finished && r.firstPlaceWon) c.firstPlaceWins++;
        foreach (var (guid, t) in r.perks)
        {
            if (!perks.TryGetValue(guid, out var total)) perks[guid] = total = new PerkTally();
            total.Add(t);
        }
    }

    /// <summary>Win rate of <paramref name="a"/> (the human's side) against <paramref name="b"/>, all levels together, on one arena or all.</summary>
    public double WinRate(string a, string b, string? arena = null, int? level = null)
    {
        int m = 0, w = 0;
        foreach (int l in BalanceCommand.Levels)
        {
            if (level is { } only && only != l) continue;
            var c = At(a, b, l, arena);
            m += c.matches;
            w += c.wins;
        }
        return m == 0 ? double.NaN : w / (double)m;
    }

    /// <summary>Share of its matches against other characters that a character won, on either side, on one arena or all, at one level or all.</summary>
    public double EvenWinRate(string character, string? arena = null, int? level = null)
    {
        int m = 0, w = 0;
        foreach (var other in characters)
        {
            if (other == character) continue;
            foreach (int l in BalanceCommand.Levels)
            {
                if (level is { } only && only != l) continue;
                var asPlayer = At(character, other, l, arena);
                var asOpponent = At(other, character, l, arena);
                m += asPlayer.matches + asOpponent.matches;
                w += asPlayer.wins + asOpponent.OpponentWins;
            }
        }
        return m == 0 ? double.NaN : w / (double)m;
    }

    public IEnumerable<string> TableLines()
    {
        var inv = CultureInfo.InvariantCulture;
        int width = Math.Max(10, characters.Max(c => c.Length) + 2);
        var scopes = arenas.Count > 1 ? arenas.Select(a => (string?)a).Append(null) : arenas.Select(a => (string?)a);
        foreach (var arena in scopes)
        {
            yield return $"win rate of the row ({RowName}) against the column, all levels, {ArenaLabel(arena)}:";
            yield return "".PadRight(width) + string.Concat(characters.Select(c => c.PadLeft(width)));
            foreach (var a in characters)
                yield return a.PadRight(width) + string.Concat(characters.Select(b => string.Format(inv, "{0:P0}", WinRate(a, b, arena)).PadLeft(width)));
            yield return $"characters in even matchups (mirrors left out), {ArenaLabel(arena)}: all levels, then level " + string.Join(", ", BalanceCommand.Levels);
            foreach (var a in characters)
            {
                var byLevel = BalanceCommand.Levels.Select(l => string.Format(inv, "{0:P0}", EvenWinRate(a, arena, l)));
                yield return string.Format(inv, "  {0}: {1:P0} ({2}); mirror won by the row's side {3:P0}", a, EvenWinRate(a, arena), string.Join(", ", byLevel), WinRate(a, a, arena));
            }
            if (computerSides)
            {
                var (decided, first) = FirstPlaceWins(arena);
                yield return string.Format(inv, "  the fighter in the first place won {0} of {1} decided matches ({2:P0})", first, decided, decided == 0 ? 0 : first / (double)decided);
            }
        }
        yield return "by arena and level (the row's side wins / the column's side wins):";
        foreach (var (arena, level, a, b, c) in PairCells())
            yield return string.Format(inv, "  {0} level {1} {2} vs {3}: {4}/{5} ({6:P0}){10}, {7:0} frames a match, KO {8:P0} ring-out {9:P0}",
                ArenaName(arena), level, a, b, c.wins, c.OpponentWins, c.WinRate, c.AverageFrames, c.KoShare, c.RingoutShare,
                c.unfinished > 0 ? $", {c.unfinished} unfinished" : "");
    }

    /// <summary>Decided matches and those the first place won, every pair and level, on one arena or all.</summary>
    public (int decided, int first) FirstPlaceWins(string? arena = null)
    {
        int decided = 0, first = 0;
        foreach (int level in BalanceCommand.Levels)
            foreach (var a in characters)
                foreach (var b in characters)
                {
                    var c = At(a, b, level, arena);
                    decided += c.matches - c.unfinished;
                    first += c.firstPlaceWins;
                }
        return (decided, first);
    }

    /// <summary>Every arena's cell of every pair at every level, in the order of the tables.</summary>
    IEnumerable<(string arena, int level, string a, string b, Cell cell)> PairCells()
    {
        foreach (var arena in arenas)
            foreach (int level in BalanceCommand.Levels)
                foreach (var a in characters)
                    foreach (var b in characters)
                        yield return (arena, level, a, b, At(a, b, level, arena));
    }

    static string ArenaName(string arena) => arena.Length > 0 ? arena : "-";
    static string ArenaLabel(string? arena) => arena is null ? "every arena" : $"arena {ArenaName(arena)}";

    public IEnumerable<string> Warnings()
    {
        foreach (var arena in arenas)
            foreach (var a in characters)
            {
                double rate = EvenWinRate(a, arena);
                if (rate > BalanceCommand.WARN_WIN_RATE)
                    yield return string.Format(CultureInfo.InvariantCulture, "warning: {0} wins {1:P0} of its even matchups on {2} (over {3:P0})", a, rate, ArenaName(arena), BalanceCommand.WARN_WIN_RATE);
            }
    }

    public string Csv()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("table,arena,character,opponent,level,matches,wins,opponent_wins,unfinished,win_rate,avg_frames,ko_share,ringout_share,perk,drafted,offered,pick_rate,perk_win_rate,first_place_wins\n");
        foreach (var (arena, level, a, b, c) in PairCells())
            sb.Append(string.Format(inv, "pair,{0},{1},{2},{3},{4},{5},{6},{7},{8:0.000},{9:0.0},{10:0.000},{11:0.000},,,,,,{12}\n", ReportFolder.Csv(arena), a, b, level,
                c.matches, c.wins, c.OpponentWins, c.unfinished, c.WinRate, c.AverageFrames, c.KoShare, c.RingoutShare, c.firstPlaceWins));
        foreach (var arena in arenas)
            foreach (var a in characters)
            {
                foreach (int level in BalanceCommand.Levels)
                    sb.Append(string.Format(inv, "character,{0},{1},,{2},,,,,{3:0.000},,,,,,,,,\n", ReportFolder.Csv(arena), a, level, EvenWinRate(a, arena, level)));
                sb.Append(string.Format(inv, "character,{0},{1},,,,,,,{2:0.000},,,,,,,,,\n", ReportFolder.Csv(arena), a, EvenWinRate(a, arena)));
            }
        foreach (var a in characters)
            sb.Append(string.Format(inv, "character,all,{0},,,,,,,{1:0.000},,,,,,,,,\n", a, EvenWinRate(a)));
        foreach (var (guid, t) in perks)
            sb.Append(string.Format(inv, "perk,,,,,{0},{1},,,,,,,{2},{3},{4},{5:0.000},{6:0.000},\n", t.matchesDrafted, t.wonAfterDraft, ReportFolder.Csv(guid), t.drafted, t.offered,
                t.offered == 0 ? 0 : t.drafted / (double)t.offered, t.matchesDrafted == 0 ? 0 : t.wonAfterDraft / (double)t.matchesDrafted));
        return sb.ToString();
    }
}
