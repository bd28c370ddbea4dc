using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Utilities;

/// <summary>
/// Moves a fighter's rigid body. The physics world integrates the velocity; this module decides it
/// every game frame: timed force profiles (dashes, jumps, drops, propels, bumps), its own gravity,
/// ground and wall detection by rays, landing, plank passage, wall slides and edge grabs, edge
/// stops, airtime counters, and the soft push between fighters.
/// </summary>
public class Movements2D : Module2D
{
    /// <summary>The force profile of one move.</summary>
    public struct ForceSettings
    {
        /// <summary>Speed at the start of the move, world units per second.</summary>
        public float power;
        /// <summary>Fraction of power left at the end (1 keeps the speed, 0 decays to rest).</summary>
        public float remainingPower;
        /// <summary>
        /// Length in game frames. With 0 the move ends in its first UpdateMoveState without writing
        /// a velocity.
        /// </summary>
        public int maxFrames;
        public bool enableEdgeBlock;
        /// <summary>Move frames (both inclusive) in which the move stops at a platform edge.</summary>
        public Vector2Int edgeBlockFrameCut;

        public ForceSettings(float power, float remainingPower, int maxFrames, bool enableEdgeBlock = false, Vector2Int edgeBlockFrameCut = default)
        {
            this.power = power;
            this.remainingPower = remainingPower;
            this.maxFrames = maxFrames;
            this.enableEdgeBlock = enableEdgeBlock;
            this.edgeBlockFrameCut = edgeBlockFrameCut;
        }
    }

    const float TrailFadeSeconds = 3f;
    /// <summary>
    /// Counted down once per frame before the test, so a last push on frame 10 is cleared on frame
    /// 14 if no overlap or wall comes in between.
    /// </summary>
    const int SoftCollisionDrainFrames = 4;
    /// <summary>
    /// Share of a downward move that still passes planks: with 10 frames, counts up to 8 pass and
    /// count 9 lands.
    /// </summary>
    const float PlankPassFraction = 0.8f;
    /// <summary>
    /// Gap that keeps the body's centre just outside a block's face, so the ray straight down no
    /// longer starts on that block.
    /// </summary>
    const float WallLetGoMargin = 0.01f;
    static readonly Vector2 Down = new(0f, -1f);
    /// <summary>
    /// Shared by all fighters, so its contents only mean something inside one UpdatePushBox call,
    /// which empties it again.
    /// </summary>
    static readonly Collider2D[] overlapScratch = new Collider2D[16];
    static readonly List<Collider2D> layerScratch = new(64);

    public MovementData? data;
    RigidBody2D? body;
    Collider2D? collider_;
    IFighterLife? state2D;
    bool lookedForState;

    public MoveState moveState;
    int moveFrameCount;
    /// <summary>
    /// Zero whenever no move plays; the collision code relies on this when it reads the sign of Y
    /// as "moving up" or "moving down".
    /// </summary>
    Vector2 direction;
    ForceSettings forceSettings;
    /// <summary>
    /// The X of the last Move direction. It outlives the move, and FighterView reads its sign as
    /// the facing when no module decides it.
    /// </summary>
    float lastVerticalDirection;
    RaycastHit2D groundRay;
    /// <summary>
    /// While drop is set, a solid side contact is resolved as an overlap and not as a wall hold. An
    /// upward air move, a landing or a ground ray that finds nothing clears it.
    /// </summary>
    bool isOnGround, isEdgeGrabing, isOnWall, drop;
    /// <summary>
    /// Points away from the wall: -1 for a wall on the right, 1 for one on the left. It keeps its
    /// last value after the wall is left.
    /// </summary>
    float wallStateXNormal = 1f;
    int disableGravityFrames;
    int wallActionResetCount, ungroundedActionCount, jumpActionCount;
    int extraJumpValueField;
    HeldEffect forceEffect;
    /// <summary>
    /// Where the last platform check left the body. Comparing it with a block's bounds tells from
    /// which side the fighter arrived.
    /// </summary>
    Vector2 previousPosition;
    bool hasPreviousPosition;

