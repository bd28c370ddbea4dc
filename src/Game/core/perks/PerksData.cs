using Quillbash.Game;

/// <summary>Base of every perk.</summary>
public class PerksData : AssetBase
{
    /// <summary>Designer switch; nothing reads it.</summary>
    public bool perkEnable = true;
    public PerkType perkType = PerkType.SELECTABLE;

    /// <summary>Called once per game frame for every attached perk.</summary>
    public virtual void OnUpdate(Perks2D perks2D) { }
}
