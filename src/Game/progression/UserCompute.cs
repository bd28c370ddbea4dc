using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Progression;

/// <summary>
/// The unlock rules: validates a record's unlock history by replaying it from the start, and
/// grants what has become due (free rewards, then the contents of random gifts).
/// Made for one evaluation; call <see cref="Update"/> again after the record's XP changes.
/// </summary>
public sealed class UserCompute
{
    public UserData data;
    public SeededRandom rand;
    public XPProgression? testProgression;
    public uint xpLevel;

    // Skin and character GUIDs owned according to the stored list, while one evaluation runs;
    // the bound-character check reads only the stored list, which that evaluation does not change.
    HashSet<string>? ownedSkinsAndCharacters;

    sealed class GiftEntry
    {
        public required RandomGiftData gift;
        public uint handedOut;
    }

    /// <summary>
    /// Where the contents of random gifts are drawn from when no seed is given: random for the
    /// player, reseeded by a headless run so that the same seed hands out the same gifts.
    /// </summary>
    public static SeededRandom giftRandom { get; private set; } = SeededRandom.FromClock();

    public static void SeedGifts(ulong seed) => giftRandom = new SeededRandom(seed);

    public UserCompute(UserData d)
    {
        rand = giftRandom;
        data = d;
        Update();
    }

    public UserCompute(UserData d, XPProgression? testProgression, int? randomSeed = null)
    {
        int seed;
        if (randomSeed is { } s) seed = s;
        else
        {
            seed = Environment.TickCount;
            Log.Info("Random seed: " + seed);
        }
        rand = new SeededRandom((ulong)(uint)seed);
        data = d;
        this.testProgression = testProgression;
        Update();
    }

    public void Update() => xpLevel = (testProgression ?? XPProgression.Instance()).FindLevelForXP(data.xp);

    /// <summary>
    /// Replays the stored unlock history (raising <see cref="CorruptionException"/> when it breaks
    /// the rules), then grants free rewards and the contents of gifts. Returns the new unlocks,
    /// which are also appended to the record (not saved).
    /// </summary>
    public List<UserData.UnlockedReward> UpdateUnlockableRewards()
    {
        DataBase.Init();
        var newUnlocks = new List<UserData.UnlockedReward>();
        Update();
        var rewards = DataBase.AllOf<RewardData>().ToArray();
        ownedSkinsAndCharacters = OwnedSkinsAndCharacters();
        try
        {
            var unlocked = IndexUnlockedRewards();

            // Free rewards, judged on the stored history; counting one makes it cost gold, so once each.
            foreach (var r in rewards)
            {
                if (!IsUnlockable_AsFree(r, unlocked)) continue;
                newUnlocks.Add(new UserData.UnlockedReward(r.guidDB, RewardData.UnlockReason.FREE));
                IncrementCount(unlocked, r.guidDB);
            }

            // Every owned gift, with what it has handed out so far.
            var ledger = new List<GiftEntry>();
            foreach (var (_, info) in unlocked)
                if (info.reward is RandomGiftData gift && gift.count > 0)
                    ledger.Add(new GiftEntry { gift = gift });

            foreach (var info in unlocked.Values) info.Set(info.reward, 0);

            ulong spent = 0;
            if (data.unlockedRewardIds is { } history)
            {
                foreach (var entry in history)
                {
                    var r = DataBase.FindOrThrow<RewardData>(entry.guid)
                        ?? throw new CorruptionException("'" + entry.guid + "' is not a reward.");
                    switch (entry.reason)
                    {
                        case RewardData.UnlockReason.FREE:
                            if (!IsUnlockable_AsFree(r, unlocked)) throw new CorruptionException("'" + entry.guid + "' is not unclockable as FREE.");
                            break;
                        case RewardData.UnlockReason.IAP:
                            if (!IsUnlockable_AsIAP(r, unlocked)) throw new CorruptionException("'" + entry.guid + "' is not unclockable as IAP.");
                            break;
                        case RewardData.UnlockReason.PAID:
                            IsUnlockable_AsPaid(r, unlocked, true);
                            spent += CurrentPrice(r, unlocked);
                            break;
                        case RewardData.UnlockReason.GIFT:
                            if (r is RandomGiftData)
                                throw new CorruptionException("Cannot unlock a gift ('" + entry.guid + "') with a gift (no recursion allowed).");
                            var giver = ledger.FirstOrDefault(g => IsUnlockable_AsGift(r, unlocked, g.gift))
                                ?? throw new CorruptionException("'" + entry.guid + "' is not unclockable as GIFT.");
                            giver.handedOut++;
                            if (giver.handedOut > giver.gift.count) throw new InvalidOperationException("Implementation error");
                            if (giver.handedOut == giver.gift.count) ledger.Remove(giver);
                            break;
                        default:
                            throw new CorruptionException("'" + entry.guid + "' has an unknown unlock reason.");
                    }
                    IncrementCount(unlocked, entry.guid);
                }
            }

            // Paid unlocks held out of play (their asset failed to load) spent gold that cannot be priced now.
            if (data.HoldsPaidUnlocks() ? spent > data.TotalSpentGold() : spent != data.TotalSpentGold()) throw new CorruptionException();

            foreach (var g in ledger)
            {
                for (uint k = g.handedOut; k < g.gift.count; k++)
                {
                    var candidates = new List<RewardData>();
                    foreach (var r in rewards)
                        if (IsUnlockable_AsGift(r, unlocked, g.gift)) candidates.Add(r);
                    if (candidates.Count == 0) break;
                    var pick = candidates[rand.Range(0, candidates.Count)];
                    newUnlocks.Add(new UserData.UnlockedReward(pick.guidDB, RewardData.UnlockReason.GIFT));
                    IncrementCount(unlocked, pick.guidDB);
                }
            }
        }
        finally
        {
            ownedSkinsAndCharacters = null;
        }

        if (newUnlocks.Count > 0)
            (data.unlockedRewardIds ??= new List<UserData.UnlockedReward>()).AddRange(newUnlocks);
        return newUnlocks;
    }

