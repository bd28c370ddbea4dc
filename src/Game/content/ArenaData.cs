namespace Quillbash.Game;

/// <summary>An arena the player can unlock.</summary>
public class ArenaData : RewardData
{
    public override Type GetRewardType() => Type.ARENA;

    public override string GetDisplayName() => string.Format("Arena: {0}", base.GetDisplayName()); // i18n
}
