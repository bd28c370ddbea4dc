using System.Numerics;

/// <summary>
/// What the keyboard or gamepad asked for in one polled frame: an attack, a heavy attack and a swipe are requests
/// made this frame, block and the two power buttons are held. <see cref="swipe"/> is a unit
/// direction in screen axes (y down), zero when no swipe was asked for.
/// </summary>
public readonly record struct ControlFrame(bool attack, bool block, bool special, bool ultimate, Vector2 swipe, bool heavy = false)
{
    public static ControlFrame None => default;
}
