namespace Quillbash.Utilities;

/// <summary>Tests on frame windows (first, last).</summary>
public static class VectorExtensions
{
    /// <summary>Whether <paramref name="value"/> lies in the window, each bound inclusive or exclusive as asked.</summary>
    public static bool Surround(this Vector2Int window, int value, bool xInclusive, bool yInclusive)
    {
        bool afterStart = xInclusive ? value >= window.x : value > window.x;
        bool beforeEnd = yInclusive ? value <= window.y : value < window.y;
        return afterStart && beforeEnd;
    }

    /// <summary>Number of frames of the window, both bounds counted.</summary>
    public static int TotalFrame(this Vector2Int window) => window.y - window.x + 1;
}
