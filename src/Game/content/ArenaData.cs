using Quillbash.I18N;
namespace Quillbash.Game;

/// <summary>An arena the player can unlock.</summary>
public class ArenaData : RewardData
{
    public override Type GetRewardType() => Type.ARENA;

    public override string GetDisplayName() => T._("Arena: {0}", base.GetDisplayName());
}
