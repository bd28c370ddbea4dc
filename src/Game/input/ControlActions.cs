/*
 * Supplies the list of bindable actions that the control bindings loop over, and turns swipe
 * actions into direction vectors.
 */
using System.Numerics;

public static class ControlActions
{
    /// <summary>
    /// Ordered by enum value; ControlBindings sizes its arrays by this length and indexes them by
    /// action, so values must stay contiguous from 0.
    /// </summary>
    public static readonly ControlAction[] All = Enum.GetValues<ControlAction>();

    /// <summary>The swipe's unit direction in screen axes (y down); zero for the other actions.</summary>
    public static Vector2 SwipeDirection(ControlAction action)
    {
        // One over the square root of 2, so diagonals also have length 1: 0.5 + 0.5 = 1.
        const float d = 0.70710677f;
        return action switch
        {
            ControlAction.SwipeUp => new Vector2(0, -1),
            ControlAction.SwipeUpRight => new Vector2(d, -d),
            ControlAction.SwipeRight => new Vector2(1, 0),
            ControlAction.SwipeDownRight => new Vector2(d, d),
            ControlAction.SwipeDown => new Vector2(0, 1),
            ControlAction.SwipeDownLeft => new Vector2(-d, d),
            ControlAction.SwipeLeft => new Vector2(-1, 0),
            ControlAction.SwipeUpLeft => new Vector2(-d, -d),
            _ => Vector2.Zero,
        };
    }
}
