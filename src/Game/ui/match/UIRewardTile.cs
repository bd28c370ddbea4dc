using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// A reward tile made of widgets: a badge with the reward's initial (or a coin), its name and its
/// kind. The shown texts come from a <see cref="UIPerkDraftItem"/>, the draft's own tile model.
/// </summary>
public sealed class UIRewardTile : Component
{
    public static readonly Vector2 SIZE = new(150f, 190f);
    /// <summary>A Spirit's figure at the icon's full scale; tiles draw it at the skin share of that.</summary>
    static readonly Vector2 FigureSize = new(79f, 109f);

    public readonly UIPerkDraftItem item = new();
    public UIImage? background, badge, badgeRing;
    public UIText? glyph, tmpName, tmpKind;
    public UIButton? button;

    public static UIRewardTile Create(Transform parent)
    {
        var go = MenuStyle.Child(parent, "RewardTile");
        MenuStyle.Rect(go).sizeDelta = SIZE;
        var tile = go.AddComponent<UIRewardTile>();
        tile.background = go.AddComponent<UIImage>();
        tile.background.shape = ImageShape.RoundedRect;
        tile.background.cornerRadius = 16f;
        tile.background.color = MenuStyle.PanelLight;
        tile.button = go.AddComponent<UIButton>();
        tile.badgeRing = MenuStyle.Image(go.transform, "Ring", MenuStyle.Accent, ImageShape.Circle);
        tile.badgeRing.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(82f, 82f), new Vector2(0f, 16f), new Vector2(0.5f, 0f));
        tile.badge = MenuStyle.Image(tile.badgeRing.transform, "Badge", MenuStyle.PanelColor, ImageShape.Circle);
        tile.badge.rectTransform.Stretch();
        tile.badge.rectTransform.sizeDelta = new Vector2(-8f, -8f);
        tile.glyph = MenuStyle.Label(tile.badgeRing.transform, "Glyph", "", 40f, MenuStyle.Text);
        tile.glyph.rectTransform.Stretch();
        tile.glyph.wrap = false;
        tile.tmpName = MenuStyle.Label(go.transform, "Name", "", 20f, MenuStyle.Text);
        tile.tmpName.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(140f, 52f), new Vector2(0f, 104f), new Vector2(0.5f, 0f));
        tile.tmpKind = MenuStyle.Label(go.transform, "Kind", "", 15f, MenuStyle.Dim);
        tile.tmpKind.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(140f, 24f), new Vector2(0f, -8f), new Vector2(0.5f, 1f));
        return tile;
    }

    /// <summary>A tile that is not a reward (the gold tile): a coin and <paramref name="text"/>.</summary>
    public void CustomSetup(string? text, bool coin)
    {
        item.CustomSetup(text);
        Apply(coin ? MenuStyle.Gold : MenuStyle.Dim, coin ? "$" : "-", T._("Gold"));
    }

    /// <summary>False for rewards that cannot be shown as a tile (random gifts).</summary>
    public bool Setup(RewardData? reward)
    {
        if (!item.Setup(reward)) return false;
        var (accent, kind) = KindOf(reward!);
        string initial = item.title.Length > 0 ? item.title.Substring(0, 1).ToUpperInvariant() : "?";
        Apply(accent, initial, kind);
        if (reward is SkinData skin) ShowFigure(skin);
        return true;
    }

    /// <summary>A Spirit shows as its figure rather than a letter (also on store cells that sell one).</summary>
    public void ShowFigure(SkinData skin)
    {
        if (badgeRing is null) return;
        if (glyph is not null) glyph.text = "";
        // A Spirit shows as its figure rather than a letter.
        UISkinPortrait.Create(badgeRing.transform, "Figure", new Vector2(0.5f, 0.5f), FigureSize * item.iconScale.X, Vector2.Zero).SetSkin(skin, false);
    }

    static (Color, string) KindOf(RewardData r) => r switch
    {
        SpecialPerk => (MenuStyle.Special, T._("SPECIAL POWER")),
        PerksData => (MenuStyle.Accent, T._("POWER")),
        SkinData => (new Color(0.35f, 0.8f, 0.95f), T._("Spirit")),
        ArenaData => (new Color(0.45f, 0.85f, 0.45f), T._("Arena")),
        _ => (MenuStyle.Gold, T._("Bonus")),
    };

    /// <summary>The kind line in the tile's accent, made readable on the tile.</summary>
    public Color KindColor(Color accent) =>
        TextContrast.Readable(accent, background is not null ? background.color : MenuStyle.PanelLight, tmpKind?.fontSize ?? 15f);

    void Apply(Color accent, string badgeText, string kind)
    {
        if (badgeRing is not null) badgeRing.color = accent;
        if (glyph is not null) { glyph.text = badgeText; glyph.color = accent; }
        if (tmpName is not null) tmpName.text = item.title;
        if (tmpKind is not null) { tmpKind.text = kind; tmpKind.color = KindColor(accent); }
        FitName();
    }

    /// <summary>Shrinks a long name until it fits its box, so it never runs into the kind below.</summary>
    public void FitName()
    {
        if (tmpName is null || tmpName.IsDestroyed) return;
        float width = tmpName.rectTransform.sizeDelta.X, height = tmpName.rectTransform.sizeDelta.Y;
        foreach (var size in NameSizes)
        {
            tmpName.fontSize = size;
            if (tmpName.CountLines(width) * UIText.measurer.LineHeight(size) <= height) return;
        }
    }

    static readonly float[] NameSizes = { 20f, 17f, 15f, 13f };
}
