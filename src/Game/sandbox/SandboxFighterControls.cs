using System.Numerics;

namespace Quillbash.Game;

/// <summary>
/// The sandbox fighter's controls while it has movement only: a swipe plays the sandbox's dash,
/// jump, propel or downward move in its direction, a tap knocks the dummy when it is close, and
/// block, special and ultimate are shown as the last action.
/// </summary>
public sealed class SandboxFighterControls : IFighterControls
{
    const float Diagonal = 0.38f;
    const float ReachMetres = 2.6f;

    readonly SandboxController controller;
    bool blocking;

    public SandboxFighterControls(SandboxController controller) => this.controller = controller;

    public bool Attack()
    {
        var f = controller.fighter;
        var d = controller.dummy;
        if (f is null || d is null) return false;
        var gap = d.GetRigidBody()!.position - f.GetRigidBody()!.position;
        if (gap.Length() > ReachMetres) { controller.lastAction = "Attack (out of reach)"; return true; }
        controller.Play(SandboxAction.LightKnock);
        controller.lastAction = "Attack";
        return true;
    }

    public bool MoveAttack(Vector2 direction)
    {
        if (direction.Y > Diagonal)
        {
            if (MathF.Abs(direction.X) <= Diagonal) controller.Play(SandboxAction.Jump);
            else controller.Play(direction.X < 0f ? SandboxAction.PropelLeft : SandboxAction.PropelRight);
        }
        else if (direction.Y < -Diagonal && MathF.Abs(direction.X) <= 1f - Diagonal) controller.Play(SandboxAction.Down);
        else controller.Play(direction.X < 0f ? SandboxAction.DashLeft : SandboxAction.DashRight);
        return true;
    }

    public void ActiveUltimate() => controller.lastAction = "Ultimate";
    public bool IsInComboWindow() => false;
    public bool IsWeightParalyze() => false;
    public int ActionFrameCount => -1;

    public void StartBlock()
    {
        blocking = true;
        controller.lastAction = "Block";
    }

    public void StopBlock()
    {
        blocking = false;
        controller.lastAction = "Block ended";
    }

    public bool IsBlocking => blocking;
    public bool IsInBlockRecovery => false;
    public float Health => 1f;
    public void ActiveSpecial() => controller.lastAction = "Special";
    public bool IsActivatingSpecial() => false;
    public bool IsOnWall => controller.fighter?.IsOnWall() ?? false;
}
