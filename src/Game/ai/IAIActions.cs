using System.Numerics;

/// <summary>
/// How an <see cref="AIBrain"/>'s decisions reach a fighter: straight into the fighter's modules
/// for a computer fighter, or as the gestures a player would make for a fighter driven through
/// the human controller. Directions are unit vectors in world axes (y up).
/// </summary>
public interface IAIActions
{
    /// <summary>A quick attack; false when it was refused.</summary>
    bool QuickAttack();
    /// <summary>A heavy attack (fighters with the heavy chain); false when it was refused.</summary>
    bool HeavyAttack();
    /// <summary>The grounded stomp; false when it was refused.</summary>
    bool GroundStomp();
    /// <summary>A move attack in a direction; false when it was refused.</summary>
    bool MoveAttack(Vector2 direction);
    /// <summary>Called every acting frame: whether the brain wants to be blocking now.</summary>
    void HoldBlock(bool held);
    void ActivateSpecial();
}
