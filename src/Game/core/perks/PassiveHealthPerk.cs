/// <summary>Raises the maximum health for the rest of the match and heals to it.</summary>
public class PassiveHealthPerk : PassivePerk
{
    public int extraHealth = 50;

    public override void OnInit(Perks2D perks2D)
    {
        var state = perks2D.state2D ?? perks2D.entityRef?.FindBehaviour<State2D>();
        if (state is null) return;
        // Keyed by the asset, so the same perk twice adds one bonus.
        if (state.AddMaxHealthBonus(guidDB, extraHealth)) PerkFireLog.Fired(this, perks2D.entityRef);
        if (!state.IsDead()) state.Revive();
    }
}
