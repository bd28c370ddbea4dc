/*
 * Keeps the player's items, currency balances and owned products in memory and mirrors them to one
 * save entry. Initialize loads that entry through the catalogue, so the catalogue must be filled
 * beforehand or saved entries are dropped as unknown. Until then the queries answer 0 or false,
 * Purchase refuses, and CreateItem and DeleteItems throw. Each change follows the same path:
 * update the maps, write everything with Save, then raise events.
 */
namespace Quillbash.Engine;

/// <summary>
/// The store of the desktop build: purchases complete at once, without payment, and everything
/// (owned products, inventory, balances) is written through <see cref="SaveStorage"/> under its
/// own key, so a purchase survives a restart and a crash never leaves half a write.
/// </summary>
public sealed class OfflineStore : IStore
{
    public const string DEFAULT_SAVE_KEY = "EconomyStore";

    readonly string saveKey;
    readonly Dictionary<string, long> items = new(StringComparer.Ordinal);
    readonly Dictionary<string, long> currencies = new(StringComparer.Ordinal);
    readonly HashSet<string> ownedProducts = new(StringComparer.Ordinal);

    public OfflineStore(StoreCatalogue catalogue, string saveKey = DEFAULT_SAVE_KEY)
    {
        this.catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        // Checked here so that a bad key fails at construction rather than at the first load or
        // save.
        if (!SaveStorage.IsValidKey(saveKey)) throw new ArgumentException($"Store save key '{saveKey}' is not a valid save key.", nameof(saveKey));
        this.saveKey = saveKey;
    }

    public StoreCatalogue catalogue { get; }
    public bool isInitialized { get; private set; }
    public bool isPersistent => true;

    public event Action? initialized;
    public event Action? uninitialized;
    /// <summary>
    /// Raised once per unit, so a payout of 3 of one item raises it three times.
    /// </summary>
    public event Action<string>? itemAdded;
    /// <summary>
    /// The number is the balance before the payout line was added; listeners read the new one with
    /// GetBalance.
    /// </summary>
    public event Action<string, long>? balanceChanged;

    public void Initialize()
    {
        if (isInitialized) return;
        Load();
        // Set before the event, so a listener can already query the store or purchase from it.
        isInitialized = true;
        initialized?.Invoke();
    }

    public void Uninitialize()
    {
        if (!isInitialized) return;
        isInitialized = false;
        // Nothing is written here: the methods that change these collections save as they go, and
        // a new one must do the same.
        items.Clear();
        currencies.Clear();
        ownedProducts.Clear();
        uninitialized?.Invoke();
    }

    void Load()
    {
        items.Clear();
        currencies.Clear();
        ownedProducts.Clear();
        // A fresh OfflineStoreData has null collections, hence the null checks below.
        var data = SaveStorage.Load(saveKey, new OfflineStoreData(), Validate, out _);
        // Entries the catalogue does not know, or that hold no positive amount, are dropped.
        if (data.items is not null)
            foreach (var (k, v) in data.items)
                if (catalogue.IsItem(k) && v > 0) items[k] = v;
        if (data.currencies is not null)
            foreach (var (k, v) in data.currencies)
                if (catalogue.IsCurrency(k) && v > 0) currencies[k] = v;
        if (data.ownedProducts is not null)
            foreach (var p in data.ownedProducts)
                if (catalogue.FindByProduct(p) is not null) ownedProducts.Add(p);
    }

    /// <summary>
    /// Returns the reason for rejecting the data, or null to accept it.
    /// </summary>
    static string? Validate(OfflineStoreData d)
    {
        if (d.items?.Keys.Any(k => k is null) == true) return "an item without key";
        if (d.ownedProducts?.Any(p => p is null) == true) return "a product without id";
        return null;
    }

