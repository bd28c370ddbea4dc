/// <summary>Each connected hit of a chain after the first deals more damage, by the chain's length.</summary>
public class PassiveProgressiveAttackPerk : PassivePerk
{
    /// <summary>Kept for designers; every attack type counts.</summary>
    public AttackType[] attackTypes = Array.Empty<AttackType>();
    /// <summary>Bonus for the 2nd, 3rd, ... hit of a chain; the last one holds for longer chains.</summary>
    public int[] increaseDamageIndexs = Array.Empty<int>();

    public override void OnInit(Perks2D perks2D) { }

    public override void OnBeforeHit(Entity2D owner, BeforeHitEventInfos infos, ref BeforeHitEventAlterableInfos alterable)
    {
        var bonuses = increaseDamageIndexs;
        if (bonuses is null || bonuses.Length == 0) return;
        var fighting = owner.FindBehaviour<Fighting2D>();
        int c = fighting?.GetComboCounter() ?? 0;
        if (c <= 0) return;
        int bonus = bonuses[Math.Min(c - 1, bonuses.Length - 1)];
        alterable.connectedDamageValue += bonus;
        alterable.blockedDamageValue += bonus;
        if (bonus != 0) PerkFireLog.Fired(this, owner);
    }
}
