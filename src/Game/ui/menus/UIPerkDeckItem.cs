/*
 * Makes and fills the tile that stands for one perk in the deck row. Create builds the tile with
 * empty texts, and Setup then writes the name, initial and colour, so a new tile needs both calls.
 * Clicks are not wired here: whoever creates the tile uses its button and index.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.UI;

/// <summary>A perk in the deck row; <see cref="index"/> is its place in the saved deck.</summary>
public sealed class UIPerkDeckItem : Component
{
    public UIImage? perkIcon;
    public UIText? tmpPerkName, glyph;
    public UIButton? button;
    public int index;

    public void Setup(int position, PerksData perk)
    {
        index = position;
        string name = perk.GetDisplayName();
        if (tmpPerkName is not null) tmpPerkName.text = name;
        // Shows the name's first character in upper case, or "?" for an empty name. The invariant
        // form gives the same letter whatever the system's culture is.
        if (glyph is not null) glyph.text = name.Length > 0 ? name.Substring(0, 1).ToUpperInvariant() : "?";
        if (perkIcon is not null) perkIcon.color = UIPerkItem.PerkColor(perk);
    }

    public static UIPerkDeckItem Create(Transform parent)
    {
        var go = MenuStyle.Child(parent, "DeckItem");
        var bg = go.AddComponent<UIImage>();
        bg.shape = ImageShape.RoundedRect;
        bg.cornerRadius = 14f;
        bg.color = MenuStyle.PanelLight;
        var item = go.AddComponent<UIPerkDeckItem>();
        item.button = go.AddComponent<UIButton>();
        item.button.enableScaleCurve = true;
        item.button.animationDuration = 0.2f;
        item.button.scaleTargets.Add(go.transform);
        // UIHoverTint sets the image's colour from baseColor every rendered frame, so a change to
        // bg.color alone would not last.
        go.AddComponent<UIHoverTint>().baseColor = MenuStyle.PanelLight;
        item.perkIcon = MenuStyle.Image(go.transform, "Icon", MenuStyle.Accent, ImageShape.Circle);
        item.perkIcon.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(60f, 60f), new Vector2(0f, 10f), new Vector2(0.5f, 0f));
        var inner = MenuStyle.Image(item.perkIcon.transform, "Inner", MenuStyle.PanelColor, ImageShape.Circle);
        inner.rectTransform.Stretch();
        // Covers all but a rim of the 60-unit icon: 7 units less in total leaves about 3.5 on each
        // side. That rim is what shows the colour Setup gives perkIcon.
        inner.rectTransform.sizeDelta = new Vector2(-7f, -7f);
        item.glyph = MenuStyle.Label(item.perkIcon.transform, "Glyph", "", 28f, MenuStyle.Text);
        item.glyph.rectTransform.Stretch();
        item.glyph.wrap = false;
        item.tmpPerkName = MenuStyle.Label(go.transform, "Name", "", 15f, MenuStyle.Text);
        item.tmpPerkName.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(116f, 40f), new Vector2(0f, -4f), new Vector2(0.5f, 1f));
        return item;
    }
}