    public bool Save()
    {
        // The document gets its own copies of the collections, and sorting the ids makes the same
        // set of products produce the same list.
        var data = new OfflineStoreData
        {
            items = new Dictionary<string, long>(items, StringComparer.Ordinal),
            currencies = new Dictionary<string, long>(currencies, StringComparer.Ordinal),
            ownedProducts = ownedProducts.OrderBy(p => p, StringComparer.Ordinal).ToList(),
        };
        try
        {
            SaveStorage.Save(saveKey, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store data '{SaveStorage.PathOf(saveKey)}' could not be saved: {e.Message}");
            return false;
        }
    }

    public bool Delete()
    {
        // Memory is emptied first, so the store ends up uninitialized even when the deletion fails
        // and false is returned.
        Uninitialize();
        try
        {
            SaveStorage.Delete(saveKey);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Store data '{SaveStorage.PathOf(saveKey)}' could not be deleted: {e.Message}");
            return false;
        }
    }

    public long GetItemCount(string itemKey) => isInitialized && itemKey is not null && items.TryGetValue(itemKey, out var n) ? n : 0;

    public long GetBalance(string currencyKey) => isInitialized && currencyKey is not null && currencies.TryGetValue(currencyKey, out var n) ? n : 0;

    public void CreateItem(string itemKey)
    {
        RequireInitialized();
        // A null key also ends here, because IsItem answers false for it.
        if (!catalogue.IsItem(itemKey)) throw new ArgumentException($"'{itemKey}' is not an inventory item of the catalogue.", nameof(itemKey));
        items[itemKey] = GetItemCount(itemKey) + 1;
        Save();
        itemAdded?.Invoke(itemKey);
    }

    public long DeleteItems(string itemKey)
    {
        RequireInitialized();
        // Removes the whole stack, not one unit, and returns its size; with nothing to remove, no
        // save is made.
        if (!items.Remove(itemKey, out var n)) return 0;
        Save();
        return n;
    }

    public bool IsProductOwned(string productId) => isInitialized && productId is not null && ownedProducts.Contains(productId);

    public string GetProductName(string productId) => catalogue.FindByProduct(productId)?.productName ?? "";

    public string GetProductPrice(string productId) => catalogue.FindByProduct(productId)?.productPrice ?? "";

    public bool Purchase(string transactionKey)
    {
        if (!isInitialized)
        {
            Log.Warning($"Purchase of '{transactionKey}' refused: the store is not ready.");
            return false;
        }
        var t = catalogue.FindTransaction(transactionKey);
        if (t is null)
        {
            Log.Warning($"Purchase of '{transactionKey}' refused: no such transaction.");
            return false;
        }
        // Only in-app purchases are limited to one; an exchange can be repeated. isInAppPurchase
        // guarantees a non-empty productId, which justifies the null-forgiving operator.
        if (t.isInAppPurchase && ownedProducts.Contains(t.productId!))
        {
            Log.Warning($"Purchase of '{transactionKey}' refused: product '{t.productId}' is already owned.");
            return false;
        }
        // Costs are checked in a pass of their own, before any is taken, so a refusal leaves the
        // maps untouched.
        foreach (var c in t.costs)
            if ((c.isCurrency ? GetBalance(c.key) : GetItemCount(c.key)) < c.amount)
            {
                Log.Warning($"Purchase of '{transactionKey}' refused: not enough '{c.key}'.");
                return false;
            }

        // Every change is made and written before anyone hears of it, so a listener that fails
        // cannot leave a purchase half applied.
        foreach (var c in t.costs) Add(c, -c.amount);
        // Events are collected here and raised only after Save.
        var added = new List<string>();
        var changed = new List<(string key, long before)>();
        foreach (var p in t.payout)
        {
            // Read after the costs were taken: with a balance of 100, a cost of 30 and a payout of
            // 50 in the same currency, before is 70 and the new balance 120.
            long before = p.isCurrency ? GetBalance(p.key) : GetItemCount(p.key);
            Add(p, p.amount);
            if (p.isCurrency) changed.Add((p.key, before));
            else for (long i = 0; i < p.amount; i++) added.Add(p.key);
        }
        if (t.isInAppPurchase) ownedProducts.Add(t.productId!);
        Save();
        foreach (var key in added) itemAdded?.Invoke(key);
        foreach (var (key, before) in changed) balanceChanged?.Invoke(key, before);
        return true;
    }

    void Add(StoreExchange e, long amount)
    {
        var map = e.isCurrency ? currencies : items;
        long now = (map.TryGetValue(e.key, out var n) ? n : 0) + amount;
        // The maps hold only positive amounts, the same rule Load applies, so a missing key means
        // zero. Spending 5 of 5 removes the entry.
        if (now > 0) map[e.key] = now;
        else map.Remove(e.key);
    }

    void RequireInitialized()
    {
        if (!isInitialized) throw new InvalidOperationException("The store is not initialised.");
    }
}
