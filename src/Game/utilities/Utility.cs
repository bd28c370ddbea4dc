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
        return new Vector2(-MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>a ≤ value ≤ b; false when a > b (a clamp would throw there) or value is NaN.</summary>
    public static bool IsValueBetween(float value, float a, float b) => value >= a && value <= b;

    /// <summary>a ≤ value ≤ b.</summary>
    public static bool IsValueBetween(int value, int a, int b) => value >= a && value <= b;
}
