/// <summary>Things a key or gamepad button can be bound to.</summary>
public enum ControlAction
{
    Attack,
    Block,
    Special,
    Ultimate,
    SwipeUp,
    SwipeUpRight,
    SwipeRight,
    SwipeDownRight,
    SwipeDown,
    SwipeDownLeft,
    SwipeLeft,
    SwipeUpLeft,
    HeavyAttack,
}
