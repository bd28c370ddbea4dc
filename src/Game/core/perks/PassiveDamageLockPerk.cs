/// <summary>
/// While attached the fighter loses no health, except that a blow that would kill it leaves it at
/// exactly 1; below its lock share of the maximum it loses nothing at all.
/// </summary>
public class PassiveDamageLockPerk : PassivePerk
{
    public float healthLockPercentage = 0.1f;

    public override void OnInit(Perks2D perks2D) { }

    public override void OnBeforeDamage(Entity2D owner, State2D.BeforeDamageEventInfos infos, ref State2D.BeforeDamageEventAlterableInfos alterable)
    {
        var state = infos.targetEntity?.FindBehaviour<State2D>();
        if (state is null) return;
        int health = state.health;
        int lockHealth = PerkArea.Nearest(healthLockPercentage * state.GetMaxHealth());
        int before = alterable.damageValue;
        if (health <= lockHealth || alterable.damageValue < health) alterable.damageValue = 0;
        else alterable.damageValue = health - 1;
        if (alterable.damageValue != before) PerkFireLog.Fired(this, owner);
    }
}
