namespace Quillbash.Engine;

/// <summary>
/// An in-game economy with a store: an inventory of items by definition key, wallet balances,
/// transactions and the store products behind the in-app purchases. Notifications arrive on the
/// main thread. It keeps its own data.
/// </summary>
public interface IStore
{
    bool isInitialized { get; }

    /// <summary>The store became ready.</summary>
    event Action? initialized;

    /// <summary>The store stopped (reset, shut down).</summary>
    event Action? uninitialized;

    /// <summary>An item was added to the inventory; carries its definition key.</summary>
    event Action<string>? itemAdded;

    /// <summary>A wallet balance changed; carries the currency key and the balance before the change.</summary>
    event Action<string, long>? balanceChanged;

    StoreCatalogue catalogue { get; }

    /// <summary>Loads the stored data and raises <see cref="initialized"/>; later calls do nothing.</summary>
    void Initialize();

    void Uninitialize();

    long GetItemCount(string itemKey);

    /// <summary>Adds one item of a definition; raises <see cref="itemAdded"/>.</summary>
    void CreateItem(string itemKey);

    /// <summary>Removes every item of a definition; returns how many there were.</summary>
    long DeleteItems(string itemKey);

    long GetBalance(string currencyKey);

    bool IsProductOwned(string productId);

    string GetProductName(string productId);

    string GetProductPrice(string productId);

    /// <summary>
    /// Starts buying a transaction. False when it cannot start (unknown, already owned, costs not
    /// covered); what is gained arrives through the notifications.
    /// </summary>
    bool Purchase(string transactionKey);

    /// <summary>Whether the data survives the process.</summary>
    bool isPersistent { get; }

    /// <summary>Writes the data; false when it could not.</summary>
    bool Save();

    /// <summary>Forgets every stored purchase, item and balance; the store is uninitialised afterwards.</summary>
    bool Delete();
}
