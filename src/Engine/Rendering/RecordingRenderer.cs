/*
 * Stands in for a window's renderer: each drawing method works out how much of the screen its
 * shape fills, then hands the shape to Add, which stores it with the transform, clip and world
 * state open at that moment. The two halves are joined by callFill, so the fill has to be set just
 * before Add. Push, pop and world calls only change the shared TransformStack. A frame ends with
 * Reset, which checks that the stack is balanced, empties the list and closes the meter's frame.
 * Backdrops and kept screens are plain flags and a version number, enough for SceneRenderer and
 * StillFrameRenderer to take their caching paths.
 */
using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// A renderer that draws nothing and remembers every call, so headless tests and tools can check
/// what a scene draws and where it lands on the screen. Text is measured as half the size per
/// character wide and one size high.
/// </summary>
public sealed class RecordingRenderer : IRenderer, IBackdropRenderer
{
    readonly List<DrawCall> calls = new();
    readonly TransformStack stack = new();
    /// <summary>
    /// Size by texture id. Being present is what makes a handle drawable, even when the size stored
    /// is zero.
    /// </summary>
    readonly Dictionary<int, Vector2> textures = new();
    int nextTexture = 1;

    public RecordingRenderer(Vector2 screenSize) => ScreenSize = screenSize;

    public RecordingRenderer() : this(new Vector2(1280, 720)) { }

    /// <summary>
    /// Settable so a resize can be simulated: KeptBackdrop compares sizes, so a backdrop made
    /// before the change no longer holds.
    /// </summary>
    public Vector2 ScreenSize { get; set; }

    /// <summary>When false, calls are checked but not stored (headless runs that only exercise drawing).</summary>
    public bool Recording { get; set; } = true;

    /// <summary>
    /// When true it keeps backdrops as a window's renderer does: the calls that make one are
    /// recorded as they come, and each later showing is one <see cref="DrawKind.Backdrop"/> call.
    /// </summary>
    public bool KeepsBackdrops { get; set; }

    /// <summary>A backdrop is being drawn, or one is kept.</summary>
    public bool InBackdrop { get; private set; }
    public bool HasBackdrop { get; private set; }

    /// <summary>
    /// On false nothing has changed, and SceneRenderer draws the whole scene directly instead. The
    /// version grows here and not in EndBackdrop or ReleaseBackdrop, so KeptBackdrop.Made, called
    /// after the backdrop is finished, records the number that Holds later compares. The Clear is
    /// recorded and counted as one full screen of fill.
    /// </summary>
    public bool BeginBackdrop()
    {
        if (!KeepsBackdrops || InBackdrop) return false;
        InBackdrop = true;
        BackdropVersion++;
        Clear(new Color(0f, 0f, 0f, 1f));
        return true;
    }

    public void EndBackdrop()
    {
        InBackdrop = false;
        HasBackdrop = true;
    }

    public void DrawBackdrop()
    {
        // Showing nothing leaves no call behind, so a test sees a Backdrop call only when one was
        // really kept.
        if (!HasBackdrop) return;
        callFill = Fill.AddScreen(ScreenSize);
        Add(DrawKind.Backdrop, Vector2.Zero, ScreenSize, 0f, new Color(1f, 1f, 1f, 1f));
    }

    public void ReleaseBackdrop() => HasBackdrop = false;

    /// <summary>A copy of a whole frame is kept (only while <see cref="KeepsBackdrops"/>).</summary>
    public bool HasKeptScreen { get; private set; }

    /// <summary>
    /// Assigns and returns the same value: with KeepsBackdrops off it also drops a screen kept
    /// earlier, and the false tells StillFrameRenderer to stop asking this renderer.
    /// </summary>
    public bool KeepScreen() => HasKeptScreen = KeepsBackdrops;

    public void DrawKeptScreen()
    {
        if (!HasKeptScreen) return;
        callFill = Fill.AddScreen(ScreenSize);
        Add(DrawKind.KeptScreen, Vector2.Zero, ScreenSize, 0f, new Color(1f, 1f, 1f, 1f));
    }

    public void ReleaseKeptScreen() => HasKeptScreen = false;

    public int BackdropVersion { get; private set; }

    /// <summary>
    /// A live view, not a snapshot: Reset empties it, so copy it to compare two frames.
    /// </summary>
    public IReadOnlyList<DrawCall> Calls => calls;
    public TransformStack State => stack;

    /// <summary>Screen pixels filled by the calls since the last <see cref="Reset"/>, counted whether or not calls are recorded.</summary>
    public FillMeter Fill { get; } = new();

