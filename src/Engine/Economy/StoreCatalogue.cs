/*
 * Holds the definitions a store works from, in maps filled by chainable Add methods; adding a key
 * again replaces its entry. Lookups read the live maps and treat null as unknown. OfflineStore
 * uses them to filter loaded data and to resolve purchases.
 */
namespace Quillbash.Engine;

/// <summary>What an economy knows: inventory item keys, currency keys and transactions, each item and currency with its properties.</summary>
public sealed class StoreCatalogue
{
    public readonly Dictionary<string, Dictionary<string, string>> items = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Dictionary<string, string>> currencies = new(StringComparer.Ordinal);
    public readonly Dictionary<string, StoreTransaction> transactions = new(StringComparer.Ordinal);

    public StoreCatalogue AddItem(string key, string icon = "")
    {
        items[key] = new(StringComparer.Ordinal) { ["icon"] = icon };
        return this;
    }

    public StoreCatalogue AddCurrency(string key, string icon = "")
    {
        currencies[key] = new(StringComparer.Ordinal) { ["icon"] = icon };
        return this;
    }

    public StoreCatalogue AddTransaction(StoreTransaction t)
    {
        // Filed under the key as it is now; changing t.key later does not move the entry.
        transactions[t.key] = t;
        return this;
    }

    public bool IsItem(string? key) => key is not null && items.ContainsKey(key);
    public bool IsCurrency(string? key) => key is not null && currencies.ContainsKey(key);

    public StoreTransaction? FindTransaction(string? key) => key is not null && transactions.TryGetValue(key, out var t) ? t : null;

    /// <summary>
    /// Scans the transactions, as they are not indexed by product, and returns the first match or
    /// null.
    /// </summary>
    public StoreTransaction? FindByProduct(string? productId) =>
        productId is null ? null : transactions.Values.FirstOrDefault(t => t.productId == productId);
}
