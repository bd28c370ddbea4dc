using System.Numerics;
using Quillbash.Engine;

/// <summary>For a while the fighter's attacks of the passive's types break guards; loading waits until it ends.</summary>
public class SpecialBerserkPerk : SpecialPerk
{
    public int berserkFrames = 240;
    public PassiveBerserkPerk? passivePerk;
    public TemplateRef berserkEffect;
    public TemplateRef berserkActivateEffect;

    public override void OnActive(Perks2D perks2D)
    {
        base.OnActive(perks2D);
        var fx = CombatFX.Transient(berserkActivateEffect, perks2D.transform.position2D, 2f);
        if (fx is not null) fx.transform.localScale = new Vector3(aoeRadius);
        perks2D.AddPassivePerk(passivePerk, berserkFrames, berserkEffect);
        perks2D.StopSpecialLoading(berserkFrames);
    }
}