    /// <summary>
    /// Evaluated lazily over the live list: enumerate it before Reset, and draw nothing while
    /// enumerating.
    /// </summary>
    public IEnumerable<DrawCall> OfKind(DrawKind kind) => calls.Where(c => c.Kind == kind);
    public IEnumerable<string> Texts => calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    /// <summary>Forgets the recorded calls; throws when a transform, world or clip was left open.</summary>
    public void Reset()
    {
        // Checked before anything is cleared, so after a throw the recorded calls are still there
        // to inspect.
        if (stack.Depth != 0 || stack.InWorld || stack.ClipDepth != 0)
            throw new RenderStateException($"Frame ended unbalanced: {stack.Depth} transform(s), world {(stack.InWorld ? "open" : "closed")}, {stack.ClipDepth} clip(s).");
        calls.Clear();
        Fill.EndFrame(ScreenSize);
    }

    // What the call being made fills, kept for its recorded call.
    double callFill;

    void Count(Vector2 min, Vector2 size, double area) => callFill = Fill.Add(stack, ScreenSize, min, size, area);

    // A rectangle's outline: its perimeter times the thickness, at most the rectangle.
    static double Outline(Vector2 size, float thickness) =>
        Math.Min((double)Math.Abs(size.X) * Math.Abs(size.Y), 2.0 * (Math.Abs(size.X) + Math.Abs(size.Y)) * Math.Max(thickness, 0f));

