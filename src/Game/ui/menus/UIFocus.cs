using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>
/// Menus without a mouse: the arrows, the d-pad and the left stick move a visible focus between
/// the buttons of what is on top (the open window or dialog, else the menu page); Tab and
/// Shift+Tab go through them in reading order; Enter, Space and the pad's A press the focused
/// button. The back key (Escape, the pad's B) stays with the pages and windows. The focus ring
/// shows once a navigation key is used and hides again when the mouse moves.
/// </summary>
public sealed class UIFocus : Component
{
    const float StickOn = 0.6f, StickRest = 0.3f;
    const float Ring = 3f, RingGap = 4f;

    static UIFocus? live;

    UIButton? focused;
    GameObject? scope;
    bool shown;
    bool stickArmed = true;
    Vector2 lastMouse;
    readonly List<UIButton> candidates = new();
    readonly List<UIButton> found = new();
    readonly UIImage?[] edges = new UIImage?[4];

    /// <summary>While set (a page waits for a key to bind), the keys move nothing.</summary>
    public static bool suspended;

    public static UIFocus? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>The focused button, while the focus ring shows.</summary>
    public static UIButton? Focused => instance is { } f && f.shown && Usable(f.focused) ? f.focused : null;

    /// <summary>The live focus, made once and kept across scene loads.</summary>
    public static UIFocus Ensure()
    {
        if (instance is { } f) return f;
        var go = new GameObject("UIFocus");
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.sortingOrder = 5000;
        var focus = go.AddComponent<UIFocus>();
        for (int i = 0; i < 4; i++)
        {
            var e = new GameObject("Edge" + i);
            e.transform.SetParent(go.transform, worldPositionStays: false);
            var img = e.AddComponent<UIImage>();
            img.color = MenuStyle.Gold;
            img.raycastTarget = false;
            focus.edges[i] = img;
        }
        SceneManager.DontDestroyOnLoad(go);
        focus.ShowRing(null);
        return focus;
    }

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(live, this)) live = null;
    }

    static bool Usable(UIButton? b) => b is not null && !b.IsDestroyed && b.isActiveAndEnabled && b.IsInteractable();

    // The player's last input was a key or a pad button, not the mouse.
    bool keysInUse;

    /// <summary>What takes the keys now: the top-most open window, else the menu page; none during play.</summary>
    public static GameObject? CurrentScope()
    {
        if (UIModal.TopBySortOrder is { } modal) return modal.gameObject;
        var page = UIMenu.instance?.mainPage;
        return page is not null && !page.IsDestroyed ? page.gameObject : null;
    }

    protected override void RenderedFrame()
    {
        var now = CurrentScope();
        if (InputState.WasAnyKeyPressedThisFrame() || InputState.WasAnyPadButtonPressedThisFrame(0)) keysInUse = true;
        if (!ReferenceEquals(now, scope))
        {
            scope = now;
            focused = null;
            // A window that opens while the player uses keys (the rewards window after a keyboard
            // match) shows its ring at once, so the first Enter presses rather than only finding it.
            if (keysInUse && now is not null && UIModal.TopBySortOrder is not null)
            {
                Collect(now);
                focused = First();
                shown = focused is not null;
            }
        }
        if (InputState.mousePresent && Vector2.DistanceSquared(InputState.mousePosition, lastMouse) > 4f)
        {
            shown = false;
            keysInUse = false;
            lastMouse = InputState.mousePosition;
        }
        if (scope is null)
        {
            ShowRing(null);
            return;
        }
        if (suspended)
        {
            ShowRing(shown && Usable(focused) ? focused : null);
            return;
        }
        var dir = ReadDirection();
        bool tab = InputState.WasKeyPressedThisFrame(Key.Tab);
        bool press = InputState.WasKeyPressedThisFrame(Key.Enter) || InputState.WasKeyPressedThisFrame(Key.Space)
            || InputState.WasPadButtonPressedThisFrame(PadButton.A);
        bool alt = InputState.IsKeyDown(Key.LeftAlt) || InputState.IsKeyDown(Key.RightAlt);
        if (alt) press = false;   // Alt+Enter is the window's fullscreen switch

        if (dir != Vector2.Zero || tab || press)
        {
            // The buttons are gathered only when a key asks for them.
            Collect(scope);
            bool wasShown = shown && Usable(focused);
            shown = true;
            if (!Usable(focused) || !candidates.Contains(focused!)) focused = First();
            else if (tab) focused = Next(focused!, InputState.IsShiftDown ? -1 : 1);
            else if (dir != Vector2.Zero && wasShown) focused = Toward(focused!, dir) ?? focused;
            if (press && wasShown && Usable(focused) && focused!.IsArmed) Press(focused);
        }
        if (Usable(focused) && shown) ScrollIntoView(focused!);
        ShowRing(shown && Usable(focused) && InScope(focused!) ? focused : null);
    }

    bool InScope(UIButton b)
    {
        for (var t = b.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, scope)) return true;
        return false;
    }

    Vector2 ReadDirection()
    {
        var d = Vector2.Zero;
        if (InputState.WasKeyPressedThisFrame(Key.Up) || InputState.WasPadButtonPressedThisFrame(PadButton.DPadUp)) d.Y -= 1f;
        if (InputState.WasKeyPressedThisFrame(Key.Down) || InputState.WasPadButtonPressedThisFrame(PadButton.DPadDown)) d.Y += 1f;
        if (InputState.WasKeyPressedThisFrame(Key.Left) || InputState.WasPadButtonPressedThisFrame(PadButton.DPadLeft)) d.X -= 1f;
        if (InputState.WasKeyPressedThisFrame(Key.Right) || InputState.WasPadButtonPressedThisFrame(PadButton.DPadRight)) d.X += 1f;
        if (InputState.gamepadConnected)
        {
            var s = InputState.leftStick;
            float l = s.Length();
            if (l < StickRest) stickArmed = true;
            else if (stickArmed && l >= StickOn)
            {
                stickArmed = false;
                // The stick's up is the screen's up; screen y grows downwards.
                d += MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0f) : new Vector2(0f, -MathF.Sign(s.Y));
            }
        }
        return d;
    }

    void Collect(GameObject root)
    {
        candidates.Clear();
        found.Clear();
        root.GetComponentsInChildren(found);
        foreach (var b in found)
            if (Usable(b) && b.rectTransform.GetScreenRect() is { width: > 0f, height: > 0f } r && r.Overlaps(UIScreen.FullRect)) candidates.Add(b);
        // Reading order: rows from the top, then left to right.
        candidates.Sort(static (a, b) =>
        {
            var ra = a.rectTransform.GetScreenRect();
            var rb = b.rectTransform.GetScreenRect();
            if (MathF.Abs(ra.center.Y - rb.center.Y) > MathF.Min(ra.height, rb.height) * 0.5f) return ra.center.Y.CompareTo(rb.center.Y);
            return ra.center.X.CompareTo(rb.center.X);
        });
    }

    /// <summary>Where the focus starts: the biggest button (the page's main action), the first in reading order on a tie.</summary>
    UIButton? First()
    {
        UIButton? best = null;
        float bestArea = -1f;
        foreach (var b in candidates)
        {
            var r = b.rectTransform.GetScreenRect();
            float area = r.width * r.height;
            if (area > bestArea + 0.5f) { bestArea = area; best = b; }
        }
        return best;
    }

    UIButton? Next(UIButton from, int step)
    {
        int i = candidates.IndexOf(from);
        if (i < 0 || candidates.Count == 0) return First();
        return candidates[((i + step) % candidates.Count + candidates.Count) % candidates.Count];
    }

    /// <summary>The nearest button in that direction, favouring ones straight ahead over ones off to the side.</summary>
    UIButton? Toward(UIButton from, Vector2 dir)
    {
        var c = from.rectTransform.GetScreenRect().center;
        dir = Vector2.Normalize(dir);
        UIButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (ReferenceEquals(b, from)) continue;
            var d = b.rectTransform.GetScreenRect().center - c;
            float ahead = Vector2.Dot(d, dir);
            if (ahead <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = ahead + 2.5f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    /// <summary>A press and a release on the button, as a tap in its middle would make.</summary>
    public static void Press(UIButton b)
    {
        b.eventPointerDown.Invoke();
        b.PlayUpScale();
        b.eventPointerUp.Invoke();
    }

    static void ScrollIntoView(UIButton b)
    {
        var view = b.GetComponentInParent<UIScrollView>();
        if (view is null || view.GetComponent<RectTransform>() is not { } own) return;
        own.Compute(out var area, out var unit);
        var r = b.rectTransform.GetScreenRect();
        float uy = unit.Y > 0f ? unit.Y : 1f;
        if (r.y < area.y) view.contentOffset -= new Vector2(0f, (area.y - r.y + 8f) / uy);
        else if (r.y + r.height > area.y + area.height) view.contentOffset += new Vector2(0f, (r.y + r.height - area.y - area.height + 8f) / uy);
    }

    void ShowRing(UIButton? b)
    {
        bool on = b is not null;
        var r = on ? b!.rectTransform.GetScreenRect() : default;
        float x = r.x - RingGap, y = r.y - RingGap, w = r.width + 2f * RingGap, h = r.height + 2f * RingGap;
        Place(0, on, new Vector2(x, y), new Vector2(w, Ring));
        Place(1, on, new Vector2(x, y + h - Ring), new Vector2(w, Ring));
        Place(2, on, new Vector2(x, y), new Vector2(Ring, h));
        Place(3, on, new Vector2(x + w - Ring, y), new Vector2(Ring, h));
    }

    void Place(int i, bool on, Vector2 at, Vector2 size)
    {
        var e = edges[i];
        if (e is null || e.IsDestroyed) return;
        e.enabled = on;
        if (on) e.rectTransform.SetFixed(Vector2.Zero, size, at);
    }

    public static void ResetClassState()
    {
        suspended = false;
        if (instance is { } f) EngineObject.Destroy(f.gameObject);
        live = null;
    }
}
