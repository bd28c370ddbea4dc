using Quillbash.Engine;
using System.Numerics;

namespace Quillbash.Utilities;

/// <summary>Small shared helpers of the combat code.</summary>
public static class Utility
{
    const float DegToRad = MathF.PI / 180f;

    /// <summary>
    /// The unit up vector turned counter-clockwise by <paramref name="angle"/> degrees:
    /// 0 is up, 90 left, 180 down, 270 right (authored for a fighter facing left).
    /// </summary>
    public static Vector2 FrameDataAngleToDirection(float angle)
    {
        float r = angle * DegToRad;
        return new Vector2(Snap(-DeterministicMath.Sin(r)), Snap(DeterministicMath.Cos(r)));
    }

    // cos(90°) in floats is -4e-8, not 0: a level knock-back would read as "downwards" and end on landing.
    static float Snap(float v) => MathF.Abs(v) < 1e-6f ? 0f : v;

    /// <summary>a ≤ value ≤ b; false when a > b (a clamp would throw there) or value is NaN.</summary>
    public static bool IsValueBetween(float value, float a, float b) => value >= a && value <= b;

    /// <summary>a ≤ value ≤ b.</summary>
    public static bool IsValueBetween(int value, int a, int b) => value >= a && value <= b;
}
