using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Utilities;

/// <summary>
/// Runs a fighter's attacks: turns taps, swipes and the ultimate into a current frame data, steps
/// its timeline one game frame at a time, fires its impulses, chains combos and keeps the fighter
/// facing its nearest opponent. The active frames are resolved in the hit part of this class.
/// </summary>
public partial class Fighting2D : Module2D, IFacing
{
    public const int COMBO_STREAK_FRAMES = 20;
    const int LAST_HIT_INDEX = 3;

    public FightingData? data;
    /// <summary>Switches the heavy chain and its chain-length rule on.</summary>
    public bool heavyEnable;
    HeldEffect attackEffect;
    Collider2D? collider_;
    RigidBody2D? rb2d;
    Movements2D? movements;
    State2D? state2D;
    Perks2D? perks2D;

    bool flip;
    /// <summary>Whether an attack was ever started, and whether the latest one (or the dash after it) hit anybody.</summary>
    bool previousAttackStarted, previousAttackLanded;
    int actionFrameCount = -1;
    int comboCounter;
    int comboCounterResetFrames;
    AttackType lastAttackType;
    int basicAttackIndex;
    int attackWeight;
    int basicAttackFrameIndex = -1;
    Collider2D? basicTargetCollider;
    FrameData? basicAttackFrameData;
    FrameData? moveFrameData;
    Vector2 moveDirection;
    MoveState moveState;
    bool isMoveHasStart;
    readonly HashSet<Collider2D> hitColliders = new(8);

    static readonly Collider2D[] searchResults = new Collider2D[32];

    // The timeline frame the last game frame ran, for the training overlay.
    int steppedGameFrame = -1;
    int steppedFrameCount = -1;
    FrameData? steppedFrameData;

    /// <summary>The frame data and counter the timeline ran in the given game frame; false when it ran none.</summary>
    public bool TryGetSteppedFrame(int gameFrame, out FrameData? frameData, out int frame)
    {
        bool ran = steppedGameFrame == gameFrame && steppedFrameData is not null;
        frameData = ran ? steppedFrameData : null;
        frame = ran ? steppedFrameCount : -1;
        return ran;
    }

    public bool flipRight => flip;
    public int AttackWeight => attackWeight;
    public int BasicAttackIndex => basicAttackIndex;
    public AttackType LastAttackType => lastAttackType;
    public MoveState CurrentMoveState => moveState;
    public Vector2 MoveDirection => moveDirection;
    public Collider2D? BasicTargetCollider => basicTargetCollider;
    public int HitCollidersCount => hitColliders.Count;

    /// <summary>Room for every fighter of the fight in what one attack has hit: a pile-up's sweep grows nothing.</summary>
    public void ReserveForFighters(int fighters) => hitColliders.EnsureCapacity(fighters);

    protected override void OnModuleAwake()
    {
        base.OnModuleAwake();
        collider_ = GetComponent<Collider2D>();
        rb2d = GetComponent<RigidBody2D>();
        if (entityRef is not null)
        {
            movements = entityRef.FindBehaviour<Movements2D>();
            state2D = entityRef.FindBehaviour<State2D>();
            perks2D = entityRef.FindBehaviour<Perks2D>();
        }
    }

    public override void SetData(AssetBase? asset)
    {
        if (asset is not FightingData fighting)
        {
            Log.Error("FightingData failed init");
            return;
        }
        foreach (var problem in FightingDataCheck.Problems(fighting)) Log.Warning(problem);
        if (heavyEnable) foreach (var problem in FightingDataCheck.HeavyChainProblems(fighting)) Log.Warning(problem);
        if (fighting.passive is not null && perks2D is not null) perks2D.AddOrSetPerk(fighting.passive);
        data = fighting;
        if (fighting.idleBoxData is not null && movements is not null) movements.SetPushBoxData(fighting.idleBoxData);
    }

    public FrameData? GetCurrentFrameData() => moveFrameData ?? basicAttackFrameData;
    public int GetActionFrameCount() => actionFrameCount;
    public bool GetFlip() => flip;
    public int GetBasicAttackFrameIndex() => basicAttackFrameIndex;
    public int GetComboCounter() => comboCounter;
    public bool HasActiveFrameData() => GetCurrentFrameData() is not null;
    public bool IsMoveAttackCurrent() => moveFrameData is not null;

