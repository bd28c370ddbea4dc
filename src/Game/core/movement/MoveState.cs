/// <summary>The move a fighter is playing.</summary>
public enum MoveState
{
    NONE = 0,
    DASH = 1,
    JUMP = 2,
    DROP = 3,
    PROPEL = 4,
    BUMP = 5,
    MOVE_ATTACK = 6,
}
