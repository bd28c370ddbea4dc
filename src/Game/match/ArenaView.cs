using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Draws an arena from its layout: a far backdrop, solid blocks as earth with a lit top, walls as
/// stone, planks as thin wooden boards on posts, so solids and planks read apart at a glance.
/// </summary>
public sealed class ArenaView : Component, IDrawable2D, ISkyCover
{
    public const int BACKDROP_ORDER = -20;
    public const int PLATFORM_ORDER = 0;

    public ArenaLayout layout = new();
    public bool backdrop;

    Color solid, solidTop, plank, wall, back, dark, plankDark, light;

    public int SortOrder => backdrop ? BACKDROP_ORDER : PLATFORM_ORDER;
    public DrawSpace Space => DrawSpace.World;

    /// <summary>Adds the backdrop and platform drawers to an arena.</summary>
    public static void Attach(Arena2D arena)
    {
        var far = arena.gameObject.AddComponent<ArenaView>();
        far.backdrop = true;
        far.SetLayout(arena.layout);
        var near = arena.gameObject.AddComponent<ArenaView>();
        near.SetLayout(arena.layout);
    }

    public void SetLayout(ArenaLayout newLayout)
    {
        layout = newLayout;
        var c = layout.colors;
        solid = Parse(c.solid, "#5e4b3c");
        solidTop = Parse(c.solidTop, "#9a7b52");
        plank = Parse(c.plank, "#d19a52");
        wall = Parse(c.wall, "#4d5566");
        back = Parse(c.backdrop, "#2b3350");
        dark = new Color(0.07f, 0.06f, 0.09f, 1f);
        plankDark = Color.Lerp(plank, dark, 0.55f);
        light = new Color(1f, 0.96f, 0.85f, 1f);
    }

    /// <summary>The scene camera over an arena: looking at <paramref name="lookAt"/>, with the arena's sky behind.</summary>
    public static CameraRig2D CreateCamera(ArenaLayout layout, Vector2 lookAt, bool clampToCameraBounds)
    {
        var cam = new GameObject("Camera");
        cam.transform.position = new Vector3(lookAt.X, lookAt.Y + 1.5f, -10f);
        var rig = cam.AddComponent<CameraRig2D>();
        rig.zoom = 50f;
        if (clampToCameraBounds)
        {
            rig.useBounds = true;
            rig.boundsMin = layout.cameraBounds.min;
            rig.boundsMax = layout.cameraBounds.max;
        }
        rig.backgroundTop = Parse(layout.colors.skyTop, "#1c2438");
        rig.backgroundBottom = Parse(layout.colors.skyBottom, "#4a3b5c");
        return rig;
    }

    public static Color Parse(string? hex, string fallback)
    {
        try { return Color.FromHex(hex ?? fallback); }
        catch (FormatException) { return Color.FromHex(fallback); }
    }

    /// <summary>The body of the largest opaque block: the sky never shows through it.</summary>
    public bool TryGetOpaqueCover(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        if (backdrop) return false;
        float best = 0f;
        foreach (var p in layout.platforms)
        {
            var color = p.kind switch { ArenaPlatformKind.Solid => solid, ArenaPlatformKind.Wall => wall, _ => default };
            if (color.a < 1f) continue;
            float area = p.size.X * p.size.Y;
            if (!(area > best)) continue;
            best = area;
            min = new Vector2(p.Left, p.Bottom);
            max = min + p.size;
        }
        return best > 0f;
    }

    public void Draw(IRenderer r)
    {
        if (backdrop) DrawBackdrop(r);
        else DrawPlatforms(r);
    }

    void DrawBackdrop(IRenderer r)
    {
        var cam = layout.cameraBounds;
        float width = cam.Size.X + 40f;
        float baseY = cam.min.Y - 6f;
        // Two ranges of hills, the far one paler, with pillars that echo the arena's blocks.
        var farColor = Color.Lerp(back, light, 0.12f);
        Span<Vector2> pts = stackalloc Vector2[4];
        for (int i = 0; i < 9; i++)
        {
            float x = cam.min.X - 20f + i * width / 8f;
            float h = 6f + 4f * MathF.Abs(MathF.Sin(i * 1.7f + layout.name.Length));
            pts[0] = new Vector2(x - 7f, baseY);
            pts[1] = new Vector2(x - 2f, baseY + h);
            pts[2] = new Vector2(x + 2.5f, baseY + h - 0.8f);
            pts[3] = new Vector2(x + 8f, baseY);
            r.FillPolygon(pts, farColor.WithAlpha(0.55f));
        }
        for (int i = 0; i < 7; i++)
        {
            float x = cam.min.X - 16f + i * width / 6f + 3f;
            float h = 3.5f + 2.5f * MathF.Abs(MathF.Cos(i * 2.3f));
            pts[0] = new Vector2(x - 6f, baseY);
            pts[1] = new Vector2(x - 1.5f, baseY + h + 4f);
            pts[2] = new Vector2(x + 2f, baseY + h + 3.4f);
            pts[3] = new Vector2(x + 7f, baseY);
            r.FillPolygon(pts, back.WithAlpha(0.9f));
        }
        // Soft lanterns floating far behind.
        for (int i = 0; i < 6; i++)
        {
            float x = cam.min.X + (i + 0.5f) * cam.Size.X / 6f;
            float y = cam.max.Y - 2.5f - 2f * MathF.Abs(MathF.Sin(i * 1.3f));
            r.FillCircle(new Vector2(x, y), 0.55f, new Color(1f, 0.78f, 0.4f, 0.12f));
            r.FillCircle(new Vector2(x, y), 0.22f, new Color(1f, 0.85f, 0.55f, 0.5f));
        }
    }

