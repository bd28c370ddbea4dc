namespace Quillbash.Net;

/// <summary>How a rollback session trades delay against prediction.</summary>
public struct RollbackOptions
{
    public const int DEFAULT_INPUT_DELAY = 2;

    /// <summary>Frames a local input waits before it applies (0 to 8).</summary>
    public int inputDelay;
    /// <summary>Frames the game may run ahead of the other side's last input (0 to 8); 0 waits for every input (delay only).</summary>
    public int maxPrediction;
    /// <summary>Whether the side that runs ahead holds back a frame now and then until the two agree.</summary>
    public bool timeSync;

    public static RollbackOptions Default => new() { inputDelay = DEFAULT_INPUT_DELAY, maxPrediction = RollbackSession.MAX_PREDICTION, timeSync = true };

    /// <summary>No prediction: each frame waits for the other side's input, as a delay-based game does.</summary>
    public static RollbackOptions DelayOnly(int inputDelay) => new() { inputDelay = inputDelay, maxPrediction = 0, timeSync = true };
}