    FrameBoxData? frameBoxData;
    readonly List<Movements2D> softCollisions = new(4);
    int stopSoftCollisionFrameCount;
    bool softCollisionWasActive;

    protected override void OnModuleAwake()
    {
        base.OnModuleAwake();
        FindParts();
    }

    void FindParts()
    {
        // Looks up only what is still missing, so callers that may run before this module wakes
        // can call it too.
        body ??= GetComponent<RigidBody2D>();
        collider_ ??= GetComponent<Collider2D>();
    }

    IFighterLife? State
    {
        get
        {
            // Modules are added one by one, so the state may come after this one in the template.
            if (!lookedForState || state2D is null)
            {
                // The search repeats until it succeeds, so an early call that finds nothing does
                // no harm.
                state2D = entityRef?.FindBehaviour<IFighterLife>() ?? GetComponent<IFighterLife>();
                lookedForState = true;
            }
            return state2D;
        }
    }

    // ---- data ----

    public override void SetData(AssetBase? asset)
    {
        // A null asset or one of another kind is logged and the previous data stays in force.
        if (asset is not MovementData movementData)
        {
            Log.Error("MovementData failed init");
            return;
        }
        data = movementData;
        // The common box is only a fallback: box data set earlier is kept.
        if (frameBoxData is null)
        {
            var common = DataBase.Find<FrameCommonData>(FrameCommonData.GUID);
            SetPushBoxData(common?.defaultBoxData);
        }
    }

    /// <summary>Sets the push box (the box collider's size and offset) and the soft box from box data.</summary>
    public void SetPushBoxData(FrameBoxData? boxData)
    {
        // Null keeps the current box, and the same asset again changes nothing.
        if (boxData is null || ReferenceEquals(boxData, frameBoxData)) return;
        FindParts();
        if (collider_ is BoxCollider2D box)
        {
            box.size = boxData.size;
            box.offset = boxData.offset;
        }
        frameBoxData = boxData;
    }

    public FrameBoxData? GetPushBoxData() => frameBoxData;

    /// <summary>Room for every other fighter of the fight in the push box at once, so a pile-up grows nothing.</summary>
    public void ReserveForFighters(int fighters)
    {
        softCollisions.EnsureCapacity(fighters);
        layerScratch.EnsureCapacity(fighters);
    }

    // ---- operations ----

    /// <summary>Starts a move along <paramref name="newDirection"/> with a force profile.</summary>
    public void Move(Vector2 newDirection, ForceSettings settings, MoveState state)
    {
        // Reads the old move and contact flags, so it must come before they are overwritten below.
        // A jump from the ground costs nothing: with one jump action a fighter can jump from the
        // ground and once more in the air. A move that interrupts a bump is free as well.
        if (moveState != MoveState.BUMP && !isOnGround)
        {
            ungroundedActionCount++;
            // A jump off a wall counts as an air action but not as a jump action.
            if (newDirection.Y > 0.05f && !isOnWall)
            {
                drop = false;
                jumpActionCount++;
            }
        }
        if (state == MoveState.BUMP && data is not null) SetMoveEffect(data.bumpEffect);
        isEdgeGrabing = false;
        isOnWall = false;
        // Cancels any gravity pause, so a move that wants one must call DisableGravity after Move.
        disableGravityFrames = 0;
        moveState = state;
        moveFrameCount = 0;
        direction = newDirection;
        forceSettings = settings;
        lastVerticalDirection = newDirection.X;
    }

    /// <summary>Ends the move: to rest when complete, else at the profile's end speed.</summary>
    public void Stop(bool isComplete)
    {
        // The velocity must be set before ResetMove clears the direction. Power 20 with 0.5
        // remaining along (1, 0) leaves (10, 0); with no move playing the direction is zero, so
        // both cases give rest.
        if (body is not null)
            body.velocity = isComplete ? Vector2.Zero : forceSettings.power * forceSettings.remainingPower * direction;
        ResetMove();
    }

