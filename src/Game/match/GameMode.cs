/// <summary>The kind of match being played.</summary>
public enum GameMode
{
    NONE = 0,
    SOLO_CAMPAIGN = 1,
    SOLO_INSTANT = 2,
    SOLO_CHALLENGE = 3,
    /// <summary>Two to four people on one machine, each with a device of their own.</summary>
    LOCAL_VERSUS = 4,
}
