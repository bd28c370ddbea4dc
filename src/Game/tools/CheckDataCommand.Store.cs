using Quillbash.Engine;
using Quillbash.Utilities;

namespace Quillbash.Game;

/// <summary>check-data: every item an in-app purchase hands out must be a reward of the data, sold only through the store.</summary>
public static partial class CheckDataCommand
{
    /// <summary>The store catalogue checked (the game's own unless a test gives another).</summary>
    public static Func<StoreCatalogue> storeCatalogue = EconomyCatalogue.Create;

    static void CheckStoreProducts(List<Problem> problems, Dictionary<string, AssetBase> byGuid)
    {
        foreach (var t in storeCatalogue().transactions.Values)
        {
            if (!t.isInAppPurchase) continue;
            foreach (var e in t.payout)
            {
                // The supporter badge is the store's own item: the game reads its count, it is no reward.
                if (e.isCurrency || e.key == EconomyCatalogue.SUPPORTER_BADGE) continue;
                if (!byGuid.TryGetValue(e.key, out var a) || a is not RewardData reward)
                {
                    problems.Add(new Problem(DataBase.FOLDER, 0, $"store product '{t.productId}' ({t.productName}) gives '{e.key}', but no reward has that GUID; a purchase could not be granted."));
                    continue;
                }
                if (reward.gold != RewardData.INVALID_PRICE)
                    problems.Add(new Problem(reward.sourcePath, LineOfField(reward.sourcePath, "gold"), $"'{e.key}' is sold by store product '{t.productId}', so its gold must be {RewardData.INVALID_PRICE} (not for sale for gold)."));
            }
        }
    }
}
