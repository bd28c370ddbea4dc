using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Passes a frame's drawing on to a renderer, except what comes after a kept backdrop, or the whole
/// frame once <see cref="RecordWhole"/> asks for it: that is held back in a <see cref="DrawList"/>
/// until <see cref="End"/>. A screen that draws exactly what it drew the frame before (a draft, a
/// help window or a menu page nobody touches) is then shown from a copy of the whole screen kept by
/// the renderer, one copy instead of its panels and texts again; the copy is taken on the second
/// frame in a row that matches, so an animated screen pays nothing for it. Drawing is replayed in
/// its own order whenever it changed. Measuring text is passed straight on: the renderers measure
/// the same at any scale.
/// </summary>
public sealed class StillFrameRenderer : IRenderer, IBackdropRenderer
{
    IRenderer target = NoRenderer.Instance;
    IBackdropRenderer? keeper;
    DrawList current = new(), previous = new();
    bool recording, whole, previousValid, screenKept, cannotKeep;
    int depth, backdropVersion;
    Vector2 keptSize;

    /// <summary>Whether the last frame was shown from the kept copy of the screen.</summary>
    public bool LastFrameWasKept { get; private set; }

    /// <summary>Starts a frame drawn on <paramref name="renderer"/>.</summary>
    public void Begin(IRenderer renderer)
    {
        if (!ReferenceEquals(renderer, target))
        {
            if (screenKept) keeper?.ReleaseKeptScreen();
            screenKept = false;
            previousValid = false;
            target = renderer;
            keeper = renderer as IBackdropRenderer;
            cannotKeep = false;
        }
        recording = false;
        whole = false;
        depth = 0;
        LastFrameWasKept = false;
        current.Clear();
    }

    /// <summary>
    /// Holds back the whole frame from here, for a screen that covers every pixel itself (it clears
    /// or fills the screen first); call right after <see cref="Begin"/>.
    /// </summary>
    public void RecordWhole()
    {
        if (keeper is null || recording || depth != 0) return;
        recording = true;
        whole = true;
        current.Clear();
    }

    /// <summary>Ends the frame: shows the held-back drawing, or the kept screen when it is the same as the last frame's.</summary>
    public void End()
    {
        if (!recording || keeper is null)
        {
            Forget();
            return;
        }
        recording = false;
        var size = target.ScreenSize;
        bool same = previousValid && wasWhole == whole && (whole || backdropVersion == keeper.BackdropVersion) && current.SameAs(previous);
        if (same && screenKept && keptSize == size)
        {
            keeper.DrawKeptScreen();
            LastFrameWasKept = true;
        }
        else
        {
            if (!whole) keeper.DrawBackdrop();
            current.Replay(target);
            if (same && !cannotKeep)
            {
                screenKept = keeper.KeepScreen();
                keptSize = size;
                // A renderer that cannot keep a copy is not asked again every frame.
                cannotKeep = !screenKept;
            }
            else if (screenKept)
            {
                keeper.ReleaseKeptScreen();
                screenKept = false;
            }
        }
        (current, previous) = (previous, current);
        previousValid = true;
        wasWhole = whole;
        backdropVersion = keeper.BackdropVersion;
    }

    bool wasWhole;

    void Forget()
    {
        recording = false;
        whole = false;
        previousValid = false;
        if (screenKept) keeper?.ReleaseKeptScreen();
        screenKept = false;
    }

    /// <summary>Something that cannot be held back came: what was held is drawn now and the frame is not kept.</summary>
    void Flush()
    {
        if (!recording) return;
        bool held = !whole;
        Forget();
        if (held) keeper!.DrawBackdrop();
        current.Replay(target);
    }

    public Vector2 ScreenSize => target.ScreenSize;

    public bool BeginBackdrop() { Flush(); return keeper is not null && keeper.BeginBackdrop(); }
    public void EndBackdrop() => keeper?.EndBackdrop();

    public void DrawBackdrop()
    {
        // Held back only at the top of the frame, where the backdrop covers the whole screen.
        if (keeper is null || recording || depth != 0) { Flush(); keeper?.DrawBackdrop(); return; }
        recording = true;
        current.Clear();
    }

    public void ReleaseBackdrop() { Flush(); keeper?.ReleaseBackdrop(); }
    public int BackdropVersion => keeper?.BackdropVersion ?? 0;

    public bool KeepScreen() { Flush(); return keeper is not null && keeper.KeepScreen(); }
    public void DrawKeptScreen() { Flush(); keeper?.DrawKeptScreen(); }
    public void ReleaseKeptScreen() { Flush(); keeper?.ReleaseKeptScreen(); }

