using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.Progression;

/// <summary>Perk drafts and decks: how a draft is drawn from a deck and how the match decks are made.</summary>
public partial class GameManager
{
    public const int RANDOM_DECK_NB_DUPLICATES = 2;
    public const int DECK_LIMIT = 8;
    const float SPECIAL_CHANCE = 0.6666666f;

    /// <summary>The deck the human player's drafts are drawn from; empty entries are allowed.</summary>
    public static List<PerksData?>? playerDeck;

    /// <summary>Raised when the player's pick (or the skip of an empty draft) is applied, before the match goes on.</summary>
    public static event Action<PerksData?>? onPlayerPerkSelected;

    /// <summary>The draft on offer; an entry may be empty.</summary>
    public PerksData?[] perksDraft = Array.Empty<PerksData?>();

    public static IEnumerable<PerksData> AllSelectablePerks()
    {
        DataBase.Init();
        return DataBase.AllOf<PerksData>().Where(p => p.perkType == PerkType.SELECTABLE);
    }

    static int DraftSize() => Math.Max(0, DataBase.GetGlobalData()?.gamePlayData?.perkSelectionCount ?? 3);

    /// <summary>
    /// Draws a draft from a deck, leaving out what the fighter holds. Specials come first: one is
    /// forced before the first round, two times in three afterwards, never when one is held, and more
    /// only when passives are too few to fill the draft.
    /// </summary>
    public static PerksData?[] GetPerksDraft(IReadOnlyList<PerksData?> perkList, IReadOnlyList<PerksData?>? perksToIgnore)
    {
        var result = new PerksData?[DraftSize()];
        FillPerksDraft(perkList, perksToIgnore, result);
        return result;
    }

    // The draw's working lists, kept for the process: an opponent's perk drawn in the middle of a
    // fight allocates nothing.
    static readonly List<PerksData?> drawPassives = new(), drawSpecials = new();
    static readonly List<uint> drawKeys = new();

    /// <summary><see cref="GetPerksDraft"/> into <paramref name="result"/>, whose length is the draft size (empty slots stay empty).</summary>
    static void FillPerksDraft(IReadOnlyList<PerksData?> perkList, IReadOnlyList<PerksData?>? perksToIgnore, PerksData?[] result)
    {
        var passives = drawPassives;
        var specials = drawSpecials;
        passives.Clear();
        specials.Clear();
        bool ignoring = perksToIgnore is { Count: > 0 };
        bool holdsSpecial = false;
        if (ignoring)
            for (int i = 0; i < perksToIgnore!.Count; i++) holdsSpecial |= perksToIgnore[i] is SpecialPerk;
        for (int i = 0; i < perkList.Count; i++)
        {
            var p = perkList[i];
            if (p is SpecialPerk) { if (!holdsSpecial) specials.Add(p); }
            else if (!ignoring || p is null || !Holds(perksToIgnore!, p.guidDB)) passives.Add(p);
        }
        ShuffleInPlace(passives);
        ShuffleInPlace(specials);
        bool forced = !ignoring || random.NextFloat() < (holdsSpecial ? 0f : SPECIAL_CHANCE);

        int count = result.Length;
        Array.Clear(result);
        int missing = Math.Max(count - passives.Count, 0);
        int slot = 0;
        int specialCount = Math.Max(forced ? 1 : 0, missing);
        for (int i = 0; i < specialCount && i < specials.Count && slot < count; i++) result[slot++] = specials[i];
        for (int i = 0; i < passives.Count && slot < count; i++) result[slot++] = passives[i];
        passives.Clear();
        specials.Clear();
    }

