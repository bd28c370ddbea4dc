using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// The sounds of a fighter's body: it watches its own modules each game frame and plays a sound
/// when something a player should hear begins: a dash, a jump, a landing (a heavier one after a
/// stomp), a wall grab, a knock-out or ring-out, a respawn, and, for the human player, its special
/// becoming ready and firing. Watching instead of calling from the modules keeps the rules free of
/// sound code; a sound never changes what the match computes.
/// </summary>
public sealed class FighterSounds : Behavior
{
    Movements2D? movements;
    State2D? state;
    Perks2D? perks;
    Character2D? character;
    bool primed;
    MoveState lastMove;
    bool wasOnGround, wasOnWall, wasGrabbing, wasDead, wasSpecialReady, wasActivating;
    int lastJumps;

    protected override void Start()
    {
        movements = GetComponent<Movements2D>();
        state = GetComponent<State2D>();
        perks = GetComponent<Perks2D>();
        character = GetComponent<Character2D>();
    }

    public override void DoGameFrame()
    {
        if (movements is null || state is null) return;
        var move = movements.moveState;
        bool onGround = movements.IsOnGround(), onWall = movements.IsOnWall(), grabbing = movements.IsEdgeGrabing();
        bool dead = state.IsDead();
        bool special = perks is not null && perks.IsSpecialReady();
        bool activating = perks is not null && perks.IsActivatingSpecial();
        int jumps = movements.GetJumpActionCount();
        if (primed) PlayChanges(move, onGround, onWall || grabbing, dead, special, activating, jumps > lastJumps);
        primed = true;
        lastJumps = jumps;
        lastMove = move;
        wasOnGround = onGround;
        wasOnWall = onWall;
        wasGrabbing = grabbing;
        wasDead = dead;
        wasSpecialReady = special;
        wasActivating = activating;
    }

    void PlayChanges(MoveState move, bool onGround, bool onWallOrGrabbing, bool dead, bool special, bool activating, bool airJump)
    {
        var p = transform.position2D;
        if (dead != wasDead)
        {
            if (dead) GameSounds.At(p, RingOutNow() ? ProceduralSounds.RingOut : ProceduralSounds.Death);
            else GameSounds.At(p, ProceduralSounds.Respawn);
            return;
        }
        if (dead) return;
        if (move == MoveState.DASH && lastMove != MoveState.DASH) GameSounds.With(gameObject, ProceduralSounds.Dash);
        // A jump in the air right after another keeps the same move state: the jump count tells it.
        if (move == MoveState.JUMP && (lastMove != MoveState.JUMP || airJump)) GameSounds.With(gameObject, ProceduralSounds.Jump);
        if (onGround && !wasOnGround) GameSounds.At(p, lastMove == MoveState.DROP ? ProceduralSounds.Stomp : ProceduralSounds.Land);
        else if (onWallOrGrabbing && !(wasOnWall || wasGrabbing) && !onGround) GameSounds.At(p, ProceduralSounds.WallGrab);
        bool human = character is not null && character.IsHumanPlayer();
        if (human && special && !wasSpecialReady && !activating) GameSounds.Interface(ProceduralSounds.SpecialReady);
        if (activating && !wasActivating) GameSounds.With(gameObject, ProceduralSounds.SpecialActivate);
    }

    // The bounds may step before or after this fighter in the frame of the ring-out.
    bool RingOutNow() => DeathBounds2D.instance is { } bounds && FixedTime.frameCount - bounds.lastRingOutFrame is 0 or 1;
}
