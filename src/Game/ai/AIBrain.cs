/*
 * Runs a fixed sequence on each Step: draw random numbers, tick the frame counters, measure how
 * safe the body's position is, act on the graph's current state, then write the parameters and
 * advance the graph. Because acting comes before advancing, a state the graph enters in one step
 * is carried out in the next. Damage arrives between steps through the static State2D.onDamage
 * event and is held in fields until a timer clears it. Movement, attacks and safety share the
 * countdown fields and one seeded random generator, so the order of calls and draws affects a
 * replay. The constructor subscribes to the event, so the owner must call Dispose when finished.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using static AI;

/// <summary>
/// The decisions of a computer-controlled fighter. A decision graph (a state machine stepped once
/// per game frame) chooses what to do from the parameters the brain feeds it; the brain carries
/// out the graph's current state through <see cref="IAIActions"/>: the fighter's own modules for an
/// <see cref="AI"/>, or a player's gestures when the brain plays the human's fighter.
/// <see cref="aiLevelPercent"/> scales detection, delays and the random numbers the graph sees.
/// </summary>
public sealed class AIBrain : IDisposable
{
    /// <summary>
    /// Compared with squared lengths, so it stands for a length of about 0.00001. Vectors shorter
    /// than that are not normalised, since dividing by a zero length would give NaN.
    /// </summary>
    const float ZERO_SQR = 1e-10f;

    public AIData? data { get; private set; }
    public readonly Animator? fsmAnimator;
    readonly Entity2D self;
    readonly Transform transform;
    readonly Movements2D? movements;
    readonly Fighting2D? fighting2D;
    readonly State2D? state2D;
    readonly Perks2D? perks2D;
    readonly Collider2D? collider_;
    readonly IAIActions actions;
    /// <summary>
    /// Runs from 0 (unsafe) to 1 (safe). The zone measurement gives steps of one ninth, the ray
    /// measurement only 0 or 1.
    /// </summary>
    public float safetyRatio { get; private set; } = 1f;
    /// <summary>
    /// Query buffers sized by SetData and reused by each search. An empty buffer switches its
    /// search off.
    /// </summary>
    Collider2D[] safetyColliders = Array.Empty<Collider2D>();
    Collider2D[] attackColliders = Array.Empty<Collider2D>();
    int attackCount;
    int framesBetweenAttack;
    /// <summary>
    /// Like the other reset counters here, this holds the frames left. The step that takes it from
    /// 1 to 0 performs the reset, and 0 means no reset is pending.
    /// </summary>
    int framesAttackCountReset;
    State2D? targetState;
    /// <summary>
    /// Counts moves towards a target and moves to safety together, so moves made in one state use
    /// up the allowance of the other. Only the moveCountReset timer sets it back to 0.
    /// </summary>
    int movesCount;
    int moveCountReset;
    int moveFramesDelay;
    int blockFrameCount;
    /// <summary>
    /// Starts at a value meant to match no state, so the first step begins a new wait count.
    /// </summary>
    int prevState = INVALID_STATE;
    /// <summary>
    /// Null means no recent blow, which makes both the quick and the heavy parameter false.
    /// </summary>
    AttackType? attackTaken;
    int damageTaken;
    int framesDamageTakenReset;
    int randomFramesUpdate;
    bool hasTarget_;
    float enemyDistance_;
    /// <summary>Difficulty from 0 (gentlest) to 1 (strongest); clamped every game frame.</summary>
    public float aiLevelPercent = 1f;
    int waitFramesRaw;
    GameObject? aiUnsafeZone;
    readonly Collider2D[] safetyState_Triggers = new Collider2D[MAX_SAFETY_TRIGGERS];
    SeededRandom? randomGenerator;
    readonly List<BoxCollider2D> unsafeBoxes = new();
    /// <summary>
    /// Unit vector out of the unsafe boxes, or zero when the measurement offers no direction and
    /// ReturnToSafety has to find one itself.
    /// </summary>
    Vector2 safetyDirection;

    /// <summary>
    /// Whether another AI counts as a target. Off in matches (computer fighters gang up on the
    /// player only); AI-against-AI tools and shows turn it on.
    /// </summary>
    public bool targetOtherAIs;

    /// <summary>Attacks started (quick taps and stomps), for tools and tests.</summary>
    public int attacksStarted { get; private set; }

    public bool hasTarget => hasTarget_;
    public float enemyDistance => enemyDistance_;
    public State2D? target => targetState;

    /// <param name="self">The fighter the brain plays; its modules are found through it.</param>
    /// <param name="fsm">The decision graph's state machine, stepped by the brain.</param>
    /// <param name="actions">Where the decisions go.</param>
    public AIBrain(Entity2D self, Animator? fsm, IAIActions? actions = null, AIData? data = null)
    {
        this.self = self;
        transform = self.transform;
        movements = self.FindBehaviour<Movements2D>();
        fighting2D = self.FindBehaviour<Fighting2D>();
        state2D = self.FindBehaviour<State2D>();
        perks2D = self.FindBehaviour<Perks2D>();
        // Without any collider the safety measurements report fully safe, since there is no body
        // to sample.
        collider_ = movements?.GetCollider() ?? self.GetComponent<Collider2D>();
        fsmAnimator = fsm;
        this.actions = actions ?? new ModuleActions(fighting2D, state2D, perks2D);
        // The event is static and holds a reference to this brain, so the brain stays reachable
        // and keeps reacting to damage until Dispose removes the handler.
        State2D.onDamage += OnDamage;
        SetData(data ?? AIData.GetDefault());
    }

    /// <summary>Stops listening to the match's damage events.</summary>
    public void Dispose() => State2D.onDamage -= OnDamage;

    /// <summary>Takes a tuning asset: sizes the query arrays, finds the arena's unsafe zone and hands the graph over.</summary>
    public void SetData(AIData newData)
    {
        data = newData;
        // A negative setting becomes an empty array instead of throwing.
        safetyColliders = new Collider2D[Math.Max(0, data.safetyMaxPlatformCollidersToCheck)];
        attackColliders = new Collider2D[Math.Max(0, data.attackMaxPlayersCollider)];
        // The zone and its boxes are looked up only here, so a zone created later goes unnoticed
        // until SetData runs again. Without a zone, Step measures safety with rays.
        aiUnsafeZone = GameObject.Find(UNSAFE_ZONE_NAME);
        unsafeBoxes.Clear();
        aiUnsafeZone?.GetComponentsInChildren(unsafeBoxes, includeInactive: false);
        if (fsmAnimator is not null)
        {
            // Manual mode leaves the advancing to Step, which keeps the graph in time with the
            // game frames.
            fsmAnimator.updateMode = AnimatorUpdateMode.Manual;
            fsmAnimator.graph = data.GetController();
        }
    }

    /// <summary>Creates the random generator once; later calls keep the first one.</summary>
    public void InitRandom(int? seed = null)
    {
        if (randomGenerator is not null) return;
        // Going through uint keeps a negative seed within 32 bits: -1 becomes 4294967295 instead
        // of being sign-extended to 64 bits.
        randomGenerator = new SeededRandom((ulong)(uint)(seed ?? data?.randomSeed ?? 2578));
    }

    /// <summary>
    /// False for every hash while there is no graph, so none of the state-driven actions run.
    /// </summary>
    public bool CompareState(int stateHash) => fsmAnimator?.graph is not null && fsmAnimator.CurrentStateHash == stateHash;

    public int GetCurrentStateHash() => fsmAnimator?.graph is not null ? fsmAnimator.CurrentStateHash : 0;

    /// <summary>From 1/maxFactor at level 0 to 1 at level 1: delays are divided by it, counts multiplied.</summary>
    public float ComputeReactivity(float maxFactor)
    {
        // Written as a negated comparison so that NaN is rejected too.
        if (!(maxFactor > 1f)) throw new ArgumentOutOfRangeException(nameof(maxFactor), maxFactor, "Reactivity factor must be greater than 1.");
        // With maxFactor 5 the result is 0.2 at level 0, 0.6 at level 0.5 and 1 at level 1. A
        // delay of 12 frames divided by it becomes 60, 20 and 12 frames.
        float inv = 1f / maxFactor;
        return Math.Clamp(inv + (1f - inv) * aiLevelPercent, 0f, 1f);
    }

    /// <summary>
    /// Rounds halves to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    static int Nearest(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>One game frame of decisions; nothing unless the match is running.</summary>
    public void Step()
    {
        // Returning here freezes the counters as well, so delays do not run out while the match is
        // not running.
        if (!GameManager.IsRunning() || data is null) return;
        if (state2D is null || fighting2D is null || movements is null) return;
        if (state2D.IsDead())
        {
            // A dead fighter's graph is put back to its root state once, so it does not resume an
            // old attack or move if the fighter lives again.
            if (fsmAnimator?.graph is not null && !CompareState(ROOT_STATE_HASH)) fsmAnimator.Play(ROOT_STATE_HASH);
            return;
        }
        // NaN needs its own test because Math.Clamp passes it through, and it would then spread
        // into every delay and parameter.
        aiLevelPercent = Math.Clamp(float.IsNaN(aiLevelPercent) ? 0f : aiLevelPercent, 0f, 1f);

        // Must come before the actions: it creates the generator that UpdateAttack uses without a
        // null check.
        UpdateRandomParameters();

        int h = GetCurrentStateHash();
        // Counts the steps spent in the current state, the first one counting as 1.
        if (h == prevState) waitFramesRaw++;
        else waitFramesRaw = 1;
        prevState = h;

        // The decrement inside the condition clears the count exactly once, on the step where the
        // timer goes from 1 to 0. Started at 3, it clears on the third step.
        if (moveCountReset > 0 && moveCountReset-- == 1) movesCount = 0;
        if (moveFramesDelay > 0) moveFramesDelay--;

        if (framesDamageTakenReset > 0 && framesDamageTakenReset-- == 1)
        {
            attackTaken = null;
            damageTaken = 0;
        }

        // Both measurements set safetyRatio and safetyDirection, which ReturnToSafety reads
        // straight after, so this has to run first.
        if (aiUnsafeZone is not null && !aiUnsafeZone.IsDestroyed) MeasureSafetyInZone();
        else MeasureSafetyByRays();
        ReturnToSafety();

        UpdateBlock();
        UpdateAttack();

        if (CompareState(SPECIAL_STATE_HASH)) actions.ActivateSpecial();

        // Parameters are written after the actions and before Advance, so the graph decides on
        // this frame's measurements and attack count.
        SetParameters();
        fsmAnimator?.Advance(LoopTime.fixedDeltaTime);
    }

    void UpdateRandomParameters()
    {
        InitRandom();
        // The counter starts at 0, so the first step draws at once. Later steps keep the old
        // numbers until the interval runs out.
        if (--randomFramesUpdate > 0) return;
        var rng = randomGenerator!;
        var fsm = fsmAnimator;
        int uniform = rng.Range(0, 100);
        float u = rng.Range(0, 1_000_000) / 1_000_000f;
        float L = aiLevelPercent;
        // Bends a uniform number by the level. With u = 0.25, level 1 uses exponents 2 and 0.5 and
        // gives lower 6 and higher 50; level 0.5 uses exponent 1 for both and gives 25; level 0
        // swaps them to 50 and 6. Strong fighters therefore see small "lower" and large "higher"
        // values.
        int lower = Nearest(100f * DeterministicMath.Pow(u, DeterministicMath.Pow(2f, 2f * L - 1f)));
        int higher = Nearest(100f * DeterministicMath.Pow(u, DeterministicMath.Pow(2f, 1f - 2f * L)));
        if (fsm?.graph is not null)
        {
            fsm.SetInt(RANDOM_PARAM, uniform);
            fsm.SetInt(RANDOM_HARDER_LOWER_PARAM, lower);
            fsm.SetInt(RANDOM_HARDER_HIGHER_PARAM, higher);
        }
        // A weak fighter keeps its numbers longer: at level 0 the interval is five times the
        // configured one.
        randomFramesUpdate = Nearest(data!.randomFramesUpdateInterval / ComputeReactivity(5f));
    }

    /// <summary>Share of the body's 3×3 sample points outside the arena's unsafe boxes, and the way out of them.</summary>
    void MeasureSafetyInZone()
    {
        // Cleared first so that an early return cannot leave last frame's direction in place.
        safetyDirection = Vector2.Zero;
        if (collider_ is null) { safetyRatio = 1f; return; }
        var b = collider_.bounds;
        var pos = transform.position2D;
        Span<Vector2> points = stackalloc Vector2[9];
        Span<bool> covered = stackalloc bool[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                points[i * 3 + j] = new Vector2(b.min.X + b.size.X * 0.5f * i, b.min.Y + b.size.Y * 0.5f * j);
        // Each point is counted once even where boxes overlap, and the search stops when all nine
        // are covered. Four covered points give 5/9, about 0.56, which still passes the 0.5
        // threshold; five give 4/9, about 0.44, which does not.
        int coveredCount = 0;
        var d = Vector2.Zero;
        for (int k = 0; k < unsafeBoxes.Count && coveredCount < 9; k++)
        {
            var box = unsafeBoxes[k];
            if (box is null || box.IsDestroyed || !box.enabled) continue;
            // Skips boxes that nothing overlaps before testing the points. Only the hit count
            // matters; the buffer's contents are not read.
            if (Physics2D.OverlapCollider(box, ~0, safetyState_Triggers, QueryTriggers.Collide) == 0) continue;
            var zone = box.bounds;
            for (int p = 0; p < 9; p++)
            {
                if (covered[p]) continue;
                // Points outside the box add their offset from the body, so the sum leans away
                // from the covered side. If a box covers the left column of a body centred on its
                // position, the middle column cancels out and the right column leaves a direction
                // of (1, 0).
                if (zone.Contains(points[p])) { covered[p] = true; coveredCount++; }
                else d += points[p] - pos;
            }
        }
        safetyRatio = (9 - coveredCount) / 9f;
        if (d.LengthSquared() >= ZERO_SQR) d = Vector2.Normalize(d);
        safetyDirection = d;
    }

    /// <summary>Two rays down from the body's sides: ground under neither, or a plank we are falling through, is unsafe.</summary>
    void MeasureSafetyByRays()
    {
        safetyDirection = Vector2.Zero;
        if (collider_ is null) { safetyRatio = 1f; return; }
        var ext = collider_.bounds.extents;
        var pos = transform.position2D;
        // The rays start at the height of the body's position, so half the body's height is added
        // to make the configured distance count from about the feet.
        float length = ext.Y + data!.safetyDistToCheck;
        var down = new Vector2(0f, -1f);
        var left = Physics2D.RaycastOnLayers(new Vector2(pos.X - ext.X, pos.Y), down, length, data.safetyLayerMask);
        var right = Physics2D.RaycastOnLayers(new Vector2(pos.X + ext.X, pos.Y), down, length, data.safetyLayerMask);
        // A ray that starts inside a platform (sliding down its side) finds no ground below.
        if (left && left.distance <= 0f) left = default;
        if (right && right.distance <= 0f) right = default;
        // Ground under one side is enough to be safe, so standing at a platform's edge does not
        // count as falling.
        if (!left && !right) { safetyRatio = 0f; return; }
        if (PassesThrough(left) || PassesThrough(right)) safetyRatio = 0f;
        else safetyRatio = 1f;
    }

    /// <summary>
    /// True only for a plank that currently ignores this body's collider: the ray hits it, but it
    /// will not hold the fighter up. A missing hit gives false.
    /// </summary>
    bool PassesThrough(RaycastHit2D hit)
    {
        if (!hit) return false;
        var platform = Platform2D.Find(hit.collider);
        return platform is not null && platform.IsPlank() && platform.IsIgnoringCollider(collider_);
    }

    /// <summary>
    /// Picks a direction in order of preference: out of the unsafe boxes, towards the arena's
    /// centre when on the ground, towards the nearest platform when in the air, and straight up
    /// when nothing else applies. It acts only below the safety threshold and while the graph is in
    /// its return state, and never during a bump.
    /// </summary>
    void ReturnToSafety()
    {
        if (safetyRatio >= SAFETY_THRESHOLD || !CompareState(RETURN_TO_SAFETY_STATE_HASH)) return;
        if (movements!.CompareMoveState(MoveState.BUMP)) return;
        var pos = transform.position2D;
        var d = safetyDirection;
        if (d.LengthSquared() < ZERO_SQR)
        {
            if (movements.IsOnGround())
            {
                // Without a live arena the world origin serves as the centre.
                var centre = Arena2D.current is { } arena && !arena.IsDestroyed ? arena.layout.deathBounds.Center : Vector2.Zero;
                var to = centre - pos;
                d = to.LengthSquared() >= ZERO_SQR ? Vector2.Normalize(to) : Vector2.Zero;
            }
            else
            {
                int n = safetyColliders.Length == 0 ? 0 : Physics2D.OverlapCircle(pos, data!.safetyPlatformToCheckRadius, data.safetyLayerMask, safetyColliders);
                Collider2D? best = null;
                float bestSqr = float.PositiveInfinity;
                for (int i = 0; i < n; i++)
                {
                    var c = safetyColliders[i];
                    // Cleared after reading so the buffer does not hold on to colliders between
                    // searches.
                    safetyColliders[i] = null!;
                    var cb = c.bounds;
                    // Distance is taken to the platform's top corners, not its middle, so a long
                    // platform whose end is close beats a short one farther away.
                    var l = new Vector2(cb.min.X, cb.max.Y);
                    var r = new Vector2(cb.max.X, cb.max.Y);
                    float ld = Vector2.DistanceSquared(pos, l), rd = Vector2.DistanceSquared(pos, r);
                    if (ld < bestSqr) { bestSqr = ld; best = c; }
                    if (rd < bestSqr) { bestSqr = rd; best = c; }
                }
                if (best is not null && !movements.IsOnWall())
                {
                    var platform = best.transform.position2D;
                    // Aims one body height above the platform's position, so the fighter heads
                    // over it and not into its side.
                    var to = new Vector2(platform.X, platform.Y + (collider_?.bounds.size.Y ?? 0f)) - pos;
                    if (to.LengthSquared() >= ZERO_SQR) d = Vector2.Normalize(to);
                }
            }
        }
        if (d.LengthSquared() < ZERO_SQR) d = new Vector2(0f, 1f);
        Move(d, 0f);
    }

    void UpdateBlock()
    {
        // Called every frame with the wanted state, so leaving the Block state releases the block
        // without a separate step. The counter below follows the actual blocking, which may differ
        // from what was asked.
        actions.HoldBlock(CompareState(BLOCK_STATE_HASH));
        if (state2D!.IsBlocking()) blockFrameCount++;
        else blockFrameCount = 0;
    }

    /// <summary>
    /// Ticks the attack timers, picks the nearest fighter in reach as the target, then carries out
    /// the move or attack state. The target is cleared first, so one that leaves the radius is
    /// dropped in the same frame.
    /// </summary>
    void UpdateAttack()
    {
        if (framesBetweenAttack > 0) framesBetweenAttack--;
        if (framesAttackCountReset > 0 && framesAttackCountReset-- == 1) attackCount = 0;

        targetState = null;
        hasTarget_ = false;
        var pos = transform.position2D;
        // Reach grows from 20% of the configured radius at level 0 to all of it at level 1; a
        // radius of 10 becomes 6 at level 0.5.
        float radius = data!.attackStateDetectionRadius * (0.2f + 0.8f * aiLevelPercent);
        Collider2D? best = null;
        float bestDist = float.PositiveInfinity;
        int mask = data.attackLayerMask;
        // One layer (the fighters'): searched through its colliders' bounds instead of the world. Either
        // way the first colliders in reach fill the array, itself included.
        int n = attackColliders.Length == 0 ? 0
            : PhysicsLayers.TryGetSingleLayer(mask, out int layer) ? Physics2D.OverlapCircleOnLayer(layer, pos, radius, attackColliders)
            : Physics2D.OverlapCircle(pos, radius, mask, attackColliders);
        for (int i = 0; i < n; i++)
        {
            var c = attackColliders[i];
            attackColliders[i] = null!;
            // The search also finds the fighter's own collider, which at distance 0 would
            // otherwise win.
            if (ReferenceEquals(c, collider_)) continue;
            if (!targetOtherAIs && c.GetComponent<AI>() is not null) continue;
            float dist = Vector2.Distance(pos, c.transform.position2D);
            if (dist < bestDist) { bestDist = dist; best = c; }
        }
        // The state is looked up through the entity first, then directly on the collider's object.
        var state = best?.GetComponent<Entity2D>()?.FindBehaviour<State2D>() ?? best?.GetComponent<State2D>();
        if (best is null || state is null) return;
        enemyDistance_ = bestDist;
        targetState = state;
        hasTarget_ = true;

        if (CompareState(MOVE_TO_TARGET_STATE_HASH))
        {
            var rng = randomGenerator!;
            Vector2 dir;
            // Now and then, when the draw is 0, the fighter moves upwards with a random sideways
            // lean instead of heading for the target. The draw happens on each frame in this
            // state, even if Move then refuses, so changing it shifts all later random numbers.
            if (rng.Range(0, 30) != 0)
            {
                if (movements!.IsOnWall()) dir = new Vector2(0f, 1f);
                else
                {
                    dir = best.transform.position2D - pos;
                    if (dir.LengthSquared() >= ZERO_SQR) dir = Vector2.Normalize(dir);
                    // A clearly downward aim is flattened: (0.6, -0.8) becomes (0.6, 0) and is
                    // normalised to (1, 0) below. A target straight underneath leaves a zero
                    // vector, and no move is made.
                    if (dir.Y < -0.2f) dir.Y = 0f;
                }
            }
            else dir = new Vector2(rng.Range(-10, 10), 10f);
            if (dir.LengthSquared() >= ZERO_SQR) Move(Vector2.Normalize(dir), enemyDistance_);
        }
        else if (CompareState(ATTACK_QUICK_STATE_HASH)) Action(ActionKind.Quick);
        else if (CompareState(ATTACK_HEAVY_STATE_HASH)) Action(fighting2D!.heavyEnable ? ActionKind.Heavy : ActionKind.Quick);
        else if (CompareState(ATTACK_STOMP_STATE_HASH))
        {
            // A stomp needs solid ground; in the air or on a plank the fighter uses a quick attack
            // instead.
            var platform = movements!.IsOnGround() ? movements.GetCurrentPlatform() : null;
            Action(platform is not null && !platform.IsPlank() ? ActionKind.GroundStomp : ActionKind.Quick);
        }
    }

    enum ActionKind { Quick, Heavy, GroundStomp }

    /// <summary>
    /// Starts an attack if the pause has run out and the fighter is free, or is busy but within its
    /// combo window. A refused attack changes no counter, so it is tried again on the next frame.
    /// </summary>
    bool Action(ActionKind kind)
    {
        if (framesBetweenAttack > 0) return false;
        if (!fighting2D!.IsInComboWindow() && IsBusy()) return false;
        bool done;
        done = kind switch
        {
            ActionKind.Quick => actions.QuickAttack(),
            ActionKind.Heavy => actions.HeavyAttack(),
            _ => actions.GroundStomp(),
        };
        if (!done) return false;
        attackCount++;
        attacksStarted++;
        // Each new attack restarts this timer, so the count drops to 0 only after a full pause
        // without attacks.
        framesAttackCountReset = data!.framesBeforeAttackCountReset;
        // The pause is ticked at the start of UpdateAttack, so a value of 3 allows the next attack
        // three frames later.
        framesBetweenAttack = Nearest(data.framesBetweenAttacks / ComputeReactivity(5f));
        return true;
    }

    /// <summary>In an action, weight-paralysed, recovering from a block or in the special.</summary>
    bool IsBusy()
        => fighting2D!.HasActiveFrameData() || fighting2D.IsWeightParalyze() || state2D!.IsInBlockRecovery()
           || (perks2D is not null && perks2D.IsInSpecial());

    /// <summary>
    /// Shared by the chase and the return to safety; the graph's state decides which limit and
    /// delay apply. It returns false without counting anything when a delay runs, the fighter is
    /// busy, the allowance is used up or the action is refused.
    /// </summary>
    bool Move(Vector2 direction, float targetDistance)
    {
        if (moveFramesDelay > 0 || IsBusy()) return false;
        // A target more than 5 units away and within 45 degrees of straight up gets the
        // unstretched delay at any level, so weak fighters can still climb. Safety moves pass
        // distance 0 and never qualify.
        bool upward = targetDistance > 5f && Angle(new Vector2(0f, 1f), direction) <= 45f;
        float r5 = ComputeReactivity(5f);
        int resetDelay = Nearest(data!.framesBeforeMovesReset / r5);
        int targetDelay = Nearest(data.framesBetweenMoveToTarget / (upward ? 1f : r5));
        int safetyDelay = Nearest(data.framesBetweenMoveToSafety / r5);
        bool toTarget = CompareState(MOVE_TO_TARGET_STATE_HASH);
        bool toSafety = CompareState(RETURN_TO_SAFETY_STATE_HASH);
        if ((toTarget && movesCount >= data.maxMovesToTarget) || (toSafety && movesCount >= data.maxMoveToSafety))
        {
            // Starts the timer only if none is running; restarting it on every refused frame would
            // keep it from ever expiring. It is needed when the state changes: three moves under a
            // chase limit of five start no timer, yet already exceed a safety limit of two.
            if (moveCountReset == 0) moveCountReset = resetDelay;
            return false;
        }
        if (!actions.MoveAttack(direction)) return false;
        movesCount++;
        if (toTarget)
        {
            moveFramesDelay = targetDelay;
            if (movesCount >= data.maxMovesToTarget) moveCountReset = resetDelay;
        }
        else if (toSafety)
        {
            moveFramesDelay = safetyDelay;
            if (movesCount >= data.maxMoveToSafety) moveCountReset = resetDelay;
        }
        return true;
    }

    /// <summary>
    /// Angle in degrees from 0 to 180, or 0 if either vector has no length. The clamp keeps
    /// rounding errors from pushing the cosine outside the range Acos accepts.
    /// </summary>
    static float Angle(Vector2 a, Vector2 b)
    {
        float la = a.Length(), lb = b.Length();
        if (la <= 0f || lb <= 0f) return 0f;
        return DeterministicMath.Acos(Math.Clamp(Vector2.Dot(a, b) / (la * lb), -1f, 1f)) * 180f / MathF.PI;
    }

    // The graph's parameters the brain sets every frame, in the order it sets them. Their slots are
    // found once per graph: looking 21 parameters up by hash every frame was a fifth of the brain's step.
    static readonly (int hash, AnimatorParameterType type)[] frameParameters =
    {
        (AI_LEVEL_PARAM, AnimatorParameterType.Float),
        (IS_IN_SAFETY_PARAM, AnimatorParameterType.Bool),
        (TARGET_DIST_PARAM, AnimatorParameterType.Float),
        (HAS_TARGET_PARAM, AnimatorParameterType.Bool),
        (ATTACK_COUNT_PARAM, AnimatorParameterType.Int),
        (ATTACK_TAKEN_QUICK_PARAM, AnimatorParameterType.Bool),
        (ATTACK_TAKEN_HEAVY_PARAM, AnimatorParameterType.Bool),
        (DAMAGE_TAKEN_PARAM, AnimatorParameterType.Int),
        (BLOCK_FRAMES_PARAM, AnimatorParameterType.Int),
        (IS_TARGET_BLOCKING_PARAM, AnimatorParameterType.Bool),
        (TARGET_HP, AnimatorParameterType.Int),
        (STATE_HP, AnimatorParameterType.Int),
        (IS_ON_WALL, AnimatorParameterType.Bool),
        (IS_ON_GROUND, AnimatorParameterType.Bool),
        (IS_ON_GROUND_PLANK, AnimatorParameterType.Bool),
        (IS_ON_EDGE_GRAB, AnimatorParameterType.Bool),
        (IS_SPECIAL_DISTANCE, AnimatorParameterType.Bool),
        (IS_SPECIAL_SUPPORT, AnimatorParameterType.Bool),
        (IS_SPECIAL_READY, AnimatorParameterType.Bool),
        (IS_SPECIAL_IN_ACTIVATION, AnimatorParameterType.Bool),
        (WAIT_FRAMES_PARAM, AnimatorParameterType.Int),
    };
    /// <summary>
    /// Entry i is the graph slot of frameParameters[i]. SetParameters uses fixed indices, so
    /// adding, removing or moving a table entry means changing the matching index there.
    /// </summary>
    readonly int[] frameSlots = new int[frameParameters.Length];
    /// <summary>
    /// The graph the slots were found in. A different graph object, such as one set by SetData,
    /// makes the next step look them up again.
    /// </summary>
    AnimatorGraph? frameSlotsGraph;

    void SetParameters()
    {
        var fsm = fsmAnimator;
        if (fsm?.graph is not { } graph) return;
        if (!ReferenceEquals(graph, frameSlotsGraph))
        {
            for (int i = 0; i < frameParameters.Length; i++) frameSlots[i] = fsm.ParameterSlot(frameParameters[i].hash, frameParameters[i].type);
            frameSlotsGraph = graph;
        }
        var slot = frameSlots;
        var special = perks2D?.specialPerk;
        // The exact kind, compared by type: a type's name is cached behind a weak handle and is
        // built again after a collection, which would allocate in the middle of a fight.
        var kind = special?.GetType();
        bool onGround = movements!.IsOnGround();
        var platform = onGround ? movements.GetCurrentPlatform() : null;
        fsm.SetFloatAt(slot[0], aiLevelPercent);
        fsm.SetBoolAt(slot[1], safetyRatio >= SAFETY_THRESHOLD);
        fsm.SetFloatAt(slot[2], hasTarget_ ? enemyDistance_ : 0f);
        fsm.SetBoolAt(slot[3], hasTarget_);
        // Scaled down for weak fighters: five attacks read as 1 at level 0 and as 5 at level 1.
        fsm.SetIntAt(slot[4], Nearest(ComputeReactivity(5f) * attackCount));
        fsm.SetBoolAt(slot[5], attackTaken == AttackType.QUICK);
        fsm.SetBoolAt(slot[6], attackTaken == AttackType.HEAVY);
        fsm.SetIntAt(slot[7], damageTaken);
        // Stretched for weak fighters, up to double the real number of frames at level 0.
        fsm.SetIntAt(slot[8], Nearest(blockFrameCount / ComputeReactivity(2f)));
        fsm.SetBoolAt(slot[9], targetState is not null && targetState.IsBlocking());
        fsm.SetIntAt(slot[10], targetState?.health ?? 0);
        fsm.SetIntAt(slot[11], state2D!.health);
        fsm.SetBoolAt(slot[12], movements.IsOnWall());
        fsm.SetBoolAt(slot[13], onGround);
        fsm.SetBoolAt(slot[14], platform is not null && platform.IsPlank());
        fsm.SetBoolAt(slot[15], movements.IsEdgeGrabing());
        fsm.SetBoolAt(slot[16], kind == typeof(SpecialProjectilePerk));
        fsm.SetBoolAt(slot[17], kind != typeof(SpecialProjectilePerk) && kind != typeof(SpecialBerserkPerk) && kind != typeof(SpecialCloseRangePerk));
        fsm.SetBoolAt(slot[18], perks2D is not null && perks2D.IsSpecialReady());
        fsm.SetBoolAt(slot[19], perks2D is not null && perks2D.IsInSpecial());
        // At level 0 the divisor is 0.1, so three frames in a state already read as 30.
        fsm.SetIntAt(slot[20], Nearest(waitFramesRaw / ComputeReactivity(10f)));
    }

    /// <summary>
    /// Remembers the last damage dealt in the match, whoever took it: the graph reacts to the fight's
    /// blows, its own and those it lands. A weak AI now and then mistakes a quick hit for a heavy one.
    /// </summary>
    void OnDamage(State2D.DamageEventInfos infos)
    {
        // Damage can arrive before the first step, when no generator exists yet.
        InitRandom();
        // Adds up over successive blows. Each blow restarts the timer below, and Step clears both
        // the sum and the attack type when it runs out.
        damageTaken += infos.damageValue;
        var type = infos.attackType;
        // The level is tested first, so only fighters below 0.3 use up a random draw here. Draws
        // of 0 to 4 swap the two types in either direction; other attack types stay as they are.
        if (aiLevelPercent < 0.3f && randomGenerator!.Range(0, 100) <= 4)
        {
            if (type == AttackType.HEAVY) type = AttackType.QUICK;
            else if (type == AttackType.QUICK) type = AttackType.HEAVY;
        }
        attackTaken = type;
        framesDamageTakenReset = data?.framesBeforeDamageTakenReset ?? 25;
    }

    /// <summary>The decisions handed straight to the fighter's modules.</summary>
    sealed class ModuleActions : IAIActions
    {
        /// <summary>
        /// Any module may be missing: attacks and moves then report false, and blocking and the
        /// special do nothing.
        /// </summary>
        readonly Fighting2D? fighting;
        readonly State2D? state;
        readonly Perks2D? perks;

        public ModuleActions(Fighting2D? fighting, State2D? state, Perks2D? perks)
        {
            this.fighting = fighting;
            this.state = state;
            this.perks = perks;
        }

        public bool QuickAttack() => fighting is not null && fighting.Attack(AttackType.QUICK);

        public bool HeavyAttack() => fighting is not null && fighting.Attack(AttackType.HEAVY);

        public bool GroundStomp()
        {
            if (fighting is null) return false;
            fighting.PerformGroundedStompMove();
            // Reports success whenever there is a fighting module, so Action counts the stomp and
            // starts the pause.
            return true;
        }

        public bool MoveAttack(Vector2 direction) => fighting is not null && fighting.MoveAttack(direction);

        public void HoldBlock(bool held)
        {
            if (state is null) return;
            // Runs on every frame the block is held, while StopBlock is called only if a block is
            // active.
            if (held) state.StartBlock();
            else if (state.IsBlocking()) state.StopBlock();
        }

        public void ActivateSpecial() => perks?.ActiveSpecial();
    }
}
