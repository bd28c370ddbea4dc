/// <summary>Where the match is in its flow; fighters, perks and AI act only while <see cref="Running"/>.</summary>
public enum GameState
{
    None = 0,
    PerkSelection = 1,
    Starting = 2,
    Running = 3,
    Ending = 4,
}
