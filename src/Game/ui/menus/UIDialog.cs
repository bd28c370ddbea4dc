using System.Collections;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>
/// The single modal popup (title, message, up to two buttons) and the short fading text message.
/// Survives scene loads. The popup covers the screen with a blocker on a high canvas, so no
/// widget under it takes pointer events while it is shown.
/// </summary>
public sealed class UIDialog : Component
{
    public enum ButtonType { Neutral = 0, Positive = 1, Negative = 2 }

    /// <summary>How one popup button looks and what it does; the text comes translated from the caller.</summary>
    public readonly record struct ButtonParameter(ButtonType type, Action? callBack, string text);

    /// <summary>Sort order of the dialog's own canvas: above pages, HUD and toasts.</summary>
    public const int CANVAS_SORTING_ORDER = 1000;

    static UIDialog? live;

    public GameObject? popupContent;
    public UIText? tmpTitle;
    public UIText? tmpMessage;
    public UIText? tmpTextPopup;
    public UIDialogButton? firstButton;
    public UIDialogButton? secondButton;
    public string neutralSprite = "";
    public string negativeSprite = "";
    public Action? firstButtonCallBack;
    public Action? secondButtonCallBack;
    public Routine? asyncTextPopup;
    bool shownBeforeStart;

    /// <summary>The live dialog, or none.</summary>
    public static UIDialog? instance => live is not null && !live.IsDestroyed ? live : null;

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
        SceneManager.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // A popup opened in the frame the dialog was made must not be hidden by its own start.
        if (shownBeforeStart) return;
        SetActive(popupContent, false);
        if (tmpTextPopup is not null) tmpTextPopup.gameObject.SetActive(false);
        ShowButton(firstButton, false);
        ShowButton(secondButton, false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this)) live = null;
    }

    public bool IsDialogActive() => popupContent is not null && !popupContent.IsDestroyed && popupContent.activeSelfFlag;

    public void ShowPopup(string title, string message, ButtonParameter buttonParam)
    {
        Open(title, message);
        firstButtonCallBack = buttonParam.callBack;
        firstType = buttonParam.type;
        SetupButton(firstButton, buttonParam);
        // A one-button popup must not keep the second button (and its callback) of an earlier one.
        secondButtonCallBack = null;
        ShowButton(secondButton, false);
    }

    public void ShowPopup(string title, string message, ButtonParameter firstButtonParam, ButtonParameter secondButtonParam)
    {
        Open(title, message);
        firstButtonCallBack = firstButtonParam.callBack;
        secondButtonCallBack = secondButtonParam.callBack;
        firstType = firstButtonParam.type;
        secondType = secondButtonParam.type;
        SetupButton(firstButton, firstButtonParam);
        SetupButton(secondButton, secondButtonParam);
    }

    public void FirstButton()
    {
        var callBack = firstButtonCallBack;
        firstButtonCallBack = null;
        SetActive(popupContent, false);
        // Run last: the callback may open the next popup.
        callBack?.Invoke();
    }

    public void SecondButton()
    {
        var callBack = secondButtonCallBack;
        secondButtonCallBack = null;
        SetActive(popupContent, false);
        callBack?.Invoke();
    }

    /// <summary>
    /// The back key on an open popup: the Cancel (negative) button when there is one, the only
    /// button of a one-button popup, otherwise the popup just closes.
    /// </summary>
    public void Cancel()
    {
        if (!IsDialogActive()) return;
        bool first = Shown(firstButton), second = Shown(secondButton);
        if (second && secondType == ButtonType.Negative) SecondButton();
        else if (first && firstType == ButtonType.Negative) FirstButton();
        else if (first && !second) FirstButton();
        else ClosePopup();
    }

    ButtonType firstType, secondType;

    static bool Shown(UIDialogButton? b) => b is not null && !b.IsDestroyed && b.gameObject.activeSelfFlag;

    public void ClosePopup()
    {
        SetActive(popupContent, false);
        ShowButton(firstButton, false);
        ShowButton(secondButton, false);
        firstButtonCallBack = null;
        secondButtonCallBack = null;
    }

    /// <summary>
    /// Shows <paramref name="message"/> at full opacity for <paramref name="duration"/> real seconds,
    /// then fades it out over <paramref name="fadeOutDuration"/> real seconds and hides it.
    /// A second call restarts the fade with the new message.
    /// </summary>
    public void ShowTextPopup(string message, float duration, float fadeOutDuration)
    {
        if (tmpTextPopup is null || tmpTextPopup.IsDestroyed) return;
        tmpTextPopup.text = message ?? "";
        tmpTextPopup.alpha = 1f;
        tmpTextPopup.gameObject.SetActive(true);
        if (asyncTextPopup is not null) StopRoutine(asyncTextPopup);
        asyncTextPopup = StartRoutine(FadeText(tmpTextPopup, duration, fadeOutDuration));
    }

    IEnumerator FadeText(UIText text, float duration, float fadeOutDuration)
    {
        text.alpha = 1f;
        if (duration > 0f) yield return new WaitRealSeconds(duration);
        float timer = 0f;
        while (timer < fadeOutDuration)
        {
            if (text.IsDestroyed) yield break;
            text.alpha = 1f - timer / fadeOutDuration;
            yield return null;
            timer += LoopTime.unscaledDeltaTime;
        }
        if (!text.IsDestroyed) text.gameObject.SetActive(false);
        asyncTextPopup = null;
    }

    void Open(string title, string message)
    {
        shownBeforeStart = true;
        SetActive(popupContent, true);
        if (tmpTitle is not null) tmpTitle.text = title ?? "";
        if (tmpMessage is not null) tmpMessage.text = message ?? "";
    }

    void SetupButton(UIDialogButton? button, ButtonParameter param)
    {
        if (button is null || button.IsDestroyed) return;
        if (param.type == ButtonType.Negative) button.Setup(param.text, negativeSprite);
        else if (param.type == ButtonType.Neutral) button.Setup(param.text, neutralSprite);
        // Without sprites the kind shows in the colour: the way back is quiet, the action warm.
        if (button.image is { } image && string.IsNullOrEmpty(image.sprite))
            image.color = param.type == ButtonType.Negative ? NegativeColor : MenuStyle.Accent;
        if (button.tmpText is { } label)
            label.color = param.type == ButtonType.Negative ? MenuStyle.Text : new Color(0.08f, 0.06f, 0.04f, 1f);
        ShowButton(button, true);
    }

    static void ShowButton(UIDialogButton? button, bool shown)
    {
        if (button is not null && !button.IsDestroyed) button.gameObject.SetActive(shown);
    }

    static void SetActive(GameObject? go, bool active)
    {
        if (go is not null && !go.IsDestroyed) go.SetActive(active);
    }

    /// <summary>
    /// Builds the dialog with a plain layout: its own canvas, a dimming blocker over the whole
    /// screen, a centred panel with title, message and two buttons, and the fading text near the bottom.
    /// </summary>
    public static UIDialog CreateDefault()
    {
        var root = new GameObject("UIDialog");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = CANVAS_SORTING_ORDER;
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;

        var popup = Child(root, "Popup");
        var blocker = popup.AddComponent<UIImage>();
        blocker.color = new Color(0f, 0f, 0f, 0.6f);
        blocker.rectTransform.Stretch();
        popup.AddComponent<UIModal>();

        var panel = Child(popup, "Panel").AddComponent<UIImage>();
        panel.shape = ImageShape.RoundedRect;
        panel.cornerRadius = 18f;
        panel.color = MenuStyle.PanelColor;
        panel.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(640f, 360f), Vector2.Zero);
        var accent = Child(panel.gameObject, "Accent").AddComponent<UIImage>();
        accent.color = MenuStyle.Accent;
        accent.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(600f, 4f), new Vector2(0f, 84f), new Vector2(0.5f, 0f));

        var title = Text(panel.gameObject, "Title", 36f, new Vector2(0f, -130f), new Vector2(580f, 60f));
        title.color = MenuStyle.Gold;
        var message = Text(panel.gameObject, "Message", 26f, new Vector2(0f, -20f), new Vector2(580f, 150f));
        message.color = MenuStyle.Text;

        var dialog = root.AddComponent<UIDialog>();
        if (!dialog) return instance!;
        dialog.popupContent = popup;
        dialog.tmpTitle = title;
        dialog.tmpMessage = message;
        dialog.firstButton = DialogButton(panel.gameObject, "FirstButton", new Vector2(-150f, 120f), dialog.FirstButton);
        dialog.secondButton = DialogButton(panel.gameObject, "SecondButton", new Vector2(150f, 120f), dialog.SecondButton);

        var fading = Child(root, "TextPopup").AddComponent<UIText>();
        fading.fontSize = 28f;
        fading.alignment = TextAnchor.MiddleCenter;
        fading.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(900f, 80f), new Vector2(0f, -120f));
        dialog.tmpTextPopup = fading;
        return dialog;
    }

    static readonly Color NegativeColor = new(0.24f, 0.26f, 0.36f, 1f);

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        return go;
    }

    static UIText Text(GameObject parent, string name, float size, Vector2 position, Vector2 box)
    {
        var t = Child(parent, name).AddComponent<UIText>();
        t.fontSize = size;
        t.color = Color.Black;
        t.alignment = TextAnchor.MiddleCenter;
        t.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), box, position, new Vector2(0.5f, 0.5f));
        return t;
    }

    static UIDialogButton DialogButton(GameObject parent, string name, Vector2 position, Action onClick)
    {
        var go = Child(parent, name);
        var image = go.AddComponent<UIImage>();
        image.shape = ImageShape.RoundedRect;
        image.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(240f, 70f), position, new Vector2(0.5f, 0.5f));
        var button = go.AddComponent<UIButton>();
        button.eventPointerUp.AddListener(onClick);
        var label = Text(go, "Text", 26f, Vector2.Zero, new Vector2(220f, 60f));
        var db = go.AddComponent<UIDialogButton>();
        db.image = image;
        db.tmpText = label;
        db.button = button;
        return db;
    }
}