    void DrawPlatforms(IRenderer r)
    {
        var platforms = layout.platforms;
        // Planks first: their posts go behind the solid blocks.
        for (int i = 0; i < platforms.Length; i++)
            if (platforms[i].IsPlank) DrawPlank(r, platforms[i]);
        for (int i = 0; i < platforms.Length; i++)
        {
            var p = platforms[i];
            if (p.kind == ArenaPlatformKind.Solid) DrawSolid(r, p);
            else if (p.kind == ArenaPlatformKind.Wall) DrawWall(r, p);
        }
    }

    void DrawSolid(IRenderer r, in ArenaPlatform p)
    {
        var min = new Vector2(p.Left, p.Bottom);
        // Drop shadow, body with a darker base, a lit grassy top and a crisp outline.
        DropShadow(r, min, p.size, new Vector2(0.18f, -0.18f), dark.WithAlpha(0.35f));
        r.FillRectangle(min, p.size, solid);
        float baseH = MathF.Min(p.size.Y * 0.35f, 1.2f);
        r.FillRectangle(min, new Vector2(p.size.X, baseH), Color.Lerp(solid, dark, 0.35f));
        // Stones in the body.
        for (float x = p.Left + 0.9f; x < p.Right - 0.5f; x += 1.7f)
            for (float y = p.Bottom + 0.6f; y < p.Top - 0.7f; y += 1.1f)
            {
                float jitter = MathF.Sin(x * 3.1f + y * 1.7f) * 0.25f;
                r.FillEllipse(new Vector2(x + jitter, y), new Vector2(0.32f, 0.16f), Color.Lerp(solid, light, 0.1f));
            }
        float lip = MathF.Min(0.35f, p.size.Y * 0.4f);
        r.FillRectangle(new Vector2(p.Left, p.Top - lip), new Vector2(p.size.X, lip), solidTop);
        r.FillRectangle(new Vector2(p.Left, p.Top - 0.07f), new Vector2(p.size.X, 0.07f), Color.Lerp(solidTop, light, 0.45f));
        r.DrawRectangle(min, p.size, 0.08f, dark);
    }

    void DrawWall(IRenderer r, in ArenaPlatform p)
    {
        var min = new Vector2(p.Left, p.Bottom);
        DropShadow(r, min, p.size, new Vector2(0.18f, -0.18f), dark.WithAlpha(0.35f));
        r.FillRectangle(min, p.size, wall);
        // Brick courses.
        var mortar = Color.Lerp(wall, dark, 0.45f);
        int row = 0;
        for (float y = p.Bottom + 0.6f; y < p.Top - 0.05f; y += 0.6f, row++)
        {
            r.DrawLine(new Vector2(p.Left, y), new Vector2(p.Right, y), 0.05f, mortar);
            float start = p.Left + (row % 2 == 0 ? 0.5f : 1.0f);
            for (float x = start; x < p.Right - 0.1f; x += 1f)
                r.DrawLine(new Vector2(x, y - 0.6f), new Vector2(x, y), 0.05f, mortar);
        }
        // A cap stone shows the ledge fighters can hang from.
        r.FillRectangle(new Vector2(p.Left - 0.12f, p.Top - 0.28f), new Vector2(p.size.X + 0.24f, 0.28f), Color.Lerp(wall, light, 0.3f));
        r.DrawRectangle(new Vector2(p.Left - 0.12f, p.Top - 0.28f), new Vector2(p.size.X + 0.24f, 0.28f), 0.05f, dark);
        r.DrawRectangle(min, p.size, 0.08f, dark);
    }

    /// <summary>
    /// The shadow of an opaque box, offset right and down: only the L it shows beside and below
    /// the box is filled, not a whole box's area hidden behind it.
    /// </summary>
    static void DropShadow(IRenderer r, Vector2 min, Vector2 size, Vector2 offset, Color color)
    {
        float dx = offset.X, dy = -offset.Y;
        // Right of the box, its full shifted height; then under the box, up to that strip.
        r.FillRectangle(new Vector2(min.X + size.X, min.Y - dy), new Vector2(dx, size.Y), color);
        r.FillRectangle(new Vector2(min.X + dx, min.Y - dy), new Vector2(size.X - dx, dy), color);
    }

    void DrawPlank(IRenderer r, in ArenaPlatform p)
    {
        float h = MathF.Max(p.size.Y, 0.18f);
        var min = new Vector2(p.Left, p.Top - h);
        // Posts hanging under the board, fading away: the board floats, it is not a block.
        for (float x = p.Left + 0.35f; x <= p.Right - 0.3f; x += MathF.Max(1.2f, (p.size.X - 0.7f) / 3f))
        {
            r.FillRectangle(new Vector2(x - 0.07f, p.Top - h - 0.9f), new Vector2(0.14f, 0.9f), plankDark.WithAlpha(0.55f));
        }
        r.FillRectangle(min + new Vector2(0.1f, -0.12f), new Vector2(p.size.X, h), dark.WithAlpha(0.3f));
        r.FillRoundedRectangle(min, new Vector2(p.size.X, h), h * 0.4f, plank);
        // Board joints and grain.
        for (float x = p.Left + 1.1f; x < p.Right - 0.2f; x += 1.1f)
            r.DrawLine(new Vector2(x, p.Top - h), new Vector2(x, p.Top), 0.04f, plankDark);
        r.FillRectangle(new Vector2(p.Left + 0.05f, p.Top - 0.05f), new Vector2(p.size.X - 0.1f, 0.05f), Color.Lerp(plank, light, 0.5f));
        r.DrawRoundedRectangle(min, new Vector2(p.size.X, h), h * 0.4f, 0.045f, plankDark);
    }
}
