/*
 * Shows one skin as a tile with a portrait, a name, a dimming mask and a lock badge. Create builds
 * the widgets with neutral content, and Setup writes a skin with its selected and unlocked state
 * into them; it can run again on the same tile when that state changes. The tile exposes its
 * button but adds no listener, so its creator decides what a tap does.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.UI;

/// <summary>A skin ("Spirit") tile of the lobby's skin list.</summary>
public sealed class UICharacterSkinItem : Component
{
    public static readonly Vector2 SIZE = new(170f, 250f);

    public UISkinPortrait? skinSplashScreen;
    public UIImage? skinMask, background;
    public GameObject? lockObject;
    public UIText? lockText;
    public UIText? tmpName;
    public UIButton? button;
    public SkinData? skin { get; private set; }
    public bool isUnlocked { get; private set; }
    public bool isSelected { get; private set; }

    public void Setup(SkinData skinData, bool selected, bool unlocked)
    {
        skin = skinData;
        isSelected = selected;
        isUnlocked = unlocked;
        skinSplashScreen?.SetSkin(skinData, !unlocked);
        // Selection and lock are independent: the mask dims a tile that is not selected and the
        // badge marks one that is not unlocked, so an unselected locked tile shows both.
        skinMask?.gameObject.SetActive(!selected);
        lockObject?.SetActive(!unlocked);
        // The condition is looked up for locked skins alone. An unlocked tile keeps its old text,
        // hidden along with the badge.
        if (!unlocked && lockText is not null) lockText.text = Quillbash.Progression.UserData.GetCurrent().ShortUnlockCondition(skinData);
        if (tmpName is not null) tmpName.text = skinData.GetDisplayName();
        var c = selected ? MenuStyle.AccentDark : MenuStyle.PanelLight;
        if (background is not null) background.color = c;
        // The hover tint holds its own base colour, so it must follow the background or the two
        // would disagree after a selection change.
        if (GetComponent<UIHoverTint>() is { } tint) tint.baseColor = c;
    }

    public static UICharacterSkinItem Create(Transform parent)
    {
        var go = MenuStyle.Child(parent, "SkinItem");
        MenuStyle.Rect(go).sizeDelta = SIZE;
        var item = go.AddComponent<UICharacterSkinItem>();
        item.background = go.AddComponent<UIImage>();
        item.background.shape = ImageShape.RoundedRect;
        item.background.cornerRadius = 16f;
        item.background.color = MenuStyle.PanelLight;
        item.button = go.AddComponent<UIButton>();
        item.button.enableScaleCurve = true;
        item.button.animationDuration = 0.2f;
        item.button.scaleTargets.Add(go.transform);
        go.AddComponent<UIHoverTint>().baseColor = MenuStyle.PanelLight;
        item.skinSplashScreen = UISkinPortrait.Create(go.transform, "Splash", new Vector2(0.5f, 0f), new Vector2(130f, 182f), new Vector2(0f, 12f));
        item.skinSplashScreen.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0f);
        item.tmpName = MenuStyle.Label(go.transform, "Name", "", 17f, MenuStyle.Text);
        item.tmpName.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(160f, 46f), new Vector2(0f, -4f), new Vector2(0.5f, 1f));
        item.skinMask = MenuStyle.Image(go.transform, "Mask", new Color(0.03f, 0.03f, 0.06f, 0.3f), ImageShape.RoundedRect, 16f);
        item.skinMask.rectTransform.Stretch();
        var lockBadge = MenuStyle.Image(go.transform, "Lock", new Color(0.08f, 0.08f, 0.1f, 0.92f), ImageShape.RoundedRect, 8f);
        // The badge spans 80 to 112 from the top, over the portrait at 12 to 194. It is created
        // after the mask, so it comes later among the siblings.
        lockBadge.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(160f, 32f), new Vector2(0f, 80f), new Vector2(0.5f, 0f));
        var lockText = MenuStyle.Label(lockBadge.transform, "Text", Quillbash.I18N.T._("LOCKED"), 15f, MenuStyle.Locked);
        lockText.rectTransform.Stretch();
        item.lockObject = lockBadge.gameObject;
        item.lockText = lockText;
        lockText.wrap = false;
        return item;
    }
}
