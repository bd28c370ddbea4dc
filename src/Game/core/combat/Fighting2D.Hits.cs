/*
 * Finds and resolves the hits of an attack's active frames. The timeline step calls RunActivePhase
 * once per active frame; it lets listeners alter the hit box, runs one physics query and passes
 * eligible targets to ResolveHit, which applies block rules, damage, stun, bump, feedback and the
 * combo count. The set hitColliders carries the targets already hit from one active frame to the
 * next, and is emptied when a tap attack or move starts or the timeline resets. The flag
 * previousAttackLanded, set here, tells the next tap whether to report a miss.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Utilities;

/// <summary>The active phase: the hit box, the targets it finds and how each hit is resolved.</summary>
public partial class Fighting2D
{
    /// <summary>
    /// Raised before the physics query of an active frame, so a changed size applies to that
    /// frame's test. A circle reads the radius alone, the other shape the square size alone.
    /// </summary>
    public delegate void BeforeAttackDelegate(BeforeAttackEventInfos infos, ref BeforeAttackEventAlterableInfos alterable);
    public static event BeforeAttackDelegate? onBeforeAttack;

    /// <summary>
    /// The blocked flag is true for an ordinary held block. A broken block arrives as false, and a
    /// perfect block raises PerfectBlockDelegate's event instead of this one.
    /// </summary>
    public delegate void HitLandedDelegate(Fighting2D attacker, State2D target, bool blocked);
    public delegate void PerfectBlockDelegate(Fighting2D attacker, State2D blocker);

    /// <summary>Every resolved hit, blocked or not, for feedback (flashes, sparks, sounds).</summary>
    public static event HitLandedDelegate? onHitLanded;
    /// <summary>A perfect block of one of this fighter's attacks.</summary>
    public static event PerfectBlockDelegate? onPerfectBlock;

    /// <summary>
    /// One buffer shared by all fighters, with room for 32 colliders per test; its contents mean
    /// nothing outside a single RunActivePhase call.
    /// </summary>
    static readonly Collider2D[] hitResults = new Collider2D[32];

    /// <summary>The box the hit test used in its last active frame (the training overlay draws it).</summary>
    public HitBoxRecord lastHitBox;

    void RunActivePhase(FrameData fd)
    {
        var active = fd.activeSettings;
        // A single-target attack is spent after its first recorded hit. Leaving here also means
        // onBeforeAttack is not raised for its remaining active frames.
        if (!active.enableMultipleCollidersHit && hitColliders.Count > 0) return;
        bool first = actionFrameCount == active.frameCut.x;
        bool withRoot = first && !active.boxRootEffect.IsEmpty;

        var infos = new BeforeAttackEventInfos { hitBoxType = active.boxType, eventOwnerEntity = entityRef, attackType = lastAttackType, isFirstFrameAttack = first };
        var box = new BeforeAttackEventAlterableInfos { squareBoxSize = active.boxSize, circleBoxRadius = active.boxRadius };
        onBeforeAttack?.Invoke(infos, ref box);

        if (withRoot) attackWeight += active.weight;

        // Offsets are authored for a fighter facing right (flip true) and mirrored for the left:
        // at (10, 0) with offset (2, 1) the centre is (12, 1) facing right and (8, 1) facing left.
        float s = flip ? 1f : -1f;
        Vector2 p = transform.position2D;
        Vector2 c = new(p.X + active.boxOffset.X * s, p.Y + active.boxOffset.Y);
        int mask = data!.attackMask;
        int n;
        if (active.boxType == FrameActiveSettings.HitBoxType.Circle)
        {
            n = Physics2D.OverlapCircle(c, box.circleBoxRadius, mask, hitResults);
            lastHitBox = new HitBoxRecord(FixedTime.frameCount, active.boxType, c, Vector2.Zero, 0f, box.circleBoxRadius);
        }
        else
        {
            if (withRoot) PlaceRootEffect(active, c, box.squareBoxSize);
            float angle = active.boxAngle * (flip ? -1f : 1f);
            n = Physics2D.OverlapBox(c, box.squareBoxSize, angle, mask, hitResults);
            lastHitBox = new HitBoxRecord(FixedTime.frameCount, active.boxType, c, box.squareBoxSize, angle, 0f);
        }
        // The root effect follows the box centre on each active frame, since the fighter may be
        // moving.
        if (attackEffect.Live is { } shown) shown.transform.position = new Vector3(c, 0f);

        for (int i = 0; i < n; i++)
        {
            var col = hitResults[i];
            // Skipping recorded colliders keeps an attack with many active frames from hitting the
            // same target once per frame.
            if (ReferenceEquals(col, collider_) || hitColliders.Contains(col)) continue;
            var targetState = StateOf(col);
            // An invincible target is passed over without being recorded, so it can still be hit
            // by a later active frame of the same attack.
            if (targetState is null || targetState.IsInvicible()) continue;
            if (ResolveHit(fd, col, targetState, c)) break;
            // One target per attack unless the attack may hit several: the rest of the list waits.
            if (!active.enableMultipleCollidersHit) break;
        }
        // Dropping the references keeps this static buffer from holding on to colliders after
        // their objects are destroyed.
        Array.Clear(hitResults, 0, n);
    }

    static State2D? StateOf(Collider2D col)
    {
        var entity = col.GetComponent<Entity2D>();
        return entity is not null ? entity.FindBehaviour<State2D>() : null;
    }

    void PlaceRootEffect(FrameActiveSettings active, Vector2 c, Vector2 size)
    {
        if (attackEffect.Live is { } previous) EngineObject.Destroy(previous, 1f);
        var effect = CombatFX.Transient(active.boxRootEffect, c, -1f);
        // Assigned even when no effect was made, so the active phase stops moving the previous one
        // during its last second.
        attackEffect = effect;
        if (effect is null) return;
        var t = effect.transform;
        if (active.rootEffectAxe == FrameActiveSettings.RootEffectAxis.Vertical)
        {
            // The box sides swap places because the effect is also turned by 90 degrees: a size of
            // (3, 1) gives scale (1, 1, 3) here and (3, 1, 1) in the other branch.
            t.localScale = new Vector3(size.Y, 1f, size.X);
            t.localRotation = 90f;
        }
        else
        {
            t.localScale = new Vector3(size.X, 1f, size.Y);
            t.localRotation = flip ? 0f : 180f;
        }
    }

    /// <summary>Resolves one target; true when the rest of this frame's targets are skipped (a perfect block).</summary>
    bool ResolveHit(FrameData fd, Collider2D col, State2D target, Vector2 c)
    {
        var active = fd.activeSettings;
        var targetEntity = target.entityRef;
        var infos = new BeforeHitEventInfos
        {
            enableBump = active.enableBump,
            isTargetBlocking = target.IsBlocking(),
            attackType = lastAttackType,
            targetEntity = targetEntity,
            eventOwnerEntity = entityRef,
        };
        var alt = new BeforeHitEventAlterableInfos
        {
            connectedDamageValue = active.connectedDamage,
            connectedHitStunValue = active.hitStunFrameCount,
            blockedDamageValue = active.blockedDamage,
            blockedHitStunValue = active.blockStunFrameCount,
            bumpFrames = active.bumpDuration,
            bumpPower = active.bumpPower,
            remainingBumpPower = active.remainingPower,
            breakBlock = false,
        };
        // Listeners run before any number is used, so what they leave in alt decides the damage,
        // stun and bump below.
        RaiseBeforeHit(infos, ref alt);

        bool unblocked = true;
        // The block is read again after the event, so a listener that changed the target's block
        // is respected; infos.isTargetBlocking holds the earlier answer.
        if (target.IsBlocking())
        {
            // Either the attack or a listener can break the block. The flag unblocked then stays
            // true, and the target takes the full connected damage and stun.
            if (alt.breakBlock || active.breakBlock)
            {
                target.BreakBlock();
                GameSounds.At(target.transform.position2D, ProceduralSounds.BlockBreak);
            }
            else
            {
                unblocked = false;
                var blockInfos = new BlockHitEventInfos { attackType = lastAttackType, targetEntity = targetEntity, eventOwnerEntity = entityRef };
                var blockAlt = new BlockHitEventAlterableInfos
                {
                    perfectBlockFramesDifference = active.perfectBlockFramesDifference,
                    perfectBlockDamages = active.perfectBlockDamages,
                    perfectBlockStunFrames = active.perfectBlockStunFrames,
                    reverseProjectile = false,
                };
                // The order matters: listeners may change the perfect-block window before it is
                // tested, and the gauges are updated before the early return, so a perfect block
                // feeds them too.
                InvokeOnBlockHit(blockInfos, ref blockAlt);
                UpdateOnHit(blockInfos);
                if (target.IsPerfectBlocking(blockAlt.perfectBlockFramesDifference))
                {
                    // A perfect block turns the hit around: the attacker takes the damage and the
                    // stun, and the blocker takes neither.
                    if (state2D is not null)
                    {
                        state2D.ApplyDamage(AttackType.PERFECT_BLOCK, blockAlt.perfectBlockDamages, entityRef);
                        state2D.ApplyHitStun(blockAlt.perfectBlockStunFrames, entityRef);
                    }
                    GameSounds.At(target.transform.position2D, ProceduralSounds.PerfectBlock);
                    onPerfectBlock?.Invoke(this, target);
                    // Returning here skips the rest of the method, so the target is not recorded,
                    // the combo does not grow and previousAttackLanded is left as it was.
                    return true;
                }
                if (lastAttackType is AttackType.QUICK or AttackType.MOVE_ATTACK)
                {
                    // Light attacks deal half their connected damage through a block and no stun.
                    // The division is between integers: 7 gives 3, and 1 gives 0.
                    target.ApplyDamage(lastAttackType, alt.connectedDamageValue / 2, entityRef);
                }
                else
                {
                    target.ApplyDamage(lastAttackType, alt.blockedDamageValue, entityRef);
                    target.ApplyHitStun(alt.blockedHitStunValue, entityRef);
                }
            }
        }
        if (unblocked)
        {
            target.ApplyDamage(lastAttackType, alt.connectedDamageValue, entityRef);
            target.ApplyHitStun(alt.connectedHitStunValue, entityRef);
        }

        // Gravity is suspended for both fighters, blocked hit or not, for the frame data's own
        // stun count; a listener's change to the stun values does not alter this.
        movements?.DisableGravity(active.hitStunFrameCount);
        var targetMoves = targetEntity is not null ? targetEntity.FindBehaviour<Movements2D>() : null;
        if (targetMoves is not null)
        {
            targetMoves.Stop(true);
            targetMoves.DisableGravity(active.hitStunFrameCount);
            if (active.enableBump)
            {
                var direction = Utility.FrameDataAngleToDirection(active.customBumpAngle);
                // The bump direction is mirrored by facing in the same way as the attack's own
                // impulses in StartImpulse.
                if (flip) direction.X = -direction.X;
                targetMoves.Move(direction, new Movements2D.ForceSettings
                {
                    power = alt.bumpPower,
                    remainingPower = alt.remainingBumpPower,
                    maxFrames = alt.bumpFrames,
                    enableEdgeBlock = false,
                }, MoveState.BUMP);
            }
        }
        // The spark appears halfway between the box centre and the target: (4, 0) and (6, 2) give
        // (5, 1).
        if (!active.connectedEffect.IsEmpty)
            CombatFX.Transient(active.connectedEffect, (c + target.transform.position2D) * 0.5f, 2f);
        hitColliders.Add(col);
        // A blocked hit counts as landed too, so the next attack does not report this one as
        // failed.
        previousAttackLanded = true;
        var (loudness, pitch) = GameSounds.HitWeight(unblocked ? alt.connectedDamageValue : alt.blockedDamageValue);
        AudioManager.instance?.PlaySoundAtPos(new Vector3(c, 0f), fd.soundSettings?.connectedClip, loudness, pitch, fd.guidDB, "soundSettings.connectedClip");
        if (!unblocked) GameSounds.At(c, ProceduralSounds.Block);
        // Each target adds one, blocked or not, and restarts the 20-frame window. DoGameFrame
        // counts the window down after the timeline step, so the frame of the hit already uses up
        // one of the 20.
        comboCounter++;
        comboCounterResetFrames = COMBO_STREAK_FRAMES;
        onHitLanded?.Invoke(this, target, !unblocked);
        RaiseHit(new HitEventInfos { attackType = lastAttackType, targetEntity = targetEntity, eventOwnerEntity = entityRef });
        state2D?.UpdateJauges("hit");
        return false;
    }

    /// <summary>Gauges of a blocked hit: the attacker gets "block", the blocker "blockedHit".</summary>
    public void UpdateOnHit(BlockHitEventInfos blockInfos)
    {
        state2D?.UpdateJauges("block");
        var blocker = blockInfos.targetEntity is not null ? blockInfos.targetEntity.FindBehaviour<State2D>() : null;
        blocker?.UpdateJauges("blockedHit");
    }
}
