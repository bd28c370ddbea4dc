using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

/// <summary>
/// Sends one finger event everywhere a real finger goes: the engine's input state, the widgets'
/// pointer router (so buttons are pressed) and the touch reader (so the fighter's controller sees it).
/// Real touches, the mouse and the synthetic fingers of the keyboard and gamepad all come through here.
/// </summary>
public static class FingerRouter
{
    /// <summary>Fingers that went down on a widget (a menu, a pause button): they press it and never reach the fighter.</summary>
    static readonly HashSet<int> onWidgets = new();

    public static void Route(TouchEvent e)
    {
        switch (e.phase)
        {
            case TouchPhase.Down:
                InputState.SetFingerDown(e.fingerId, e.position);
                if (UIEventSystem.Current.IsPointerOverWidget(e.position)) onWidgets.Add(e.fingerId);
                else onWidgets.Remove(e.fingerId);
                UIEventSystem.Current.PointerDown(e.fingerId, e.position);
                break;
            case TouchPhase.Moved:
                InputState.SetFingerPosition(e.fingerId, e.position);
                UIEventSystem.Current.PointerMove(e.fingerId, e.position);
                break;
            default:
                InputState.SetFingerUp(e.fingerId, e.position);
                UIEventSystem.Current.PointerUp(e.fingerId, e.position);
                break;
        }
        bool widget = onWidgets.Contains(e.fingerId);
        if (e.phase is TouchPhase.Up or TouchPhase.Cancelled) onWidgets.Remove(e.fingerId);
        if (!widget) InputReader.Feed(e);
    }

    /// <summary>The finger (or mouse button) went down on a widget and is still held.</summary>
    public static bool IsOnWidget(int fingerId) => onWidgets.Contains(fingerId);

    public static void ResetClassState() => onWidgets.Clear();

    public static void Down(int fingerId, Vector2 position) => Route(new TouchEvent(fingerId, position, TouchPhase.Down));
    public static void Move(int fingerId, Vector2 position) => Route(new TouchEvent(fingerId, position, TouchPhase.Moved));
    public static void Up(int fingerId, Vector2 position) => Route(new TouchEvent(fingerId, position, TouchPhase.Up));
}
