/*
 * Turns sandbox actions into moves of the fighter and steers the dummy. Key presses seen in
 * DoUpdate, or actions handed to Press, only set flags; DoGameFrame plays the flagged actions
 * through Play and then runs the dummy's brain, so fighters are moved on game frames. Directional
 * actions go to the attack engine first, and to the plain moves built from the movement settings
 * only when the fighter has no fighting data. Play sets lastAction before it acts, because the
 * helpers below it append their outcome to that text.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.I18N;

namespace Quillbash.Game;

/// <summary>
/// Debug keys of the sandbox and the moves it plays: the fighter itself is a <see cref="Player"/>
/// driven by touch, mouse, keyboard and gamepad gestures through the input queue; here only the
/// reset (R), the shot (F), a full ultimate gauge (G) and the dummy's mode (T) are read from the
/// keyboard. The dummy idles, blocks or attacks back.
/// </summary>
public sealed class SandboxController : Behavior
{
    public Movements2D? fighter;
    public Movements2D? dummy;
    public SandboxMoves moves = SandboxMoves.For(null);
    public Action? onReset;

    /// <summary>
    /// Sizes the flag array from the last enum member, so DummyMode must stay last in
    /// SandboxAction; an action added after it would index past the end of pending.
    /// </summary>
    const int ActionCount = (int)SandboxAction.DummyMode + 1;

    public SandboxDummyMode dummyMode = SandboxDummyMode.Idle;
    /// <summary>While it plays a recording back, the dummy does only what the recording does.</summary>
    public DummyRecorder? recorder;
    /// <summary>The shot F fires.</summary>
    public ProjectileData? projectile;
    /// <summary>
    /// Countdown to the dummy's next dash, lowered only on game frames when it attacks back and the
    /// fighter is out of its reach.
    /// </summary>
    int dummyNextDash;
    /// <summary>
    /// One flag per action: repeated presses before a game frame count once, and actions flagged
    /// together play in enum order, not in the order pressed.
    /// </summary>
    readonly bool[] pending = new bool[ActionCount];

    /// <summary>The last action played, for the on-screen status.</summary>
    public string lastAction = "";

    public void Press(SandboxAction action) => pending[(int)action] = true;

    public override void DoUpdate()
    {
        if (Pressed(Key.R)) Press(SandboxAction.Reset);
        if (Pressed(Key.F)) Press(SandboxAction.Fire);
        if (Pressed(Key.G)) Press(SandboxAction.Gauge);
        if (Pressed(Key.T)) Press(SandboxAction.DummyMode);
    }

    /// <summary>
    /// Keys are ignored while a modal is open, so typing or choosing there doesn't trigger sandbox
    /// actions.
    /// </summary>
    static bool Pressed(Key k) => InputState.WasKeyPressedThisFrame(k) && !Quillbash.Engine.UI.UIModal.IsAnyOpen;

    public override void DoGameFrame()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            if (!pending[i]) continue;
            // Cleared before playing, so a press of the same action made during Play is kept for
            // the next game frame.
            pending[i] = false;
            Play((SandboxAction)i);
        }
        DriveDummy();
    }

    /// <summary>
    /// Gives null for a missing entity or component and also for one without data, which is what
    /// sends the directional actions to their plain moves.
    /// </summary>
    Fighting2D? FightingOf(Movements2D? m) => m?.entityRef?.FindBehaviour<Fighting2D>() is { data: not null } f ? f : null;
    State2D? StateOf(Movements2D? m) => m?.entityRef?.FindBehaviour<State2D>();

    /// <summary>Swipes go through the attack engine when the fighter has one.</summary>
    bool Swipe(Movements2D f, Vector2 direction)
    {
        // The result says whether the attack engine took charge, not whether the move started: a
        // refused swipe still returns true, so the caller doesn't add a plain move. The label is
        // marked refused only when no move is running.
        var fighting = FightingOf(f);
        if (fighting is null) return false;
        bool done = fighting.MoveAttack(direction);
        if (!done && !fighting.HasActiveFrameData()) lastAction = Refused(lastAction);
        return true;
    }

    // The label of the last action is shown every frame; its few texts are made once.
    static readonly Dictionary<string, string> refusedNames = new();

    static string Refused(string name)
    {
        if (!refusedNames.TryGetValue(name, out var text)) refusedNames[name] = text = T._("{0} (refused)", name);
        return text;
    }

    /// <summary>An action as the status panel names it.</summary>
    public static string ActionName(SandboxAction action) => action switch
    {
        SandboxAction.DashLeft => T._p("Sandbox", "dash left"),
        SandboxAction.DashRight => T._p("Sandbox", "dash right"),
        SandboxAction.Jump => T._p("Sandbox", "jump"),
        SandboxAction.PropelLeft => T._p("Sandbox", "propel left"),
        SandboxAction.PropelRight => T._p("Sandbox", "propel right"),
        SandboxAction.Down => T._p("Sandbox", "down"),
        SandboxAction.Knock => T._p("Sandbox", "knock"),
        SandboxAction.LightKnock => T._p("Sandbox", "light knock"),
        SandboxAction.Reset => T._p("Sandbox", "reset"),
        SandboxAction.Tap => T._p("Sandbox", "tap"),
        SandboxAction.BlockStart => T._p("Sandbox", "block"),
        SandboxAction.BlockStop => T._p("Sandbox", "block released"),
        SandboxAction.Ultimate => T._p("Sandbox", "ultimate"),
        SandboxAction.Fire => T._p("Sandbox", "shot"),
        SandboxAction.Gauge => T._p("Sandbox", "gauge"),
        _ => T._p("Sandbox", "dummy"),
    };

    /// <summary>Plays one action now.</summary>
    public void Play(SandboxAction action)
    {
        // Without a fighter nothing plays, not even the reset or the dummy's mode.
        var f = fighter;
        if (f is null) return;
        lastAction = ActionName(action);
        switch (action)
        {
            case SandboxAction.DashLeft: if (!Swipe(f, new Vector2(-1f, 0f))) Dash(f, -1f); break;
            case SandboxAction.DashRight: if (!Swipe(f, new Vector2(1f, 0f))) Dash(f, 1f); break;
            case SandboxAction.Jump: if (!Swipe(f, new Vector2(0f, 1f))) Jump(f); break;
            case SandboxAction.PropelLeft: if (!Swipe(f, Vector2.Normalize(new Vector2(-1f, 1f)))) Propel(f, -1f); break;
            case SandboxAction.PropelRight: if (!Swipe(f, Vector2.Normalize(new Vector2(1f, 1f)))) Propel(f, 1f); break;
            case SandboxAction.Down: if (!Swipe(f, new Vector2(0f, -1f))) Down(f); break;
            case SandboxAction.Tap:
                if (FightingOf(f) is { } tapper && !tapper.Attack(AttackType.QUICK)) lastAction = Refused(lastAction);
                break;
            case SandboxAction.BlockStart: StateOf(f)?.StartBlock(); break;
            case SandboxAction.BlockStop: StateOf(f)?.StopBlock(); break;
            case SandboxAction.Ultimate: FightingOf(f)?.ActiveUltimate(); break;
            case SandboxAction.Gauge:
                // Adds 100 but stops at the level 3 value: 50 below that cap, only 50 is gained.
                if (StateOf(f) is { } st) st.ultimatesJauges.ulti = MathF.Min(st.ultimatesJauges.ulti + 100f, st.ultimatesJauges.ultiLvl3Value);
                break;
            case SandboxAction.Fire:
                if (f.entityRef is { } owner && FightingOf(f) is { } shooter) ProjectileTemplate.Fire(projectile, owner, shooter.GetFlip());
                break;
            case SandboxAction.DummyMode:
                // Steps through the values 0, 1, 2 and back to 0. Leaving Block has to release the
                // block here, since DriveDummy only ever starts one.
                dummyMode = (SandboxDummyMode)(((int)dummyMode + 1) % 3);
                if (dummyMode != SandboxDummyMode.Block) StateOf(dummy)?.StopBlock();
                lastAction += " -> " + SandboxFightHud.ModeName(dummyMode);
                break;
            case SandboxAction.Knock: Knock(moves.knock, 0.45f); break;
            case SandboxAction.LightKnock: Knock(moves.lightKnock, 0f); break;
            case SandboxAction.Reset: onReset?.Invoke(); break;
        }
    }

    /// <summary>The dummy's brain: hold a block, or close in and answer with combos.</summary>
    void DriveDummy()
    {
        var d = dummy;
        var state = StateOf(d);
        // A dead dummy gets no orders, and a playing recording has sole control of it.
        if (d is null || state is null || state.IsDead() || recorder is { IsPlaying: true }) return;
        switch (dummyMode)
        {
            case SandboxDummyMode.Block:
                // Checked each game frame, so a block that ended for another reason is raised
                // again.
                if (!state.IsBlocking()) state.StartBlock();
                break;
            case SandboxDummyMode.AttackBack:
                var fighting = FightingOf(d);
                if (fighting is null || fighter is null) return;
                var me = d.GetRigidBody()!.position;
                var them = fighter.GetRigidBody()!.position;
                float gap = them.X - me.X;
                if (MathF.Abs(gap) < 2.2f && MathF.Abs(them.Y - me.Y) < 1.5f)
                {
                    // Within reach, a new attack waits until no move runs or the running one
                    // accepts a chain.
                    if (!fighting.HasActiveFrameData() || fighting.IsInComboWindow()) fighting.Attack(AttackType.QUICK);
                }
                else if (--dummyNextDash <= 0 && !fighting.HasActiveFrameData() && d.IsOnGround())
                {
                    dummyNextDash = 50;
                    fighting.MoveAttack(new Vector2(MathF.Sign(gap), 0f));
                }
                break;
        }
    }

    void Dash(Movements2D f, float side)
    {
        // Pushing into the wall the fighter clings to does nothing; away from it is a dash off it.
        if (f.IsOnWall() && side * f.GetWallStateXNormal() < 0f) { lastAction = T._("{0} (into the wall)", lastAction); return; }
        f.Move(new Vector2(side, 0f), moves.dash, MoveState.DASH);
    }

    void Jump(Movements2D f)
    {
        // From a wall or edge the jump leans away along the normal: 0.45 across to 1 up, about 24
        // degrees off vertical. Elsewhere the movement rules decide, and a direction that doesn't
        // point up means no jump.
        Vector2 dir = f.IsOnWall() || f.IsEdgeGrabing()
            ? Vector2.Normalize(new Vector2(f.GetWallStateXNormal() * 0.45f, 1f))
            : f.GetDirectionWithRules(new Vector2(0f, 1f));
        if (dir.Y <= 0f) { lastAction = T._("{0} (no jump left)", lastAction); return; }
        f.Move(dir, moves.launch, MoveState.JUMP);
    }

    void Propel(Movements2D f, float side)
    {
        var dir = f.GetDirectionWithRules(Vector2.Normalize(new Vector2(side, 1f)));
        f.Move(dir, moves.propel, MoveState.PROPEL);
    }

    void Down(Movements2D f)
    {
        // Order matters: letting go of a wall or edge comes first, then dropping through a plank,
        // and only then the stomp or dive.
        if (f.IsOnWall() || f.IsEdgeGrabing())
        {
            f.DropFromWall();
            lastAction = T._("{0} (let go)", lastAction);
            return;
        }
        var platform = f.GetCurrentPlatform();
        if (platform is not null && platform.IsPlank())
        {
            // The plank must stop colliding with the fighter before the downward move, or it would
            // block the drop.
            platform.IgnoreCollider(f.GetCollider(), true);
            f.Move(new Vector2(0f, -1f), moves.plankDrop, MoveState.DROP);
            lastAction = T._("{0} (through the plank)", lastAction);
            return;
        }
        f.Move(new Vector2(0f, -1f), moves.stomp, MoveState.DROP);
        lastAction = f.IsOnGround() ? T._("{0} (stomp)", lastAction) : T._("{0} (dive)", lastAction);
    }

    void Knock(Movements2D.ForceSettings profile, float lift)
    {
        if (fighter is null || dummy is null) return;
        // Pushes the dummy away from the fighter; at equal x it goes right. A lift of 0.45
        // normalizes to about (0.91, 0.41), while 0 is a flat push.
        float away = dummy.GetRigidBody()!.position.X >= fighter.GetRigidBody()!.position.X ? 1f : -1f;
        dummy.Move(Vector2.Normalize(new Vector2(away, lift)), profile, MoveState.BUMP);
    }
}