    public void Clear(Color color) { if (recording) current.Clear(color); else target.Clear(color); }
    public void FillRectangle(Vector2 position, Vector2 size, Color color) { if (recording) current.FillRectangle(position, size, color); else target.FillRectangle(position, size, color); }
    public void DrawRectangle(Vector2 position, Vector2 size, float thickness, Color color) { if (recording) current.DrawRectangle(position, size, thickness, color); else target.DrawRectangle(position, size, thickness, color); }
    public void FillRectangleGradient(Vector2 position, Vector2 size, Color top, Color bottom) { if (recording) current.FillRectangleGradient(position, size, top, bottom); else target.FillRectangleGradient(position, size, top, bottom); }
    public void FillRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, Color color) { if (recording) current.FillRoundedRectangle(position, size, cornerRadius, color); else target.FillRoundedRectangle(position, size, cornerRadius, color); }
    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, float thickness, Color color) { if (recording) current.DrawRoundedRectangle(position, size, cornerRadius, thickness, color); else target.DrawRoundedRectangle(position, size, cornerRadius, thickness, color); }
    public void FillCircle(Vector2 center, float radius, Color color) { if (recording) current.FillCircle(center, radius, color); else target.FillCircle(center, radius, color); }
    public void DrawCircle(Vector2 center, float radius, float thickness, Color color) { if (recording) current.DrawCircle(center, radius, thickness, color); else target.DrawCircle(center, radius, thickness, color); }
    public void FillEllipse(Vector2 center, Vector2 radii, Color color) { if (recording) current.FillEllipse(center, radii, color); else target.FillEllipse(center, radii, color); }
    public void DrawEllipse(Vector2 center, Vector2 radii, float thickness, Color color) { if (recording) current.DrawEllipse(center, radii, thickness, color); else target.DrawEllipse(center, radii, thickness, color); }
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { if (recording) current.DrawLine(from, to, thickness, color); else target.DrawLine(from, to, thickness, color); }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { if (recording) current.FillTriangle(a, b, c, color); else target.FillTriangle(a, b, c, color); }
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { if (recording) current.FillPolygon(points, color); else target.FillPolygon(points, color); }

    public TextureHandle LoadTexture(int width, int height, ReadOnlySpan<byte> rgba) => target.LoadTexture(width, height, rgba);
    public TextureHandle LoadTexture(string contentPath) => target.LoadTexture(contentPath);
    // A held-back draw of this texture must be made before it goes.
    public void UnloadTexture(TextureHandle texture) { Flush(); target.UnloadTexture(texture); }
    public Vector2 TextureSize(TextureHandle texture) => target.TextureSize(texture);
    public void DrawTexture(TextureHandle texture, Vector2 position, Vector2 size, Color tint) { if (recording) current.DrawTexture(texture, position, size, tint); else target.DrawTexture(texture, position, size, tint); }

    public void DrawText(string text, Vector2 position, float size, Color color) { if (recording) current.DrawText(text, position, size, color); else target.DrawText(text, position, size, color); }
    public Vector2 MeasureText(string text, float size) => target.MeasureText(text, size);

    public void PushClip(Vector2 position, Vector2 size) { depth++; if (recording) current.PushClip(position, size); else target.PushClip(position, size); }
    public void PopClip() { depth--; if (recording) current.PopClip(); else target.PopClip(); }
    public void PushTransform(in Matrix3x2 localToParent) { depth++; if (recording) current.PushTransform(localToParent); else target.PushTransform(localToParent); }
    public void PopTransform() { depth--; if (recording) current.PopTransform(); else target.PopTransform(); }
    public void BeginWorld(CameraView camera) { depth++; if (recording) current.BeginWorld(camera); else target.BeginWorld(camera); }
    public void EndWorld() { depth--; if (recording) current.EndWorld(); else target.EndWorld(); }

    /// <summary>The target before the first frame: draws nothing.</summary>
    sealed class NoRenderer : IRenderer
    {
        public static readonly NoRenderer Instance = new();
        public Vector2 ScreenSize => Vector2.Zero;
        public void Clear(Color color) { }
        public void FillRectangle(Vector2 position, Vector2 size, Color color) { }
        public void DrawRectangle(Vector2 position, Vector2 size, float thickness, Color color) { }
        public void FillRectangleGradient(Vector2 position, Vector2 size, Color top, Color bottom) { }
        public void FillRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, Color color) { }
        public void DrawRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, float thickness, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void DrawCircle(Vector2 center, float radius, float thickness, Color color) { }
        public void FillEllipse(Vector2 center, Vector2 radii, Color color) { }
        public void DrawEllipse(Vector2 center, Vector2 radii, float thickness, Color color) { }
        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
        public void FillPolygon(ReadOnlySpan<Vector2> points, Color color) { }
        public TextureHandle LoadTexture(int width, int height, ReadOnlySpan<byte> rgba) => TextureHandle.None;
        public TextureHandle LoadTexture(string contentPath) => TextureHandle.None;
        public void UnloadTexture(TextureHandle texture) { }
        public Vector2 TextureSize(TextureHandle texture) => Vector2.Zero;
        public void DrawTexture(TextureHandle texture, Vector2 position, Vector2 size, Color tint) { }
        public void DrawText(string text, Vector2 position, float size, Color color) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void PushClip(Vector2 position, Vector2 size) { }
        public void PopClip() { }
        public void PushTransform(in Matrix3x2 localToParent) { }
        public void PopTransform() { }
        public void BeginWorld(CameraView camera) { }
        public void EndWorld() { }
    }
}