    /// <summary>Each owned GUID with its count and next price, in order of first appearance.</summary>
    public OrderedDictionary<string, RewardInfo> IndexUnlockedRewards()
    {
        var map = new OrderedDictionary<string, RewardInfo>(StringComparer.Ordinal);
        if (data.unlockedRewardIds is null) return map;
        var counts = new OrderedDictionary<string, uint>(StringComparer.Ordinal);
        foreach (var e in data.unlockedRewardIds)
        {
            if (e.guid is null) continue;
            counts[e.guid] = counts.TryGetValue(e.guid, out var c) ? c + 1 : 1;
        }
        foreach (var (guid, count) in counts)
            map.Add(guid, new RewardInfo(DataBase.Find<RewardData>(guid), count));
        return map;
    }

    /// <summary>The player's standing for each distinct GUID of <paramref name="guids"/>.</summary>
    public OrderedDictionary<string, RewardInfo> IndexRewards(IEnumerable<string>? guids)
    {
        var map = new OrderedDictionary<string, RewardInfo>(StringComparer.Ordinal);
        if (guids is null) return map;
        var owned = IndexUnlockedRewards();
        foreach (var g in guids)
        {
            if (g is null || map.ContainsKey(g)) continue;
            uint count = owned.TryGetValue(g, out var info) ? info.inventoryCount : 0;
            map.Add(g, new RewardInfo(DataBase.Find<RewardData>(g), count));
        }
        return map;
    }

    public static void IncrementCount(IDictionary<string, RewardInfo> d, string guid)
    {
        if (d.TryGetValue(guid, out var info)) info.Set(info.reward, info.inventoryCount + 1);
        else d[guid] = new RewardInfo(DataBase.Find<RewardData>(guid), 1);
    }

    static uint CurrentPrice(RewardData r, IDictionary<string, RewardInfo> unlocked) =>
        unlocked.TryGetValue(r.guidDB, out var info) ? info.price : r.ComputeFinalPrice(0);

    static RewardInfo CurrentInfo(RewardData r, IDictionary<string, RewardInfo> unlocked) =>
        unlocked.TryGetValue(r.guidDB, out var info) ? info : new RewardInfo(r, 0);

    public bool IsUnlockable_AsFree(RewardData r, IDictionary<string, RewardInfo> unlocked) =>
        IsUnlockable_Base_Fast(r) && CurrentPrice(r, unlocked) == 0 && BoundCharacterCheck(r);

    public bool IsUnlockable_AsIAP(RewardData r, IDictionary<string, RewardInfo> unlocked) =>
        IsUnlockable_Base_Fast(r) && CurrentPrice(r, unlocked) == RewardData.INVALID_PRICE && BoundCharacterCheck(r);

    public bool IsUnlockable_AsGift(RewardData r, IDictionary<string, RewardInfo> unlocked, RandomGiftData g) =>
        IsUnlockable_Base_Fast(r) && g.MatchesReward(r, CurrentInfo(r, unlocked)) && BoundCharacterCheck(r);

    public bool IsUnlockable_AsPaid(RewardData r, IDictionary<string, RewardInfo> unlocked, bool throwOnError) =>
        IsUnlockable_AsPaid(r, CurrentPrice(r, unlocked), throwOnError);

    public bool IsUnlockable_AsPaid(RewardData r, uint price, bool throwOnError)
    {
        if (r is RandomGiftData) return ReturnOrThrow(throwOnError, "Cannot unlock a gift by buying it.", false);
        if (price == 0) return ReturnOrThrow(throwOnError, "Cannot pay for a free item.", false);
        if (!IsUnlockable_Base_Fast(r) || !BoundCharacterCheck(r)) return ReturnOrThrow(throwOnError, "Cannot buy a locked reward.", false);
        return true;
    }

    public static T ReturnOrThrow<T>(bool throwOnError, string errorReason, T value) =>
        throwOnError ? throw new CorruptionException(errorReason) : value;

    public bool IsUnlockable_Base_Fast(RewardData r) => xpLevel >= r.xpLevelMin && data.highestWonMatch >= r.matchProgressMin;

    public bool IsUnlockable_Base_Slow(RewardData r) => BoundCharacterCheck(r);

    /// <summary>Passes when the reward is bound to nothing, or the stored list holds one of its skins or a skin of one of its characters.</summary>
    public bool BoundCharacterCheck(RewardData r)
    {
        if (r.boundCharacters is not { Length: > 0 } bound) return true;
        if (data.unlockedRewardIds is null) return false;
        var owned = ownedSkinsAndCharacters ?? OwnedSkinsAndCharacters();
        foreach (var b in bound)
            if (b is not null && owned.Contains(b)) return true;
        return false;
    }

    HashSet<string> OwnedSkinsAndCharacters()
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        if (data.unlockedRewardIds is null) return set;
        foreach (var e in data.unlockedRewardIds)
        {
            if (DataBase.Find<SkinData>(e.guid) is not { } skin) continue;
            set.Add(skin.guidDB);
            if (skin.character?.guidDB is { } c) set.Add(c);
        }
        return set;
    }
}
