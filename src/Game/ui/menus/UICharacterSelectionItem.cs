/*
 * Builds and fills the card that the gallery shows for one character. Create puts together the
 * widget tree and returns a card with an empty name and a default glow; Setup then writes a
 * character into those widgets, so Create has to come first. The figure and the "no picture" text
 * share one panel, and Setup turns on one of the two.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.UI;

/// <summary>A card of the character gallery: the character's figure on a lit pedestal and its name, or a text when it has no picture.</summary>
public sealed class UICharacterSelectionItem : Component
{
    /// <summary>
    /// The gallery page takes its grid cell and list width from this value, and Create derives
    /// inner widths from it: 300 - 24 leaves 276, a margin of 12 on both sides.
    /// </summary>
    public static readonly Vector2 SIZE = new(300f, 400f);

    public UIText? tmpCharacterName;
    /// <summary>Shown in place of the figure when the character has no picture.</summary>
    public UIText? tmpVisual;
    public UISkinPortrait? characterImage;
    public UIImage? glow;
    public CharacterData? characterData { get; private set; }

    public void Setup(CharacterData data)
    {
        characterData = data;
        if (tmpCharacterName is not null) tmpCharacterName.text = data.characterName;
        // An empty iconSprite means no picture, even when the character has skins. Otherwise the
        // first skin stands for the character; with no skins this is null too, and the text is
        // shown.
        var skin = string.IsNullOrEmpty(data.iconSprite) ? null : CharacterUtility.CharacterSkins(data).FirstOrDefault();
        bool hasPicture = skin is not null;
        characterImage?.gameObject.SetActive(hasPicture);
        characterImage?.SetSkin(skin, false);
        tmpVisual?.gameObject.SetActive(!hasPicture);
        // Without a palette the glow keeps the colour it has, which on a new card is the accent
        // from Create.
        if (glow is not null && skin?.palette is { } palette)
            glow.color = MenuStyle.WithAlpha(MenuStyle.Hex(palette.accent, MenuStyle.Accent), 0.22f);
    }

    public static UICharacterSelectionItem Create(Transform parent)
    {
        var go = MenuStyle.Child(parent, "CharacterSelectItem");
        MenuStyle.Rect(go).sizeDelta = SIZE;
        var item = go.AddComponent<UICharacterSelectionItem>();
        var card = go.AddComponent<UIImage>();
        card.shape = ImageShape.RoundedRect;
        card.cornerRadius = 20f;
        card.color = MenuStyle.PanelColor;
        var edge = MenuStyle.Image(go.transform, "Edge", MenuStyle.PanelEdge, ImageShape.RoundedRect, 20f);
        edge.rectTransform.Stretch();
        edge.raycastTarget = false;
        var inner = MenuStyle.Image(go.transform, "Inner", MenuStyle.PanelLight, ImageShape.RoundedRect, 16f);
        // Inner spans 12 to 302 from the top of the card and NameBand spans 312 to 388, which
        // leaves 10 units between them.
        inner.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(SIZE.X - 24f, 290f), new Vector2(0f, 12f), new Vector2(0.5f, 0f));
        item.glow = MenuStyle.Image(inner.transform, "Glow", MenuStyle.WithAlpha(MenuStyle.Accent, 0.22f), ImageShape.Circle);
        item.glow.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(230f, 230f), new Vector2(0f, -8f));
        var pedestal = MenuStyle.Image(inner.transform, "Pedestal", new Color(0.06f, 0.06f, 0.1f, 0.9f), ImageShape.Circle);
        pedestal.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(170f, 28f), new Vector2(0f, -22f), new Vector2(0.5f, 1f));
        item.characterImage = UISkinPortrait.Create(inner.transform, "Figure", new Vector2(0.5f, 1f), new Vector2(170f, 238f), new Vector2(0f, -30f));
        // With the pivot on the bottom edge, the -30 offset places the foot of the figure: at 260
        // in the 290 high panel, within the pedestal's span of 240 to 268.
        item.characterImage.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        item.tmpVisual = MenuStyle.Label(inner.transform, "NoPicture", T._("No picture yet"), 22f, MenuStyle.Dim);
        item.tmpVisual.rectTransform.Stretch();
        var band = MenuStyle.Image(go.transform, "NameBand", MenuStyle.WithAlpha(MenuStyle.Accent, 0.9f), ImageShape.RoundedRect, 10f);
        band.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(SIZE.X - 24f, 76f), new Vector2(0f, -12f), new Vector2(0.5f, 1f));
        item.tmpCharacterName = MenuStyle.Label(band.transform, "Name", "", 36f, TextContrast.Readable(MenuStyle.Text, MenuStyle.Accent, 36f));
        item.tmpCharacterName.rectTransform.Stretch();
        item.tmpCharacterName.wrap = false;
        return item;
    }
}
