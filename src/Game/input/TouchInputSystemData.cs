using Quillbash.Game;

/// <summary>Touch tuning set by the designers.</summary>
public sealed class TouchInputSystemData : AssetBase
{
    public const int DEFAULT_FRAMES_INPUT_DELAY = 0;

    /// <summary>Screen pixels a finger must travel to make a swipe.</summary>
    public float minSwipeDistance = 50f;
    public int tapFrameCountLimit = 25;
    public int holdFrameCountLimit = 150;
    /// <summary>Game frames a buffered gesture waits before it is dropped.</summary>
    public int discardBufferFrameDelay = 20;
    public int touchListLimit = 2;
    /// <summary>Game frames between building an input record and acting on it.</summary>
    public int framesInputDelay = DEFAULT_FRAMES_INPUT_DELAY;
    /// <summary>Ids of the on-screen buttons whose rectangles swallow touches.</summary>
    public string[]? buttonsToCheck;
}
