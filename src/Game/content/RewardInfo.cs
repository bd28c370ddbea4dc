namespace Quillbash.Game;

/// <summary>A reward's standing for one player: copies owned and the price of the next one.</summary>
public sealed class RewardInfo
{
    public uint inventoryCount;
    public uint price = RewardData.INVALID_PRICE;
    /// <summary>The reward this describes; null for a GUID the registry does not know.</summary>
    public RewardData? reward;

    public RewardInfo() { }

    public RewardInfo(RewardData? r, uint inventoryCount) => Set(r, inventoryCount);

    public void Set(RewardData? r, uint count)
    {
        reward = r;
        if (r is null)
        {
            inventoryCount = 0;
            price = RewardData.INVALID_PRICE;
            return;
        }
        inventoryCount = count;
        price = r.ComputeFinalPrice(count);
    }

    public override string ToString() => $"count={inventoryCount}, price={price}";
}