    public bool IsInComboWindow()
    {
        var fd = GetCurrentFrameData();
        return fd is not null && fd.enableComboWindow && fd.comboWindowCut.Surround(actionFrameCount, true, true);
    }

    public bool IsInStartUpCombo()
    {
        var fd = GetCurrentFrameData();
        return fd is not null && fd.startUpSettings.frameCut.Surround(actionFrameCount, true, true);
    }

    public bool IsInActiveCombo()
    {
        var fd = GetCurrentFrameData();
        return fd is not null && fd.activeSettings.frameCut.Surround(actionFrameCount, true, true);
    }

    public bool IsInRecoveryCombo()
    {
        var fd = GetCurrentFrameData();
        return fd is not null && fd.recoverySettings.frameCut.Surround(actionFrameCount, true, true);
    }

    public bool IsWeightParalyze() => data is not null && attackWeight >= data.maxAttackWeight;

    public int GetCurrentComboLength()
    {
        if (data is null) return 0;
        if (!heavyEnable) return data.quickAttacks.Length + 1;
        return lastAttackType switch
        {
            AttackType.QUICK => data.quickAttacks.Length,
            AttackType.HEAVY => data.heavyAttacks.Length,
            _ => 1,
        };
    }

    public override void DoGameFrame()
    {
        if (moveFrameData is null && actionFrameCount == -1) UpdateTargetFlip();
        else if (moveFrameData is not null) flip = moveDirection.X > 0f;
        UpdateCurrentFrameData();
        if (comboCounterResetFrames > 0)
        {
            comboCounterResetFrames--;
            if (comboCounterResetFrames == 0) comboCounter = 0;
        }
    }

    /// <summary>Faces the nearest fighter within reach, or the way of the last move.</summary>
    public void UpdateTargetFlip()
    {
        basicTargetCollider = null;
        if (data is null) return;
        Vector2 own = transform.position2D;
        int mask = data.attackMask;
        // One layer (the fighters'): searched through its colliders' bounds, no world query.
        if (PhysicsLayers.TryGetSingleLayer(mask, out int layer)) basicTargetCollider = Physics2D.NearestOnLayer(layer, own, data.targetsDetectionRadius, collider_);
        else NearestByQuery(own, mask);
        if (basicTargetCollider is not null) flip = basicTargetCollider.transform.position2D.X > own.X;
        else flip = movements is not null && movements.GetLastVerticalDirection() > 0f;
    }

