/// <summary>Every source of damage in the game.</summary>
public enum AttackType
{
    QUICK = 0,
    HEAVY = 1,
    STOMP = 2,
    LAST_HIT_COMBO = 3,
    MOVE_ATTACK = 4,
    PROJECTILE = 5,
    DAMAGE_OVER_TIME_POISON = 6,
    DAMAGE_OVER_TIME_FIRE = 7,
    PERFECT_BLOCK = 8,
    OFFENSIVE_BLOCK = 9,
    SPECIAL = 10,
    HEAL = 11,
}
