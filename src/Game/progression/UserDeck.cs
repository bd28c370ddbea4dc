using Quillbash.Game;

namespace Quillbash.Progression;

/// <summary>Edits the player's perk deck in the current record (not saved here).</summary>
public static class UserDeck
{
    public const int PERK_LIMIT = 8;

    static List<string> EnsureDeck()
    {
        DataBase.Init();
        var user = UserData.GetCurrent();
        return user.deckPerks ??= new List<string>();
    }

    public static bool IsOnPerkLimit() => EnsureDeck().Count == PERK_LIMIT;

    /// <summary>Appends a perk unless the deck is full; repeats are allowed.</summary>
    public static void AddPerk(string guid)
    {
        var deck = EnsureDeck();
        // A deck stored with more entries than the limit is full too.
        if (deck.Count >= PERK_LIMIT) return;
        deck.Add(guid);
    }

    public static void AddPerk(PerksData perksData) => AddPerk(perksData.guidDB);

    public static void RemovePerk(int index)
    {
        var deck = UserData.GetCurrent().deckPerks;
        if (deck is null) return;
        deck.RemoveAt(index);
    }

    /// <summary>The deck's perks in order; a GUID that no longer names a perk gives a null slot.</summary>
    public static List<PerksData?> GetPerksList() => EnsureDeck().Select(g => DataBase.Find<PerksData>(g)).ToList();

    public static void Clear() => UserData.GetCurrent().deckPerks?.Clear();
}
