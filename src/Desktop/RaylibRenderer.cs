using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Quillbash.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Quillbash.Engine.Color;

namespace Quillbash.Desktop;

/// <summary>
/// Draws through Raylib. Transforms and the world camera go to rlgl's matrix stack, which
/// transforms vertices as they are batched; text is placed on the screen point its position maps
/// to, so it stays upright under the world's flipped y. Must be used between BeginDrawing and
/// EndDrawing on the window's thread.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IBackdropRenderer, IDisposable
{
    const int CornerSegments = 8;
    const int CircleSegments = 48;
    const int FontBaseSize = 64;

    readonly TransformStack stack = new();
    readonly Dictionary<int, Texture2D> textures = new();
    readonly Vector2[] ring = new Vector2[Math.Max(CircleSegments + 1, 4 * (CornerSegments + 1) + 2) * 2];
    byte[] utf8 = new byte[256];
    Font font;
    bool ownsFont;
    int nextTexture = 1;

    public bool UsingSystemFont => ownsFont;

    /// <param name="preparedFont">The font, looked up and rasterised by the caller already (in parallel with opening the window).</param>
    public RaylibRenderer(Task<PreparedFont?>? preparedFont = null)
    {
        LoadFont(preparedFont);
        // 2D needs no face culling, and the world camera mirrors y, which would reverse every winding.
        Rlgl.DisableBackfaceCulling();
        LoadFlatShader();
    }

    // Shapes are one colour: the stock shader still samples a white texture for every pixel, which a
    // software GL pays for on every pixel of every fill. This one only passes the colour through.
    const string FlatFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    Shader flat;
    bool hasFlat;

    void LoadFlatShader()
    {
        flat = Raylib.LoadShaderFromMemory(null, FlatFragmentShader);
        hasFlat = flat.Id != 0 && flat.Id != Rlgl.GetShaderIdDefault();
        if (!hasFlat) Log.Info("renderer: the flat-colour shader did not compile; shapes use the stock one");
    }

    bool textured;

    // Each change of shader ends a batch: switch only when the kind of draw changes, so a run of
    // text lines (or of shapes) stays one batch.
    void Flat()
    {
        if (!textured || !hasFlat) return;
        Raylib.BeginShaderMode(flat);
        textured = false;
    }

    /// <summary>Text and images need the stock shader, which samples their texture.</summary>
    void Textured()
    {
        if (textured || !hasFlat) return;
        Raylib.EndShaderMode();
        textured = true;
    }

    /// <summary>Finds the system font and rasterises its glyphs; safe off the window's thread.</summary>
    public static PreparedFont? PrepareSystemFont() => PreparedFont.Prepare(FontLocator.FindGameFont(), FontBaseSize, FontLocator.CodePoints());

    void LoadFont(Task<PreparedFont?>? preparedFont)
    {
        var prepared = preparedFont is not null ? preparedFont.GetAwaiter().GetResult() : PrepareSystemFont();
        if (prepared is not null)
        {
            // The atlas comes with its mipmaps made on the worker thread: made here by the GL they cost a frame or more.
            var f = prepared.ToFont();
            if (f.Texture.Id != 0 && f.GlyphCount > 0 && f.BaseSize > 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                if (f.Texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(&f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                font = f;
                ownsFont = true;
                Log.Info($"font: {prepared.path} ({f.GlyphCount} glyphs)");
                return;
            }
            Raylib.UnloadFont(f);
            Log.Info($"font: '{prepared.path}' could not be loaded");
        }
        Log.Info("font: using the built-in font");
        font = Raylib.GetFontDefault();
        ownsFont = false;
    }

    public Vector2 ScreenSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Call at the start of each frame, after BeginDrawing: the previous frame must have closed everything it opened.</summary>
    public void BeginFrame()
    {
        if (stack.Depth != 0 || stack.InWorld || stack.ClipDepth != 0)
        {
            Log.Warning("renderer: the last frame left transforms or clips open; resetting");
            for (int i = 0; i < stack.Depth; i++) Rlgl.PopMatrix();
            stack.Reset();
            Raylib.EndScissorMode();
        }
        if (hasFlat) Raylib.BeginShaderMode(flat);
        textured = false;
    }

    static RlColor Rl(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    static Rectangle Rect(Vector2 p, Vector2 s) => new(p.X, p.Y, s.X, s.Y);

    public void Clear(Color color) => Raylib.ClearBackground(Rl(color));

    public void FillRectangle(Vector2 position, Vector2 size, Color color)
    {
        Flat();
        if (color.a >= 1f && CoversScreen(position, size))
        {
            // A clear writes whole tiles at once; a full-screen quad shades every pixel.
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(Rl(color));
            return;
        }
        bool opaque = IsLargeOpaque(size, color.a);
        if (opaque) BeginOpaque();
        Raylib.DrawRectangleRec(Rect(position, size), Rl(color));
        if (opaque) EndOpaque();
    }

    /// <summary>Whether a rectangle covers the whole window, with no clip in force.</summary>
    bool CoversScreen(Vector2 position, Vector2 size)
    {
        if (stack.ClipDepth != 0) return false;
        var m = stack.Current;
        // Only an axis-aligned transform maps the rectangle to a rectangle on screen.
        if (MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f) return false;
        var a = Vector2.Transform(position, m);
        var b = Vector2.Transform(position + size, m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var screen = ScreenSize;
        return min.X <= 0f && min.Y <= 0f && max.X >= screen.X && max.Y >= screen.Y;
    }

    // An opaque shape over a large part of the screen (the sky, a platform's body) needs no blending:
    // without it a software GL writes each pixel instead of reading it back first.
    const float LargeAreaPixels = 60_000f;

    bool IsLargeOpaque(Vector2 size, float alpha) => IsLargeOpaque(MathF.Abs(size.X * size.Y), alpha);

    /// <param name="area">In current units squared.</param>
    bool IsLargeOpaque(float area, float alpha)
    {
        if (alpha < 1f) return false;
        float ppu = stack.PixelsPerUnit;
        return area * ppu * ppu >= LargeAreaPixels;
    }

    static void BeginOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
    }

    static void EndOpaque()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void DrawRectangle(Vector2 position, Vector2 size, float thickness, Color color)
    {
        Flat();
        if (thickness <= 0f) return;
        Raylib.DrawRectangleLinesEx(Rect(position, size), MathF.Min(thickness, MathF.Min(size.X, size.Y) * 0.5f), Rl(color));
    }

    public void FillRectangleGradient(Vector2 position, Vector2 size, Color top, Color bottom)
    {
        Flat();
        // Raylib's "top" vertices are the low-y ones; under the world camera those are at the bottom of the screen.
        if (stack.Mirrored) (top, bottom) = (bottom, top);
        var t = Rl(top);
        var b = Rl(bottom);
        bool opaque = IsLargeOpaque(size, MathF.Min(top.a, bottom.a));
        if (opaque) BeginOpaque();
        Raylib.DrawRectangleGradientEx(Rect(position, size), t, b, b, t);
        if (opaque) EndOpaque();
    }

    public void FillRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, Color color)
    {
        Flat();
        if (size.X <= 0f || size.Y <= 0f) return;
        if (cornerRadius <= 0f) { FillRectangle(position, size, color); return; }
        // Triangles of our own: Raylib draws rounded rectangles under one unit wide or high as plain ones,
        // and in world units most are.
        float radius = MathF.Min(cornerRadius, MathF.Min(size.X, size.Y) * 0.5f);
        bool opaque = IsLargeOpaque(size, color.a);
        if (opaque) BeginOpaque();
        FillRoundedCross(position, size, radius, Rl(color));
        if (opaque) EndOpaque();
    }

    /// <summary>
    /// A rounded rectangle as three rectangles (a cross) and a small fan in each corner. A software
    /// GL rasterises a large triangle's inside by whole blocks but walks each edge pixel by pixel:
    /// one fan from the centre has long thin triangles whose edges cross the whole shape.
    /// </summary>
    static void FillRoundedCross(Vector2 position, Vector2 size, float radius, RlColor color)
    {
        var min = position + new Vector2(radius);
        var max = position + size - new Vector2(radius);
        var end = position + size;
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Quad(new Vector2(min.X, position.Y), new Vector2(max.X, end.Y));
        Quad(new Vector2(position.X, min.Y), new Vector2(min.X, max.Y));
        Quad(new Vector2(max.X, min.Y), new Vector2(end.X, max.Y));
        for (int corner = 0; corner < 4; corner++)
        {
            var centre = Corner(corner, min, max);
            var previous = centre + CornerDirection(corner, 0) * radius;
            for (int i = 1; i <= CornerSegments; i++)
            {
                var next = centre + CornerDirection(corner, i) * radius;
                Triangle(centre, next, previous);
                previous = next;
            }
        }
        Rlgl.End();
    }

    /// <summary>The direction of point <paramref name="i"/> of a corner's arc, as <see cref="RoundedOutline"/> places it.</summary>
    static Vector2 CornerDirection(int corner, int i)
    {
        float a = (corner + (float)i / CornerSegments) * MathF.PI * 0.5f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    static void Quad(Vector2 a, Vector2 b)
    {
        Triangle(a, new Vector2(a.X, b.Y), b);
        Triangle(a, b, new Vector2(b.X, a.Y));
    }

    static void Triangle(Vector2 a, Vector2 b, Vector2 c)
    {
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.Vertex2f(c.X, c.Y);
    }

    /// <summary>Points around a rounded rectangle, counter-clockwise from the right edge; with
    /// <paramref name="pairs"/>, each outer point is followed by its inset partner for a strip.</summary>
    static int RoundedOutline(Vector2 position, Vector2 size, float radius, float inset, Span<Vector2> into, bool pairs)
    {
        float inner = MathF.Max(radius - inset, 0f);
        var min = position + new Vector2(radius);
        var max = position + size - new Vector2(radius);
        // The inset edge has its own corner centres once the stroke is thicker than the radius.
        var innerMin = position + new Vector2(inset + inner);
        var innerMax = position + size - new Vector2(inset + inner);
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int i = 0; i <= CornerSegments; i++)
            {
                var dir = CornerDirection(corner, i);
                into[k++] = Corner(corner, min, max) + dir * radius;
                if (pairs) into[k++] = Corner(corner, innerMin, innerMax) + dir * inner;
            }
        }
        return k;
    }

    static Vector2 Corner(int corner, Vector2 min, Vector2 max) => corner switch
    {
        0 => max,
        1 => new Vector2(min.X, max.Y),
        2 => min,
        _ => new Vector2(max.X, min.Y),
    };

    public void DrawRoundedRectangle(Vector2 position, Vector2 size, float cornerRadius, float thickness, Color color)
    {
        Flat();
        if (thickness <= 0f || size.X <= 0f || size.Y <= 0f) return;
        if (cornerRadius <= 0f) { DrawRectangle(position, size, thickness, color); return; }
        // Built as one strip between the outer edge and an inset copy: Raylib's own rounded outline
        // falls back to hairlines below one unit of thickness, which is every outline in world units.
        thickness = MathF.Min(thickness, MathF.Min(size.X, size.Y) * 0.5f);
        float outer = MathF.Min(cornerRadius, MathF.Min(size.X, size.Y) * 0.5f);
        int k = RoundedOutline(position, size, outer, thickness, ring, pairs: true);
        ring[k++] = ring[0];
        ring[k++] = ring[1];
        fixed (Vector2* p = ring) Raylib.DrawTriangleStrip(p, k, Rl(color));
    }

    /// <summary>
    /// Segments for a round shape of this radius on screen: about one per 8 pixels of its outline
    /// (the edge stays within a third of a pixel of the true curve), 12 to 48. A software GL pays
    /// for every triangle, and most circles (lives, eyes, stones) are a few pixels wide.
    /// </summary>
    int Segments(float radius)
    {
        float px = radius * stack.PixelsPerUnit;
        int n = (int)MathF.Ceiling(px * 0.75f);
        return Math.Clamp((n + 3) & ~3, 12, CircleSegments);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        Flat();
        if (radius <= 0f) return;
        bool opaque = IsLargeOpaque(MathF.PI * radius * radius, color.a);
        if (opaque) BeginOpaque();
        Raylib.DrawCircleSector(center, radius, 0f, 360f, Segments(radius), Rl(color));
        if (opaque) EndOpaque();
    }

    public void DrawCircle(Vector2 center, float radius, float thickness, Color color)
    {
        Flat();
        if (radius <= 0f || thickness <= 0f) return;
        Raylib.DrawRing(center, MathF.Max(radius - thickness, 0f), radius, 0f, 360f, Segments(radius), Rl(color));
    }

    public void FillEllipse(Vector2 center, Vector2 radii, Color color)
    {
        Flat();
        if (radii.X <= 0f || radii.Y <= 0f) return;
        int n = Segments(MathF.Max(radii.X, radii.Y));
        var m = Matrix3x2.CreateScale(radii) * Matrix3x2.CreateTranslation(center);
        bool opaque = IsLargeOpaque(MathF.PI * radii.X * radii.Y, color.a);
        if (opaque) BeginOpaque();
        PushTransform(m);
        Raylib.DrawCircleSector(Vector2.Zero, 1f, 0f, 360f, n, Rl(color));
        PopTransform();
        if (opaque) EndOpaque();
    }

    public void DrawEllipse(Vector2 center, Vector2 radii, float thickness, Color color)
    {
        Flat();
        if (radii.X <= 0f || radii.Y <= 0f || thickness <= 0f) return;
        var inner = Vector2.Max(radii - new Vector2(thickness), Vector2.Zero);
        int n = Segments(MathF.Max(radii.X, radii.Y));
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            ring[i * 2] = center + dir * radii;
            ring[i * 2 + 1] = center + dir * inner;
        }
        fixed (Vector2* p = ring) Raylib.DrawTriangleStrip(p, (n + 1) * 2, Rl(color));
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        Flat();
        if (thickness <= 0f) return;
        Raylib.DrawLineEx(from, to, thickness, Rl(color));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Flat();
        Flat();
        Raylib.DrawTriangle(a, b, c, Rl(color));
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        Flat();
        if (points.Length < 3) return;
        fixed (Vector2* p = points) Raylib.DrawTriangleFan(p, points.Length, Rl(color));
    }

    public TextureHandle LoadTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
        {
            Log.Warning($"Texture of {width}x{height} pixels needs {(long)Math.Max(width, 0) * Math.Max(height, 0) * 4} bytes, got {rgba.Length}; not loaded.");
            return TextureHandle.None;
        }
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Uploading copies the pixels, so the span need not outlive this call.
            return Register(Raylib.LoadTextureFromImage(image), $"{width}x{height} pixels");
        }
    }

    const long MaxTextureFileBytes = 64L * 1024 * 1024;

    public TextureHandle LoadTexture(string contentPath)
    {
        var full = ContentPaths.Resolve(contentPath);
        if (full is null || !File.Exists(full))
        {
            Log.Warning($"Texture '{contentPath}' was not found in the content folder; drawing nothing in its place.");
            return TextureHandle.None;
        }
        byte[] bytes;
        try { bytes = RegularFile.ReadAllBytes(full, MaxTextureFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Texture '{contentPath}' could not be read: {e.Message}");
            return TextureHandle.None;
        }
        var image = Raylib.LoadImageFromMemory(Path.GetExtension(full).ToLowerInvariant(), bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning($"Texture '{contentPath}' is not an image this build can decode.");
            return TextureHandle.None;
        }
        var h = Register(Raylib.LoadTextureFromImage(image), contentPath);
        Raylib.UnloadImage(image);
        return h;
    }

    TextureHandle Register(Texture2D texture, string what)
    {
        if (texture.Id == 0) { Log.Warning($"Texture {what} could not be uploaded."); return TextureHandle.None; }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var h = new TextureHandle(nextTexture++);
        textures[h.id] = texture;
        return h;
    }

    public void UnloadTexture(TextureHandle texture)
    {
        if (textures.Remove(texture.id, out var t)) Raylib.UnloadTexture(t);
    }

    public Vector2 TextureSize(TextureHandle texture) =>
        textures.TryGetValue(texture.id, out var t) ? new Vector2(t.Width, t.Height) : Vector2.Zero;

    public void DrawTexture(TextureHandle texture, Vector2 position, Vector2 size, Color tint)
    {
        if (!textures.TryGetValue(texture.id, out var t)) return;
        // Under the world camera the rectangle's low edge is at the bottom of the screen: flip the source to stay upright.
        var source = stack.Mirrored ? new Rectangle(0, t.Height, t.Width, -t.Height) : new Rectangle(0, 0, t.Width, t.Height);
        Textured();
        Raylib.DrawTexturePro(t, source, Rect(position, size), Vector2.Zero, 0f, Rl(tint));
    }

    float Spacing(float pixelSize) => ownsFont ? 0f : pixelSize / 10f;

    // Characters, not a string: a widget measuring a piece of its text makes no string for it.
    int EncodeUtf8(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        // Baked fonts draw the no-break space (French "0 %", "Prêt ?") as nothing: it is a plain space on screen.
        if (text.Contains('\u00a0')) n = NoBreakSpacesToSpaces(utf8, n);
        utf8[n] = 0;
        return n;
    }

    /// <summary>Rewrites each UTF-8 no-break space (C2 A0) in place as a space; returns the new length.</summary>
    internal static int NoBreakSpacesToSpaces(byte[] bytes, int length)
    {
        int w = 0;
        for (int r = 0; r < length; r++)
        {
            if (bytes[r] == 0xC2 && r + 1 < length && bytes[r + 1] == 0xA0) { bytes[w++] = (byte)' '; r++; }
            else bytes[w++] = bytes[r];
        }
        return w;
    }

    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return;
        EncodeUtf8(text);
        var screen = stack.ToScreen(position);
        float px = size * stack.PixelsPerUnit;
        // Whole pixels keep glyph edges crisp.
        var at = new Vector2(MathF.Round(screen.X), MathF.Round(screen.Y));
        bool transformed = stack.Depth > 0;
        if (transformed) { Rlgl.PushMatrix(); Rlgl.LoadIdentity(); }
        Textured();
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, at, px, Spacing(px), Rl(color));
        if (transformed) Rlgl.PopMatrix();
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || !(size > 0f)) return Vector2.Zero;
        EncodeUtf8(text);
        float scale = stack.PixelsPerUnit;
        if (scale <= 0f) return Vector2.Zero;
        float px = size * scale;
        Vector2 m;
        fixed (byte* p = utf8) m = Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing(px));
        return m / scale;
    }

    /// <summary>Size in screen pixels of one line at a pixel size, whatever transform is in force.</summary>
    public Vector2 MeasurePixels(ReadOnlySpan<char> text, float px)
    {
        if (text.IsEmpty || !(px > 0f)) return Vector2.Zero;
        EncodeUtf8(text);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, px, Spacing(px));
    }

    public void PushClip(Vector2 position, Vector2 size)
    {
        var (p, s) = stack.PushClip(position, size);
        Raylib.BeginScissorMode((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Ceiling(s.X), (int)MathF.Ceiling(s.Y));
    }

    public void PopClip()
    {
        var outer = stack.PopClip();
        if (outer is { } c) Raylib.BeginScissorMode((int)MathF.Floor(c.pos.X), (int)MathF.Floor(c.pos.Y), (int)MathF.Ceiling(c.size.X), (int)MathF.Ceiling(c.size.Y));
        else Raylib.EndScissorMode();
    }

    public void PushTransform(in Matrix3x2 localToParent)
    {
        stack.Push(localToParent);
        MultiplyRl(localToParent);
    }

    public void PopTransform()
    {
        stack.Pop();
        Rlgl.PopMatrix();
    }

    public void BeginWorld(CameraView camera)
    {
        stack.BeginWorld(camera);
        MultiplyRl(camera.WorldToScreenMatrix);
    }

    public void EndWorld()
    {
        stack.EndWorld();
        Rlgl.PopMatrix();
    }

    /// <summary>Pushes rlgl's matrix and multiplies in a 2D affine transform.</summary>
    static void MultiplyRl(in Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        // rlgl wants a column-major 4x4 for column vectors; that is exactly System.Numerics' row-major
        // layout for row vectors, so the 4x4 built from the 3x2 goes over as it lies in memory.
        var m4 = new Matrix4x4(m);
        Rlgl.MultMatrixf((float*)&m4);
    }

    // The kept backdrop: an off-screen image of the window's size, made once and drawn into again
    // each time a modal screen opens.
    RenderTexture2D backdrop;
    bool backdropKept, inBackdrop;

    public bool BeginBackdrop()
    {
        if (inBackdrop || stack.Depth != 0 || stack.InWorld || stack.ClipDepth != 0) return false;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return false;
        if (backdrop.Id != 0 && (backdrop.Texture.Width != w || backdrop.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(backdrop);
            backdrop = default;
        }
        if (backdrop.Id == 0)
        {
            backdrop = Raylib.LoadRenderTexture(w, h);
            if (backdrop.Id == 0)
            {
                Log.Info("renderer: no off-screen image could be made; modal screens draw the fight under them every frame");
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(backdrop);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        inBackdrop = true;
        backdropKept = false;
        BackdropVersion++;
        return true;
    }

    public void EndBackdrop()
    {
        if (!inBackdrop) return;
        Raylib.EndTextureMode();
        inBackdrop = false;
        backdropKept = true;
    }

    public void DrawBackdrop()
    {
        if (!backdropKept || backdrop.Id == 0) return;
        ShowWhole(backdrop);
    }

    /// <summary>Puts a kept picture of the window's size over the whole window, opaque.</summary>
    void ShowWhole(RenderTexture2D picture)
    {
        var t = picture.Texture;
        if (copiesWarm && CanCopy(t.Width, t.Height) && Copy(picture.Id, 0, t.Width, t.Height)) return;
        Textured();
        // Opaque over the whole window: written, not blended. Off-screen images lie upside down.
        BeginOpaque();
        Raylib.DrawTextureRec(t, new Rectangle(0, 0, t.Width, -t.Height), Vector2.Zero, RlColor.White);
        EndOpaque();
    }

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    const int ColorBufferBit = 0x4000;
    bool copyFailed;

    // A software GL builds its copying shaders on the first copy, about 20 ms on one thread: until a
    // copy has been made (WarmCopies, once the first frame is on screen), a kept picture is drawn as
    // an image instead, so the first frame of the game does not wait for them.
    bool copiesWarm;

    /// <summary>
    /// Makes one copy each way between the window and a picture of one pixel, so that the copies of
    /// whole pictures that follow cost only their pixels. Call it between frames: it writes one pixel
    /// of the window, which the next frame covers.
    /// </summary>
    public void WarmCopies()
    {
        if (copiesWarm || copyFailed || inBackdrop) return;
        var probe = Raylib.LoadRenderTexture(1, 1);
        if (probe.Id == 0) return;
        try
        {
            if (Copy(0, probe.Id, 1, 1)) Copy(probe.Id, 0, 1, 1);
        }
        finally { Raylib.UnloadRenderTexture(probe); }
    }

    /// <summary>A picture of this size can be copied to or from the window pixel for pixel: no clip is in force and the window is that size.</summary>
    bool CanCopy(int width, int height) =>
        !copyFailed && stack.ClipDepth == 0 && Raylib.GetRenderWidth() == width && Raylib.GetRenderHeight() == height;

    /// <summary>
    /// Copies pixels between framebuffers (0 is the window): a copy only reads and writes each
    /// pixel, where a textured quad also runs the shader, samples and interpolates for it (on a
    /// one-thread software GL about a millisecond less for a whole window).
    /// </summary>
    bool Copy(uint from, uint to, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        try
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, from);
            Rlgl.BindFramebuffer(DrawFramebuffer, to);
            BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            copyFailed = true;
            Log.Info($"renderer: pictures cannot be copied ({e.Message}); they are drawn as images");
            return false;
        }
        finally
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, 0);
            Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        }
        copiesWarm = true;
        return true;
    }

    public void ReleaseBackdrop() => backdropKept = false;

    // A copy of a whole frame, for a modal screen that draws the same thing frame after frame.
    RenderTexture2D screenCopy;
    bool screenKept;

    public bool KeepScreen()
    {
        screenKept = false;
        if (inBackdrop) return false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0 || !CanCopy(w, h)) return false;
        if (screenCopy.Id != 0 && (screenCopy.Texture.Width != w || screenCopy.Texture.Height != h))
        {
            Raylib.UnloadRenderTexture(screenCopy);
            screenCopy = default;
        }
        if (screenCopy.Id == 0)
        {
            screenCopy = Raylib.LoadRenderTexture(w, h);
            if (screenCopy.Id == 0) return false;
        }
        screenKept = Copy(0, screenCopy.Id, w, h);
        return screenKept;
    }

    bool toldKept;

    public void DrawKeptScreen()
    {
        if (!screenKept || screenCopy.Id == 0) return;
        ShowWhole(screenCopy);
        if (toldKept) return;
        toldKept = true;
        Log.Info("renderer: a screen that did not change is shown from its kept copy");
    }

    public void ReleaseKeptScreen() => screenKept = false;

    public int BackdropVersion { get; private set; }

    public void Dispose()
    {
        if (backdrop.Id != 0) { Raylib.UnloadRenderTexture(backdrop); backdrop = default; }
        if (screenCopy.Id != 0) { Raylib.UnloadRenderTexture(screenCopy); screenCopy = default; }
        screenKept = false;
        backdropKept = false;
        if (hasFlat) { Raylib.EndShaderMode(); Raylib.UnloadShader(flat); hasFlat = false; }
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
        if (ownsFont) Raylib.UnloadFont(font);
        ownsFont = false;
    }
}
