/*
 * Runs a fighter's block and the timed effects on it, from the moment one is applied until its
 * counter runs out. The public calls set flags, counters and list entries; UpdateBlockTimers,
 * UpdateOverTime and UpdateStatus, called in that order by DoGameFrame while the fighter lives, do
 * the counting. Damage and heal ticks go through ApplyDamage and ApplyHeal, so listeners can alter
 * or cancel them like a direct hit. Finished over-time entries are recycled through a spare array
 * shared by both lists, and an entry belongs either to one list or to that array.
 */
using System.Numerics;
using Quillbash.Engine;

/// <summary>Blocking, damage and heal over time, stun, blind and invincibility.</summary>
public partial class State2D
{
    /// <summary>
    /// Compared with a perk's guidDB by ordinal match, so case counts.
    /// </summary>
    public const string DURATION_UP_PERK_ID = "PassiveDurationUp";

    /// <summary>
    /// A fighter that is moving, hit-stunned, recovering or already blocking is left as it is. The
    /// effects wait for a countdown: with a blockFXFramesDelay of 4 in the data it starts at 12,
    /// and UpdateBlockTimers shows them when it reaches 0.
    /// </summary>
    public void StartBlock()
    {
        if (IsMoving() || hitStunFrames > 0 || blockFramesDelay > 0 || isBlocking) return;
        isBlocking = true;
        blockFXFramesDelay = (data?.blockFXFramesDelay ?? 0) + 8;
        blockFrameIndex = FixedTime.frameCount;
    }

    /// <summary>
    /// During a stun block the stop effect is held back; DoGameFrame shows it once the hit-stun
    /// runs out.
    /// </summary>
    public void StopBlock()
    {
        if (!isBlocking) return;
        if (!isInStunBlock) ShowStopEffect();
        // Cleared only after the effect call, because ShowStopEffect reads this countdown to learn
        // whether the loop was shown.
        blockFXFramesDelay = 0;
        isBlocking = false;
        blockFrameIndex = -1;
        blockFramesDelay = data?.blockStopFramesDelay ?? 0;
    }

    /// <summary>
    /// Unlike StopBlock, this also ends a stun block whose fighter has already released the block.
    /// </summary>
    public void BreakBlock()
    {
        if (!isBlocking && !isInStunBlock) return;
        ShowBreakEffect();
        blockFXFramesDelay = 0;
        isBlocking = false;
        isInStunBlock = false;
        blockFrameIndex = -1;
        blockFramesDelay = data?.blockStopFramesDelay ?? 0;
    }

    public bool IsBlocking() => isBlocking || isInStunBlock;

    public bool IsInBlockRecovery() => blockFramesDelay > 0;

    /// <summary>
    /// The window includes its last frame: a block begun on frame 100 with a diffValue of 3 is
    /// perfect up to frame 103.
    /// </summary>
    public bool IsPerfectBlocking(int diffValue)
    {
        if (blockFrameIndex < 0) return false;
        return FixedTime.frameCount - blockFrameIndex <= diffValue;
    }

    /// <summary>
    /// Read when effects are next shown, so a loop already on screen is kept. An empty loopEffect
    /// falls back to the one in the data.
    /// </summary>
    public void OverrideBlockEffects(BlockEffectInfos blockEffects) => overrideBlockEffects = blockEffects;

    void UpdateBlockTimers()
    {
        if (blockFramesDelay > 0) blockFramesDelay--;
        if (blockFXFramesDelay > 0)
        {
            blockFXFramesDelay--;
            if (blockFXFramesDelay == 0) ShowStartEffects();
        }
    }

    void ShowStopEffect()
    {
        // A countdown still running means the loop has not appeared yet, so a very short block
        // ends without any effect.
        if (blockFXFramesDelay > 0 || data is null) return;
        var fx = CombatFX.Owned(data.stopBlockEffect, transform.position2D, null);
        if (fx is not null) EngineObject.Destroy(fx, 2f);
        DestroyBlockLoop();
    }

    void ShowBreakEffect()
    {
        if (blockFXFramesDelay > 0 || data is null) return;
        CombatFX.Transient(data.breakBlockEffect, transform.position2D, 2f);
        DestroyBlockLoop();
    }

    void DestroyBlockLoop()
    {
        if (blockEffect.Live is null && startBlockEffect.Live is null) return;
        EngineObject.Destroy(startBlockEffect.Live);
        EngineObject.Destroy(blockEffect.Live);
        // Both handles are reset together, so the next call finds nothing live and returns early.
        startBlockEffect = default;
        blockEffect = default;
    }

    void ShowStartEffects()
    {
        if (data is null) return;
        var loop = !overrideBlockEffects.loopEffect.IsEmpty ? overrideBlockEffects.loopEffect : data.blockEffect;
        startBlockEffect = CombatFX.TransientAttached(data.startBlockEffect, transform, -1f);
        blockEffect = CombatFX.Owned(loop, transform.position2D, transform);
    }

