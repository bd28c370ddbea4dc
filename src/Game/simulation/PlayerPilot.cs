using Quillbash.Engine;

namespace Quillbash.Game.Simulation;

/// <summary>
/// Plays the human's fighter the way a person at the screen would: a decision brain (the same as
/// the computer fighters') picks what to do, and its choices become fingers — taps, swipes, a held
/// block, the "Special" and "Ultimate" buttons — that travel through the touch reader, the input
/// queue and the player's controller like real touches. Call <see cref="Step"/> once before each
/// game frame, as the desktop polls its input before the frames run.
/// </summary>
public sealed class PlayerPilot : IDisposable
{
    /// <summary>Distance to the target under which a charged ultimate is fired.</summary>
    public const float ULTIMATE_RANGE = 4f;

    readonly Player player;
    readonly State2D? state;
    readonly Fighting2D? fighting;
    readonly GameObject graphHolder;
    readonly GestureActions gestures = new();
    readonly SyntheticFingers fingers = new();
    readonly DeviceTouches? device;

    public AIBrain Brain { get; }

    /// <summary>Gestures made so far, for tools that check the fight is live.</summary>
    public int Taps { get; private set; }
    public int Swipes { get; private set; }
    public int Ultimates { get; private set; }

    /// <param name="level">The brain's level, 0 to 1.</param>
    /// <param name="seed">Seed of the brain's own random numbers.</param>
    public PlayerPilot(Player player, float level, int seed) : this(player, level, seed, null) { }

    /// <param name="device">The device the pilot plays through: its fingers and power buttons go
    /// there instead of the shared touch reader (one of several humans on one machine).</param>
    /// <param name="skill">A player's skill, 0 to 1; none plays the brain's decisions as they come.</param>
    /// <param name="computerHands">The brain acts on the fighter's modules as a computer fighter's does: no fingers, nothing a player adds.</param>
    public PlayerPilot(Player player, float level, int seed, DeviceTouches? device, float? skill = null, bool computerHands = false)
    {
        this.device = device;
        if (device is not null)
        {
            fingers.output = device.Feed;
            fingers.pressPowerButtons = false;
        }
        this.skill = skill is { } s ? Math.Clamp(s, 0f, 1f) : null;
        this.computerHands = computerHands;
        this.player = player;
        state = player.FindBehaviour<State2D>();
        fighting = player.FindBehaviour<Fighting2D>();
        // The decision graph runs on its own object in the match scene and goes with it.
        graphHolder = new GameObject("PlayerPilot");
        var fsm = graphHolder.AddComponent<Animator>();
        fsm.updateMode = AnimatorUpdateMode.Manual;
        Brain = new AIBrain(player, fsm, computerHands ? null : gestures, DataBase.Find<AIData>("AIData"))
        {
            aiLevelPercent = this.skill.HasValue ? SKILLED_BRAIN_LEVEL : level,
            // The human fights the computer fighters.
            targetOtherAIs = true,
        };
        Brain.InitRandom(seed);
        own = new SeededRandom((ulong)(uint)seed ^ 0x9E3779B9UL);
        hesitation = new SeededRandom((ulong)(uint)seed ^ 0x5EED_0F_5C111UL);
        State2D.onDamage += OnDamage;
    }

    void OnDamage(State2D.DamageEventInfos infos)
    {
        if (ReferenceEquals(infos.targetEntity, player) || ReferenceEquals(infos.eventOwnerEntity, player)) quietFrames = 0;
    }

    /// <summary>Frames of a running fight without a blow landing either way after which the pilot backs off.</summary>
    public const int QUIET_FRAMES = 300;
    int quietFrames;

