/*
 * Drives a fighter's perks by two routes: combat events and the game frame. AddOrSetPerk and
 * AddPassivePerk put perks in place, and OnModuleAwake subscribes the host to class-wide combat
 * events. Each handler drops events about other fighters, except deaths, then offers the rest to
 * the unlocked passives in list order. DoGameFrame counts down the special's loading and
 * activation, the temporary passives and the locks. Temporary passives sit both in the passives
 * list and in a timer list, so removal has to deal with both.
 */
using Quillbash.Engine;
using Quillbash.Game;

/// <summary>
/// Holds a fighter's perks: at most one special, which loads over time and fires on demand, and
/// any number of passives, which receive the combat events that concern this fighter.
/// </summary>
public partial class Perks2D : Module2D
{
    /// <summary>
    /// Timer entry for a passive that also stands in the passives list. Being a struct, it is
    /// copied out of the list, so a changed frame count must be written back.
    /// </summary>
    public struct TemporalPassive
    {
        public PassivePerk passive;
        public HeldEffect effect;
        public int frames;
    }

    /// <summary>
    /// Rest timer of a passive, matched by GUID and not by reference, so copies of one perk rest
    /// together.
    /// </summary>
    public struct LockPassive
    {
        public int frames;
        public PassivePerk perk;
    }

    public delegate void NewPerkDelegate(Perks2D host);
    /// <summary>
    /// Raised by AddOrSetPerk once the perk is in place; temporary passives do not raise it.
    /// </summary>
    public static event NewPerkDelegate? onNewPerk;

    public const float READY_EFFECT_TTL = 3f;

    public readonly List<TemporalPassive> temporalPassives = new();
    public readonly List<LockPassive> lockPassives = new();
    public State2D? state2D;
    readonly List<PassivePerk> passives = new();

    public SpecialPerk? specialPerk { get; private set; }
    /// <summary>
    /// The live list, not a copy: changes made through it change which perks receive events.
    /// </summary>
    public List<PassivePerk> passivePerks => passives;
    /// <summary>Frames left in the current activation; 0 when none.</summary>
    public int specialActivationCount;
    /// <summary>
    /// Effect shown during the activation. It is set back to default wherever the activation ends,
    /// so a later stop does not reach an old effect.
    /// </summary>
    public HeldEffect activationEffect;
    /// <summary>
    /// Frames until the special is ready; it does not fall during an activation or while loading is
    /// stopped.
    /// </summary>
    public int specialLoadingCount { get; private set; }
    public int stopSpecialLoadingCount { get; private set; }
    public PerksData? lastAddedSelectablePerk { get; private set; }

    bool subscribed;

    protected override void OnModuleAwake()
    {
        base.OnModuleAwake();
        Subscribe();
        state2D = entityRef is not null ? entityRef.FindBehaviour<State2D>() : null;
        FindMovement();
        if (specialPerk is not null) specialLoadingCount = specialPerk.loadingFrames;
        // A passive added before this point already had OnInit in AddOrSetPerk and gets it again
        // here, now that the sibling modules are looked up, so OnInit must bear being run twice.
        for (int i = 0; i < passives.Count; i++) passives[i].OnInit(this);
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>
    /// The events are static, so they would go on calling this host, and keep it reachable, until
    /// Unsubscribe. The flag keeps it to one handler per event; each line here needs its
    /// counterpart there.
    /// </summary>
    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        State2D.onDeath += OnAnyDeath;
        State2D.onBeforeDamage += OnBeforeDamage;
        State2D.onDamage += OnDamage;
        SubscribeFighting();
        Fighting2D.onBeforeHit += OnBeforeHit;
        Fighting2D.onBlockHit += OnBlockHit;
        Fighting2D.onHit += OnHit;
        Fighting2D.onHitFailed += OnHitFailed;
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        State2D.onDeath -= OnAnyDeath;
        State2D.onBeforeDamage -= OnBeforeDamage;
        State2D.onDamage -= OnDamage;
        UnsubscribeFighting();
        Fighting2D.onBeforeHit -= OnBeforeHit;
        Fighting2D.onBlockHit -= OnBlockHit;
        Fighting2D.onHit -= OnHit;
        Fighting2D.onHitFailed -= OnHitFailed;
    }

