namespace Quillbash.Game;

/// <summary>Hands out <see cref="count"/> random rewards of one type and rarity when unlocked. Must be free.</summary>
public class RandomGiftData : RewardData
{
    public Type targetType = Type.PERK;
    public int targetRarity;
    public uint count = 1;

    public override Type GetRewardType() => Type.RANDOM_GIFT;

    /// <summary>True when <paramref name="rd"/> is of the target type and rarity and would cost gold right now.</summary>
    public bool MatchesReward(RewardData rd, RewardInfo info) =>
        rd is not RandomGiftData
        && rd.GetRewardType() == targetType
        && rd.rarity == targetRarity
        && info.price != 0 && info.price != INVALID_PRICE;
}
