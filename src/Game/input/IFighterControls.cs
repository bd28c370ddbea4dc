using System.Numerics;

/// <summary>
/// What the human controller asks of its fighter: the attack engine's tap, swipe and ultimate,
/// blocking, the special perk, and the few states that decide whether a gesture is performed now
/// or buffered. Directions are in world axes (x right, y up).
/// </summary>
public interface IFighterControls
{
    /// <summary>A quick (tap) attack; false when refused.</summary>
    bool Attack();
    /// <summary>A heavy (tap) attack; a fighter without the heavy chain makes a quick one. False when refused.</summary>
    bool HeavyAttack();
    /// <summary>A move attack in a unit direction; false when refused.</summary>
    bool MoveAttack(Vector2 direction);
    void ActiveUltimate();
    bool IsInComboWindow();
    bool IsWeightParalyze();
    /// <summary>Frame of the running attack or move; negative when none runs.</summary>
    int ActionFrameCount { get; }

    void StartBlock();
    void StopBlock();
    /// <summary>Blocking or stun-blocking.</summary>
    bool IsBlocking { get; }
    bool IsInBlockRecovery { get; }
    float Health { get; }

    void ActiveSpecial();
    bool IsActivatingSpecial();

    bool IsOnWall { get; }
}