    /// <summary>Lets go of a wall; side contacts stay plain until the next jump or landing.</summary>
    public void DropFromWall()
    {
        // A fighter on a wall stands with its centre on the wall's face, where the ground ray keeps
        // finding the wall; letting go steps it off the face so it falls instead of resting there.
        if ((isOnWall || isEdgeGrabing) && body is not null && collider_ is not null)
        {
            // For a wall on the right with its face at x = 5 and a half-width of 0.45, the centre
            // moves from 5 to 4.54.
            var p = body.position;
            p.X += wallStateXNormal * (collider_.bounds.extents.X + WallLetGoMargin);
            body.position = p;
        }
        drop = true;
        isEdgeGrabing = false;
        isOnWall = false;
    }

    /// <summary>No gravity for the next <paramref name="frames"/> − 1 game frames (the longest request wins).</summary>
    public void DisableGravity(int frames) => disableGravityFrames = Math.Max(disableGravityFrames, frames);

    public void ResetGravityDisableState() => disableGravityFrames = 0;

    /// <summary>The direction with its upward part only while a jump action is left.</summary>
    public Vector2 GetDirectionWithRules(Vector2 dir) => IsJumpActionAvailable() ? dir : new Vector2(dir.X, 0f);

    public bool IsJumpActionAvailable() => jumpActionCount < MaxJumps;

    public bool CompareMoveState(MoveState state) => moveState == state;

    /// <summary>Whether the move is one of <paramref name="states"/>; a list of values allocates nothing.</summary>
    public bool CompareMoveState(params ReadOnlySpan<MoveState> states)
    {
        foreach (var s in states)
            if (s == moveState) return true;
        return false;
    }

    /// <summary>Replaces the move trail with a new one from the template; nothing without a template.</summary>
    public void SetMoveEffect(TemplateRef template)
    {
        // An unresolved template leaves the current trail as it is.
        var t = template.Get();
        if (t is null) return;
        DestroyMoveEffect();
        var fx = t.Spawn();
        fx.transform.position = transform.position;
        fx.transform.SetParent(transform, worldPositionStays: true);
        VFX.SetLifetime(fx, isTransient: true, -1f);
        fx.GetComponent<ParticleEffect>()?.Play();
        forceEffect = fx;
    }

    public void ApplyVelocity(Vector2 v)
    {
        if (body is not null) body.velocity = v;
    }

    /// <summary>
    /// The ground ray also hits while the fighter hangs on a wall, so the ground flag decides
    /// whether that hit counts as a platform underfoot.
    /// </summary>
    public Platform2D? GetCurrentPlatform() => isOnGround ? Platform2D.Find(groundRay.collider) : null;

    public bool IsOnGround() => isOnGround;
    public bool IsEdgeGrabing() => isEdgeGrabing;
    public bool IsOnWall() => isOnWall;
    public bool IsDroping() => drop;
    public float GetWallStateXNormal() => wallStateXNormal;
    public Vector2 GetDirection() => direction;
    public float GetLastVerticalDirection() => lastVerticalDirection;
    /// <summary>
    /// Progress of the move from 0 to 1. After a move with frames has ended it reads 0, since the
    /// count is cleared but the settings are kept.
    /// </summary>
    public float GetForceDuration() => forceSettings.maxFrames > 0 ? (float)moveFrameCount / forceSettings.maxFrames : 1f;
    public RigidBody2D? GetRigidBody() => body;
    public Collider2D? GetCollider() => collider_;
    public ForceSettings GetForceSettings() => forceSettings;
    public int GetMoveFrameCount() => moveFrameCount;
    public int GetJumpActionCount() => jumpActionCount;
    public int GetUngroundedActionCount() => ungroundedActionCount;
    public int GetWallActionResetCount() => wallActionResetCount;
    public int GetDisableGravityFrames() => disableGravityFrames;
    public RaycastHit2D GetGroundRay() => groundRay;
    /// <summary>
    /// The live list, not a snapshot: UpdatePushBox refills it, and it keeps its last contents
    /// while the fighter is on a wall.
    /// </summary>
    public IReadOnlyList<Movements2D> GetSoftCollisions() => softCollisions;

