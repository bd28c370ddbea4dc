/*
 * Forwards the controller's calls to whichever of four optional fighter modules handles them,
 * keeping no state beyond those references. A missing module causes no exception: its requests are
 * refused or ignored, and its queries give an idle answer.
 */
using System.Numerics;

/// <summary>The controller's requests handed to the fighter's own modules: attacks, state, perks and movement.</summary>
public sealed class FighterModulesControls : IFighterControls
{
    readonly Movements2D? movements;
    readonly Fighting2D? fighting;
    readonly State2D? state;
    readonly Perks2D? perks;

    public FighterModulesControls(Movements2D? movements, Fighting2D? fighting, State2D? state, Perks2D? perks)
    {
        this.movements = movements;
        this.fighting = fighting;
        this.state = state;
        this.perks = perks;
    }

    /// <summary>
    /// False covers both a missing fighting module and an attack that module refused; the caller
    /// cannot tell them apart.
    /// </summary>
    public bool Attack() => fighting is not null && fighting.Attack(AttackType.QUICK);
    /// <summary>
    /// heavyEnable is read on each call, so a change to it applies from the next heavy tap.
    /// </summary>
    public bool HeavyAttack() => fighting is not null && fighting.Attack(fighting.heavyEnable ? AttackType.HEAVY : AttackType.QUICK);
    public bool MoveAttack(Vector2 direction) => fighting is not null && fighting.MoveAttack(direction);
    public void ActiveUltimate() => fighting?.ActiveUltimate();
    public bool IsInComboWindow() => fighting?.IsInComboWindow() ?? false;
    public bool IsWeightParalyze() => fighting?.IsWeightParalyze() ?? false;
    /// <summary>
    /// The fallback must be negative, since 0 would read as a running attack or move.
    /// </summary>
    public int ActionFrameCount => fighting?.GetActionFrameCount() ?? -1;
    public void StartBlock() => state?.StartBlock();
    public void StopBlock() => state?.StopBlock();
    public bool IsBlocking => state?.IsBlocking() ?? false;
    public bool IsInBlockRecovery => state?.IsInBlockRecovery() ?? false;
    // Without a state module there is no health to run out.
    public float Health => state is null ? 1f : state.health;
    public void ActiveSpecial() => perks?.ActiveSpecial();
    public bool IsActivatingSpecial() => perks?.IsActivatingSpecial() ?? false;
    /// <summary>
    /// Without a movement module the fighter counts as off the wall.
    /// </summary>
    public bool IsOnWall => movements?.IsOnWall() ?? false;
}
