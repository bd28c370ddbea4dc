/*
 * Shows one character as a tappable tile in the lobby list. Create builds the objects and leaves
 * them without a character; Setup then fills in name, portrait and lock, and
 * UpdateBackgroundSprite colours the tile. Setup has to come first, because the colour depends on
 * the isUnlocked value it stores. The tile attaches no press handler itself: the lobby page
 * listens on its button.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.Progression;
using Quillbash.UI;

/// <summary>A character tile of the lobby: a small figure, the name and a lock when no skin of it is owned.</summary>
public sealed class UICharacterLobbyItem : Component
{
    /// <summary>
    /// The lobby page also uses this as the cell size of its grid and the width of its list, so a
    /// change here moves that layout too.
    /// </summary>
    public static readonly Vector2 SIZE = new(320f, 104f);

    public UIImage? backgroundImage;
    public UISkinPortrait? iconImage;
    public GameObject? lockIcon;
    public UIText? tmpCharacterName;
    public UIButton? button;
    public Color lockColor = new(0.5f, 0.5f, 0.5f, 1f);
    public bool isUnlocked { get; private set; }
    public CharacterData? CharacterData { get; private set; }

    public void Setup(CharacterData data, bool unlocked)
    {
        CharacterData = data;
        isUnlocked = unlocked;
        if (tmpCharacterName is not null)
        {
            tmpCharacterName.text = data.GetCharacterName();
            tmpCharacterName.color = unlocked ? MenuStyle.Text : lockColor;
        }
        var first = CharacterUtility.CharacterSkins(data).FirstOrDefault();
        // An owned character shows the skin chosen for it, or its first skin when none is
        // returned. A locked one shows the first, and a character without skins passes null on to
        // the portrait.
        var shown = unlocked ? UserSkin.CharacterSelectedSkinData(data) ?? first : first;
        iconImage?.SetSkin(shown, !unlocked);
        lockIcon?.SetActive(!unlocked);
    }

    /// <summary>Highlights the tile of the character on show.</summary>
    public void UpdateBackgroundSprite(bool selected)
    {
        var c = selected ? MenuStyle.AccentDark : MenuStyle.PanelLight;
        // Locked tiles are pulled 40% of the way to a near-black, so the selected and unselected
        // colours stay distinct even when locked.
        if (!isUnlocked) c = MenuStyle.Lerp(c, new Color(0.1f, 0.1f, 0.12f), 0.4f);
        if (backgroundImage is not null) backgroundImage.color = c;
        // The hover tint keeps a base colour of its own, so it is given the new one along with the
        // image.
        if (GetComponent<UIHoverTint>() is { } tint) tint.baseColor = c;
    }

    public static UICharacterLobbyItem Create(Transform parent)
    {
        var go = MenuStyle.Child(parent, "CharacterItem");
        MenuStyle.Rect(go).sizeDelta = SIZE;
        var item = go.AddComponent<UICharacterLobbyItem>();
        item.backgroundImage = go.AddComponent<UIImage>();
        item.backgroundImage.shape = ImageShape.RoundedRect;
        item.backgroundImage.cornerRadius = 16f;
        item.backgroundImage.color = MenuStyle.PanelLight;
        item.button = go.AddComponent<UIButton>();
        item.button.enableScaleCurve = true;
        item.button.animationDuration = 0.2f;
        item.button.scaleTargets.Add(go.transform);
        go.AddComponent<UIHoverTint>().baseColor = MenuStyle.PanelLight;
        var well = MenuStyle.Image(go.transform, "IconWell", new Color(0.06f, 0.06f, 0.1f, 1f), ImageShape.RoundedRect, 12f);
        // The well covers x 8 to 92, and its height of 88 leaves 8 above and below in a tile of
        // 104. The name starts to its right, at 110.
        well.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(84f, 88f), new Vector2(8f, 0f), new Vector2(0f, 0.5f));
        item.iconImage = UISkinPortrait.Create(well.transform, "Icon", new Vector2(0.5f, 0.5f), new Vector2(60f, 84f), Vector2.Zero);
        item.tmpCharacterName = MenuStyle.Label(go.transform, "Name", "", 30f, MenuStyle.Text, TextAnchor.MiddleLeft);
        item.tmpCharacterName.rectTransform.SetFixed(new Vector2(0f, 0.5f), new Vector2(200f, 44f), new Vector2(110f, 0f), new Vector2(0f, 0.5f));
        item.tmpCharacterName.wrap = false;
        var lockBadge = MenuStyle.Image(go.transform, "Lock", new Color(0.08f, 0.08f, 0.1f, 0.9f), ImageShape.RoundedRect, 8f);
        lockBadge.rectTransform.SetFixed(new Vector2(1f, 0.5f), new Vector2(92f, 32f), new Vector2(-12f, 0f), new Vector2(1f, 0.5f));
        var lockText = MenuStyle.Label(lockBadge.transform, "Text", Quillbash.I18N.T._("LOCKED"), 15f, MenuStyle.Locked);
        lockText.rectTransform.Stretch();
        item.lockIcon = lockBadge.gameObject;
        return item;
    }
}
