namespace Quillbash.Engine;

/// <summary>What a finger did in the current frame.</summary>
public enum FingerPhase
{
    /// <summary>Touched down this frame.</summary>
    Down,
    /// <summary>Held and moved this frame.</summary>
    Moved,
    /// <summary>Held without moving this frame.</summary>
    Stationary,
    /// <summary>Lifted (or cancelled) this frame; gone next frame.</summary>
    Up,
}