    /// <summary>Perks arrive through <see cref="AddOrSetPerk"/>, not as module data.</summary>
    public override void SetData(AssetBase? asset) { }

    /// <summary>Makes room before a fight for <paramref name="perks"/> perks, held, temporary and locked, so adding one in the fight allocates nothing.</summary>
    public void ReserveForMatch(int perks)
    {
        // Two spare places with a floor of four: 1 perk gives room for 4, 6 perks give room for 8.
        int room = Math.Max(4, perks + 2);
        passives.EnsureCapacity(room);
        temporalPassives.EnsureCapacity(room);
        lockPassives.EnsureCapacity(room);
    }

    public bool HasSpecialPerk() => specialPerk is not null;
    public bool HasPassivePerks() => passives.Count > 0;

    /// <summary>
    /// A special replaces the one held and starts loading from the full count. Passives are added
    /// without a GUID check, so the same perk can be held in several copies, and each copy receives
    /// the events.
    /// </summary>
    public void AddOrSetPerk(PerksData? perk)
    {
        if (perk is null) return;
        if (perk is SpecialPerk special)
        {
            specialPerk = special;
            specialLoadingCount = special.loadingFrames;
        }
        else if (perk is PassivePerk passive)
        {
            passive.OnInit(this);
            passives.Add(passive);
            ReserveLocks();
        }
        if (perk.perkType == PerkType.SELECTABLE) lastAddedSelectablePerk = perk;
        onNewPerk?.Invoke(this);
    }

    /// <summary>A passive for a limited time, with an optional effect on the fighter while it lasts.</summary>
    public void AddPassivePerk(PassivePerk? perk, int frames, TemplateRef rootEffect)
    {
        if (frames <= 0 || perk is null) return;
        // Unlike AddOrSetPerk, a perk already held by GUID is refused, and its remaining time is
        // not extended.
        if (IndexOfGuid(perk.guidDB) >= 0) return;
        perk.OnInit(this);
        GameObject? effect = null;
        if (!rootEffect.IsEmpty) effect = CombatFX.LongAttached(rootEffect, transform, -1f);
        passives.Add(perk);
        ReserveLocks();
        temporalPassives.Add(new TemporalPassive { passive = perk, effect = effect, frames = frames });
    }

