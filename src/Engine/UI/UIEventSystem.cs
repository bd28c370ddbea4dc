using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// Routes finger and mouse pointers to widgets. Each event hit-tests the widget trees from the
/// top-most canvas and widget down; the first graphic with <see cref="UIGraphic.raycastTarget"/>
/// under the point takes it, and the handler is looked up from that graphic's object towards the root.
/// A release is a click only when it lands on the widget that was pressed and the pointer never
/// moved <see cref="dragThreshold"/> pixels or more from its press position.
/// </summary>
public sealed class UIEventSystem
{
    static UIEventSystem current = new();

    // Room and a press record for every finger that can be down at once, from the start: the first
    // time a player holds both power buttons and taps must not make one in the middle of a fight.
    readonly Dictionary<int, PointerEventData> pointers = new(InputState.MaxFingers);
    readonly List<UIDrawItem> hitBuffer = new();
    readonly List<int> idBuffer = new(InputState.MaxFingers);
    readonly Stack<PointerEventData> spare = MakeSpare();

    static Stack<PointerEventData> MakeSpare()
    {
        var records = new Stack<PointerEventData>(InputState.MaxFingers);
        for (int i = 0; i < InputState.MaxFingers; i++) records.Push(new PointerEventData());
        return records;
    }

    /// <summary>The system the backend feeds; tests may replace it with a fresh one.</summary>
    public static UIEventSystem Current
    {
        get => current;
        set => current = value ?? new UIEventSystem();
    }

    /// <summary>Distance in pixels a pointer must move from its press before it counts as dragging.</summary>
    public int dragThreshold = 10;

    public int PressedPointerCount => pointers.Count;

    /// <summary>Whether the move from <paramref name="press"/> to <paramref name="now"/> reaches the threshold.</summary>
    public static bool IsDrag(Vector2 press, Vector2 now, float threshold) => Vector2.DistanceSquared(press, now) >= threshold * threshold;

    /// <summary>The top-most raycast target under the point, or none.</summary>
    public UIGraphic? Raycast(Vector2 screenPoint)
    {
        UIDrawList.CollectAll(hitBuffer);
        UIGraphic? hit = null;
        for (int i = hitBuffer.Count - 1; i >= 0; i--)
        {
            var item = hitBuffer[i];
            if (!item.graphic.raycastTarget) continue;
            if (!item.clip.Contains(screenPoint)) continue;
            if (!item.graphic.HitTest(screenPoint, item.rect)) continue;
            hit = item.graphic;
            break;
        }
        hitBuffer.Clear();
        return hit;
    }

    public bool IsPointerOverWidget(Vector2 screenPoint) => Raycast(screenPoint) is not null;

    public void PointerDown(int pointerId, Vector2 position)
    {
        // A second down without an up means the backend lost the release; finish the old press first.
        if (pointers.TryGetValue(pointerId, out var stale)) PointerUp(pointerId, stale.position);

        var data = spare.Count > 0 ? spare.Pop() : new PointerEventData();
        data.Begin(pointerId, position);
        pointers[pointerId] = data;
        var hit = Raycast(position);
        data.pointerCurrentRaycast = hit;
        var start = hit?.gameObject;
        var downTarget = FindHandler<IPointerDownHandler>(start);
        data.pointerClick = FindHandler<IPointerClickHandler>(start);
        data.pointerPress = downTarget ?? data.pointerClick ?? FindHandler<IPointerUpHandler>(start);
        data.pointerDrag = FindHandler<IDragHandler>(start) ?? FindHandler<IBeginDragHandler>(start);
        if (downTarget is not null) Execute<IPointerDownHandler>(downTarget, data, static (h, d) => h.OnPointerDown(d));
    }

    public void PointerMove(int pointerId, Vector2 position)
    {
        if (!pointers.TryGetValue(pointerId, out var data)) return;
        data.delta = position - data.position;
        data.position = position;
        if (!data.dragging && IsDrag(data.pressPosition, position, dragThreshold))
        {
            data.dragging = true;
            data.eligibleForClick = false;
            var drag = Alive(data.pointerDrag);
            if (drag is not null)
            {
                data.dragStarted = true;
                Execute<IBeginDragHandler>(drag, data, static (h, d) => h.OnBeginDrag(d));
                // The drag belongs to another widget (a scroll view around a button): the press ends here.
                var press = Alive(data.pointerPress);
                if (press is not null && !ReferenceEquals(press, drag))
                {
                    Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
                    data.pointerPress = null;
                }
            }
        }
        if (data.dragStarted && Alive(data.pointerDrag) is { } target)
            Execute<IDragHandler>(target, data, static (h, d) => h.OnDrag(d));
    }

    public void PointerUp(int pointerId, Vector2 position)
    {
        if (!pointers.Remove(pointerId, out var data)) return;
        data.delta = position - data.position;
        data.position = position;
        if (!data.dragging && IsDrag(data.pressPosition, position, dragThreshold))
        {
            data.dragging = true;
            data.eligibleForClick = false;
        }
        var hit = Raycast(position);
        data.pointerCurrentRaycast = hit;
        var press = Alive(data.pointerPress);
        if (press is not null) Execute<IPointerUpHandler>(press, data, static (h, d) => h.OnPointerUp(d));
        var click = Alive(data.pointerClick);
        if (data.eligibleForClick && !data.dragging && click is not null
            && ReferenceEquals(FindHandler<IPointerClickHandler>(hit?.gameObject), click))
            Execute<IPointerClickHandler>(click, data, static (h, d) => h.OnPointerClick(d));
        if (data.dragStarted && Alive(data.pointerDrag) is { } drag)
            Execute<IEndDragHandler>(drag, data, static (h, d) => h.OnEndDrag(d));
        data.dragStarted = false;
        // The press is over: its record serves the next one, so a tap costs no allocation.
        data.Forget();
        spare.Push(data);
    }

    /// <summary>
    /// The mouse wheel over <paramref name="position"/>: the nearest scroll handler from the widget
    /// under the pointer towards the root takes it. False when nothing there scrolls.
    /// </summary>
    public bool Scroll(Vector2 position, float notches)
    {
        if (notches == 0f || !float.IsFinite(notches)) return false;
        var target = FindHandler<IScrollHandler>(Raycast(position)?.gameObject);
        if (target is null) return false;
        Execute<IScrollHandler>(target, new PointerEventData { position = position }, (h, _) => h.OnScroll(notches));
        return true;
    }

    /// <summary>Releases every held pointer where it last was (focus loss, scene change).</summary>
    public void ReleaseAll()
    {
        idBuffer.Clear();
        idBuffer.AddRange(pointers.Keys);
        foreach (var id in idBuffer)
            if (pointers.TryGetValue(id, out var d)) PointerUp(id, d.position);
    }

    /// <summary>Forgets every pointer without sending events.</summary>
    public void Reset() => pointers.Clear();

    /// <summary>The nearest object from <paramref name="start"/> towards the root with an enabled handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    static GameObject? Alive(GameObject? go) => go is not null && !go.IsDestroyed && go.activeInHierarchy ? go : null;

    static void Execute<T>(GameObject target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        var comps = target.Components;
        // Handlers may add or remove components; walk by index against the live count.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].isActiveAndEnabled) call(h, data);
    }
}
