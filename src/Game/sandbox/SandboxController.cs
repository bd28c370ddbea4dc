using System.Numerics;
using Quillbash.Engine;

namespace Quillbash.Game;

/// <summary>
/// Plays the sandbox's moves at the next game frame through <see cref="Movements2D.Move"/> with
/// force profiles, the way the attack engine drives the fighter. The fighter itself is a
/// <see cref="Player"/> driven by the touch, mouse, keyboard and gamepad gestures; only the reset
/// (R) is read from the keyboard here.
/// </summary>
public sealed class SandboxController : Behavior
{
    public Movements2D? fighter;
    public Movements2D? dummy;
    public SandboxMoves moves = SandboxMoves.For(null);
    public Action? onReset;

    const int ActionCount = (int)SandboxAction.Reset + 1;
    readonly bool[] pending = new bool[ActionCount];

    /// <summary>The last action played, for the on-screen status.</summary>
    public string lastAction = "";

    public void Press(SandboxAction action) => pending[(int)action] = true;

    public override void DoUpdate()
    {
        if (InputState.WasKeyPressedThisFrame(Key.R)) Press(SandboxAction.Reset);
    }

    public override void DoGameFrame()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            if (!pending[i]) continue;
            pending[i] = false;
            Play((SandboxAction)i);
        }
    }

    /// <summary>Plays one action now.</summary>
    public void Play(SandboxAction action)
    {
        var f = fighter;
        if (f is null) return;
        lastAction = action.ToString();
        switch (action)
        {
            case SandboxAction.DashLeft: Dash(f, -1f); break;
            case SandboxAction.DashRight: Dash(f, 1f); break;
            case SandboxAction.Jump: Jump(f); break;
            case SandboxAction.PropelLeft: Propel(f, -1f); break;
            case SandboxAction.PropelRight: Propel(f, 1f); break;
            case SandboxAction.Down: Down(f); break;
            case SandboxAction.Knock: Knock(moves.knock, 0.45f); break;
            case SandboxAction.LightKnock: Knock(moves.lightKnock, 0f); break;
            case SandboxAction.Reset: onReset?.Invoke(); break;
        }
    }

    void Dash(Movements2D f, float side)
    {
        // Pushing into the wall the fighter clings to does nothing; away from it is a dash off it.
        if (f.IsOnWall() && side * f.GetWallStateXNormal() < 0f) { lastAction += " (into the wall)"; return; }
        f.Move(new Vector2(side, 0f), moves.dash, MoveState.DASH);
    }

    void Jump(Movements2D f)
    {
        Vector2 dir = f.IsOnWall() || f.IsEdgeGrabing()
            ? Vector2.Normalize(new Vector2(f.GetWallStateXNormal() * 0.45f, 1f))
            : f.GetDirectionWithRules(new Vector2(0f, 1f));
        if (dir.Y <= 0f) { lastAction += " (no jump left)"; return; }
        f.Move(dir, moves.launch, MoveState.JUMP);
    }

    void Propel(Movements2D f, float side)
    {
        var dir = f.GetDirectionWithRules(Vector2.Normalize(new Vector2(side, 1f)));
        f.Move(dir, moves.propel, MoveState.PROPEL);
    }

    void Down(Movements2D f)
    {
        if (f.IsOnWall() || f.IsEdgeGrabing())
        {
            f.DropFromWall();
            lastAction += " (let go)";
            return;
        }
        var platform = f.GetCurrentPlatform();
        if (platform is not null && platform.IsPlank())
        {
            platform.IgnoreCollider(f.GetCollider(), true);
            f.Move(new Vector2(0f, -1f), moves.plankDrop, MoveState.DROP);
            lastAction += " (through the plank)";
            return;
        }
        f.Move(new Vector2(0f, -1f), moves.stomp, MoveState.DROP);
        lastAction += f.IsOnGround() ? " (stomp)" : " (dive)";
    }

    void Knock(Movements2D.ForceSettings profile, float lift)
    {
        if (fighter is null || dummy is null) return;
        float away = dummy.GetRigidBody()!.position.X >= fighter.GetRigidBody()!.position.X ? 1f : -1f;
        dummy.Move(Vector2.Normalize(new Vector2(away, lift)), profile, MoveState.BUMP);
    }
}