    public int extraJumpValue
    {
        get => extraJumpValueField;
        set => extraJumpValueField = value;
    }

    /// <summary>Places the fighter (spawn, respawn) so the next step does not read the jump as a crossing.</summary>
    public void Teleport(Vector2 position)
    {
        // Only the position changes; velocity, move, contact flags and air counters stay as they
        // were.
        FindParts();
        if (body is not null) body.position = position;
        else transform.position2D = position;
        previousPosition = position;
        hasPreviousPosition = true;
    }

    int MaxJumps => (data?.maxJumpAction ?? 0) + extraJumpValueField;

    /// <summary>
    /// True once the jumps are used up and further air actions follow. With two jumps allowed, two
    /// jumps alone do not trigger it, but a third air action does; from then on moves other than
    /// bumps no longer hold the fighter up.
    /// </summary>
    bool IsGravityForced() => jumpActionCount >= MaxJumps && ungroundedActionCount > MaxJumps;

    /// <summary>
    /// Leaves the velocity alone, so the fighter coasts on unless the caller changes it. Settings
    /// and last facing direction also survive.
    /// </summary>
    void ResetMove()
    {
        DestroyMoveEffect();
        moveFrameCount = 0;
        direction = Vector2.Zero;
        moveState = MoveState.NONE;
    }

    void DestroyMoveEffect()
    {
        // The trail's object outlives the move by TrailFadeSeconds instead of vanishing with it.
        if (forceEffect.Live is { } trail)
        {
            trail.GetComponent<ParticleEffect>()?.Stop();
            EngineObject.Destroy(trail, TrailFadeSeconds);
        }
        forceEffect = default;
    }

    // ---- game frame ----

    public override void DoGameFrame()
    {
        if (data is null || body is null || collider_ is null) return;
        if (State is { } s && s.IsDead()) return;
        if (!hasPreviousPosition)
        {
            previousPosition = body.position;
            hasPreviousPosition = true;
        }
        // The move writes its velocity first so that the platform check can correct it. Gravity
        // and friction need this frame's ground and wall flags, and friction comes last because it
        // predicts the next position from the final velocity.
        UpdateMoveState();
        UpdatePlatformCollisions();
        UpdatePushBox();
        UpdateGravity();
        UpdateGroundFriction();
    }

    void UpdateMoveState()
    {
        if (moveState == MoveState.NONE) return;
        var f = forceSettings;
        // Power 20 with 0.5 remaining over 10 frames gives 20 on the first frame, 15 on the sixth
        // and 11 on the last; the end value itself is not reached.
        if (moveFrameCount < f.maxFrames)
        {
            float t = Math.Clamp((float)moveFrameCount / f.maxFrames, 0f, 1f);
            var v = body!.velocity;
            if (isOnGround || !IsGravityForced())
            {
                v = f.power * direction * Lerp(1f, f.remainingPower, t);
            }
            else
            {
                // With gravity forced, the profile drives only the horizontal speed and the
                // vertical speed is left to UpdateGravity.
                float start = f.power * direction.X;
                v.X = Lerp(start, start * f.remainingPower, t);
            }
            moveFrameCount++;
            body.velocity = v;
        }
        // Ends in the same call as the last frame, so the later steps of this frame already treat
        // the fighter as idle.
        if (moveFrameCount >= f.maxFrames) ResetMove();
    }

