using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>
/// The part of a fighter's panel item that lives between frames: the perk it was last shown with,
/// and the flash that pops a newly gained perk's badge over the portrait.
/// </summary>
public sealed class UIPlayerCharacterItem
{
    /// <summary>Seconds of the new-perk flash ("Play").</summary>
    public const float NEW_PERK_PLAY_SECONDS = 1.6f;

    public State2D targetState = null!;
    public PerksData? lastShownPerk { get; private set; }
    /// <summary>Whether the new-perk badge is shown at all.</summary>
    public bool newPerkIconShown { get; private set; }
    /// <summary>Seconds into the flash; at or past <see cref="NEW_PERK_PLAY_SECONDS"/> the badge rests by the portrait.</summary>
    public float newPerkTime { get; private set; } = NEW_PERK_PLAY_SECONDS;
    public bool newPerkPlaying => newPerkIconShown && newPerkTime < NEW_PERK_PLAY_SECONDS;

    /// <summary>
    /// Shows the fighter's last gained perk: nothing when it is the one already shown; otherwise the
    /// badge shows only if there is a perk, and then flashes and becomes the one shown.
    /// </summary>
    public void ShowNewPerk(PerksData? perk)
    {
        if (perk?.guidDB == lastShownPerk?.guidDB) return;
        newPerkIconShown = perk is not null;
        if (perk is null) return;
        lastShownPerk = perk;
        var name = perk.GetDisplayName();
        // Kept initials: a respawn showing its new perk makes no text.
        glyph = TextCache.Initial(name, upper: true, fallback: "?");
        newPerkTime = 0f;
    }

    string glyph = "?";

    public void Advance(float seconds)
    {
        if (newPerkTime < NEW_PERK_PLAY_SECONDS) newPerkTime = Math.Min(NEW_PERK_PLAY_SECONDS, newPerkTime + Math.Max(0f, seconds));
    }

    /// <summary>
    /// The perk badge at rest by the portrait at <paramref name="portrait"/>; during the flash it pops
    /// over the portrait with a bounce, throws out a fading ring and sparkles, then shrinks to its place.
    /// </summary>
    public void DrawNewPerk(IRenderer r, Vector2 portrait, float portraitRadius)
    {
        if (!newPerkIconShown || lastShownPerk is not { } perk) return;
        var accent = perk is SpecialPerk ? HudStyle.Special : HudStyle.Gold;
        var rest = portrait + new Vector2(portraitRadius * 0.78f, portraitRadius * 0.78f);
        float restRadius = portraitRadius * 0.42f;
        float t = newPerkTime;
        var center = rest;
        float radius = restRadius;
        if (t < NEW_PERK_PLAY_SECONDS)
        {
            // Pop in (0 to 0.3 s), hold over the portrait, then settle into the corner (last 0.4 s).
            float pop = Math.Clamp(t / 0.3f, 0f, 1f);
            float bounce = pop < 1f ? EaseOutBack(pop) : 1f;
            float settle = Math.Clamp((t - (NEW_PERK_PLAY_SECONDS - 0.4f)) / 0.4f, 0f, 1f);
            settle = settle * settle * (3f - 2f * settle);
            float big = portraitRadius * 0.95f * bounce;
            center = Vector2.Lerp(portrait, rest, settle);
            radius = big + (restRadius - big) * settle;
            float ring = Math.Clamp(t / 0.7f, 0f, 1f);
            if (ring < 1f)
                r.DrawCircle(portrait, portraitRadius * (1f + ring * 1.3f), 4f * (1f - ring) + 1f, HudStyle.WithAlpha(accent, 1f - ring));
            float glow = (1f - settle) * 0.45f;
            r.FillCircle(center, radius * 1.45f, HudStyle.WithAlpha(accent, glow * 0.5f));
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.PI / 3f + t * 2.2f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                float d = radius * (1.25f + ring * 0.9f);
                r.FillCircle(center + dir * d, 3.2f * (1f - ring) + 0.6f, HudStyle.WithAlpha(HudStyle.Text, 1f - ring));
            }
        }
        r.FillCircle(center + new Vector2(0f, 2f), radius + 2f, new Color(0f, 0f, 0f, 0.5f));
        r.FillCircle(center, radius, HudStyle.Lerp(accent, new Color(0.08f, 0.08f, 0.14f), 0.35f));
        r.DrawCircle(center, radius, Math.Max(2f, radius * 0.12f), accent);
        HudStyle.ShadowText(r, glyph, center, radius * 1.2f, HudStyle.Text);
    }

    static float EaseOutBack(float x)
    {
        const float c1 = 1.70158f, c3 = c1 + 1f;
        float k = x - 1f;
        return 1f + c3 * k * k * k + c1 * k * k;
    }
}
