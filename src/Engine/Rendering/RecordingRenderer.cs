/*
 * Implements IRenderer by turning drawing calls into DrawCall records in one list instead of
 * painting pixels. The drawing methods go through Add, which stamps each record with the matrix,
 * world flag and clip that the shared TransformStack holds at that moment. The push, pop and world
 * methods change only that stack, so they must surround the calls they are meant to affect.
 * Textures are reduced to a size kept under a handle id. A caller draws a frame, reads Calls,
 * OfKind or Texts, then calls Reset once every transform, clip and world block is closed.
 */
using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// A renderer that draws nothing and remembers every call, so headless tests and tools can check
/// what a scene draws and where it lands on the screen. Text is measured as half the size per
/// character wide and one size high.
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    readonly List<DrawCall> calls = new();
    readonly TransformStack stack = new();
    readonly Dictionary<int, Vector2> textures = new();
    /// <summary>
    /// Only ever counts up, and Reset leaves it alone, so the id of an unloaded texture is not
    /// handed out again.
    /// </summary>
    int nextTexture = 1;

    public RecordingRenderer(Vector2 screenSize) => ScreenSize = screenSize;

    public RecordingRenderer() : this(new Vector2(1280, 720)) { }

    public Vector2 ScreenSize { get; set; }

    /// <summary>When false, calls are checked but not stored (headless runs that only exercise drawing).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>
    /// This is the live list, not a copy: Reset empties it under anyone still holding it.
    /// </summary>
    public IReadOnlyList<DrawCall> Calls => calls;
    public TransformStack State => stack;

    /// <summary>
    /// Evaluated lazily against the live list, so each enumeration sees the calls as they are then,
    /// and recording or resetting in the middle of one makes it throw.
    /// </summary>
    public IEnumerable<DrawCall> OfKind(DrawKind kind) => calls.Where(c => c.Kind == kind);
    public IEnumerable<string> Texts => calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    /// <summary>Forgets the recorded calls; throws when a transform, world or clip was left open.</summary>
    public void Reset()
    {
        // Checked before clearing, so after a throw the recorded calls are still there to inspect
        // and the stack is still unbalanced.
        if (stack.Depth != 0 || stack.InWorld || stack.ClipDepth != 0)
            throw new RenderStateException($"Frame ended unbalanced: {stack.Depth} transform(s), world {(stack.InWorld ? "open" : "closed")}, {stack.ClipDepth} clip(s).");
        calls.Clear();
    }

    void Add(DrawKind kind, Vector2 a, Vector2 b, float value, Color color, string? text = null, Color second = default,
        float thickness = 0f, Vector2[]? points = null, TextureHandle texture = default)
    {
        if (!Recording) return;
        // The matrix and clip are stored by value, so later pushes and pops do not alter calls
        // already recorded.
        calls.Add(new DrawCall(kind, a, b, value, color, stack.InWorld, stack.Current)
        {
            Text = text, SecondColor = second, Thickness = thickness, Points = points, Texture = texture,
            Clip = stack.CurrentClip,
        });
    }

    public void Clear(Color color) => Add(DrawKind.Clear, Vector2.Zero, ScreenSize, 0f, color);
    public void FillRectangle(Vector2 position, Vector2 size, Color color) => Add(DrawKind.FillRectangle, position, size, 0f, color);
    public void DrawRectangle(Vector2 position, Vector2 size, float thickness, Color color) => Add(DrawKind.DrawRectangle, position, size, 0f, color, thickness: thickness);
    public void FillRectangleGradient(Vector2 position, Vector2 size, Color top, Color bottom) => Add(DrawKind.FillRectangleGradient, position, size, 0f, top, second: bottom);
    public void FillRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, Color color) => Add(DrawKind.FillRoundedRectangle, position, size, cornerRadius, color);
    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, float thickness, Color color) => Add(DrawKind.DrawRoundedRectangle, position, size, cornerRadius, color, thickness: thickness);
    /// <summary>
    /// Circles carry the radius in both Size and Value; ellipses fill only Size and leave Value at
    /// 0.
    /// </summary>
    public void FillCircle(Vector2 center, float radius, Color color) => Add(DrawKind.FillCircle, center, new Vector2(radius), radius, color);
    public void DrawCircle(Vector2 center, float radius, float thickness, Color color) => Add(DrawKind.DrawCircle, center, new Vector2(radius), radius, color, thickness: thickness);
    public void FillEllipse(Vector2 center, Vector2 radii, Color color) => Add(DrawKind.FillEllipse, center, radii, 0f, color);
    public void DrawEllipse(Vector2 center, Vector2 radii, float thickness, Color color) => Add(DrawKind.DrawEllipse, center, radii, 0f, color, thickness: thickness);
    /// <summary>
    /// The thickness goes into Value as well as Thickness, unlike the outline shapes, which use
    /// Thickness alone.
    /// </summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add(DrawKind.Line, from, to, thickness, color, thickness: thickness);
    /// <summary>
    /// Position and Size hold the first two corners, so the third is found only in Points. The
    /// array is not built when Recording is off, which spares the allocation.
    /// </summary>
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(DrawKind.Triangle, a, b, 0f, color, points: Recording ? new[] { a, b, c } : null);
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length == 0) return;
        // A single point is repeated as the second one, and Value holds the point count. The span
        // cannot outlive the call, so its points are copied.
        Add(DrawKind.Polygon, points[0], points.Length > 1 ? points[1] : points[0], points.Length, color, points: Recording ? points.ToArray() : null);
    }

    public TextureHandle LoadTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The product is taken as long because 65536 x 65536 would wrap to 0 as an int and let any
        // buffer pass. Surplus bytes are accepted.
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
        {
            Log.Warning($"Texture of {width}x{height} pixels needs {(long)Math.Max(width, 0) * Math.Max(height, 0) * 4} bytes, got {rgba.Length}; not loaded.");
            return TextureHandle.None;
        }
        var h = new TextureHandle(nextTexture++);
        textures[h.id] = new Vector2(width, height);
        return h;
    }

    public TextureHandle LoadTexture(string contentPath)
    {
        if (!ContentPaths.Exists(contentPath))
        {
            Log.Warning($"Texture '{contentPath}' was not found in the content folder; drawing nothing in its place.");
            return TextureHandle.None;
        }
        var h = new TextureHandle(nextTexture++);
        // The image is not opened, so its size is unknown and reported as zero. The entry is still
        // needed, because DrawTexture skips ids missing from the dictionary.
        textures[h.id] = Vector2.Zero;
        return h;
    }

    public void UnloadTexture(TextureHandle texture) => textures.Remove(texture.id);
    public Vector2 TextureSize(TextureHandle texture) => textures.TryGetValue(texture.id, out var s) ? s : Vector2.Zero;

    public void DrawTexture(TextureHandle texture, Vector2 position, Vector2 size, Color tint)
    {
        // A handle that was never loaded here, or was unloaded since, leaves no record.
        if (!textures.ContainsKey(texture.id)) return;
        Add(DrawKind.Texture, position, size, 0f, tint, texture: texture);
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        // Keeps null out of the text records, which Texts relies on when it treats Text as
        // present.
        if (string.IsNullOrEmpty(text)) return;
        Add(DrawKind.Text, position, MeasureText(text, size), size, color, text: text);
    }

    /// <summary>
    /// "Play" at size 20 measures 40 by 20; null or empty text has no width but keeps its height.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new((text?.Length ?? 0) * size * 0.5f, size);

    /// <summary>
    /// From here on, calls leave no record of their own; they show up only in the ToScreen, InWorld
    /// and Clip values of later draws.
    /// </summary>
    public void PushClip(Vector2 position, Vector2 size) => stack.PushClip(position, size);
    public void PopClip() => stack.PopClip();
    public void PushTransform(in Matrix3x2 localToParent) => stack.Push(localToParent);
    public void PopTransform() => stack.Pop();
    public void BeginWorld(CameraView camera) => stack.BeginWorld(camera);
    public void EndWorld() => stack.EndWorld();
}