    void UpdatePlatformCollisions()
    {
        var rb = body!;
        var data = this.data!;
        Vector2 p = rb.position;
        Vector2 v = rb.velocity;
        Vector2 pos = p;
        Vector2 e = collider_!.bounds.extents;
        Vector2 prev = previousPosition;

        // Cast from the centre, so it can hit a block beside whose top the fighter hangs as well
        // as the floor below it.
        groundRay = Physics2D.RaycastOnLayers(transform.position2D, Down, e.Y + data.groundRayDistOffset, data.groundMask);
        if (!groundRay)
        {
            isOnGround = false;
            isEdgeGrabing = false;
            isOnWall = false;
            drop = false;
        }
        else
        {
            var hit = groundRay.collider!;
            var plat = Platform2D.Find(hit);
            bool plank = plat is not null && plat.IsPlank();
            var b = hit.bounds;
            float left = b.min.X, right = b.max.X, bottom = b.min.Y, top = b.max.Y;

            // The feet were below the top and the centre was on or outside an edge. The edge
            // itself counts because a fighter on a wall rests with its centre exactly there.
            bool sideContact = prev.Y - e.Y < top && (prev.X <= left || prev.X >= right);
            // 1 means the block lies to the right, -1 to the left; the helpers multiply by it to
            // test for motion into the block.
            float side = prev.X <= left ? 1f : -1f;
            if (sideContact)
            {
                // The order sorts three cases: a grounded fighter is stopped by a tall solid
                // block, one that is dropping, grounded or at a plank gets the overlap rule, and
                // only an airborne one at a solid block takes hold of the wall.
                if (isOnGround && !plank && !drop && prev.Y < top) StopAtFace(side, left, right, ref pos, ref v);
                else if (drop || plank || isOnGround) ResolveOverlap(plank, top, e, ref pos, ref v);
                else WallContact(side, p, e, ref pos, ref v);
            }
            else if (!(prev.X >= left && prev.X <= right))
            {
                // Came from beside with its feet at or above the top, so it steps onto a solid
                // block.
                ResolveOverlap(plank, top, e, ref pos, ref v);
            }
            else if (prev.Y <= bottom)
            {
                // From below: planks let the fighter through, solid blocks stop it.
                if (!plank)
                {
                    // Holds the centre, not the head, at the underside.
                    pos.Y = bottom;
                    v.Y = 0f;
                    if (direction.Y > 0f) ResetMove();
                }
            }
            else if (prev.Y - e.Y >= top)
            {
                // A downward move is needed to pass a plank from above; ordinary falling lands on
                // it.
                bool fallsThrough = direction.Y < 0f && GetForceDuration() <= PlankPassFraction && plank;
                if (!fallsThrough) Land(top, e, ref pos, ref v);
            }
            else
            {
                // Already inside the block's height: a solid one counts as a landing, while a
                // plank lets the fighter continue, for example on its way up.
                ResolveOverlap(plank, top, e, ref pos, ref v);
            }
        }

        rb.velocity = v;
        if (pos != p) rb.position = pos;
        // Read after the correction, so the next frame compares against the corrected place.
        previousPosition = rb.position;
    }

    // Fighters do not collide with platforms physically, so a grounded fighter walking into a block
    // that reaches above its middle (a pillar, a cliff) would walk through it: it stops just outside
    // the face instead. Lower blocks and floor seams of the same height are still walked onto.
    void StopAtFace(float side, float left, float right, ref Vector2 pos, ref Vector2 v)
    {
        // Only motion into the face is cancelled; walking away from it stays possible.
        if (v.X * side > 0f) v.X = 0f;
        if (direction.X * side > 0f)
        {
            ResetMove();
            v.X = 0f;
        }
        pos.X = side > 0f ? left - WallLetGoMargin : right + WallLetGoMargin;
    }

    void ResolveOverlap(bool plank, float top, Vector2 e, ref Vector2 pos, ref Vector2 v)
    {
        if (!plank) Land(top, e, ref pos, ref v);
    }

    void Land(float top, Vector2 e, ref Vector2 pos, ref Vector2 v)
    {
        // Counters and flags reset on every grounded frame, whatever the vertical speed. The
        // height is corrected only when falling or in a downward move, so the start of a jump is
        // not pulled back to the floor.
        wallActionResetCount = 0;
        ungroundedActionCount = 0;
        jumpActionCount = 0;
        isOnGround = true;
        isEdgeGrabing = false;
        isOnWall = false;
        drop = false;
        if (v.Y < 0f)
        {
            pos.Y = top + e.Y;
            v.Y = 0f;
            if (direction.Y < 0f) ResetMove();
        }
        else if (direction.Y < 0f)
        {
            pos.Y = top + e.Y;
            v.Y = 0f;
            ResetMove();
        }
    }

