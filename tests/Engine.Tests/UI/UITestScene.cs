/*
 * Sets up the screen, the event system and a headless host that UI tests run on, and builds
 * canvases and widgets at fixed places. The screen size and UIEventSystem.Current are static, so a
 * scene must be disposed before the next one is made. Two small components at the end list the
 * pointer callbacks they get, in order of arrival.
 */
using System.Numerics;
using Quillbash.Engine.UI;

namespace Quillbash.Engine.Tests.UI;

/// <summary>Builds small widget trees on a fresh headless host.</summary>
sealed class UITestScene : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly UIEventSystem events = new();

    public UITestScene(int width = 1000, int height = 500)
    {
        UIScreen.SetSize(width, height);
        DisplaySafeArea.Reset();
        UIEventSystem.Current = events;
    }

    public static Canvas Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>
    /// The position counts from the parent's corner: a widget at x 250 in a panel at x 100 lands at
    /// 350. The object gets its parent before the graphic is added.
    /// </summary>
    public static T Widget<T>(string name, Component parent, float x, float y, float w, float h) where T : UIGraphic, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        var g = go.AddComponent<T>();
        g.rectTransform.SetFixed(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return g;
    }

    /// <summary>
    /// Press and release share one pointer id and one place, so the pointer does not move in
    /// between and no drag comes into play.
    /// </summary>
    public void Tap(Vector2 at, int id = 0)
    {
        events.PointerDown(id, at);
        events.PointerUp(id, at);
    }

    public void Dispose()
    {
        host.Dispose();
        // A new event system replaces this scene's one, so later code does not send events to its
        // widgets.
        UIEventSystem.Current = new UIEventSystem();
        UIScreen.SetSize(1280, 720);
    }
}

/// <summary>Records which pointer callbacks reached it.</summary>
sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Tests can compare this list as a whole, since it keeps the order as well as the kinds of
    /// callback.
    /// </summary>
    public readonly List<string> calls = new();
    public void OnPointerDown(PointerEventData e) => calls.Add("down");
    public void OnPointerUp(PointerEventData e) => calls.Add("up");
    public void OnPointerClick(PointerEventData e) => calls.Add("click");
    public void OnBeginDrag(PointerEventData e) => calls.Add("begin");
    public void OnDrag(PointerEventData e) => calls.Add("drag");
    public void OnEndDrag(PointerEventData e) => calls.Add("end");
}

/// <summary>Takes presses and clicks but no drags, like a plain button.</summary>
sealed class ClickProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly List<string> calls = new();
    public void OnPointerDown(PointerEventData e) => calls.Add("down");
    public void OnPointerUp(PointerEventData e) => calls.Add("up");
    public void OnPointerClick(PointerEventData e) => calls.Add("click");
}
