namespace Quillbash.Engine;

/// <summary>One line of a transaction's cost or payout: an amount of an inventory item or of a currency.</summary>
public readonly record struct StoreExchange(string key, long amount, bool isCurrency)
{
    public static StoreExchange Item(string key, long amount = 1) => new(key, amount, false);
    public static StoreExchange Currency(string key, long amount) => new(key, amount, true);
}
