using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;

namespace Quillbash.UI;

/// <summary>
/// The game's button: press and release callbacks, an optional sprite swap and scale animation,
/// and no click when the finger slid away. Buttons with an id are kept in a class-wide registry
/// so touch input can tell which screen rectangles belong to buttons.
/// </summary>
public class UIButton : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    public enum AnimationScaleMode { None = 0, Down = 1, Up = 2 }

    static readonly Dictionary<string, UIButton> buttons = new(StringComparer.Ordinal);

    string id = "";
    float hitThreshold;
    bool awake;

    public bool isInteractable = true;
    /// <summary>
    /// Real seconds after the button is shown, or made interactable, during which a press is
    /// ignored: a window that opens under a player's clicks is not answered by a click meant for
    /// what was there before.
    /// </summary>
    public float pressDelaySeconds;
    double armedAt = double.NegativeInfinity;
    /// <summary>Whether a click plays the interface click sound.</summary>
    public bool clickSound = true;
    public bool enableSpriteSwap;
    public string idleSprite = "";
    public string pressedSprite = "";
    public bool enableScaleCurve;
    /// <summary>Length of the press and release animations in real seconds.</summary>
    public float animationDuration = 1f;
    public AnimationCurve xDownScaleCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.92f);
    public AnimationCurve yDownScaleCurve = AnimationCurve.EaseInOut(0f, 1f, 1f, 0.92f);
    public AnimationCurve xUpScaleCurve = new(new Keyframe(0f, 0.92f), new Keyframe(0.5f, 1.05f), new Keyframe(1f, 1f));
    public AnimationCurve yUpScaleCurve = new(new Keyframe(0f, 0.92f), new Keyframe(0.5f, 1.05f), new Keyframe(1f, 1f));
    /// <summary>Transforms the scale animation acts on.</summary>
    public List<Transform> scaleTargets = new();
    public UICallback eventPointerDown = new();
    public UICallback eventPointerUp = new();

    public RectTransform rectTransform { get; private set; } = null!;
    public UIImage? image { get; private set; }
    public bool isPointerActive { get; private set; }
    bool pressLatched;
    public Vector2 dragStartPosition { get; private set; }
    public bool dragging { get; private set; }
    public Vector3 originalScale { get; private set; } = Vector3.One;
    public Vector3 startScale { get; private set; } = Vector3.One;
    public AnimationScaleMode scaleMode { get; private set; }
    public float animationTimer { get; private set; }

    /// <summary>Id under which the button is registered; empty keeps it out of the registry.</summary>
    public string buttonId
    {
        get => id;
        set
        {
            value ??= "";
            if (value == id) return;
            if (awake) Unregister();
            id = value;
            if (awake) Register();
        }
    }

    /// <summary>Minimum opacity of the image for a touch to count on it.</summary>
    public float alphaHitTestMinimumThreshold
    {
        get => hitThreshold;
        set { hitThreshold = value; if (image is not null) image.alphaHitTestMinimumThreshold = value; }
    }

    /// <summary>The registered button with this id, or none.</summary>
    public static UIButton? Find(string? buttonId)
    {
        if (buttonId is null || !buttons.TryGetValue(buttonId, out var b)) return null;
        return b.IsDestroyed ? null : b;
    }

    public bool IsInteractable() => isInteractable;

    /// <summary>
    /// Held now, or pressed since the last call: a press and release that both fall between two
    /// game frames still reaches the game once. Clears the remembered press.
    /// </summary>
    public bool TakeHeldOrPressed()
    {
        bool held = isPointerActive || pressLatched;
        pressLatched = false;
        return held;
    }

    public void SetIsInteractable(bool value)
    {
        if (value && !isInteractable) armedAt = LoopTime.realtimeSinceStartup;
        isInteractable = value;
    }

    /// <summary>Interactable, and past its <see cref="pressDelaySeconds"/>: a press now counts.</summary>
    public bool IsArmed => isInteractable && LoopTime.realtimeSinceStartup - armedAt >= pressDelaySeconds;

    public UICallback GetEventPointerUp() => eventPointerUp;

    /// <summary>The button's rectangle on the screen, in pixels.</summary>
    public ScreenRect GetScreenRect() => rectTransform.GetScreenRect();

    protected override void Awake()
    {
        image = GetComponent<UIImage>();
        rectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
        if (image is not null) image.alphaHitTestMinimumThreshold = hitThreshold;
        originalScale = startScale = transform.localScale;
        awake = true;
        Register();
    }

    protected override void OnDestroy() => Unregister();

    protected override void OnEnable() => armedAt = LoopTime.realtimeSinceStartup;

    protected override void OnDisable()
    {
        SetTargetsScale(originalScale);
        scaleMode = AnimationScaleMode.None;
        isPointerActive = false;
    }

    /// <summary>Hook for subclasses, run on a press before the press callback.</summary>
    protected virtual void OnPointerDown() { }

    /// <summary>Hook for subclasses, run on a click before the release callback.</summary>
    protected virtual void OnPointerUp() { }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!IsArmed) return;
        dragStartPosition = eventData.position;
        dragging = false;
        if (isPointerActive) return;
        isPointerActive = true;
        pressLatched = true;
        if (enableSpriteSwap && image is not null) image.sprite = pressedSprite;
        if (enableScaleCurve) StartAnimation(AnimationScaleMode.Down);
        OnPointerDown();
        eventPointerDown.Invoke();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        float threshold = UIEventSystem.Current.dragThreshold;
        dragging = Vector2.DistanceSquared(eventData.position, dragStartPosition) >= threshold * threshold;
        if (!isPointerActive) return;
        // A release off the button is no click, even when the button moved under a still finger.
        if (!GetScreenRect().Contains(eventData.position)) dragging = true;
        isPointerActive = false;
        if (enableSpriteSwap && image is not null) image.sprite = idleSprite;
        if (enableScaleCurve) StartAnimation(AnimationScaleMode.Up);
        if (isInteractable && !dragging)
        {
            if (clickSound) GameSounds.Interface(ProceduralSounds.UIClick);
            OnPointerUp();
            eventPointerUp.Invoke();
        }
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData) => dragging = true;

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>Restarts the release animation (used to draw the eye to a button).</summary>
    public void PlayUpScale()
    {
        if (enableScaleCurve) StartAnimation(AnimationScaleMode.Up);
    }

    protected override void RenderedFrame() => StepAnimation(LoopTime.unscaledDeltaTime);

    /// <summary>One rendered frame of the button's state and animation, <paramref name="realDelta"/> real seconds long.</summary>
    public void StepAnimation(float realDelta)
    {
        if (!isInteractable || dragging)
        {
            scaleMode = AnimationScaleMode.None;
            isPointerActive = false;
            if (enableSpriteSwap && image is not null && image.sprite != idleSprite) image.sprite = idleSprite;
        }
        if (!enableScaleCurve) return;
        float duration = animationDuration;
        animationTimer = duration > 0f ? MathF.Min(animationTimer + MathF.Max(0f, realDelta), duration) : 0f;
        float t = duration > 0f ? animationTimer / duration : 1f;
        var o = originalScale;
        switch (scaleMode)
        {
            case AnimationScaleMode.Up:
                SetTargetsScale(new Vector3(o.X * xUpScaleCurve.Evaluate(t), o.Y * yUpScaleCurve.Evaluate(t), o.Z));
                if (t >= 1f) scaleMode = AnimationScaleMode.None;
                break;
            case AnimationScaleMode.Down:
                SetTargetsScale(new Vector3(o.X * xDownScaleCurve.Evaluate(t), o.Y * yDownScaleCurve.Evaluate(t), o.Z));
                break;
            default:
                SetTargetsScale(Vector3.Lerp(startScale, o, Math.Clamp(t, 0f, 1f)));
                break;
        }
    }

    void StartAnimation(AnimationScaleMode mode)
    {
        animationTimer = 0f;
        startScale = CurrentScale();
        scaleMode = mode;
    }

    Vector3 CurrentScale()
    {
        foreach (var t in scaleTargets)
            if (t is not null && !t.IsDestroyed) return t.localScale;
        return transform.localScale;
    }

    void SetTargetsScale(Vector3 scale)
    {
        foreach (var t in scaleTargets)
            if (t is not null && !t.IsDestroyed) t.localScale = scale;
    }

    /// <summary>Forgets buttons that were destroyed without leaving (a scene torn down at once).</summary>
    internal static void DropDestroyed()
    {
        List<string>? gone = null;
        foreach (var (id, b) in buttons)
            if (b.IsDestroyed) (gone ??= new()).Add(id);
        if (gone is not null) foreach (var id in gone) buttons.Remove(id);
    }

    void Register()
    {
        if (id.Length == 0) return;
        // The first live button keeps an id; a later one with the same id stays unregistered.
        if (buttons.TryGetValue(id, out var existing) && !existing.IsDestroyed) return;
        buttons[id] = this;
    }

    void Unregister()
    {
        // Only the registered button removes the entry, so a duplicate dying leaves the first findable.
        if (id.Length > 0 && buttons.TryGetValue(id, out var existing) && ReferenceEquals(existing, this)) buttons.Remove(id);
    }
}
