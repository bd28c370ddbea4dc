namespace Quillbash.Game;

/// <summary>A game feature checked by GUID (e.g. "ChoosePerkBeforeMatch").</summary>
public class GameplayRewardData : RewardData
{
    public override Type GetRewardType() => Type.GAMEPLAY;
}
