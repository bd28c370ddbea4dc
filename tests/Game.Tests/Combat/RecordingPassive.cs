/*
 * Test perk that turns the hit, block and damage hooks into journal lines of the form
 * guidDB:hook:owner, so a test can check which perk was called and in what order. OnInit only
 * counts and OnUpdate only runs its delegate, so neither appears in the journal.
 */
namespace Quillbash.Game.Tests.Combat;

/// <summary>A passive that writes every hook it receives into a shared journal.</summary>
public sealed class RecordingPassive : PassivePerk
{
    /// <summary>
    /// Each instance starts with its own list; assign one list to several perks to see their
    /// relative order.
    /// </summary>
    public List<string> journal = new();
    public int inits;
    public Action<RecordingPassive, Perks2D>? onUpdate;
    public Action<RecordingPassive>? onDamage;
    public int addDamage;

    public override void OnInit(Perks2D perks2D) => inits++;
    public override void OnUpdate(Perks2D perks2D) => onUpdate?.Invoke(this, perks2D);
    public override void OnBeforeHit(Entity2D owner, BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable) => journal.Add($"{guidDB}:beforeHit:{owner.name}");
    public override void OnHit(Entity2D owner, HitEventInfos infos) => journal.Add($"{guidDB}:hit:{owner.name}");
    public override void OnHitFail(Entity2D owner, HitFailEventInfos infos) => journal.Add($"{guidDB}:hitFail:{owner.name}");
    public override void OnBlockHit(Entity2D owner, BlockHitEventInfos infos, ref BlockHitEventAlterableInfos alterable) => journal.Add($"{guidDB}:blockHit:{owner.name}");
    public override void OnBeforeDamage(Entity2D owner, State2D.BeforeDamageEventInfos infos, ref State2D.BeforeDamageEventAlterableInfos alterable)
    {
        journal.Add($"{guidDB}:beforeDamage:{owner.name}");
        // Adds to the ref value, so the bonuses of several perks can add up.
        alterable.damageValue += addDamage;
    }
    public override void OnDamage(Entity2D owner, State2D.DamageEventInfos infos)
    {
        journal.Add($"{guidDB}:damage:{owner.name}");
        // Runs after the journal entry, so whatever the callback triggers is logged later.
        onDamage?.Invoke(this);
    }
}
