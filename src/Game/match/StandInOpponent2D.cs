/// <summary>
/// A computer-side fighter with no decisions of its own, made while no AI template is registered:
/// it counts as an opponent for the match rules and keeps the level it was given.
/// </summary>
public sealed class StandInOpponent2D : Character2D
{
    public float aiLevelPercent;

    public override bool IsHumanPlayer() => false;
}
