/// <summary>For a short time one lethal blow is cancelled.</summary>
public class SpecialDamageCancelPerk : SpecialPerk
{
    public int frames = 80;
    public PassiveDeathCancelPerk? passivePerk;

    public override void OnActive(Perks2D perks2D)
    {
        base.OnActive(perks2D);
        perks2D.AddPassivePerk(passivePerk, frames, default);
    }
}