    /// <summary>
    /// Shoelace formula, in double to limit rounding on large coordinates. For (0,0), (4,0), (0,3)
    /// the cross terms are 0, 12 and 0, giving 6. The absolute value makes either winding direction
    /// work; one or two points give 0.
    /// </summary>
    static double Area(ReadOnlySpan<Vector2> p)
    {
        double twice = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Length];
            twice += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return Math.Abs(twice) * 0.5;
    }

    /// <summary>
    /// Needs at least one point; FillPolygon returns early on an empty span for this reason.
    /// </summary>
    static void Bounds(ReadOnlySpan<Vector2> p, out Vector2 min, out Vector2 size)
    {
        min = p[0];
        var max = p[0];
        foreach (var q in p) { min = Vector2.Min(min, q); max = Vector2.Max(max, q); }
        size = max - min;
    }

    void Add(DrawKind kind, Vector2 a, Vector2 b, float value, Color color, string? text = null, Color second = default,
        float thickness = 0f, Vector2[]? points = null, TextureHandle texture = default)
    {
        // Taken and zeroed before the Recording check, so one call's fill can't be charged to the
        // next even when nothing is stored.
        double filled = callFill;
        callFill = 0;
        if (!Recording) return;
        calls.Add(new DrawCall(kind, a, b, value, color, stack.InWorld, stack.Current)
        {
            FilledPixels = filled,
            Text = text, SecondColor = second, Thickness = thickness, Points = points, Texture = texture,
            Clip = stack.CurrentClip,
        });
    }

    /// <summary>
    /// AddScreen is not given the stack, so unlike shapes going through Count, a clear is charged
    /// without regard to an open transform or clip.
    /// </summary>
    public void Clear(Color color) { callFill = Fill.AddScreen(ScreenSize); Add(DrawKind.Clear, Vector2.Zero, ScreenSize, 0f, color); }
    public void FillRectangle(Vector2 position, Vector2 size, Color color) { Count(position, size, Math.Abs((double)size.X * size.Y)); Add(DrawKind.FillRectangle, position, size, 0f, color); }
    /// <summary>
    /// Outline counts the corners twice: 100 by 50 at thickness 2 gives 600, where the exact frame
    /// is 584.
    /// </summary>
    public void DrawRectangle(Vector2 position, Vector2 size, float thickness, Color color) { Count(position, size, Outline(size, thickness)); Add(DrawKind.DrawRectangle, position, size, 0f, color, thickness: thickness); }
    public void FillRectangleGradient(Vector2 position, Vector2 size, Color top, Color bottom) { Count(position, size, Math.Abs((double)size.X * size.Y)); Add(DrawKind.FillRectangleGradient, position, size, 0f, top, second: bottom); }
    /// <summary>
    /// Counted as the full rectangle; the cut corners are not subtracted.
    /// </summary>
    public void FillRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, Color color) { Count(position, size, Math.Abs((double)size.X * size.Y)); Add(DrawKind.FillRoundedRectangle, position, size, cornerRadius, color); }
    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, float thickness, Color color) { Count(position, size, Outline(size, thickness)); Add(DrawKind.DrawRoundedRectangle, position, size, cornerRadius, color, thickness: thickness); }
    public void FillCircle(Vector2 center, float radius, Color color) { Count(center - new Vector2(radius), new Vector2(2 * radius), Math.PI * radius * radius); Add(DrawKind.FillCircle, center, new Vector2(radius), radius, color); }
    /// <summary>
    /// Circumference times thickness, capped at the disc: radius 10 gives about 126 at thickness 2,
    /// but 314 instead of 503 at thickness 8.
    /// </summary>
    public void DrawCircle(Vector2 center, float radius, float thickness, Color color) { Count(center - new Vector2(radius), new Vector2(2 * radius), Math.Min(Math.PI * radius * radius, 2 * Math.PI * Math.Abs(radius) * Math.Max(thickness, 0f))); Add(DrawKind.DrawCircle, center, new Vector2(radius), radius, color, thickness: thickness); }
    public void FillEllipse(Vector2 center, Vector2 radii, Color color) { Count(center - radii, radii * 2, Math.Abs(Math.PI * radii.X * radii.Y)); Add(DrawKind.FillEllipse, center, radii, 0f, color); }
    /// <summary>
    /// The perimeter is approximated as pi times the sum of the radii, which is exact for a circle.
    /// </summary>
    public void DrawEllipse(Vector2 center, Vector2 radii, float thickness, Color color) { Count(center - radii, radii * 2, Math.Min(Math.Abs(Math.PI * radii.X * radii.Y), Math.PI * (Math.Abs(radii.X) + Math.Abs(radii.Y)) * Math.Max(thickness, 0f))); Add(DrawKind.DrawEllipse, center, radii, 0f, color, thickness: thickness); }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        // Half the thickness is added on every side so a level line still has a box with height:
        // (0,0) to (10,0) at thickness 2 gives a box from (-1,-1) of size (12,2), with area 20.
        var lo = Vector2.Min(from, to) - new Vector2(thickness * 0.5f);
        Count(lo, Vector2.Max(from, to) + new Vector2(thickness * 0.5f) - lo, Vector2.Distance(from, to) * (double)Math.Max(thickness, 0f));
        Add(DrawKind.Line, from, to, thickness, color, thickness: thickness);
    }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        ReadOnlySpan<Vector2> p = [a, b, c];
        Bounds(p, out var min, out var size);
        Count(min, size, Area(p));
        Add(DrawKind.Triangle, a, b, 0f, color, points: Recording ? new[] { a, b, c } : null);
    }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length == 0) return;
        Bounds(points, out var min, out var size);
        Count(min, size, Area(points));
        // The span belongs to the caller, so the points are copied, but only when the call will be
        // stored. A single point is recorded as both corners.
        Add(DrawKind.Polygon, points[0], points.Length > 1 ? points[1] : points[0], points.Length, color, points: Recording ? points.ToArray() : null);
    }

    public TextureHandle LoadTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The long cast keeps the product from wrapping: 65536 by 65536 would come to 0 in int and
        // pass. Surplus bytes are accepted.
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
        {
            Log.Warning($"Texture of {width}x{height} pixels needs {(long)Math.Max(width, 0) * Math.Max(height, 0) * 4} bytes, got {rgba.Length}; not loaded.");
            return TextureHandle.None;
        }
        // Numbers only go up, so the handle of an unloaded texture is not given out again.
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
        // The image is not decoded, so its size is unknown and TextureSize reports zero, yet the
        // entry lets DrawTexture record it.
        textures[h.id] = Vector2.Zero;
        return h;
    }

    public void UnloadTexture(TextureHandle texture) => textures.Remove(texture.id);
    public Vector2 TextureSize(TextureHandle texture) => textures.TryGetValue(texture.id, out var s) ? s : Vector2.Zero;

    public void DrawTexture(TextureHandle texture, Vector2 position, Vector2 size, Color tint)
    {
        // Unknown or unloaded handles are neither counted nor recorded.
        if (!textures.ContainsKey(texture.id)) return;
        Count(position, size, Math.Abs((double)size.X * size.Y));
        Add(DrawKind.Texture, position, size, 0f, tint, texture: texture);
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        // The recorded box is the measured one: "Score" at size 20 is 50 wide and 20 high, all of
        // it counted as filled.
        var box = MeasureText(text, size);
        Count(position, box, (double)box.X * box.Y);
        Add(DrawKind.Text, position, box, size, color, text: text);
    }

    public Vector2 MeasureText(string text, float size) => new((text?.Length ?? 0) * size * 0.5f, size);

    /// <summary>
    /// Not recorded as calls of their own; their effect shows in the Clip and transform of the
    /// calls made while they are open.
    /// </summary>
    public void PushClip(Vector2 position, Vector2 size) => stack.PushClip(position, size);
    public void PopClip() => stack.PopClip();
    public void PushTransform(in Matrix3x2 localToParent) => stack.Push(localToParent);
    public void PopTransform() => stack.Pop();
    public void BeginWorld(CameraView camera) => stack.BeginWorld(camera);
    public void EndWorld() => stack.EndWorld();
}
