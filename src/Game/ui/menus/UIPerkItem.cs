/*
 * Shows one copy of a perk as an inventory tile and keeps track of the deck item that copy is
 * placed in. Create builds the widgets without a perk or a click handler, and Setup then fills in
 * the name, letter, kind and colour. Select and Unselect store or drop the deck item and swap two
 * badges, the "IN DECK" band and the "+". UpdateIconColor tints the tile from outside, with white
 * meaning its normal look, and consults IsSelected before it touches the "+".
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

/// <summary>An inventory tile of the deck editor: one unlocked copy of a perk.</summary>
public sealed class UIPerkItem : Component
{
    public static readonly Vector2 SIZE = new(146f, 170f);

    public UIImage? selectIconImage, iconImage, background;
    /// <summary>"+" in the corner of a copy that is not in the deck: a tap adds it.</summary>
    public UIImage? addIconImage;
    public UIText? tmpName, glyph, tmpKind;
    public UIButton? button;
    public PerksData? perksData { get; private set; }
    /// <summary>
    /// The deck item that holds this copy, written only by Select and Unselect. It can outlive its
    /// widget, so ask IsSelected or SelectedPerkDeck instead of testing it for null.
    /// </summary>
    public UIPerkDeckItem? pdi { get; private set; }

    /// <summary>
    /// A destroyed deck item counts as not selected, even when Unselect was not called for it.
    /// </summary>
    public bool IsSelected() => pdi is not null && !pdi.IsDestroyed;

    public UIPerkDeckItem? SelectedPerkDeck() => IsSelected() ? pdi : null;

    /// <summary>
    /// Needs the widgets from Create, though a missing one is skipped. The badges go to their "not
    /// in the deck" state, but pdi is left alone.
    /// </summary>
    public void Setup(PerksData perk)
    {
        perksData = perk;
        string name = perk.GetDisplayName();
        if (tmpName is not null) tmpName.text = name;
        // The icon is the first letter of the display name in upper case, so "shield" gives "S";
        // an empty name gives "?" because Substring would throw on it.
        if (glyph is not null) glyph.text = name.Length > 0 ? name.Substring(0, 1).ToUpperInvariant() : "?";
        var accent = PerkColor(perk);
        if (iconImage is not null) iconImage.color = accent;
        // The kind is written in the perk's accent, passed through TextContrast with the tile's
        // own background colour and the font size, so a change of background in Create must be
        // repeated here.
        if (tmpKind is not null) { tmpKind.text = perk is SpecialPerk ? Quillbash.I18N.T._("SPECIAL") : Quillbash.I18N.T._("PASSIVE"); tmpKind.color = TextContrast.Readable(accent, MenuStyle.PanelLight, tmpKind.fontSize); }
        selectIconImage?.gameObject.SetActive(false);
        addIconImage?.gameObject.SetActive(true);
    }

    public static Color PerkColor(PerksData perk) => perk is SpecialPerk ? MenuStyle.Special : MenuStyle.Accent;

    public void Select(UIPerkDeckItem deckItem)
    {
        pdi = deckItem;
        selectIconImage?.gameObject.SetActive(true);
        addIconImage?.gameObject.SetActive(false);
    }

    public void Unselect()
    {
        pdi = null;
        selectIconImage?.gameObject.SetActive(false);
        addIconImage?.gameObject.SetActive(true);
    }

    public void UpdateIconColor(Color color)
    {
        if (iconImage is not null && perksData is not null)
        {
            // The tint starts from the perk's own colour each time and not from the colour on
            // screen, so repeated calls do not add up and white restores the accent exactly.
            var a = PerkColor(perksData);
            iconImage.color = color == Color.White ? a : MenuStyle.Lerp(a, color, 0.85f);
        }
        if (tmpName is not null) tmpName.color = color == Color.White ? MenuStyle.Text : color;
        // Nothing can be added to a full deck: the "+" goes with the grey.
        if (!IsSelected()) addIconImage?.gameObject.SetActive(color == Color.White);
    }

    public static UIPerkItem Create(Transform parent)
    {
        var go = MenuStyle.Child(parent, "PerkItem");
        MenuStyle.Rect(go).sizeDelta = SIZE;
        var item = go.AddComponent<UIPerkItem>();
        item.background = go.AddComponent<UIImage>();
        item.background.shape = ImageShape.RoundedRect;
        item.background.cornerRadius = 16f;
        item.background.color = MenuStyle.PanelLight;
        item.button = go.AddComponent<UIButton>();
        item.button.enableScaleCurve = true;
        item.button.animationDuration = 0.2f;
        item.button.scaleTargets.Add(go.transform);
        // The hover tint gets the same base colour as the background image; the two must be
        // changed together.
        go.AddComponent<UIHoverTint>().baseColor = MenuStyle.PanelLight;
        item.iconImage = MenuStyle.Image(go.transform, "Icon", MenuStyle.Accent, ImageShape.Circle);
        item.iconImage.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(72f, 72f), new Vector2(0f, 14f), new Vector2(0.5f, 0f));
        var inner = MenuStyle.Image(item.iconImage.transform, "Inner", MenuStyle.PanelColor, ImageShape.Circle);
        inner.rectTransform.Stretch();
        // On the stretched rectangle this takes 8 pixels off each dimension, leaving a ring 4
        // pixels wide. The ring is the visible part of iconImage, so that is what the accent and
        // the tint colour.
        inner.rectTransform.sizeDelta = new Vector2(-8f, -8f);
        item.glyph = MenuStyle.Label(item.iconImage.transform, "Glyph", "", 34f, MenuStyle.Text);
        item.glyph.rectTransform.Stretch();
        item.glyph.wrap = false;
        item.tmpName = MenuStyle.Label(go.transform, "Name", "", 19f, MenuStyle.Text);
        item.tmpName.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(140f, 48f), new Vector2(0f, 92f), new Vector2(0.5f, 0f));
        item.tmpKind = MenuStyle.Label(go.transform, "Kind", "", 14f, MenuStyle.Dim);
        item.tmpKind.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(140f, 22f), new Vector2(0f, -6f), new Vector2(0.5f, 1f));
        // In the deck: a gold band "IN DECK" at the foot; not in it: a "+" in the corner.
        item.selectIconImage = MenuStyle.Image(go.transform, "Selected", MenuStyle.Gold, ImageShape.RoundedRect, 8f);
        item.selectIconImage.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(96f, 24f), new Vector2(0f, -5f), new Vector2(0.5f, 1f));
        // The badges do not take the pointer, so a tap on one reaches the tile's button.
        item.selectIconImage.raycastTarget = false;
        var inDeck = MenuStyle.Label(item.selectIconImage.transform, "Tick", Quillbash.I18N.T._("IN DECK"), 15f, MenuStyle.Ink);
        inDeck.rectTransform.Stretch();
        inDeck.wrap = false;
        // A new tile starts with the band hidden and the "+" shown, the same state that Setup and
        // Unselect give.
        item.selectIconImage.gameObject.SetActive(false);
        item.addIconImage = MenuStyle.Image(go.transform, "Add", MenuStyle.WithAlpha(MenuStyle.Accent, 0.9f), ImageShape.Circle);
        item.addIconImage.rectTransform.SetFixed(new Vector2(1f, 0f), new Vector2(30f, 30f), new Vector2(-8f, 8f), new Vector2(1f, 0f));
        item.addIconImage.raycastTarget = false;
        var plus = MenuStyle.Label(item.addIconImage.transform, "Plus", "+", 24f, MenuStyle.Ink);
        plus.rectTransform.Stretch();
        return item;
    }
}