    void WallContact(float side, Vector2 p, Vector2 e, ref Vector2 pos, ref Vector2 v)
    {
        var data = this.data!;
        bool wasGrabbing = isEdgeGrabing;
        bool wasOnWall = isOnWall;
        var rayDir = new Vector2(side, 0f);
        // Probes at head height first and at foot height second, so a wall that covers only part
        // of the body is still found.
        var upper = Physics2D.RaycastOnLayers(new Vector2(p.X, p.Y + e.Y), rayDir, data.wallRayDist, data.groundMask);
        Collider2D? wall = upper ? upper.collider : null;
        if (wall is null)
        {
            var lower = Physics2D.RaycastOnLayers(new Vector2(p.X, p.Y - e.Y), rayDir, data.wallRayDist, data.groundMask);
            wall = lower ? lower.collider : null;
        }
        // An edge grab already held is left untouched, which keeps the fighter in place until a
        // move, a drop or a lost ground ray ends it.
        if (wall is null || isEdgeGrabing) return;

        isOnWall = true;
        if (v.X * side > 0f && direction.X * side >= 0f) v.X = 0f;
        if (direction.X * side > 0f)
        {
            // The current move pushes into the wall: it ends here.
            ResetMove();
            v.X = 0f;
        }
        var wb = wall.bounds;
        var wallTop = new Vector2(wb.center.X, wb.max.Y);
        bool allowEdgeGrab = DataBase.GetGlobalData()?.gamePlayData?.allowEdgeGrab ?? false;
        // With the wall top at 4, the body at 3.1 and an offset of 0.8, the distance is 0.1, which
        // is within a tolerance of 0.2. Without global data no edge can be grabbed.
        isEdgeGrabing = allowEdgeGrab && MathF.Abs(wallTop.Y - (p.Y + data.edgeGrabOffset.Y)) <= data.edgeGrabMaxDist;
        // Tested after the reset above, so a move that just ended against the wall counts as
        // having no vertical part. A new grab lines the box's top up with the wall's top; a new
        // wall touch only halts the fall, and weaker gravity then starts the slide.
        if (direction.Y == 0f)
        {
            if (!wasGrabbing && isEdgeGrabing)
            {
                pos.Y = wallTop.Y - e.Y;
                v.Y = 0f;
            }
            else if (!wasOnWall && v.Y < 0f)
            {
                v.Y = 0f;
            }
        }
        // Only a new contact uses up a reset, not each frame spent on the wall.
        if (!wasOnWall) WallActionsReset();
        wallStateXNormal = -side;
        // Puts the centre on the face, so the next frame sees a side contact again.
        pos.X = wb.center.X - side * wb.extents.X;
    }

    void WallActionsReset()
    {
        // With a limit of 2, the third wall touch gives nothing back until a landing clears the
        // count.
        if (wallActionResetCount >= data!.maxWallActionsReset) return;
        wallActionResetCount++;
        ungroundedActionCount = 0;
        jumpActionCount = 0;
    }

    // The movement module of each fighter collider, looked up once instead of on every push. A module
    // takes its colliders out when it is destroyed: an entry would keep a finished match's fighter,
    // and all it holds, alive.
    static readonly Dictionary<Collider2D, Movements2D> modulesByCollider = new();
    readonly List<Collider2D> registeredColliders = new(2);

    /// <summary>Forgets the colliders and modules of fighters that are gone, so a long game holds no dead fighter.</summary>
    internal static void DropDestroyedModules()
    {
        List<Collider2D>? gone = null;
        foreach (var (c, m) in modulesByCollider)
            if (c.IsDestroyed || m.IsDestroyed) (gone ??= new()).Add(c);
        if (gone is not null) foreach (var c in gone) modulesByCollider.Remove(c);
    }

    internal static int ModulesByColliderCount => modulesByCollider.Count;

