using System.Numerics;
using Quillbash.Engine.UI;
using Quillbash.UI;

/// <summary>
/// Turns finger and mouse events into touch records with a start and a current position. Touches
/// that begin outside the touch safe area or on a forbidden rectangle (an on-screen button) are
/// ignored, as are new fingers while the game is paused. The input scheduler initialises the
/// reader, updates it once per game frame and takes a snapshot each frame.
/// The backend feeds finger events with <see cref="Feed"/> and the mouse with <see cref="SetMouseState"/>.
/// </summary>
public static class InputReader
{
    /// <summary>A live touch and the platform finger (or mouse button) behind it.</summary>
    public sealed class Touch
    {
        /// <summary>Finger indices of the mouse buttons; platform fingers stay below 200.</summary>
        public enum MouseID { None = 200, Left = 201, Right = 202 }

        public int fingerIndex;
        public TouchInputInfos infos;
    }

    static List<Touch>? touches;
    static RectTransform?[]? rectsToCheck;
    static readonly Dictionary<int, Vector2> activeFingers = new();
    // Pruned touches are kept for reuse, so fingers going down allocate nothing once warmed up.
    static readonly Stack<Touch> freeTouches = SpareTouches();
    static MouseState mouse;
    static bool multiTouchEnabled;

    /// <summary>The finger callbacks are subscribed.</summary>
    public static bool initialized { get; private set; }

    /// <summary>Most touches held at once; further fingers are ignored. 0 means no limit.</summary>
    public static int touchListLimit;

    public static bool isMultiTouchEnabled => multiTouchEnabled;

    /// <summary>The live touches, oldest first (empty before <see cref="Init"/>).</summary>
    public static IReadOnlyList<Touch> Touches => (IReadOnlyList<Touch>?)touches ?? Array.Empty<Touch>();

    public static void Init()
    {
        if (!multiTouchEnabled) multiTouchEnabled = true;
        // One list for the process, taken again empty by each match, so its first touches grow nothing.
        touchList.Clear();
        touches = touchList;
        initialized = true;
    }

    const int PREPARED_TOUCHES = 8;

    // A hand's worth of touch records made with the reader, so the first fingers of a fight make none.
    static Stack<Touch> SpareTouches()
    {
        var spare = new Stack<Touch>(PREPARED_TOUCHES);
        for (int i = 0; i < PREPARED_TOUCHES; i++) spare.Push(new Touch());
        return spare;
    }
    static readonly List<Touch> touchList = new(PREPARED_TOUCHES);

    public static void Dispose()
    {
        if (multiTouchEnabled) multiTouchEnabled = false;
        if (touches is not null)
        {
            touches.Clear();
            rectsToCheck = null;
        }
        initialized = false;
    }

    /// <summary>Replaces the forbidden rectangles; empty slots are allowed.</summary>
    public static void SetRectsToCheck(RectTransform?[]? rects) => rectsToCheck = rects;

    /// <summary>A platform finger event. Keeps the list of active fingers and runs the finger callbacks once subscribed.</summary>
    public static void Feed(TouchEvent e)
    {
        switch (e.phase)
        {
            case TouchPhase.Down:
                activeFingers[e.fingerId] = e.position;
                if (initialized) OnFingerDown(e.fingerId, e.position);
                break;
            case TouchPhase.Moved:
                if (activeFingers.ContainsKey(e.fingerId)) activeFingers[e.fingerId] = e.position;
                break;
            default:
                activeFingers.Remove(e.fingerId);
                if (initialized) ReleasedTouch(e.fingerId);
                break;
        }
    }

    /// <summary>The mouse as seen in this frame; read by the next <see cref="Update"/>.</summary>
    public static void SetMouseState(MouseState state) => mouse = state;

    /// <summary>
    /// New fingers count while the game is paused (the sandbox's frame step: a gesture made while
    /// paused is played by the next stepped frame). Off by default: a pause for a window keeps them out.
    /// </summary>
    public static bool takeFingersWhilePaused;

    static void OnFingerDown(int fingerIndex, Vector2 position)
    {
        if (FixedTime.IsPaused() && !takeFingersWhilePaused) return;
        AddTouch(position, fingerIndex);
    }

    static void AddTouch(Vector2 screenPosition, int fingerIndex)
    {
        if (touches is null) return;
        if (!SafeArea.IsInTouchSafeArea(screenPosition)) return;
        if (rectsToCheck is not null)
            foreach (var r in rectsToCheck)
                if (r is not null && !r.IsDestroyed && r.GetScreenRect().Contains(screenPosition)) return;
        if (touchListLimit > 0 && CountUnreleased() >= touchListLimit) return;
        var touch = freeTouches.Count > 0 ? freeTouches.Pop() : new Touch();
        touch.fingerIndex = fingerIndex;
        touch.infos = new TouchInputInfos(screenPosition, screenPosition, FreeOriginalIndex(), 0, false);
        touches.Add(touch);
    }

