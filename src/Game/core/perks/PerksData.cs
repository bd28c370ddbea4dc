using Quillbash.Game;

/// <summary>
/// Base of every perk. Concrete so that perk rewards can exist in the catalogue before their
/// gameplay kinds do; the perk host only acts on its subclasses.
/// </summary>
public class PerksData : RewardData
{
    /// <summary>Designer switch; nothing reads it.</summary>
    public bool perkEnable = true;
    public PerkType perkType = PerkType.SELECTABLE;

    public override Type GetRewardType() => Type.PERK;

    /// <summary>Called once per game frame for every attached perk.</summary>
    public virtual void OnUpdate(Perks2D perks2D) { }
}
