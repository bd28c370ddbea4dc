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
    public static void Route(TouchEvent e)
    {
        switch (e.phase)
        {
            case TouchPhase.Down:
                InputState.SetFingerDown(e.fingerId, e.position);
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
        InputReader.Feed(e);
    }

    public static void Down(int fingerId, Vector2 position) => Route(new TouchEvent(fingerId, position, TouchPhase.Down));
    public static void Move(int fingerId, Vector2 position) => Route(new TouchEvent(fingerId, position, TouchPhase.Moved));
    public static void Up(int fingerId, Vector2 position) => Route(new TouchEvent(fingerId, position, TouchPhase.Up));
}