    public void ApplyDot(OvertimeInfos infos, Entity2D? owner)
    {
        var copy = infos;
        copy.maxTicks += DurationBonus(copy.maxTicks, owner);
        // The list cannot tell whether this is the first: ReserveForMatch may have created it
        // before any damage was applied.
        bool first = !damageOverTimeApplied;
        damageOverTimeApplied = true;
        damageOverTime ??= new List<OverTimeData>();
        AddOrRefresh(damageOverTime, copy, owner);
        if (first) return;
        effectState = copy.attackType switch
        {
            AttackType.DAMAGE_OVER_TIME_FIRE => EffectState.IGNIT,
            AttackType.DAMAGE_OVER_TIME_POISON => EffectState.POISON,
            _ => EffectState.NONE,
        };
    }

    /// <summary>
    /// Same path as ApplyDot, but effectState is left alone.
    /// </summary>
    public void ApplyHot(OvertimeInfos infos, Entity2D? owner)
    {
        var copy = infos;
        copy.maxTicks += DurationBonus(copy.maxTicks, owner);
        healOverTime ??= new List<OverTimeData>();
        AddOrRefresh(healOverTime, copy, owner);
    }

    /// <summary>
    /// Keeps one entry per id in a list. On a match the new infos are dropped, including the
    /// duration bonus just added to them.
    /// </summary>
    void AddOrRefresh(List<OverTimeData> list, OvertimeInfos infos, Entity2D? owner)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (!string.Equals(list[i].infos.id, infos.id, StringComparison.Ordinal)) continue;
            // A reapplied effect restarts its count; its phase, owner and strength stay.
            list[i].tickCount = 0;
            return;
        }
        var e = RentOverTime();
        e.tickFrames = 0;
        e.tickCount = 0;
        e.owner = owner;
        e.infos = infos;
        list.Add(e);
    }

    /// <summary>
    /// Makes room before a fight for the statuses and bonuses a fighter can get from
    /// <paramref name="perks"/> perks, so the first of each in the fight allocates nothing.
    /// </summary>
    public void ReserveForMatch(int perks)
    {
        int room = Math.Max(4, perks);
        maxHealthBonus ??= new Dictionary<string, int>(room, StringComparer.Ordinal);
        maxHealthBonus.EnsureCapacity(room);
        damageOverTime ??= new List<OverTimeData>(room);
        healOverTime ??= new List<OverTimeData>(room);
        damageOverTime.EnsureCapacity(room);
        healOverTime.EnsureCapacity(room);
        // Counts entries in use as well as spare ones, so calling again with the same number
        // creates none. With 6 perks on a fresh state, 6 entries are made and the array gets 12
        // slots.
        while (overTimeCreated < room)
        {
            overTimeCreated++;
            if (spareOverTime.Length < overTimeCreated) Array.Resize(ref spareOverTime, Math.Max(4, room * 2));
            spareOverTime[spareOverTimeCount++] = new OverTimeData();
        }
    }

    /// <summary>A finished over-time entry when there is one, else a new one: a status inflicted again
    /// in the middle of a fight costs no allocation.</summary>
    OverTimeData RentOverTime()
    {
        if (spareOverTimeCount > 0)
        {
            var e = spareOverTime[--spareOverTimeCount];
            // The slot is emptied so that the array holds no reference to an entry now in use.
            spareOverTime[spareOverTimeCount] = null!;
            return e;
        }
        // Room for every entry ever made, so that handing one back never grows the array.
        overTimeCreated++;
        if (spareOverTime.Length < overTimeCreated) Array.Resize(ref spareOverTime, Math.Max(4, overTimeCreated * 2));
        return new OverTimeData();
    }

    /// <summary>
    /// There is no bounds test: the array is kept at least overTimeCreated long, so each entry has
    /// a slot. The owner is dropped so that a spare entry does not keep an entity reachable.
    /// </summary>
    void ReturnOverTime(OverTimeData e)
    {
        e.owner = null;
        spareOverTime[spareOverTimeCount++] = e;
    }

    /// <summary>Drops the entries at or past their count, keeping the order of the others.</summary>
    void DropFinished(List<OverTimeData> list)
    {
        // Compacts in place: with A, B, C and B finished, C moves to index 1, kept ends at 2 and
        // the one leftover slot is cut.
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.tickCount >= e.infos.maxTicks) ReturnOverTime(e);
            else list[kept++] = e;
        }
        list.RemoveRange(kept, list.Count - kept);
    }

    void ClearOverTime(List<OverTimeData>? list)
    {
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) ReturnOverTime(list[i]);
        list.Clear();
    }

    /// <summary>Extra ticks granted by the applying fighter's duration perk.</summary>
    static int DurationBonus(int maxTicks, Entity2D? owner)
    {
        var perks = owner is not null ? owner.FindBehaviour<Perks2D>() : null;
        if (perks is null) return 0;
        var list = perks.passivePerks;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p is null || !string.Equals(p.guidDB, DURATION_UP_PERK_ID, StringComparison.Ordinal)) continue;
            if (p is PassiveDurationUpPerk up)
            {
                // Integer division drops the fraction: 10 ticks with a frameDurationUp of 25 give
                // 250 / 100 = 2 extra ticks.
                int bonus = maxTicks * up.frameDurationUp / 100;
                if (bonus != 0) PerkFireLog.Fired(up, owner);
                return bonus;
            }
            Log.Error($"Perk '{DURATION_UP_PERK_ID}' is a {p.GetType().Name}, not a duration perk; no duration bonus.");
            return 0;
        }
        return 0;
    }

    /// <summary>
    /// Heals run before damage, so a heal due on the same frame can save a fighter from a tick that
    /// would otherwise kill.
    /// </summary>
    void UpdateOverTime()
    {
        if (healOverTime is not null)
        {
            for (int i = 0; i < healOverTime.Count; i++)
            {
                var e = healOverTime[i];
                if (!Tick(e)) continue;
                ApplyHeal(e.infos.value, e.owner);
            }
            // At or past the count: an asset with a negative count must not tick for ever.
            DropFinished(healOverTime);
        }
        // Heal listeners run inside the loop above and may change health, so it is tested again
        // before any damage.
        if (health <= 0) return;
        if (damageOverTime is not null)
        {
            for (int i = 0; i < damageOverTime.Count; i++)
            {
                var e = damageOverTime[i];
                if (!Tick(e)) continue;
                // A lethal tick runs the death steps, which empty this list: the loop then ends.
                ApplyDamage(e.infos.attackType, e.infos.value, e.owner);
            }
            DropFinished(damageOverTime);
            effectState = EffectState.NONE;
        }
    }

    /// <summary>
    /// Returns true on the frame a tick falls due. With a tickRate of 30 and maxTicks of 3, ticks
    /// come on updates 30, 60 and 90, none on application, and the entry is dropped in the same
    /// pass as the last one.
    /// </summary>
    bool Tick(OverTimeData e)
    {
        e.tickFrames++;
        if (e.tickFrames != e.infos.tickRate) return false;
        e.tickFrames = 0;
        e.tickCount++;
        if (!e.infos.tickEffect.IsEmpty) CombatFX.TransientAttached(e.infos.tickEffect, transform, 2f);
        return true;
    }

    /// <summary>
    /// Replaces a running stun and restarts its count. The hit-stun is set directly, whatever value
    /// it had, and is what keeps StartBlock from working.
    /// </summary>
    public void ApplyStun(BlinStunInfo info, Entity2D? owner)
    {
        info.maxTicks += DurationBonus(info.maxTicks, owner);
        stun = new BlinStunData { infos = info, tickFrames = 0, tickCount = 0, owner = owner, activeEffect = true };
        effectState = EffectState.STUN;
        // A negative count would leave a hit-stun that never counts down.
        hitStunFrames = Math.Max(0, info.maxTicks);
    }

    public void ApplyBLind(BlinStunInfo info, Entity2D? owner)
    {
        info.maxTicks += DurationBonus(info.maxTicks, owner);
        blind = new BlinStunData { infos = info, tickFrames = 0, tickCount = 0, owner = owner, activeEffect = true };
        effectState = EffectState.BLIND;
        Log.Info("Blind");
    }

    void UpdateStatus()
    {
        if (blind.activeEffect) TickStatus(ref blind);
        if (stun.activeEffect)
        {
            // Stun wins over blind: a blind applied during a stun is switched off at the next
            // update.
            blind.activeEffect = false;
            TickStatus(ref stun);
        }
    }

    /// <summary>
    /// Taken by ref so that the counters change in the field itself. A tickRate of 10 with maxTicks
    /// of 3 ends on the 30th update; a maxTicks of 0 ends on the first.
    /// </summary>
    void TickStatus(ref BlinStunData s)
    {
        s.tickFrames++;
        if (s.tickFrames == s.infos.tickRate)
        {
            s.tickFrames = 0;
            s.tickCount++;
        }
        if (s.tickCount >= s.infos.maxTicks)
        {
            effectState = EffectState.NONE;
            s.activeEffect = false;
        }
    }

    /// <summary>
    /// Called inside UpdateOverTime when a tick kills, so the lists must be emptied in place, not
    /// replaced.
    /// </summary>
    void ClearEffects()
    {
        ClearOverTime(damageOverTime);
        ClearOverTime(healOverTime);
        stun.activeEffect = false;
        blind.activeEffect = false;
    }

    /// <summary>
    /// The longer duration wins and they do not add up: 30 frames left and 10 requested stays at
    /// 30.
    /// </summary>
    public void ApplyInvincibility(int frames) => invicibleFrames = Math.Max(invicibleFrames, frames);

    /// <summary>
    /// ApplyDamage does not read this counter itself.
    /// </summary>
    public bool IsInvicible() => invicibleFrames > 0;
}