    static bool Holds(IReadOnlyList<PerksData?> held, string guid)
    {
        for (int i = 0; i < held.Count; i++)
            if (held[i] is { } h && string.Equals(h.guidDB, guid, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The same order as <see cref="Shuffle{T}(List{T})"/> gives, in place: a key per element in list order, then a stable sort by key.</summary>
    static void ShuffleInPlace(List<PerksData?> items)
    {
        var keys = drawKeys;
        keys.Clear();
        for (int i = 0; i < items.Count; i++) keys.Add(random.NextUInt());
        for (int i = 1; i < items.Count; i++)
        {
            uint key = keys[i];
            var item = items[i];
            int j = i - 1;
            for (; j >= 0 && keys[j] > key; j--)
            {
                keys[j + 1] = keys[j];
                items[j + 1] = items[j];
            }
            keys[j + 1] = key;
            items[j + 1] = item;
        }
        keys.Clear();
    }

    /// <summary>Stable sort by a fresh random key per element: a uniform shuffle from the match generator.</summary>
    static List<T> Shuffle<T>(List<T> items)
    {
        var keys = new uint[items.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = random.NextUInt();
        return items.Select((item, i) => (item, key: keys[i])).OrderBy(x => x.key).Select(x => x.item).ToList();
    }

    /// <summary>The perks a host holds: its special first, then its passives in order.</summary>
    public static PerksData?[] GetPerks(Perks2D? perks2D)
    {
        if (perks2D is null) return Array.Empty<PerksData?>();
        var list = new List<PerksData?>();
        FillPerks(perks2D, list);
        return list.ToArray();
    }

    static void FillPerks(Perks2D perks2D, List<PerksData?> into)
    {
        into.Clear();
        if (perks2D.specialPerk is not null) into.Add(perks2D.specialPerk);
        foreach (var p in perks2D.passivePerks) into.Add(p);
    }

    // Every selectable perk, read when the match starts; an opponent's new perk is drawn from it.
    List<PerksData?> selectablePerks = new();
    readonly List<PerksData?> heldScratch = new();
    PerksData?[] opponentDraft = Array.Empty<PerksData?>();
    static readonly List<PerksData?> noPerks = new();

    /// <summary>A perk for an opponent that respawns, drawn like a draft from every selectable perk but what it holds; none when the draft is empty.</summary>
    bool DrawOpponentPerk(Perks2D host, out PerksData? perk)
    {
        perk = null;
        int size = DraftSize();
        if (size == 0) return false;
        if (opponentDraft.Length != size) opponentDraft = new PerksData?[size];
        FillPerks(host, heldScratch);
        FillPerksDraft(selectablePerks, heldScratch, opponentDraft);
        heldScratch.Clear();
        perk = opponentDraft[random.Range(0, size)];
        Array.Clear(opponentDraft);
        return true;
    }

    public PerksData?[] GetPlayerPerkDraft() => gameState == GameState.PerkSelection ? perksDraft : Array.Empty<PerksData?>();

    /// <summary>Applies the player's pick (none adds nothing), shortens its respawn wait and resumes the match.</summary>
    public void SelectPlayerPerk(PerksData? perk)
    {
        if (perk is not null) GameSounds.Interface(ProceduralSounds.DraftPick);
        onPlayerPerkSelected?.Invoke(perk);
        // The human the draft was drawn for; the first human before the first round of a solo match.
        var human = draftOwner is { IsDestroyed: false } owner ? owner : FindHuman();
        if (human is not null)
        {
            human.FindBehaviour<Perks2D>()?.AddOrSetPerk(perk);
            human.FindBehaviour<State2D>()?.ShortenRespawn();
        }
        draftOwner = null;
        NextRound();
        OpenNextWaitingDraft();
    }

    Character2D? FindHuman()
    {
        // Into a kept list: a pick, in the middle of a match, allocates nothing.
        humanSearch.Clear();
        Entity2D.AllOf(humanSearch);
        Character2D? found = null;
        foreach (var c in humanSearch)
            if (!c.IsDestroyed && c.gameObject.activeInHierarchy && c.IsHumanPlayer()) { found = c; break; }
        humanSearch.Clear();
        return found;
    }

    readonly List<Character2D> humanSearch = new(8);

    PerksData?[] BuildDraftForHuman(bool ignoreHeld)
    {
        var human = FindHuman();
        if (human is null) return Array.Empty<PerksData?>();
        return GetPerksDraft(playerDeck ?? new List<PerksData?>(), ignoreHeld ? GetPerks(human.FindBehaviour<Perks2D>()) : null);
    }

    /// <summary>The player's unlocked selectable perks, a perk unlocked twice listed twice.</summary>
    public static List<PerksData> GetPerks_PlayerUnlockedWithDuplicates()
    {
        DataBase.Init();
        var unlocked = UserData.GetCurrent().unlockedRewardIds;
        if (unlocked is null) return new List<PerksData>();
        var result = new List<PerksData>();
        foreach (var entry in unlocked)
            if (DataBase.Find<PerksData>(entry.guid) is { perkType: PerkType.SELECTABLE } perk) result.Add(perk);
        return result;
    }

    /// <summary>Two copies of every perk the predicate keeps, shuffled, the first eight.</summary>
    public static List<PerksData?> CreateRandomPerksDeck(Func<PerksData, bool> predicate)
    {
        DataBase.Init();
        var all = new List<PerksData?>();
        foreach (var p in DataBase.AllOf<PerksData>().Where(predicate))
            for (int i = 0; i < RANDOM_DECK_NB_DUPLICATES; i++) all.Add(p);
        return Shuffle(all).Take(DECK_LIMIT).ToList();
    }

    public static void SetPlayerDeck() => playerDeck = UserDeck.GetPerksList();

    public static void FullRandomPlayerDeck() => playerDeck = CreateRandomPerksDeck(p => p.perkType == PerkType.SELECTABLE);

    public static int ComputePlayerFinalDeckSize() => Math.Min(GetPerks_PlayerUnlockedWithDuplicates().Count, DECK_LIMIT);

    public static bool IsDeckToBeFilled() => (UserData.GetCurrent().deckPerks?.Count ?? 0) < ComputePlayerFinalDeckSize();

    /// <summary>Rebuilds the user's deck from shuffled unlocked perks; the caller saves the record.</summary>
    public static void AutoFillPlayerDeck()
    {
        var user = UserData.GetCurrent();
        var deck = new List<string>(DECK_LIMIT);
        foreach (var p in Shuffle(GetPerks_PlayerUnlockedWithDuplicates()).Take(DECK_LIMIT - deck.Count)) deck.Add(p.guidDB);
        user.deckPerks = deck;
    }
}
