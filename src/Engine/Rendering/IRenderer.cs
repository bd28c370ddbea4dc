using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Immediate-mode drawing. Coordinates are in the current space: screen pixels (y down) outside
/// <see cref="BeginWorld"/>, world units (y up) inside it, both further changed by
/// <see cref="PushTransform"/>. A rectangle is given by its lowest corner and its size, so it
/// covers the same area in either space. Outlines lie inside the shape's edge.
/// </summary>
public interface IRenderer
{
    /// <summary>Current size of the drawing surface in pixels.</summary>
    Vector2 ScreenSize { get; }

    void Clear(Color color);

    void FillRectangle(Vector2 position, Vector2 size, Color color);
    void DrawRectangle(Vector2 position, Vector2 size, float thickness, Color color);
    /// <summary>A rectangle whose vertical edges blend from <paramref name="top"/> to <paramref name="bottom"/> as seen on screen.</summary>
    void FillRectangleGradient(Vector2 position, Vector2 size, Color top, Color bottom);
    void FillRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, Color color);
    void DrawRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, float thickness, Color color);

    void FillCircle(Vector2 center, float radius, Color color);
    void DrawCircle(Vector2 center, float radius, float thickness, Color color);
    void FillEllipse(Vector2 center, Vector2 radii, Color color);
    void DrawEllipse(Vector2 center, Vector2 radii, float thickness, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>A convex polygon, points in order around it (either direction).</summary>
    void FillPolygon(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>Makes a texture from RGBA bytes, 4 per pixel, rows from the top.</summary>
    TextureHandle LoadTexture(int width, int height, ReadOnlySpan<byte> rgba);
    /// <summary>Loads an image file from the content folder; <see cref="TextureHandle.None"/> (with a warning) when it cannot.</summary>
    TextureHandle LoadTexture(string contentPath);
    void UnloadTexture(TextureHandle texture);
    /// <summary>Pixel size of a texture, zero for an unknown handle.</summary>
    Vector2 TextureSize(TextureHandle texture);
    /// <summary>Draws a whole texture over a rectangle, upright as seen on screen, tinted.</summary>
    void DrawTexture(TextureHandle texture, Vector2 position, Vector2 size, Color tint);

    /// <summary>Draws one line of text; <paramref name="position"/> is its top-left corner as seen on screen.
    /// <paramref name="size"/> is the line height in current units. Text is never drawn rotated or mirrored.</summary>
    void DrawText(string text, Vector2 position, float size, Color color);
    /// <summary>Width and height of the text at a size, in the same units as the size.</summary>
    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a screen rectangle in pixels, within any clip already pushed.</summary>
    void PushClip(Vector2 position, Vector2 size);
    void PopClip();

    /// <summary>Draws what follows through a local-to-parent transform (e.g. a Transform's LocalToWorld).</summary>
    void PushTransform(in Matrix3x2 localToParent);
    void PopTransform();

    /// <summary>Switches to world units seen through the camera until <see cref="EndWorld"/>.</summary>
    void BeginWorld(CameraView camera);
    void EndWorld();
}
