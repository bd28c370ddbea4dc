/*
 * Prepares a headless scene for interface tests and offers helpers to place canvases and buttons
 * and to send pointer taps. The constructor installs its own event system and in-memory
 * preferences in static slots, and Dispose fills those slots with defaults again. Only one world
 * can therefore be alive at a time.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.UI;

namespace Quillbash.Game.Tests.UI;

/// <summary>A headless menu scene: a screen size, a fresh pointer router and clean class-wide UI state.</summary>
public sealed class UIWorld : IDisposable
{
    public readonly HeadlessHost host = new("UITest");
    public readonly UIEventSystem events = new();
    public readonly MemoryPreferenceSource prefs = new();

    public UIWorld(int width = 1000, int height = 500)
    {
        UIScreen.SetSize(width, height);
        DisplaySafeArea.Reset();
        UIEventSystem.Current = events;
        SafeArea.preferences = prefs;
        ClassWideState.Reset(ResetScope.World);
        UIMenu.backKeyDown = null;
    }

    public static Canvas Canvas(string name, int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An image with a button on it, placed by its top-left corner.</summary>
    public static T Button<T>(Component parent, string id, float x, float y, float w, float h) where T : UIButton, new()
    {
        // Keeping the local position on SetParent makes x and y relative to the parent rather than
        // to the world.
        var go = new GameObject("Button " + id);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        var img = go.AddComponent<UIImage>();
        img.rectTransform.SetFixed(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        var b = go.AddComponent<T>();
        b.buttonId = id;
        return b;
    }

    public static UIButton Button(Component parent, string id, float x, float y, float w, float h) => Button<UIButton>(parent, id, x, y, w, h);

    /// <summary>
    /// Press and release happen at the same point with no frame in between, so a test that needs a
    /// hold must call the event system itself.
    /// </summary>
    public void Tap(Vector2 at, int id = 0)
    {
        events.PointerDown(id, at);
        events.PointerUp(id, at);
    }

    /// <summary>Runs rendered frames (with fixed steps) for about <paramref name="seconds"/> of real time.</summary>
    public void Run(double seconds) => host.Step((int)Math.Round(seconds / LoopTime.fixedDeltaTime));

    public void Dispose()
    {
        FixedTime.Pause(false);
        host.Dispose();
        ClassWideState.Reset(ResetScope.World);
        // The static slots get fresh objects, so later tests do not hold on to this world's.
        UIEventSystem.Current = new UIEventSystem();
        SafeArea.preferences = new MemoryPreferenceSource();
        DisplaySafeArea.Reset();
        UIScreen.SetSize(1280, 720);
        UIMenu.backKeyDown = null;
        UIPage.ResetListeners();
        // Only the default template name resolves, to the built-in template; any other name gives
        // null.
        Notification.templateResolver = n => n == Notification.DEFAULT_TEMPLATE_RESOURCE ? Notification.BuiltInTemplate : null;
    }
}