    /// <summary>Several layers: the world query, nearest of what it finds.</summary>
    void NearestByQuery(Vector2 own, int mask)
    {
        int n = Physics2D.OverlapCircle(own, data!.targetsDetectionRadius, mask, searchResults);
        float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var c = searchResults[i];
            if (ReferenceEquals(c, collider_)) continue;
            float d = Vector2.Distance(c.transform.position2D, own);
            if (d < best)
            {
                best = d;
                basicTargetCollider = c;
            }
        }
        Array.Clear(searchResults, 0, n);
    }

    void UpdateCurrentFrameData()
    {
        // Every step of hit-stun or death resets the timeline (and says so), idle or not.
        if (state2D is not null && (state2D.IsHitStun() || state2D.IsDead())) ResetCurrentFrameData();
        var fd = GetCurrentFrameData();
        if (fd is null) return;
        // Moves, the ground stomp and the ultimate start their timeline here rather than through a tap.
        if (actionFrameCount == -1) PlayStartUpSound(fd);

        if (fd.enableMovements && movements is not null)
        {
            var list = fd.movementsList;
            for (int i = 0; i < list.Count; i++)
            {
                var m = list[i];
                if (m.frameCut.x != actionFrameCount) continue;
                StartImpulse(m);
            }
        }

        if (isMoveHasStart && moveFrameData is not null && movements is not null && movements.IsOnWall())
        {
            ResetCurrentFrameData();
            return;
        }

        steppedGameFrame = FixedTime.frameCount;
        steppedFrameCount = actionFrameCount;
        steppedFrameData = fd;
        if (fd.enableActive && fd.activeSettings.frameCut.Surround(actionFrameCount, true, true))
            RunActivePhase(fd);

        actionFrameCount++;
        if (actionFrameCount >= fd.targetFrameLength) ResetCurrentFrameData();
    }

    void StartImpulse(FrameMovementSettings m)
    {
        if (m.enableNoColisionMode)
        {
            if (collider_ is not null) collider_.enabled = false;
            if (rb2d is not null)
            {
                // Each flag replaces the previous constraint: with both, only x stays frozen.
                if (m.freezY) { rb2d.freezeX = false; rb2d.freezeY = true; }
                if (m.freezX) { rb2d.freezeY = false; rb2d.freezeX = true; }
            }
        }
        else
        {
            if (collider_ is not null) collider_.enabled = true;
            ClearConstraints();
        }
        movements!.SetMoveEffect(m.effectPrefab);
        var profile = new Movements2D.ForceSettings
        {
            power = m.power,
            remainingPower = m.remainingPower,
            maxFrames = m.frameCut.TotalFrame(),
            enableEdgeBlock = m.enableEdgeBlock,
            edgeBlockFrameCut = m.edgeBlockFrameCut,
        };
        if (moveFrameData is not null)
        {
            isMoveHasStart = true;
            movements.Move(moveDirection, profile, moveState);
        }
        else
        {
            var direction = m.GetDirection();
            if (flip) direction.X = -direction.X;
            movements.Move(direction, profile, MoveState.MOVE_ATTACK);
        }
    }

    void ClearConstraints()
    {
        if (rb2d is null) return;
        rb2d.freezeX = false;
        rb2d.freezeY = false;
    }

    public void ResetCurrentFrameData()
    {
        hitColliders.Clear();
        actionFrameCount = -1;
        basicAttackIndex = 0;
        attackWeight = 0;
        basicAttackFrameIndex = -1;
        moveFrameData = null;
        basicAttackFrameData = null;
        moveState = MoveState.NONE;
        ClearConstraints();
        // A dead fighter's body stays off until it respawns, even when its attack is cut short.
        if (collider_ is not null && (state2D is null || !state2D.IsDead())) collider_.enabled = true;
        RaiseResetFrameData(entityRef);
    }

    /// <summary>
    /// A tap: a quick attack, or a heavy one on a fighter with the heavy chain switched on. Each kind
    /// chains only into itself; a tap of the other kind is refused until the running chain ends.
    /// </summary>
    public bool Attack(AttackType type)
    {
        bool heavy = type == AttackType.HEAVY && heavyEnable;
        if ((type != AttackType.QUICK && !heavy) || data is null) return false;
        if (state2D is not null && (state2D.IsBlinded || state2D.IsHitStun() || state2D.IsInBlockRecovery())) return false;
        if (moveFrameData is not null) return false;
        if (perks2D is not null && perks2D.IsActivatingSpecial()) return false;
        if (movements is not null && movements.IsOnWall()) return false;

        int length = GetCurrentComboLength();
        if (lastAttackType == type && basicAttackIndex == length && actionFrameCount > 0) return false;
        if (actionFrameCount == -1)
        {
            if (!PerformAttack(type)) return false;
            basicAttackIndex = 0;
            return true;
        }
        if (length < basicAttackIndex) return false;
        if (heavyEnable && lastAttackType != type) return false;
        var fd = GetCurrentFrameData();
        if (fd is null || !fd.enableComboWindow || !fd.comboWindowCut.Surround(actionFrameCount, true, true)) return false;
        if (!CanChainTo(type, basicAttackIndex + 1)) return false;
        basicAttackIndex++;
        if (PerformAttack(type)) return true;
        // No frame data for this step (e.g. no airborne variant): the running attack goes on as it was.
        basicAttackIndex--;
        return false;
    }

    /// <summary>Whether the chain has an entry for the step a tap would start (the last hit counts).</summary>
    bool CanChainTo(AttackType type, int index)
    {
        if (data is null) return false;
        if (heavyEnable) return index < (type == AttackType.HEAVY ? data.heavyAttacks : data.quickAttacks).Length;
        if (index == LAST_HIT_INDEX) return data.lastHitCombo is not null;
        if (index < data.quickAttacks.Length) return true;
        Log.Warning($"{data.guidDB}: combo step {index} is past the quick chain of {data.quickAttacks.Length}; tap refused.");
        return false;
    }

    bool PerformAttack(AttackType type)
    {
        if (data is null) return false;
        var chosen = ChooseFrameData(type, out var newType);
        if (chosen is null)
        {
            Log.Warning($"{data.guidDB}: no frame data for a {type} attack at combo step {basicAttackIndex}; attack refused.");
            return false;
        }
        // A miss is what the previous attack did, not what the timeline holds now: the end of an attack
        // resets the timeline (and empties hitColliders), which must not turn a landed hit into a miss.
        if (previousAttackStarted && !previousAttackLanded)
            RaiseHitFailed(new HitFailEventInfos { attackType = lastAttackType, eventOwnerEntity = entityRef });
        StartTrackingMiss();
        actionFrameCount = 0;
        hitColliders.Clear();
        lastAttackType = newType;
        basicAttackFrameIndex = FixedTime.frameCount;
        basicAttackFrameData = chosen;
        if (basicAttackIndex == LAST_HIT_INDEX && !heavyEnable) basicAttackIndex = 0;
        UpdateTargetFlip();
        PlayStartUpSound(chosen);
        if (chosen.boxData is not null && movements is not null) movements.SetPushBoxData(chosen.boxData);
        if (data.enableComboDebug) Log.Info("Start attack (" + basicAttackIndex + "): " + LoopTime.renderedFrameCount);
        return true;
    }

    void PlayStartUpSound(FrameData fd) =>
        AudioManager.instance?.PlaySoundWithObject(gameObject, fd.soundSettings?.startUpClip, 1f, 1f, fd.guidDB, "soundSettings.startUpClip");
    /// <summary>A new attack or move has started: it counts as a miss until one of its hits lands.</summary>
    void StartTrackingMiss()
    {
        previousAttackStarted = true;
        previousAttackLanded = false;
    }

    FrameData? ChooseFrameData(AttackType type, out AttackType resultType)
    {
        resultType = type;
        bool ground = movements is null || movements.IsOnGround();
        var d = data!;
        if (heavyEnable)
        {
            if (type == AttackType.HEAVY) return Entry(d.heavyAttacks, basicAttackIndex, ground);
            if (type == AttackType.QUICK) return Entry(d.quickAttacks, basicAttackIndex, ground);
            return basicAttackFrameData;
        }
        if (basicAttackIndex == LAST_HIT_INDEX)
        {
            if (moveState == MoveState.DASH) return d.lastHitComboDash?.Get(ground);
            if (ground)
            {
                resultType = AttackType.LAST_HIT_COMBO;
                return d.lastHitCombo?.groundedData;
            }
            return d.lastHitCombo?.ungroundedData;
        }
        return Entry(d.quickAttacks, basicAttackIndex, ground);
    }

    static FrameData? Entry(FightingAttackData[] chain, int index, bool ground)
        => index >= 0 && index < chain.Length ? chain[index]?.Get(ground) : null;

    public void ActiveUltimate()
    {
        Log.Info("ultimate !");
        if (state2D is null || data?.ultimates is null) return;
        ref var j = ref state2D.ultimatesJauges;
        FrameData? chosen;
        float cost;
        if (j.ulti >= j.ultiLvl3Value) { chosen = data.ultimates.lvl3; cost = j.ultiLvl3Value; }
        else if (j.ulti >= j.ultiLvl2Value) { chosen = data.ultimates.lvl2; cost = j.ultiLvl2Value; }
        else if (j.ulti >= j.ultiLvl1Value) { chosen = data.ultimates.lvl1; cost = j.ultiLvl1Value; }
        else return;
        if (chosen is null)
        {
            Log.Warning($"{data.guidDB}: the ultimate of this level has no frame data; nothing fired.");
            return;
        }
        basicAttackFrameData = chosen;
        j.ulti -= cost;
    }

}
