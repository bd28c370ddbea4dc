/// <summary>Cancels one lethal blow, then leaves the fighter.</summary>
public class PassiveDeathCancelPerk : PassivePerk
{
    public override void OnInit(Perks2D perks2D) { }

    public override void OnBeforeDamage(Entity2D owner, State2D.BeforeDamageEventInfos infos, ref State2D.BeforeDamageEventAlterableInfos alterable)
    {
        var state = infos.targetEntity?.FindBehaviour<State2D>();
        // Damage equal to health already counts as lethal: at 10 health, 9 passes through
        // unchanged and 10 becomes 0.
        if (state is null || alterable.damageValue < state.health) return;
        alterable.damageValue = 0;
        PerkFireLog.Fired(this, owner);
        // Detaching here limits the rescue to one blow.
        owner.FindBehaviour<Perks2D>()?.RemoveTemporalPassive(this);
    }
}