    /// <summary>
    /// The number of touches held, unless a live touch already carries it: after an earlier touch
    /// was pruned, that number can belong to a later one still down, and the controller tells
    /// touches apart by it. The next free number above is taken then.
    /// </summary>
    static int FreeOriginalIndex()
    {
        int index = touches!.Count;
        for (bool taken = true; taken; )
        {
            taken = false;
            foreach (var t in touches)
                if (t.infos.originalIndex == index) { taken = true; index++; break; }
        }
        return index;
    }

    static int CountUnreleased()
    {
        int n = 0;
        foreach (var t in touches!) if (!t.infos.wasReleased) n++;
        return n;
    }

    static void ReleasedTouch(int fingerIndex)
    {
        if (touches is null) return;
        foreach (var t in touches)
            if (t.fingerIndex == fingerIndex) t.infos.wasReleased = true;
    }

    static bool HasUnreleased(int fingerIndex)
    {
        foreach (var t in touches!)
            if (t.fingerIndex == fingerIndex && !t.infos.wasReleased) return true;
        return false;
    }

    /// <summary>Once per game frame: the mouse pass, then the touch pass.</summary>
    public static void Update()
    {
        if (touches is null) return;
        if (mouse.present)
        {
            MouseButton((int)Touch.MouseID.Left, mouse.leftPressed, mouse.leftReleased);
            MouseButton((int)Touch.MouseID.Right, mouse.rightPressed, mouse.rightReleased);
        }
        // A finger lost without an up callback.
        foreach (var t in touches)
            if (!t.infos.wasReleased && t.fingerIndex <= (int)Touch.MouseID.None && !activeFingers.ContainsKey(t.fingerIndex))
                t.infos.wasReleased = true;

        foreach (var t in touches)
        {
            if (t.infos.wasReleased) continue;
            if (t.fingerIndex > (int)Touch.MouseID.None && mouse.present) t.infos.screenPosition = mouse.position;
            else if (activeFingers.TryGetValue(t.fingerIndex, out var p)) t.infos.screenPosition = p;
            // Dragging a finger into the dead border lifts it.
            if (!SafeArea.IsInTouchSafeArea(t.infos.screenPosition)) ReleasedTouch(t.fingerIndex);
        }
    }

    static void MouseButton(int index, bool pressed, bool releasedThisFrame)
    {
        if (pressed)
        {
            // A button pressed on a widget belongs to the widget, as a finger there does.
            if (!HasUnreleased(index) && !FingerRouter.IsOnWidget(index)) AddTouch(mouse.position, index);
        }
        else if (releasedThisFrame) ReleasedTouch(index);
    }

    /// <summary>A copy of every touch in order, then the released ones are forgotten: each release is reported once.</summary>
    public static TouchInputInfos[]? GetTouches()
    {
        if (touches is null) return null;
        var snapshot = new TouchInputInfos[touches.Count];
        for (int i = 0; i < touches.Count; i++) snapshot[i] = touches[i].infos;
        PruneReleased();
        return snapshot;
    }

    /// <summary>Number of touches the next snapshot will hold.</summary>
    public static int TouchCount => touches?.Count ?? 0;

    /// <summary>
    /// <see cref="GetTouches()"/> into a caller's array of exactly <see cref="TouchCount"/> slots (no allocation).
    /// False, with nothing taken, when the reader is not initialised or the array has the wrong length.
    /// </summary>
    public static bool GetTouches(TouchInputInfos[] into)
    {
        if (touches is null || into is null || into.Length != touches.Count) return false;
        for (int i = 0; i < touches.Count; i++) into[i] = touches[i].infos;
        PruneReleased();
        return true;
    }

    static void PruneReleased()
    {
        for (int i = touches!.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (!t.infos.wasReleased) continue;
            touches.RemoveAt(i);
            freeTouches.Push(t);
        }
    }

    /// <summary>Whether the named button is registered and a pointer is held on it, or was pressed
    /// on it since the last read (a quick click between two game frames is not lost).</summary>
    public static bool GetButtonState(string buttonId) => UIButton.Find(buttonId)?.TakeHeldOrPressed() ?? false;

    /// <summary>Forgets fingers, mouse and settings; hosts call it between runs.</summary>
    public static void ResetClassState()
    {
        Dispose();
        touches = null;
        activeFingers.Clear();
        // The spare touch records are kept: each is filled anew when taken.
        mouse = default;
        touchListLimit = 0;
        takeFingersWhilePaused = false;
        FingerRouter.ResetClassState();
    }
}
