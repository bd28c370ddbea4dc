namespace Quillbash.Engine;

/// <summary>
/// Something the store sells: either an in-app purchase (it has a store product) or an exchange of
/// costs for a payout inside the game's own economy.
/// </summary>
public sealed class StoreTransaction
{
    public required string key;
    /// <summary>The store product of an in-app purchase; null for an exchange paid with the game's currencies.</summary>
    public string? productId;
    public string productName = "";
    public string productPrice = "";
    public readonly List<StoreExchange> costs = new();
    public readonly List<StoreExchange> payout = new();
    public readonly Dictionary<string, string> properties = new(StringComparer.Ordinal);

    public bool isInAppPurchase => !string.IsNullOrEmpty(productId);

    public string? GetProperty(string name) => properties.TryGetValue(name, out var v) ? v : null;
}
