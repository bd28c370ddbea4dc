/// <summary>For a short time the fighter cannot be brought below 1 health.</summary>
public class SpecialDamageLockPerk : SpecialPerk
{
    public int frames = 80;
    public PassiveDamageLockPerk? passivePerk;

    public override void OnActive(Perks2D perks2D)
    {
        base.OnActive(perks2D);
        perks2D.AddPassivePerk(passivePerk, frames, default);
    }
}
