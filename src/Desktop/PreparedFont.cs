using Raylib_cs;

namespace Quillbash.Desktop;

/// <summary>
/// The CPU half of loading a TrueType font: the glyphs rasterised and packed into an atlas image
/// with its mipmaps, which needs no window, so it runs on a worker thread while the window opens. The window's thread
/// then only uploads the atlas as a texture (<see cref="ToFont"/>).
/// </summary>
public sealed unsafe class PreparedFont
{
    public const int Padding = 4; // the font loader's own default

    public string path { get; }
    readonly GlyphInfo* glyphs;
    readonly Rectangle* recs;
    readonly int count;
    readonly int baseSize;
    Image atlas;
    bool taken;

    PreparedFont(string path, GlyphInfo* glyphs, Rectangle* recs, int count, int baseSize, Image atlas)
    {
        this.path = path; this.glyphs = glyphs; this.recs = recs; this.count = count; this.baseSize = baseSize; this.atlas = atlas;
    }

    /// <summary>Rasterises the code points of the font file at <paramref name="baseSize"/> pixels; null when the file cannot be used.</summary>
    public static PreparedFont? Prepare(string? path, int baseSize, int[] codepoints)
    {
        if (path is null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (data.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, baseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, baseSize, Padding, 0);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            return null;
        }
        // Smaller copies for drawing text small, made here rather than by the GL on the window's thread.
        Raylib.ImageMipmaps(&atlas);
        return new PreparedFont(path, glyphs, recs, codepoints.Length, baseSize, atlas);
    }

    /// <summary>On the window's thread: the font, with its atlas uploaded. Can be taken once.</summary>
    public Font ToFont()
    {
        if (taken) throw new InvalidOperationException("The prepared font was already taken.");
        taken = true;
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        return new Font
        {
            BaseSize = baseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }
}
