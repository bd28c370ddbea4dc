namespace Quillbash.Engine;

/// <summary>Clock values of the loop. Game rules never read these: they count game frames.</summary>
public static class LoopTime
{
    /// <summary>Duration of one fixed step in seconds (1/60 by default).</summary>
    public static float fixedDeltaTime = 1f / 60f;

    /// <summary>Loop time in seconds: advances by the real frame time, capped per frame.</summary>
    public static double time { get; internal set; }
    /// <summary>Seconds since the loop started, uncapped (UI animations count these).</summary>
    public static double realtimeSinceStartup { get; internal set; }
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Rendered frames since the loop started.</summary>
    public static long renderedFrameCount { get; internal set; }
    /// <summary>Fixed steps since the loop started.</summary>
    public static long fixedStepCount { get; internal set; }

    internal static void Reset()
    {
        time = 0; realtimeSinceStartup = 0; deltaTime = 0; unscaledDeltaTime = 0;
        renderedFrameCount = 0; fixedStepCount = 0;
    }
}
