namespace Quillbash.Game.Simulation;

public enum SimulationMode { Campaign, Instant, Challenge, Versus }

/// <summary>What a simulated match is: the mode the menus start, who fights where, and how long it may take.</summary>
public sealed class MatchSetup
{
    /// <summary>Game frames after which a match that has not ended counts as unfinished (a quarter of an hour of play).</summary>
    public const int DEFAULT_FRAME_CAP = 60 * 60 * 15;
    /// <summary>Instant-match opponent level on the designers' scale of 0 to 6.</summary>
    public const int MAX_LEVEL = 6;

    public SimulationMode mode = SimulationMode.Instant;
    /// <summary>Level of instant opponents, 0 to <see cref="MAX_LEVEL"/>; the settings page offers 0, 2, 4 and 6.</summary>
    public int level = 2;
    /// <summary>The campaign match to play (from 1); none plays the match the record reaches.</summary>
    public int? campaignMatch;
    /// <summary>The skin the human fights with; none keeps the one the menus chose.</summary>
    public string? playerSkin;
    /// <summary>The opponents' skin guid or rule ("FullRandom", "Random", a skin guid).</summary>
    public string opponentSkin = "FullRandom";
    public int opponents = 1;
    /// <summary>The arena file; none keeps the arena of the mode.</summary>
    public string? arena;
    /// <summary>A perk every fighter is given at the start of every round.</summary>
    public PerksData? perk;
    /// <summary>Level of the brain that plays the human's side, 0 to 1.</summary>
    public float pilotLevel = 1f;
    /// <summary>
    /// The pilot as a player of that skill, 0 to 1 (0.5 a middle player): how soon it sees a blow
    /// coming and how steadily its hands follow its decisions. None keeps the plain brain.
    /// </summary>
    public float? pilotSkill;
    /// <summary>
    /// Side A (the human's fighter of the set-up) is played by the computer fighters' own brain at
    /// their level. In an instant match both sides are then computer fighters of a local versus
    /// match, made and treated alike (same level, same perks on the same rules, same spawn draw).
    /// </summary>
    public bool computerSides;
    /// <summary>
    /// With <see cref="computerSides"/> in an instant match: side A takes the second place and side B
    /// the first. The fighter made first steps first in every frame (its blow lands first in a trade),
    /// so a fair comparison plays half its matches each way.
    /// </summary>
    public bool swapSides;
    public int frameCap = DEFAULT_FRAME_CAP;
    /// <summary>Humans of a local versus match (2 to 4), each played by a pilot through its own device path.</summary>
    public int humans = 2;
    /// <summary>Lives of each fighter in a local versus match.</summary>
    public int versusLives = 3;

    /// <summary>Both sides are computer fighters of one local versus match.</summary>
    public bool ComputerVersus => computerSides && mode == SimulationMode.Instant;
    /// <summary>The place (from 0) of side A's fighter in a <see cref="ComputerVersus"/> match.</summary>
    public int SideAPlace => swapSides ? opponents : 0;

    public float OpponentLevelPercent => Math.Clamp(level, 0, MAX_LEVEL) / (float)MAX_LEVEL;

    public MatchSetup Clone() => (MatchSetup)MemberwiseClone();
}
