using System.Globalization;
using System.Numerics;
using Quillbash.Engine.UI;

namespace Quillbash.Engine;

/// <summary>
/// The window of a local advertisement: a screen-covering panel with a countdown, and a skip
/// button that appears after a delay. Counts real seconds. It tells its service how it ended and
/// is destroyed by it.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>Above every game canvas, dialogs included.</summary>
    public const int CANVAS_SORTING_ORDER = 5000;

    /// <summary>The window's texts, read as it opens and as the countdown changes; the game puts its translations here.</summary>
    public static Func<string> titleText = () => "Advertisement";
    public static Func<string> skipText = () => "Skip";
    public static Func<int, string> countdownFormat = seconds => "Your reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s";

    internal LocalAdvertisingService? service;
    public float duration = 5f;
    public float skipDelay = 2f;
    public float elapsed { get; private set; }
    public UIText? countdownText;
    public GameObject? skipButton;
    int shownSeconds = -1;
    bool ended;

    public bool canSkip => elapsed >= skipDelay;

    internal static AdOverlay Create(LocalAdvertisingService service, float duration, float skipDelay)
    {
        var root = new GameObject("AdOverlay");
        SceneManager.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = CANVAS_SORTING_ORDER;
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;

        // The backdrop takes every pointer event, so nothing under the advertisement reacts.
        var backdrop = Child(root, "Backdrop").AddComponent<UIImage>();
        backdrop.color = new Color(0.02f, 0.02f, 0.05f, 0.92f);
        backdrop.rectTransform.Stretch();

        var panel = Child(backdrop.gameObject, "Panel").AddComponent<UIImage>();
        panel.shape = ImageShape.RoundedRect;
        panel.color = new Color(0.16f, 0.18f, 0.26f, 1f);
        panel.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(720f, 405f), Vector2.Zero, new Vector2(0.5f, 0.5f));

        Text(panel.gameObject, "Title", titleText(), 40f, new Vector2(0f, -90f), new Vector2(660f, 60f));
        var countdown = Text(panel.gameObject, "Countdown", "", 30f, new Vector2(0f, 10f), new Vector2(660f, 60f));

        var skip = Child(panel.gameObject, "SkipButton");
        var skipImage = skip.AddComponent<UIImage>();
        skipImage.shape = ImageShape.RoundedRect;
        skipImage.color = new Color(0.85f, 0.85f, 0.9f, 1f);
        skipImage.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), new Vector2(200f, 64f), new Vector2(0f, 120f), new Vector2(0.5f, 0.5f));
        var label = Text(skip, "Text", skipText(), 28f, Vector2.Zero, new Vector2(190f, 60f));
        label.color = Color.Black;
        skip.AddComponent<AdSkipButton>();

        var overlay = root.AddComponent<AdOverlay>();
        overlay.service = service;
        overlay.duration = Math.Max(0f, duration);
        overlay.skipDelay = Math.Max(0f, skipDelay);
        overlay.countdownText = countdown;
        overlay.skipButton = skip;
        skip.SetActive(overlay.skipDelay <= 0f);
        overlay.Refresh();
        return overlay;
    }

    /// <summary>Ends the showing as skipped; ignored until the skip button is offered.</summary>
    public void Skip()
    {
        if (!canSkip) return;
        Finish(AdShowResult.Skipped);
    }

    protected internal override void RenderedFrame()
    {
        if (ended) return;
        float dt = LoopTime.unscaledDeltaTime;
        if (float.IsFinite(dt) && dt > 0f) elapsed += dt;
        if (elapsed >= duration)
        {
            Finish(AdShowResult.Finished);
            return;
        }
        Refresh();
    }

    protected internal override void OnDestroy()
    {
        // Taken away from outside (a reset of every scene): nothing was watched.
        if (!ended) Finish(AdShowResult.Failed);
    }

    void Finish(AdShowResult result)
    {
        if (ended) return;
        ended = true;
        service?.End(result);
    }

    void Refresh()
    {
        if (skipButton is not null && !skipButton.IsDestroyed && canSkip && !skipButton.activeSelfFlag) skipButton.SetActive(true);
        int left = (int)MathF.Ceiling(Math.Max(0f, duration - elapsed));
        if (left == shownSeconds || countdownText is null) return;
        shownSeconds = left;
        countdownText.text = countdownFormat(left);
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        return go;
    }

    static UIText Text(GameObject parent, string name, string text, float size, Vector2 position, Vector2 box)
    {
        var t = Child(parent, name).AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.White;
        t.alignment = TextAnchor.MiddleCenter;
        t.rectTransform.SetFixed(new Vector2(0.5f, 0.5f), box, position, new Vector2(0.5f, 0.5f));
        return t;
    }

    /// <summary>The skip button's click.</summary>
    internal sealed class AdSkipButton : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => GetComponentInParent<AdOverlay>()?.Skip();
    }
}