    public void RemoveTemporalPassive(PassivePerk passivePerk)
    {
        for (int i = 0; i < passives.Count; i++)
        {
            if (!ReferenceEquals(passives[i], passivePerk)) continue;
            passives.RemoveAt(i);
            break;
        }
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = temporalPassives.Count - 1; i >= 0; i--)
            if (ReferenceEquals(temporalPassives[i].passive, passivePerk)) temporalPassives.RemoveAt(i);
    }

    /// <summary>
    /// Accepts only a passive that is held and not yet resting, so a second call neither extends
    /// nor restarts a running lock.
    /// </summary>
    public void AddLockPassive(PassivePerk? perk, int frames)
    {
        if (perk is null) return;
        if (IndexOfGuid(perk.guidDB) < 0) return;
        if (IsPassiveLocked(perk)) return;
        lockPassives.Add(new LockPassive { frames = frames, perk = perk });
    }

    /// <summary>A passive is locked at most once at a time, so room for one lock per passive means
    /// that resting a perk in the middle of a fight never grows the list.</summary>
    void ReserveLocks() => lockPassives.EnsureCapacity(passives.Count);

    public bool IsPassiveLocked(PassivePerk perk)
    {
        for (int i = 0; i < lockPassives.Count; i++)
            if (string.Equals(lockPassives[i].perk.guidDB, perk.guidDB, StringComparison.Ordinal)) return true;
        return false;
    }

    public void ClearAllPerks()
    {
        specialPerk = null;
        specialLoadingCount = 0;
        // Without a special nothing would count a running activation down, and the fighter
        // would stay refused every attack and move.
        if (specialActivationCount > 0)
        {
            specialActivationCount = 0;
            CombatFX.StopAndDestroy(activationEffect, 2f);
            activationEffect = default;
        }
        ClearTemporalPassives();
        passives.Clear();
    }

    public bool IsSpecialReady() => specialPerk is not null && specialLoadingCount <= 0 && specialActivationCount <= 0;
    public bool IsActivatingSpecial() => specialActivationCount > 0;
    public bool IsInSpecial() => specialActivationCount > 0;

    /// <summary>
    /// Returns false and changes nothing when the fighter is blinded or the special is not ready.
    /// On success the effect itself comes later, when UpdateSpecial counts the activation down to
    /// 0.
    /// </summary>
    public bool ActiveSpecial()
    {
        if (state2D is not null && state2D.IsBlinded) return false;
        if (!IsSpecialReady()) return false;
        var special = specialPerk!;
        // Loading is refilled at once, but UpdateSpecial lowers it only after the activation has
        // ended.
        specialLoadingCount = special.loadingFrames;
        StopMovementForSpecial(special.activationFrames);
        // At least 1, because OnActive runs on the step from 1 to 0; with 0 activation frames a
        // plain 0 would never reach it.
        specialActivationCount = Math.Max(1, special.activationFrames);
        if (!special.activationEffect.IsEmpty) activationEffect = CombatFX.Transient(special.activationEffect, transform.position2D, -1f);
        return true;
    }

    /// <summary>
    /// Overlapping stops do not add up: with 30 frames left, a request for 20 leaves 30 and one for
    /// 50 gives 50.
    /// </summary>
    public void StopSpecialLoading(int frames) => stopSpecialLoadingCount = Math.Max(stopSpecialLoadingCount, frames);

    /// <summary>
    /// Outside the running state the timers here stand still. Passives update before the temporary
    /// ones expire, so a passive still gets OnUpdate in its last frame. Locks do not hold back
    /// OnUpdate, only the event hooks.
    /// </summary>
    public override void DoGameFrame()
    {
        if (GameManager.gameState != GameState.Running) return;
        UpdateSpecial();
        for (int i = 0; i < passives.Count; i++)
        {
            var p = passives[i];
            try { p.OnUpdate(this); }
            catch (Exception e) { ReportPerkFailure(p, "OnUpdate", e); }
        }
        UpdateTemporalPassives();
        UpdateLocks();
    }

    void UpdateSpecial()
    {
        var special = specialPerk;
        if (special is null) return;
        // Lowered before the test below, so loading goes on in the frame that reaches 0: a stop of
        // 3 set before this call holds back two frames and the third loads again. It also runs
        // down during an activation.
        if (stopSpecialLoadingCount > 0) stopSpecialLoadingCount--;
        if (specialActivationCount <= 0)
        {
            if (specialLoadingCount > 0 && stopSpecialLoadingCount == 0)
            {
                specialLoadingCount--;
                if (specialLoadingCount == 0 && !special.readyEffect.IsEmpty)
                    CombatFX.Transient(special.readyEffect, transform.position2D, READY_EFFECT_TTL);
            }
        }
        else if (state2D is not null && state2D.health <= 0)
        {
            // A fighter that dies while activating never gets the effect.
            specialActivationCount = 0;
            CombatFX.StopAndDestroy(activationEffect, 2f);
            activationEffect = default;
        }
        else
        {
            specialActivationCount--;
            // The count is already 0 when OnActive runs, so the special no longer counts as
            // activating there. With 30 activation frames this happens on the 30th update.
            if (specialActivationCount == 0)
            {
                CombatFX.StopAndDestroy(activationEffect, 2f);
                activationEffect = default;
                if (!special.activationEndEffect.IsEmpty) CombatFX.Transient(special.activationEndEffect, transform.position2D, 2f);
                // Reported before OnActive, so the activation is counted even if the perk then
                // throws.
                PerkFireLog.Fired(special, entityRef);
                try { special.OnActive(this); }
                catch (Exception e) { ReportPerkFailure(special, "OnActive", e); }
            }
        }
        // The effect may have replaced or removed the special.
        var current = specialPerk;
        if (current is null) return;
        try { current.OnUpdate(this); }
        catch (Exception e) { ReportPerkFailure(current, "OnUpdate", e); }
    }

    void UpdateTemporalPassives()
    {
        if (temporalPassives.Count == 0) return;
        for (int i = 0; i < temporalPassives.Count; i++)
        {
            var t = temporalPassives[i];
            t.frames--;
            if (t.frames == 0) CombatFX.StopAndDestroy(t.effect, 2f);
            // Writes the lowered copy back; without it the timer would never move.
            temporalPassives[i] = t;
        }
        // A second pass, backwards, so that removals cannot make the countdown above skip an
        // entry.
        for (int i = temporalPassives.Count - 1; i >= 0; i--)
        {
            if (temporalPassives[i].frames != 0) continue;
            RemovePassivesWithGuid(temporalPassives[i].passive.guidDB);
            temporalPassives.RemoveAt(i);
        }
    }

    void UpdateLocks()
    {
        for (int i = 0; i < lockPassives.Count; i++)
        {
            var l = lockPassives[i];
            l.frames--;
            lockPassives[i] = l;
        }
        // Also drops locks given zero or negative frames. A lock of 900 ends on the 900th call,
        // and the perk receives events again from then on.
        lockPassives.RemoveAll(static l => l.frames <= 0);
    }

    void ClearTemporalPassives()
    {
        for (int i = 0; i < temporalPassives.Count; i++)
        {
            var t = temporalPassives[i];
            CombatFX.StopAndDestroy(t.effect, 2f);
            RemovePassivesWithGuid(t.passive.guidDB);
        }
        temporalPassives.Clear();
    }

    /// <summary>
    /// Removes every copy with the GUID, not just the first one found.
    /// </summary>
    void RemovePassivesWithGuid(string guid)
    {
        for (int i = passives.Count - 1; i >= 0; i--)
            if (string.Equals(passives[i].guidDB, guid, StringComparison.Ordinal)) passives.RemoveAt(i);
    }

    int IndexOfGuid(string guid)
    {
        for (int i = 0; i < passives.Count; i++)
            if (string.Equals(passives[i].guidDB, guid, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>
    /// True only when both entities exist and are the same object, which is why the handlers may
    /// pass entityRef on as non-null.
    /// </summary>
    bool Concerns(Entity2D? entity) => entityRef is not null && entity is not null && ReferenceEquals(entity, entityRef);

    /// <summary>
    /// Has no Concerns check: the death of any fighter ends this host's temporary passives and
    /// locks.
    /// </summary>
    void OnAnyDeath(State2D.DeathEventInfos infos)
    {
        ClearTemporalPassives();
        lockPassives.Clear();
    }

    /// <summary>
    /// Runs the victim's passives. They share one alterable record, so each sees what earlier ones
    /// changed: at health 20 of 100, PassiveDamageLockPerk with its 0.1 share turns 25 damage into
    /// 19, and the next passive reads 19.
    /// </summary>
    void OnBeforeDamage(State2D.BeforeDamageEventInfos infos, ref State2D.BeforeDamageEventAlterableInfos alterable)
    {
        if (!Concerns(infos.targetEntity)) return;
        // By index with the length read again: a hook may remove a perk from the list.
        for (int i = 0; i < passives.Count; i++)
        {
            var p = passives[i];
            if (IsPassiveLocked(p)) continue;
            try { p.OnBeforeDamage(entityRef!, infos, ref alterable); }
            catch (Exception e) { ReportPerkFailure(p, "OnBeforeDamage", e); }
        }
    }

    void OnDamage(State2D.DamageEventInfos infos)
    {
        if (!Concerns(infos.targetEntity)) return;
        for (int i = 0; i < passives.Count; i++)
        {
            var p = passives[i];
            if (IsPassiveLocked(p)) continue;
            try { p.OnDamage(entityRef!, infos); }
            catch (Exception e) { ReportPerkFailure(p, "OnDamage", e); }
        }
    }

    void OnBeforeHit(BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable)
    {
        if (!Concerns(infos.eventOwnerEntity)) return;
        for (int i = 0; i < passives.Count; i++)
        {
            var p = passives[i];
            // Checked anew for each passive, since a hook may lock its own perk: with two copies
            // of PassiveUniqueAttackPerk the first adds its bonus and rests, and the second is
            // then skipped for the same hit.
            if (IsPassiveLocked(p)) continue;
            try { p.OnBeforeHit(entityRef!, infos, ref alterable); }
            catch (Exception e) { ReportPerkFailure(p, "OnBeforeHit", e); }
        }
    }

    /// <summary>
    /// Concerns the fighter that was hit, while OnBeforeHit, OnHit and OnHitFailed go to the
    /// event's owner.
    /// </summary>
    void OnBlockHit(BlockHitEventInfos infos, ref BlockHitEventAlterableInfos alterable)
    {
        if (!Concerns(infos.targetEntity)) return;
        for (int i = 0; i < passives.Count; i++)
        {
            var p = passives[i];
            if (IsPassiveLocked(p)) continue;
            try { p.OnBlockHit(entityRef!, infos, ref alterable); }
            catch (Exception e) { ReportPerkFailure(p, "OnBlockHit", e); }
        }
    }

    void OnHit(HitEventInfos infos)
    {
        if (!Concerns(infos.eventOwnerEntity)) return;
        for (int i = 0; i < passives.Count; i++)
        {
            var p = passives[i];
            if (IsPassiveLocked(p)) continue;
            try { p.OnHit(entityRef!, infos); }
            catch (Exception e) { ReportPerkFailure(p, "OnHit", e); }
        }
    }

    void OnHitFailed(HitFailEventInfos infos)
    {
        if (!Concerns(infos.eventOwnerEntity)) return;
        for (int i = 0; i < passives.Count; i++)
        {
            var p = passives[i];
            if (IsPassiveLocked(p)) continue;
            try { p.OnHitFail(entityRef!, infos); }
            catch (Exception e) { ReportPerkFailure(p, "OnHitFail", e); }
        }
    }

    /// <summary>
    /// The latest failure logged, shared by the hosts of all fighters and compared with the next
    /// one.
    /// </summary>
    static PerksData? lastFailedPerk;
    static string? lastFailure;

    /// <summary>
    /// A failing perk is logged and skipped: the event goes on to the other perks and back to its
    /// raiser, so a death is still announced and the host's own timers still run.
    /// </summary>
    static void ReportPerkFailure(PerksData perk, string hook, Exception e)
    {
        // The same failure every frame is logged once.
        var text = hook + ": " + e.GetType().Name + ": " + e.Message;
        if (ReferenceEquals(lastFailedPerk, perk) && lastFailure == text) return;
        lastFailedPerk = perk;
        lastFailure = text;
        Log.Error($"Perk '{perk.guidDB}' ({perk.GetType().Name}) failed in {text}");
    }

    /// <summary>
    /// Drops the listeners of onNewPerk and forgets the last failure, so the same one is logged
    /// again. The hosts' own subscriptions to combat events are not touched.
    /// </summary>
    public static void ResetEvents()
    {
        onNewPerk = null;
        lastFailedPerk = null;
        lastFailure = null;
    }
}
