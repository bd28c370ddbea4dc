/*
 * Builds the economy catalogue that EconomyUtil hands to the offline store on first use. Create
 * registers the items and currencies, then the transactions that exchange them, and returns a new
 * catalogue on each call. Transactions refer to items and currencies by plain string keys, so a
 * renamed key must change in the arrays, the constants and the exchanges together.
 */
using Quillbash.Engine;

namespace Quillbash.Utilities;

/// <summary>The game's economy catalogue: the keys the shop, the home page and the settings page rely on.</summary>
public static class EconomyCatalogue
{
    public const string SUPPORTER_PRODUCT = "com.quillbash.zonka.supporter2020";
    public const string CHARLIE1_PRODUCT = "com.quillbash.zonka.charlie1";
    public const string SUPPORTER_TRANSACTION = "supporter2020";
    public const string SUPPORTER_BADGE = "supporter2020badge";
    /// <summary>
    /// Differs from CHARLIE1_ITEM: this key names the purchase, the other the item it pays out.
    /// </summary>
    public const string CHARLIE1_TRANSACTION = "charlie1_iap";
    public const string CHARLIE1_ITEM = "charlie1";
    public const string GOLD = "gold";
    public const string STORE = "main";

    /// <summary>
    /// Each key also ends the item's "UI/Economy/" path, so renaming one changes the path too. The
    /// last entry repeats the value of SUPPORTER_BADGE.
    /// </summary>
    public static readonly string[] Items =
        { "charlie0", "charlie1", "arjun0", "arjun1", "subira0", "subira1", "qb1_0", "qb1_1", "dummyPerk", "combatPass", "supporter2020badge" };

    public static readonly string[] Currencies = { "gold", "gem", "energy", "xpPlayer", "xpCharlie", "xpArjun", "xpQb1" };

    public static StoreCatalogue Create()
    {
        var c = new StoreCatalogue();
        foreach (var i in Items) c.AddItem(i, "UI/Economy/" + i);
        foreach (var k in Currencies) c.AddCurrency(k, "UI/Economy/" + k);

        // Makes a transaction with one cost and one payout and no product fields; the caller still
        // has to add it to the catalogue.
        StoreTransaction Soft(string key, StoreExchange cost, StoreExchange payout)
        {
            var t = new StoreTransaction { key = key };
            t.costs.Add(cost);
            t.payout.Add(payout);
            t.properties["icon"] = "UI/Economy/" + key;
            return t;
        }
        // Larger packs cost less per gem: 100 / 10 is 10 gold each, 240 / 25 is 9.6, 460 / 50 is
        // 9.2 and 900 / 100 is 9.
        c.AddTransaction(Soft("gemsPack10", StoreExchange.Currency("gold", 100), StoreExchange.Currency("gem", 10)));
        c.AddTransaction(Soft("gemsPack25", StoreExchange.Currency("gold", 240), StoreExchange.Currency("gem", 25)));
        c.AddTransaction(Soft("gemsPack50", StoreExchange.Currency("gold", 460), StoreExchange.Currency("gem", 50)));
        c.AddTransaction(Soft("gemsPack100", StoreExchange.Currency("gold", 900), StoreExchange.Currency("gem", 100)));
        c.AddTransaction(Soft("buyCharlie0", StoreExchange.Currency("gem", 10), StoreExchange.Item("charlie0")));
        c.AddTransaction(Soft("buyChalie1", StoreExchange.Currency("gem", 25), StoreExchange.Item("charlie1")));
        c.AddTransaction(Soft("buyArjun0", StoreExchange.Currency("gem", 10), StoreExchange.Item("arjun0")));
        c.AddTransaction(Soft("buyArjun1", StoreExchange.Currency("gem", 25), StoreExchange.Item("arjun1")));
        c.AddTransaction(Soft("buyCombatPass", StoreExchange.Currency("gem", 50), StoreExchange.Item("combatPass")));
        // Still carries a cost entry, of 0 energy, for the same item that buyCharlie0 sells for 10
        // gems.
        c.AddTransaction(Soft("getCharlie0", StoreExchange.Currency("energy", 0), StoreExchange.Item("charlie0")));

        // The product transactions have no costs entry; they carry a product identifier and a
        // price as display text instead.
        var supporter = new StoreTransaction { key = SUPPORTER_TRANSACTION, productId = SUPPORTER_PRODUCT, productName = "Supporter pack 2020", productPrice = "2.99 EUR" };
        supporter.payout.Add(StoreExchange.Currency(GOLD, 1000));
        supporter.payout.Add(StoreExchange.Item(SUPPORTER_BADGE));
        supporter.properties["icon"] = "UI/Economy/supporter2020";
        c.AddTransaction(supporter);

        var charlie = new StoreTransaction { key = CHARLIE1_TRANSACTION, productId = CHARLIE1_PRODUCT, productName = "X-mas Charlie", productPrice = "0.99 EUR" };
        charlie.payout.Add(StoreExchange.Item(CHARLIE1_ITEM));
        // Set by hand because this icon lies outside the "UI/Economy/" plus key pattern.
        charlie.properties["icon"] = "UI/Characters/UI_charlie1";
        c.AddTransaction(charlie);
        return c;
    }
}
