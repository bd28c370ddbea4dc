using Quillbash.Progression;

namespace Quillbash.Game.Replays;

/// <summary>One input record the human's controller received, at its game frame counted from the match start.</summary>
public struct ReplayInput
{
    public int frame;
    /// <summary>The human whose controller received it, in the order the humans joined the input queue (0 in a solo match).</summary>
    public int peer;
    public bool special, ultimate;
    /// <summary>Where its touches start in <see cref="ReplayData.touches"/>, and how many.</summary>
    public int firstTouch, touchCount;
}

/// <summary>A draft answered by the player: the frame (from the match start) and the perk taken, empty for none.</summary>
public struct ReplayPick
{
    public int frame;
    public string perk;
}

/// <summary>A perk handed to a fighter from outside the match's rules (a tool's test perk), at a frame from the match start.</summary>
public struct ReplayGrant
{
    public int frame;
    /// <summary>Index of the fighter in the match's order of creation, the human first.</summary>
    public int fighter;
    public string perk;
}

/// <summary>
/// Everything needed to play a match again exactly: the game and content it was played with, the
/// set-up the match started from (mode, arena, fighters, deck, the state of the match generator),
/// what the human's controller received frame by frame, the drafts, and a hash of the fight every
/// second of game time to prove the replay follows the same path.
/// </summary>
public sealed class ReplayData
{
    public const int FRAMES_PER_HASH = 60;

    public string gameVersion = "";
    public string contentFingerprint = "";
    public long createdUtcTicks;
    public bool finished;
    /// <summary>Kept when the replays folder is trimmed.</summary>
    public bool marked;

    public GameMode mode;
    public ushort soloMatchNumber;
    public string arena = "";
    public Match.Opponent[] opponents = Array.Empty<Match.Opponent>();
    public float instantMatchAiLevel;
    public string playerSkin = "";
    /// <summary>The deck's perk guids; an empty string for an empty entry.</summary>
    public string[] deck = Array.Empty<string>();
    public bool choosePerkBeforeMatch;
    public (uint, uint, uint, uint) randomState;
    public int screenWidth, screenHeight;
    public bool damageOn = true, aiBehaviourOn = true, aiObjectOn = true;
    /// <summary>The places, arena and lives of a local versus match; none for the solo modes.</summary>
    public VersusSetup? versus;

    // Room for a long match from the start, so recording adds no allocation to the frames of play.
    public readonly List<ReplayInput> inputs = new(4096);
    public readonly List<TouchInputInfos> touches = new(8192);
    public readonly List<ReplayPick> picks = new();
    public readonly List<ReplayGrant> grants = new();
    /// <summary>Hash of the fight after game frames 60, 120, … from the start.</summary>
    public readonly List<ulong> secondHashes = new(600);
    public ulong finalHash;
    public int finalFrame;
}
