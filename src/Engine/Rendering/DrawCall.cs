using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// One draw call seen by <see cref="RecordingRenderer"/>. <see cref="Position"/> is the rectangle
/// corner, centre, line start or first point; <see cref="Size"/> the size, radii, line end or
/// second point; <see cref="Value"/> the thickness, radius, corner radius or text size.
/// <see cref="ToScreen"/> maps the call's coordinates to screen pixels.
/// </summary>
public sealed record DrawCall(
    DrawKind Kind,
    Vector2 Position,
    Vector2 Size,
    float Value,
    Color Color,
    bool InWorld,
    Matrix3x2 ToScreen)
{
    public string? Text { get; init; }
    public Color SecondColor { get; init; }
    public float Thickness { get; init; }
    public Vector2[]? Points { get; init; }
    public TextureHandle Texture { get; init; }
    /// <summary>The clip rectangle in force when the call was made (screen pixels), or null.</summary>
    public (Vector2 pos, Vector2 size)? Clip { get; init; }
    /// <summary>Screen pixels the call fills, as <see cref="FillMeter"/> counts them.</summary>
    public double FilledPixels { get; init; }

    /// <summary>The call's <see cref="Position"/> in screen pixels.</summary>
    public Vector2 ScreenPosition => Vector2.Transform(Position, ToScreen);
}
