/*
 * Wraps another IFighterControls: calls that make the fighter act are logged and then forwarded,
 * while state queries go straight through, so every answer still comes from the wrapped object.
 */
using System.Numerics;
using Quillbash.Engine;

/// <summary>Passes every request on to the fighter and logs it with the game frame (the --log-input switch).</summary>
public sealed class LoggedFighterControls : IFighterControls
{
    readonly IFighterControls inner;

    public LoggedFighterControls(IFighterControls inner) => this.inner = inner;

    static void Say(string what) => Log.Info($"input: frame {FixedTime.FrameCount} {what}");

    /// <summary>
    /// Logged before forwarding, so the line records the request whatever the inner call returns.
    /// </summary>
    public bool Attack() { Say("Attack"); return inner.Attack(); }
    public bool HeavyAttack() { Say("HeavyAttack"); return inner.HeavyAttack(); }

    public bool MoveAttack(Vector2 direction)
    {
        // The invariant culture keeps the decimal separator a dot under any system locale; a
        // diagonal up-right unit direction logs as MoveAttack (0.71, 0.71).
        Say(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"MoveAttack ({direction.X:0.00}, {direction.Y:0.00})"));
        return inner.MoveAttack(direction);
    }

    public void ActiveUltimate() { Say("Ultimate"); inner.ActiveUltimate(); }
    /// <summary>
    /// Queries stay silent because Player asks them repeatedly per input record, which would bury
    /// the requests.
    /// </summary>
    public bool IsInComboWindow() => inner.IsInComboWindow();
    public bool IsWeightParalyze() => inner.IsWeightParalyze();
    public int ActionFrameCount => inner.ActionFrameCount;
    public void StartBlock() { Say("StartBlock"); inner.StartBlock(); }
    public void StopBlock() { Say("StopBlock"); inner.StopBlock(); }
    public bool IsBlocking => inner.IsBlocking;
    public bool IsInBlockRecovery => inner.IsInBlockRecovery;
    public float Health => inner.Health;
    public void ActiveSpecial() { Say("Special"); inner.ActiveSpecial(); }
    public bool IsActivatingSpecial() => inner.IsActivatingSpecial();
    public bool IsOnWall => inner.IsOnWall;
}