    static Movements2D? ModuleOf(Collider2D c)
    {
        if (modulesByCollider.TryGetValue(c, out var known) && !known.IsDestroyed && ReferenceEquals(known.gameObject, c.gameObject)) return known;
        var found = c.gameObject.GetComponent<Movements2D>();
        if (modulesByCollider.Count > 1024) modulesByCollider.Clear(); // a guard; destroyed modules leave by themselves
        if (found is not null)
        {
            modulesByCollider[c] = found;
            if (!found.registeredColliders.Contains(c)) found.registeredColliders.Add(c);
        }
        else modulesByCollider.Remove(c);
        return found;
    }

    void UnregisterColliders()
    {
        foreach (var c in registeredColliders)
            if (modulesByCollider.TryGetValue(c, out var m) && ReferenceEquals(m, this)) modulesByCollider.Remove(c);
        registeredColliders.Clear();
    }

    void AddSoftCollision(Movements2D? other)
    {
        // The query also finds this fighter's own collider, and a fighter on a wall does not push
        // others.
        if (other is null || ReferenceEquals(other, this) || other.isOnWall) return;
        softCollisions.Add(other);
    }

    void UpdatePushBox()
    {
        var box = frameBoxData;
        if (box is null || isOnWall) return;
        if (stopSoftCollisionFrameCount > 0) stopSoftCollisionFrameCount--;

        softCollisions.Clear();
        var center = transform.position2D + box.offset;
        int mask = box.softLayerMask;
        if (PhysicsLayers.TryGetSingleLayer(mask, out int layer))
        {
            // One layer (the fighters'): searched through its colliders' bounds, no world query.
            Physics2D.OverlapBoxOnLayer(layer, center, box.softSize, 0f, layerScratch);
            for (int i = 0; i < layerScratch.Count; i++) AddSoftCollision(ModuleOf(layerScratch[i]));
            layerScratch.Clear();
        }
        else
        {
            int n = Physics2D.OverlapBox(center, box.softSize, 0f, mask, overlapScratch);
            for (int i = 0; i < n; i++)
            {
                AddSoftCollision(ModuleOf(overlapScratch[i]));
                // The array is static, so leftover references would keep old colliders in memory.
                overlapScratch[i] = null!;
            }
        }

        // A fighter in a move is not pushed; its velocity belongs to the move.
        if (softCollisions.Count > 0 && moveState == MoveState.NONE)
        {
            var rb = body!;
            var mine = rb.velocity;
            float myX = rb.position.X;
            float c = 0f;
            bool conflict = false;
            for (int i = 0; i < softCollisions.Count; i++)
            {
                var o = softCollisions[i];
                var ob = o.body;
                if (ob is null) continue;
                float ovx = ob.velocity.X;
                float s;
                // The other one is not driving itself sideways, so this fighter moves away from it
                // at the correction speed. At exactly the same X there is no side to choose and it
                // is skipped.
                if (ovx == 0f || o.moveState is MoveState.NONE or MoveState.BUMP)
                {
                    float ox = ob.position.X;
                    if (myX > ox) s = box.softCollisionCorrection;
                    else if (myX < ox) s = -box.softCollisionCorrection;
                    else continue;
                }
                else
                {
                    // Carried along by a moving fighter when standing still or when slower in the
                    // same direction: own 2 against 5 gives 5, but own 2 against -5 stays 2.
                    bool takeTheirs = mine.X == 0f
                        || (ovx > 0f && mine.X > 0f && mine.X < ovx)
                        || (ovx < 0f && mine.X < 0f && mine.X > ovx);
                    s = takeTheirs ? ovx : mine.X;
                }
                // Pushes the same way do not add up, the strongest wins: 1.5 and 3 give 3.
                // Opposite pushes, as between two fighters, leave the velocity unchanged.
                if (c == 0f) c = s;
                else if ((c > 0f && s < 0f) || (c < 0f && s > 0f)) conflict = true;
                else if (MathF.Abs(s) > MathF.Abs(c)) c = s;
            }
            if (!conflict) rb.velocity = new Vector2(c, mine.Y);
            softCollisionWasActive = true;
            stopSoftCollisionFrameCount = SoftCollisionDrainFrames;
        }
        else if (softCollisions.Count == 0 && stopSoftCollisionFrameCount == 0 && softCollisionWasActive)
        {
            var rb = body!;
            rb.velocity = new Vector2(0f, rb.velocity.Y);
            softCollisionWasActive = false;
        }
    }