    /// <summary>
    /// Two fighters can hold each other in a stand-off no blow resolves (one hangs from a ledge the
    /// other stands on, where quick attacks pass over it). A player who sees nothing land for a
    /// while steps back from the opponent and lets the fight start again.
    /// </summary>
    void ChangeApproachWhenNothingLands()
    {
        if (standBackFrames > 0)
        {
            // Keep away and let the opponent come back into the fight.
            if (--standBackFrames % 40 == 39) gestures.MoveAttack(System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(standBackSide, 0.15f)));
            else gestures.Clear();
            return;
        }
        if (state is null || state.IsDead() || ++quietFrames < QUIET_FRAMES) return;
        quietFrames = 0;
        var target = Brain.target?.entityRef;
        if (target is null) return;
        float away = MathF.Sign(player.transform.position2D.X - target.transform.position2D.X);
        if (away == 0f) away = own.Range(0, 2) == 0 ? -1f : 1f;
        standBackSide = away;
        standBackFrames = STAND_BACK_FRAMES;
        gestures.Clear();
        gestures.MoveAttack(System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(away, 0.15f)));
    }

    /// <summary>Frames the pilot keeps its distance after backing off.</summary>
    public const int STAND_BACK_FRAMES = 150;
    int standBackFrames;
    float standBackSide;

    readonly SeededRandom own;
    readonly SeededRandom hesitation;

    public bool IsAlive => !player.IsDestroyed && !graphHolder.IsDestroyed;

    readonly float? skill;
    readonly bool computerHands;

    /// <summary>The brain's level under a player of some skill: its sharpest reading of the fight; the skill sets how well the hands follow.</summary>
    public const float SKILLED_BRAIN_LEVEL = 1f;
    /// <summary>Frames a player of no skill takes to see an opponent's blow coming; a perfect player sees it at once.</summary>
    public const int SLOWEST_REACTION_FRAMES = 10;
    /// <summary>Share of the frames in which a player of no skill lets a decision go by.</summary>
    public const float MOST_HESITATION = 0.4f;
    int opponentBlowFrames;

    /// <summary>Decides for the coming game frame and moves the fingers.</summary>
    public void Step()
    {
        if (computerHands)
        {
            if (IsAlive && GameManager.IsRunning()) Brain.Step();
            return;
        }
        if (!IsAlive)
        {
            fingers.ReleaseAll();
            return;
        }
        if (GameManager.IsRunning())
        {
            Brain.Step();
            Hesitate();
            ReadTheOpponent();
            ConsiderUltimate();
            SeekWhenAlone();
            UnstickWhenStill();
            ChangeApproachWhenNothingLands();
        }
        else gestures.Clear();
        var frame = RepressStuckBlock(gestures.Take());
        if (frame.attack) Taps++;
        if (frame.swipe != System.Numerics.Vector2.Zero) Swipes++;
        if (frame.ultimate) Ultimates++;
        fingers.Update(frame, FixedTime.FrameCount);
        if (device is not null)
        {
            device.special = frame.special;
            device.ultimate = frame.ultimate;
        }
    }

    /// <summary>
    /// The controller starts no new block while a finger that interrupted the last one is remembered,
    /// until every finger is up. A player whose held block does not take lifts the thumb and
    /// presses again; so does the pilot, after <see cref="BLOCK_RETRY_FRAMES"/> frames.
    /// </summary>
    ControlFrame RepressStuckBlock(ControlFrame frame)
    {
        if (liftFramesLeft > 0)
        {
            liftFramesLeft--;
            return frame with { block = false };
        }
        if (!frame.block || !fingers.IsBlockDown || state is null || state.IsBlocking() || state.IsDead())
        {
            blockRefusedFrames = 0;
            return frame;
        }
        if (++blockRefusedFrames < BLOCK_RETRY_FRAMES) return frame;
        blockRefusedFrames = 0;
        // One frame for the controller to see the finger go, one with no finger at all.
        liftFramesLeft = 1;
        return frame with { block = false };
    }

    /// <summary>Frames a held block may be refused before the finger is lifted and pressed again.</summary>
    public const int BLOCK_RETRY_FRAMES = 3;
    int liftFramesLeft;
    int blockRefusedFrames;

    /// <summary>
    /// A less skilled player lets moments go by: in some frames the brain's taps and swipes are not
    /// made. One draw a frame, compared with the skill's share, so a higher skill acts in every frame a
    /// lower one would.
    /// </summary>
    void Hesitate()
    {
        if (skill is not { } s) return;
        float draw = hesitation.Range(0, 1_000_000) / 1_000_000f;
        if (draw < (1f - s) * MOST_HESITATION) gestures.DropMoments();
    }

    /// <summary>Frames of an opponent's blow in the making before this player reacts to it.</summary>
    int ReactionFrames => skill is { } s ? (int)MathF.Round((1f - s) * SLOWEST_REACTION_FRAMES) : 0;

    /// <summary>Distance within which an opponent's blow in the making is blocked, and one in recovery punished.</summary>
    public const float GUARD_RANGE = 3.2f;
    public const float PUNISH_RANGE = 2.2f;

    /// <summary>
    /// What a player reads on the screen and the brain does not: an opponent close by winding up
    /// or swinging is met with a block, one stuck in the recovery of a blow with a tap.
    /// </summary>
    void ReadTheOpponent()
    {
        if (state is null || fighting is null || state.IsDead() || !Brain.hasTarget) return;
        var opponent = Brain.target?.entityRef?.FindBehaviour<Fighting2D>();
        if (opponent is null) { opponentBlowFrames = 0; return; }
        bool blowComing = opponent.IsInStartUpCombo() || opponent.IsInActiveCombo();
        opponentBlowFrames = blowComing ? opponentBlowFrames + 1 : 0;
        if (fighting.GetActionFrameCount() >= 0) return;
        float d = Brain.enemyDistance;
        if (d <= GUARD_RANGE && blowComing && opponentBlowFrames > ReactionFrames)
        {
            gestures.Hold();
            return;
        }
        if (d <= PUNISH_RANGE && opponent.IsInRecoveryCombo() && !state.IsBlocking() && !gestures.BlockHeld) gestures.QuickAttack();
    }

    /// <summary>Frames between two steps towards an opponent out of sight.</summary>
    public const int SEEK_INTERVAL = 24;
    int seekWait;

    /// <summary>
    /// The brain only reacts to fighters within its detection radius; a player walks over to one
    /// standing out of reach instead of waiting. A dash (or a leap, when it stands higher) towards
    /// the nearest opponent, now and then, while nothing else is asked for.
    /// </summary>
    void SeekWhenAlone()
    {
        if (seekWait > 0) { seekWait--; return; }
        if (Brain.hasTarget || state is null || fighting is null || state.IsDead() || gestures.BlockHeld) return;
        if (fighting.GetActionFrameCount() >= 0 || Brain.safetyRatio < AI.SAFETY_THRESHOLD) return;
        var gm = GameManager.instance;
        if (gm is null) return;
        var at = player.transform.position2D;
        Character2D? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var f in gm.fighters)
        {
            if (f.IsDestroyed || ReferenceEquals(f, player) || f.FindBehaviour<State2D>() is not { } s || s.IsDead()) continue;
            float d = System.Numerics.Vector2.DistanceSquared(at, f.transform.position2D);
            if (d < best) { best = d; nearest = f; }
        }
        if (nearest is null) return;
        var to = nearest.transform.position2D - at;
        var direction = to.Y > 2f ? new System.Numerics.Vector2(MathF.Sign(to.X), 1.5f) : new System.Numerics.Vector2(MathF.Sign(to.X), 0.15f);
        if (direction.X == 0f) return;
        gestures.MoveAttack(System.Numerics.Vector2.Normalize(direction));
        seekWait = SEEK_INTERVAL;
    }

    /// <summary>Frames without moving after which the pilot tries another way out.</summary>
    public const int STILL_FRAMES = 90;
    System.Numerics.Vector2 stillAt;
    int stillFrames;

    /// <summary>
    /// A player held in place (hanging under an opponent who stands on the ledge, wedged against a
    /// wall) does not repeat the same swipe for ever: after a while without moving, a swipe in
    /// another direction.
    /// </summary>
    void UnstickWhenStill()
    {
        if (state is null || state.IsDead()) { stillFrames = 0; return; }
        var at = player.transform.position2D;
        if (System.Numerics.Vector2.DistanceSquared(at, stillAt) > 0.01f)
        {
            stillAt = at;
            stillFrames = 0;
            return;
        }
        if (++stillFrames < STILL_FRAMES) return;
        stillFrames = 0;
        float side = own.Range(0, 2) == 0 ? -1f : 1f;
        float up = own.Range(0, 3) * 0.5f;
        gestures.HoldBlock(false);
        gestures.MoveAttack(System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(side, up + 0.1f)));
    }

    /// <summary>A charged ultimate goes off when a target is close and the fighter is free.</summary>
    void ConsiderUltimate()
    {
        if (state is null || fighting is null || state.IsDead()) return;
        var j = state.ultimatesJauges;
        if (j.ultiLvl1Value <= 0f || j.ulti < j.ultiLvl1Value) return;
        if (!Brain.hasTarget || Brain.enemyDistance > ULTIMATE_RANGE) return;
        if (fighting.GetActionFrameCount() >= 0 || state.IsBlocking() || gestures.BlockHeld) return;
        gestures.PressUltimate();
    }

    /// <summary>Lifts every finger.</summary>
    public void Release()
    {
        fingers.ReleaseAll();
        device?.Clear();
    }

    public void Dispose()
    {
        State2D.onDamage -= OnDamage;
        fingers.ReleaseAll();
        Brain.Dispose();
    }
}
