/// <summary>What happened to a finger.</summary>
public enum TouchPhase
{
    Down = 0,
    Moved = 1,
    Up = 2,
    /// <summary>The platform took the finger away (treated like a release).</summary>
    Cancelled = 3,
}
