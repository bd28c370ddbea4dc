namespace Quillbash.Engine;

/// <summary>How a spatial sound fades with distance between its minimum and maximum distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Like real sound: gain = minimum distance / distance, silent beyond the maximum.</summary>
    Logarithmic = 0,
    /// <summary>Full at the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear = 1,
    /// <summary>Treated as linear.</summary>
    Custom = 2,
}
