namespace Quillbash.Game.Simulation;

/// <summary>One fighter of a simulated match as the report lists it.</summary>
public sealed record FighterRecord(string character, string skin, float aiLevel, bool human, int livesLeft)
{
    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{character}:{skin}:{aiLevel:0.##}");
}

/// <summary>How often a perk came up in a match, or in a batch of them.</summary>
public sealed class PerkTally
{
    /// <summary>Times the human picked it from a draft.</summary>
    public int drafted;
    /// <summary>Times it was on a draft's cards.</summary>
    public int offered;
    /// <summary>Rounds it was held by a fighter, counted once per fighter and round.</summary>
    public int heldRounds;
    /// <summary>Times its effect took place.</summary>
    public int fired;
    /// <summary>Matches the human won after drafting it.</summary>
    public int wonAfterDraft;
    /// <summary>Matches in which the human drafted it.</summary>
    public int matchesDrafted;

    public void Add(PerkTally other)
    {
        drafted += other.drafted;
        offered += other.offered;
        heldRounds += other.heldRounds;
        fired += other.fired;
        wonAfterDraft += other.wonAfterDraft;
        matchesDrafted += other.matchesDrafted;
    }
}

/// <summary>Damage one source dealt: blows and their total.</summary>
public sealed class BlowTally
{
    public int blows, damage;
}

/// <summary>What happened in one simulated match.</summary>
public sealed class MatchResult
{
    public int index;
    public ulong seed;
    public SimulationMode mode;
    public int campaignMatch;
    public string arena = "";
    public readonly List<FighterRecord> fighters = new();
    /// <summary>"player", "opponents", or empty while the match has not ended.</summary>
    public string winner = "";
    /// <summary>Game frames from the start of the match to its end.</summary>
    public int frames;
    /// <summary>Frames the whole run took, menus and loading included.</summary>
    public long steps;
    public int kos;
    public int ringouts;
    public int hits;
    public int attacks;
    public int rounds;
    /// <summary>Hits the computer fighters blocked, plainly and perfectly.</summary>
    public int computerBlocks, computerPerfectBlocks;
    /// <summary>Frames from the start to the first blow that took health (-1: none), and the longest stretch without one.</summary>
    public int firstHitFrame = -1, longestLullFrames;
    /// <summary>Frame of the last blow that took health, from the start.</summary>
    public int lastHitFrame;
    public readonly List<string> drafted = new();
    public readonly SortedDictionary<string, PerkTally> perks = new(StringComparer.Ordinal);
    /// <summary>The match reached its end and the flow went back to the menu.</summary>
    public bool finished;
    /// <summary>Failures raised during the match (a component that threw, a step that failed).</summary>
    public readonly List<string> exceptions = new();
    /// <summary>Hash of the fight's state when it ended (or when it was given up).</summary>
    public ulong hash;

    /// <summary>
    /// Blows that did damage, by the fighter's character and what dealt them (the frame data of an
    /// attack, else the kind of damage): count and damage. And lives lost by character, by KO and by ring-out.
    /// </summary>
    public readonly SortedDictionary<string, BlowTally> blows = new(StringComparer.Ordinal);
    public readonly SortedDictionary<string, (int kos, int ringouts)> livesLost = new(StringComparer.Ordinal);

    public bool PlayerWon => winner == "player";
    /// <summary>Both sides computer-played: the fighter in the first place (made first, stepped first) won.</summary>
    public bool firstPlaceWon;

    public PerkTally Tally(string guid)
    {
        if (!perks.TryGetValue(guid, out var t)) perks[guid] = t = new PerkTally();
        return t;
    }
}
