/*
 * Draws a fighter from flat image widgets and recolours them for a skin. Create makes the child
 * object and has Build lay out the pieces once for the given size, recording each with its colour
 * role. SetSkin then repaints the recorded pieces without moving them, so it can be called again
 * whenever the skin or lock state changes.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>
/// A standing fighter figure built from widgets in a skin's palette (body, accent, outline, eyes),
/// the same look as the fighters in a match. A locked skin shows as a grey silhouette.
/// </summary>
public sealed class UISkinPortrait : Component
{
    readonly List<(UIImage image, int part)> parts = new();
    public SkinData? skin { get; private set; }
    public bool locked { get; private set; }

    /// <summary>
    /// Roles matched by the switch in SetSkin. Shadow has no arm there and takes the default
    /// translucent black, as would any new role added without its own arm.
    /// </summary>
    const int Body = 0, Accent = 1, Outline = 2, Eyes = 3, Shadow = 4, BackBody = 5;

    /// <summary>Builds the figure inside a fixed <paramref name="size"/> box anchored at <paramref name="anchor"/>.</summary>
    public static UISkinPortrait Create(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = MenuStyle.Child(parent, name);
        MenuStyle.Rect(go).SetFixed(anchor, size, position);
        var p = go.AddComponent<UISkinPortrait>();
        p.Build(size);
        return p;
    }

    void Build(Vector2 s)
    {
        float w = s.X, h = s.Y;
        // One scale for both axes keeps the proportions of the 200 by 280 design space. A 100 by
        // 280 box gives min(0.5, 1) = 0.5, so the figure is half size.
        float u = Math.Min(w / 200f, h / 280f);
        var c = new Vector2(w * 0.5f, 0f);
        void Part(int kind, ImageShape shape, float x, float y, float pw, float ph, float radius = 8f)
        {
            var img = MenuStyle.Image(transform, "Part", Color.White, shape, radius * u);
            // x is the piece's centre measured from the middle of the box, y its top edge in
            // design units. Design y 280 lands on h, so spare height stays above the head: in a
            // 200 by 560 box, y 6 becomes 560 - 274 = 286.
            img.rectTransform.SetFixed(Vector2.Zero, new Vector2(pw * u, ph * u), new Vector2(c.X + x * u - pw * u * 0.5f, h - (280f - y) * u), Vector2.Zero);
            parts.Add((img, kind));
        }
        Part(Shadow, ImageShape.Circle, 0f, 262f, 130f, 18f);
        // Back leg and arm, darker, then the torso, front leg, head and front arm.
        Part(Outline, ImageShape.RoundedRect, -16f, 172f, 36f, 98f, 14f);
        Part(BackBody, ImageShape.RoundedRect, -16f, 175f, 28f, 90f, 12f);
        Part(Outline, ImageShape.RoundedRect, -50f, 104f, 30f, 76f, 12f);
        Part(BackBody, ImageShape.RoundedRect, -50f, 107f, 22f, 68f, 10f);
        Part(Accent, ImageShape.Circle, -50f, 172f, 26f, 26f);
        Part(Outline, ImageShape.RoundedRect, 0f, 96f, 90f, 94f, 24f);
        Part(Body, ImageShape.RoundedRect, 0f, 99f, 84f, 88f, 22f);
        Part(Accent, ImageShape.Rect, 0f, 160f, 84f, 10f);
        Part(Outline, ImageShape.RoundedRect, 16f, 172f, 36f, 98f, 14f);
        Part(Body, ImageShape.RoundedRect, 16f, 175f, 28f, 90f, 12f);
        Part(Accent, ImageShape.RoundedRect, -46f, 44f, 56f, 12f, 6f);
        Part(Outline, ImageShape.Circle, 0f, 6f, 92f, 92f);
        Part(Body, ImageShape.Circle, 0f, 10f, 84f, 84f);
        Part(Accent, ImageShape.Rect, 0f, 40f, 84f, 14f);
        Part(Eyes, ImageShape.Circle, 18f, 24f, 20f, 20f);
        // The pupil uses the outline role, so it changes with the outline colour, not the eyes.
        Part(Outline, ImageShape.Circle, 21f, 28f, 10f, 10f);
        Part(Outline, ImageShape.RoundedRect, 50f, 104f, 30f, 76f, 12f);
        Part(Body, ImageShape.RoundedRect, 50f, 107f, 22f, 68f, 10f);
        Part(Outline, ImageShape.Circle, 50f, 168f, 32f, 32f);
        Part(Accent, ImageShape.Circle, 50f, 171f, 26f, 26f);
        // Pieces start white, so this must follow the last Part call to give them all a colour.
        SetSkin(null, false);
    }

    /// <summary>Shows <paramref name="s"/> in its palette, grey when <paramref name="isLocked"/>, neutral with no skin.</summary>
    public void SetSkin(SkinData? s, bool isLocked)
    {
        skin = s;
        locked = isLocked;
        var palette = s?.palette ?? new SkinPalette();
        var body = MenuStyle.Hex(palette.body, new Color(0.78f, 0.78f, 0.78f));
        var accent = MenuStyle.Hex(palette.accent, new Color(0.5f, 0.5f, 0.5f));
        var outline = MenuStyle.Hex(palette.outline, new Color(0.12f, 0.12f, 0.12f));
        var eyes = MenuStyle.Hex(palette.eyes, Color.White);
        // Locking replaces all four palette colours, while the skin property still holds the real
        // skin.
        if (isLocked)
        {
            body = new Color(0.26f, 0.27f, 0.32f);
            accent = new Color(0.2f, 0.21f, 0.25f);
            outline = new Color(0.1f, 0.1f, 0.13f);
            eyes = new Color(0.34f, 0.35f, 0.4f);
        }
        foreach (var (image, part) in parts)
        {
            // Destroyed images stay in the list, so they are skipped here.
            if (image.IsDestroyed) continue;
            image.color = part switch
            {
                Body => body,
                BackBody => new Color(body.r * 0.8f, body.g * 0.8f, body.b * 0.8f, 1f),
                Accent => accent,
                Outline => outline,
                Eyes => eyes,
                _ => new Color(0f, 0f, 0f, 0.35f),
            };
        }
    }
}
