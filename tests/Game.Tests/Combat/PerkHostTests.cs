/*
 * Exercises Perks2D, the component through which a fighter carries one special perk and a list of
 * passive perks. A special loads frame by frame, is started by ActiveSpecial, and takes effect
 * after its activation frames; passives receive hooks from combat and damage events. Tests drive
 * this through FightWorld.Step, by applying damage or by raising the Fighting2D events directly.
 * RecordingPassive writes the hooks it receives to a journal as perk id, event and owner name, and
 * the small perk classes here count calls, clear the host or throw.
 */
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.Combat;

public class PerkHostTests
{
    sealed class CountingSpecial : SpecialPerk
    {
        public int fired;
        public int updates;
        public override void OnActive(Perks2D perks2D) => fired++;
        public override void OnUpdate(Perks2D perks2D) => updates++;
    }

    static CountingSpecial Special(int loading = 900, int activation = 30) => new() { guidDB = "Special", loadingFrames = loading, activationFrames = activation };

    /// <summary>
    /// specialLoadingCount runs down to 0, one per step. The step counts sit on both sides of each
    /// limit: 899 and 900 for loading, 29 and 30 for activation.
    /// </summary>
    [Fact]
    public void Special_is_ready_after_its_loading_frames_and_fires_after_activation()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        var special = Special();
        f.perks.AddOrSetPerk(special);
        w.Step(899);
        Assert.False(f.perks.ActiveSpecial());
        w.Step(1);
        Assert.True(f.perks.IsSpecialReady());
        Assert.True(f.perks.ActiveSpecial());
        Assert.True(f.perks.IsActivatingSpecial());
        // A second request during the activation is refused and does not restart it.
        Assert.False(f.perks.ActiveSpecial());
        w.Step(29);
        Assert.Equal(0, special.fired);
        w.Step(1);
        Assert.Equal(1, special.fired);
        // Loading restarted at activation and resumes once the activation ended.
        Assert.Equal(900, f.perks.specialLoadingCount);
        w.Step(900);
        Assert.True(f.perks.IsSpecialReady());
        // Updates come once per step whether the special is loading or activating: 900 + 30 + 900
        // = 1830.
        Assert.Equal(1830, special.updates);
    }

    /// <summary>
    /// Being ready and being allowed to fire are separate: the blind leaves the loading finished
    /// but blocks the activation.
    /// </summary>
    [Fact]
    public void Blinded_fighter_cannot_fire_its_ready_special()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.perks.AddOrSetPerk(Special(loading: 1));
        w.Step(1);
        f.state.ApplyBLind(new BlinStunInfo { id = "b", tickRate = 10, maxTicks = 1 }, null);
        Assert.True(f.perks.IsSpecialReady());
        Assert.False(f.perks.ActiveSpecial());
    }

    [Fact]
    public void Death_during_activation_cancels_the_effect_and_reloads()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        var special = Special(loading: 10, activation: 30);
        f.perks.AddOrSetPerk(special);
        w.Step(10);
        Assert.True(f.perks.ActiveSpecial());
        w.Step(5);
        f.state.Kill(null);
        w.Step(1);
        Assert.False(f.perks.IsActivatingSpecial());
        // The count was put back to 10 at activation and had not moved during it, so the reload
        // starts from the full value.
        Assert.Equal(10, f.perks.specialLoadingCount);
        // Forty steps cover the 25 activation frames that were left, so an effect that was not
        // cancelled would have fired by now. They also cover the 10 loading frames.
        w.Step(40);
        Assert.Equal(0, special.fired);
        Assert.True(f.perks.IsSpecialReady());
    }

    [Fact]
    public void Loading_waits_while_stopped_and_outside_running()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.perks.AddOrSetPerk(Special(loading: 20));
        f.perks.StopSpecialLoading(10);
        // A shorter pause neither shortens nor lengthens the one in progress; the wait remains 10
        // steps.
        f.perks.StopSpecialLoading(4);
        w.Step(9);
        Assert.Equal(20, f.perks.specialLoadingCount);
        w.Step(1); // the pause ends in this step, which loads again
        Assert.Equal(19, f.perks.specialLoadingCount);
        GameManager.SetGameState(GameState.PerkSelection);
        // Outside the Running state the count is frozen, not reset, so it goes on from 19
        // afterwards.
        w.Step(50);
        Assert.Equal(19, f.perks.specialLoadingCount);
        GameManager.SetGameState(GameState.Running);
        w.Step(18);
        Assert.False(f.perks.IsSpecialReady());
        w.Step(1);
        Assert.True(f.perks.IsSpecialReady());
    }

    [Fact]
    public void Temporary_passive_is_removed_on_its_last_frame_and_not_extended()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        var p = new RecordingPassive { guidDB = "Temp" };
        f.perks.AddPassivePerk(p, 80, default);
        // The perk is already attached, so this call changes nothing: the time stays at 80 and
        // OnInit is not run again.
        f.perks.AddPassivePerk(p, 500, default);
        Assert.Single(f.perks.passivePerks);
        Assert.Equal(80, f.perks.temporalPassives.Single().frames);
        Assert.Equal(1, p.inits);
        w.Step(79);
        Assert.Single(f.perks.passivePerks);
        w.Step(1);
        Assert.Empty(f.perks.passivePerks);
        Assert.Empty(f.perks.temporalPassives);
    }

    /// <summary>
    /// Zero frames or a null perk is ignored without an exception.
    /// </summary>
    [Fact]
    public void Temporary_passive_refused_without_frames_or_perk()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.perks.AddPassivePerk(new RecordingPassive { guidDB = "T" }, 0, default);
        f.perks.AddPassivePerk(null, 10, default);
        Assert.Empty(f.perks.passivePerks);
    }

    /// <summary>
    /// Unlike temporary passives, a permanent one may be added twice. The same object is then in
    /// the list twice and hears one event two times.
    /// </summary>
    [Fact]
    public void Permanent_passives_can_stack_and_each_copy_gets_the_hooks()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        var p = new RecordingPassive { guidDB = "P" };
        f.perks.AddOrSetPerk(p);
        f.perks.AddOrSetPerk(p);
        f.state.ApplyDamage(AttackType.QUICK, 1, null);
        Assert.Equal(2, p.journal.Count(e => e == "P:damage:me"));
        Assert.Same(p, f.perks.lastAddedSelectablePerk);
    }

    [Fact]
    public void Locked_passive_gets_no_hook_until_its_lock_expires_and_a_second_lock_is_ignored()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        var p = new RecordingPassive { guidDB = "P" };
        f.perks.AddOrSetPerk(p);
        f.perks.AddLockPassive(p, 10);
        // The running lock wins. If the second call had replaced it, the perk would still be
        // locked after the 10 steps below.
        f.perks.AddLockPassive(p, 100);
        Assert.Single(f.perks.lockPassives);
        f.state.ApplyDamage(AttackType.QUICK, 1, null);
        Assert.Empty(p.journal);
        w.Step(10);
        Assert.False(f.perks.IsPassiveLocked(p));
        f.state.ApplyDamage(AttackType.QUICK, 1, null);
        Assert.Contains("P:damage:me", p.journal);
    }

    /// <summary>
    /// The perk was never given to this fighter, so there is nothing to lock and no entry is made.
    /// </summary>
    [Fact]
    public void Lock_needs_an_attached_passive()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.perks.AddLockPassive(new RecordingPassive { guidDB = "X" }, 10);
        Assert.Empty(f.perks.lockPassives);
    }

    [Fact]
    public void Any_death_clears_temporary_passives_and_locks_of_every_host()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var other = w.Fighter("other");
        var temp = new RecordingPassive { guidDB = "Temp" };
        var permanent = new RecordingPassive { guidDB = "Perm" };
        me.perks.AddOrSetPerk(permanent);
        me.perks.AddPassivePerk(temp, 100, default);
        me.perks.AddLockPassive(permanent, 100);
        // The death of another fighter is enough to end this host's temporary passives and locks;
        // its permanent perk stays.
        other.state.Kill(null);
        Assert.Equal(new PassivePerk[] { permanent }, me.perks.passivePerks);
        Assert.Empty(me.perks.lockPassives);
    }

    /// <summary>
    /// Before-hit, hit and hit-failed events go to the attacker's perks, while block and damage
    /// events go to the target's. Both directions are raised with the same two fighters, so a hook
    /// sent to the wrong side would appear in the journal. The order of entries is checked too:
    /// beforeDamage precedes damage.
    /// </summary>
    [Fact]
    public void Events_reach_only_the_host_they_concern()
    {
        using var w = new FightWorld();
        var me = w.Fighter("me");
        var foe = w.Fighter("foe");
        var mine = new RecordingPassive { guidDB = "Mine" };
        me.perks.AddOrSetPerk(mine);

        // The foe attacks me: I hear the block and the damage, not its hit events.
        var before = new BeforeHitEventAlterableInfos();
        Fighting2D.RaiseBeforeHit(new BeforeHitEventInfos { targetEntity = me, eventOwnerEntity = foe }, ref before);
        var block = new BlockHitEventAlterableInfos();
        Fighting2D.InvokeOnBlockHit(new BlockHitEventInfos { targetEntity = me, eventOwnerEntity = foe }, ref block);
        Fighting2D.RaiseHit(new HitEventInfos { targetEntity = me, eventOwnerEntity = foe });
        Fighting2D.RaiseHitFailed(new HitFailEventInfos { eventOwnerEntity = foe });
        me.state.ApplyDamage(AttackType.QUICK, 1, foe);
        foe.state.ApplyDamage(AttackType.QUICK, 1, me);
        Assert.Equal(new[] { "Mine:blockHit:me", "Mine:beforeDamage:me", "Mine:damage:me" }, mine.journal);

        // I attack: I hear my own attack events.
        mine.journal.Clear();
        Fighting2D.RaiseBeforeHit(new BeforeHitEventInfos { targetEntity = foe, eventOwnerEntity = me }, ref before);
        Fighting2D.RaiseHit(new HitEventInfos { targetEntity = foe, eventOwnerEntity = me });
        Fighting2D.RaiseHitFailed(new HitFailEventInfos { eventOwnerEntity = me });
        Assert.Equal(new[] { "Mine:beforeHit:me", "Mine:hit:me", "Mine:hitFail:me" }, mine.journal);
    }

    [Fact]
    public void Alterations_of_earlier_perks_reach_later_ones_and_the_raiser()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        f.perks.AddOrSetPerk(new RecordingPassive { guidDB = "A", addDamage = 3 });
        f.perks.AddOrSetPerk(new RecordingPassive { guidDB = "B", addDamage = 4 });
        f.state.ApplyDamage(AttackType.QUICK, 10, null);
        // The perks raise the damage in turn, 10 + 3 + 4 = 17, and the raiser subtracts the final
        // value from 100.
        Assert.Equal(83, f.state.health);
    }

    [Fact]
    public void A_hook_that_removes_its_perk_ends_the_dispatch_cleanly()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me");
        var first = new RecordingPassive { guidDB = "First" };
        var second = new RecordingPassive { guidDB = "Second" };
        // The perk takes itself out of the list while that list is being walked.
        first.onDamage = self => f.perks.RemoveTemporalPassive(self);
        f.perks.AddOrSetPerk(first);
        f.perks.AddOrSetPerk(second);
        f.state.ApplyDamage(AttackType.QUICK, 1, null);
        Assert.Equal(new PassivePerk[] { second }, f.perks.passivePerks);
        // The list shrank under the loop; the dispatch re-reads its length and ends cleanly. The
        // walk is by index, so the perk that moved into the removed slot waits for the next event.
        Assert.Single(first.journal, e => e.EndsWith(":damage:me"));
        Assert.DoesNotContain("Second:damage:me", second.journal);
        f.state.ApplyDamage(AttackType.QUICK, 1, null);
        Assert.Contains("Second:damage:me", second.journal);
    }

    [Fact]
    public void Clear_all_removes_perks_but_keeps_locks()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        var p = new RecordingPassive { guidDB = "P" };
        f.perks.AddOrSetPerk(p);
        f.perks.AddOrSetPerk(Special());
        f.perks.AddLockPassive(p, 50);
        int news = 0;
        // Subscribed after the earlier perks were added, so the counter sees just the temporary
        // one and the clearing. Neither raises onNewPerk.
        Perks2D.onNewPerk += _ => news++;
        f.perks.AddPassivePerk(new RecordingPassive { guidDB = "T" }, 10, default);
        f.perks.ClearAllPerks();
        Assert.False(f.perks.HasSpecialPerk());
        Assert.False(f.perks.HasPassivePerks());
        Assert.Empty(f.perks.temporalPassives);
        // Clearing takes the perks away but leaves the lock entry in place, though its perk is no
        // longer attached.
        Assert.Single(f.perks.lockPassives);
        Assert.Equal(0, f.perks.specialLoadingCount);
        Assert.Equal(0, news);
    }

    [Fact]
    public void Clearing_the_perks_mid_activation_frees_the_fighter_and_fires_nothing_later()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        var first = Special(loading: 1, activation: 30);
        f.perks.AddOrSetPerk(first);
        w.Step(1);
        Assert.True(f.perks.ActiveSpecial());
        w.Step(5);
        f.perks.ClearAllPerks();
        Assert.False(f.perks.IsActivatingSpecial());

        // A special set afterwards loads from scratch; the cut activation never fires it.
        var next = Special(loading: 100, activation: 30);
        f.perks.AddOrSetPerk(next);
        // Sixty steps pass the point where the cut activation would have ended, and leave 100 - 60
        // = 40 frames to load on the new special.
        w.Step(60);
        Assert.Equal(0, first.fired);
        Assert.Equal(0, next.fired);
        Assert.Equal(40, f.perks.specialLoadingCount);
    }

    sealed class SelfClearingSpecial : SpecialPerk
    {
        public int updates;
        public override void OnActive(Perks2D perks2D) => perks2D.ClearAllPerks();
        public override void OnUpdate(Perks2D perks2D) => updates++;
    }

    [Fact]
    public void A_special_removed_by_its_own_effect_gets_no_update_that_frame()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        // With no loading frames the special can be activated before the first step.
        var special = new SelfClearingSpecial { guidDB = "SelfClearing", loadingFrames = 0, activationFrames = 2 };
        f.perks.AddOrSetPerk(special);
        Assert.True(f.perks.ActiveSpecial());
        w.Step(1);
        Assert.Equal(1, special.updates);
        // The second step ends the activation. OnActive runs ahead of OnUpdate in that step and
        // clears the host, so the count stays at 1.
        w.Step(1);
        Assert.False(f.perks.HasSpecialPerk());
        Assert.Equal(1, special.updates);
    }

    /// <summary>
    /// Throws from both a per-frame hook and an event hook, with different messages, so that the
    /// log shows which one failed.
    /// </summary>
    sealed class FailingPassive : PassivePerk
    {
        public override void OnInit(Perks2D perks2D) { }
        public override void OnUpdate(Perks2D perks2D) => throw new InvalidOperationException("update broke");
        public override void OnDamage(Entity2D owner, State2D.DamageEventInfos infos) => throw new InvalidOperationException("damage broke");
    }

    [Fact]
    public void A_failing_perk_is_logged_and_the_event_still_reaches_the_others_and_the_death_follows()
    {
        using var w = new FightWorld();
        var f = w.Fighter("me", maxHealth: 10);
        var after = new RecordingPassive { guidDB = "After" };
        // Added ahead of the recording perk, so its exception comes first in the walk and could
        // cut the other one off.
        f.perks.AddOrSetPerk(new FailingPassive { guidDB = "Failing" });
        f.perks.AddOrSetPerk(after);
        var temp = new RecordingPassive { guidDB = "Temp" };
        f.perks.AddPassivePerk(temp, 3, default);
        int deaths = 0;
        State2D.onDeath += _ => deaths++;
        using var log = Quillbash.Engine.Log.Capture();

        // A failing per-frame hook does not stop the host's own timers.
        w.Step(3);
        Assert.DoesNotContain(temp, f.perks.passivePerks);

        // Fifty damage against 10 health is deadly. The throwing hook must stop neither the
        // remaining hooks nor the death, which is raised once.
        Assert.True(f.state.ApplyDamage(AttackType.QUICK, 50, null));
        Assert.Contains("After:damage:me", after.journal);
        Assert.Equal(1, deaths);
        Assert.True(log.Contains(Quillbash.Engine.LogLevel.Error, "damage broke"));
        Assert.True(log.Contains(Quillbash.Engine.LogLevel.Error, "update broke"));
    }

    /// <summary>
    /// The innate perk is added last but has a type that is not selectable, so the remembered pick
    /// does not change.
    /// </summary>
    [Fact]
    public void Only_selectable_perks_are_remembered_as_the_last_pick()
    {
        using var w = new FightWorld();
        var f = w.Fighter();
        var pick = new RecordingPassive { guidDB = "Pick" };
        f.perks.AddOrSetPerk(pick);
        f.perks.AddOrSetPerk(new RecordingPassive { guidDB = "Innate", perkType = PerkType.IMMUABLE });
        Assert.Same(pick, f.perks.lastAddedSelectablePerk);
    }
}