    void UpdateGravity()
    {
        var data = this.data!;
        // Counts down before the test: a request for 3 skips two frames and gravity returns on the
        // third.
        if (disableGravityFrames > 0) disableGravityFrames--;
        if (!data.useGravity || disableGravityFrames > 0) return;
        var rb = body!;
        var v = rb.velocity;
        if (!isOnGround && !isEdgeGrabing)
        {
            // Other moves keep the vertical speed of their profile. The amount is per frame, not
            // per second: with gravity 10 and limit 30, an idle fall from rest goes -10, -20, -30
            // and stays there.
            if (moveState == MoveState.NONE || (moveState != MoveState.BUMP && IsGravityForced()))
                v.Y -= isOnWall ? data.gravity * data.wallGravityScale : data.gravity;
            else
                return;
        }
        if (moveState == MoveState.NONE && v.Y < -data.gravityLimit) v.Y = -data.gravityLimit;
        rb.velocity = v;
    }

    void UpdateGroundFriction()
    {
        var rb = body!;
        var v = rb.velocity;
        if (!isOnGround || v.X == 0f) return;
        var data = this.data!;
        float step = LoopTime.fixedDeltaTime;
        Vector2 p = rb.position;
        Vector2 pos = p;
        Vector2 e = collider_!.bounds.extents;
        // Looks one physics step ahead to learn whether there is still ground under the next
        // position.
        Vector2 q = p + step * v;
        var ahead = Physics2D.RaycastOnLayers(q, Down, e.Y + data.groundRayDistOffset, data.groundMask);
        // Friction applies with ground ahead or any vertical motion; only level motion can count
        // as reaching an edge. During a move the slowed speed is overwritten by the profile on the
        // next frame.
        if (q.Y != p.Y || ahead)
        {
            v.X = MoveTowards(v.X, 0f, data.groundHorizontalSpeedDiminution * step);
        }
        else
        {
            bool stopAtEdge;
            if (moveState != MoveState.NONE)
            {
                float bumpBreak = DataBase.GetGlobalData()?.gamePlayData?.edgeBlockBumpPowerBreak ?? 10f;
                var f = forceSettings;
                // The count has already advanced this frame, so a move's first frame is checked as
                // 1. A bump stops at the edge only up to the break power; a stronger one carries
                // the fighter off.
                stopAtEdge = (f.enableEdgeBlock && f.edgeBlockFrameCut.Surround(moveFrameCount, true, true))
                    || (moveState == MoveState.BUMP && f.power <= bumpBreak);
                if (stopAtEdge)
                {
                    ResetMove();
                    if (q.X == p.X) stopAtEdge = false;
                }
            }
            else
            {
                // An idle fighter does not slide off a platform.
                stopAtEdge = q.X != p.X;
            }
            var platform = groundRay.collider;
            if (stopAtEdge && platform is not null)
            {
                var b = platform.bounds;
                // On a platform from 0 to 10 with its top at 2, moving right with a half-height of
                // 0.85 ends at (10, 2.85): the centre above the corner and the feet on the
                // surface.
                float cornerX = q.X < p.X ? b.min.X : b.max.X;
                pos = new Vector2(cornerX, b.max.Y + e.Y);
                v.X = 0f;
            }
        }
        rb.velocity = v;
        if (pos != p) rb.position = pos;
    }

    protected override void OnDestroy()
    {
        DestroyMoveEffect();
        UnregisterColliders();
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Does not overshoot: 0.3 towards 0 with a step of 0.5 gives 0, so friction cannot reverse the
    /// motion.
    /// </summary>
    static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}

