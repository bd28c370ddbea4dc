using Quillbash.I18N;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Serialization;
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Progression;

/// <summary>
/// The player's whole persistent state. One current record per process, loaded on first use
/// from the save storage under <see cref="USER_SAVE_ID"/> and written only by <see cref="Save"/>.
/// </summary>
public sealed class UserData
{
    public const string USER_SAVE_ID = "UserSave";
    public const uint INPUTS_VERSION_LAST = 1;
    public const int MATCH_AD_DELAY_FIRST_MINUTES = 3;
    public const int MATCH_AD_DELAY_MINUTES = 5;
    public const string OLDEST_COMPATIBLE_VERSION = "0.1.18";
    const string DateFormat = "o";

    /// <summary>One unlock: a reward GUID and how it was obtained.</summary>
    public struct UnlockedReward
    {
        public string guid;
        public RewardData.UnlockReason reason;

        public UnlockedReward(string guid, RewardData.UnlockReason reason)
        {
            this.guid = guid;
            this.reason = reason;
        }

        public override readonly string ToString() => $"{guid} ({reason})";
    }

    // Persisted fields, in this order.
    public string saveVersionStr;
    public ushort highestWonMatch;
    public uint xp;
    public uint currentGold;
    public uint earnedGold;
    public uint boughtdGold;
    public string characterSkinGuid = "";
    public List<string>? deckPerks;
    public string lastIdleReward = "";
    public Dictionary<string, string>? charactersAndSkin;
    public uint inputsVersionShown;
    public string nextEndMatchAd = "";
    public List<UnlockedReward>? unlockedRewardIds;

    static UserData? current;
    static string? applicationVersion;

    /// <summary>The running build's version (the Game assembly's informational version unless set).</summary>
    [JsonIgnore]
    public static string ApplicationVersion
    {
        get => applicationVersion ??= ReadAssemblyVersion();
        set => applicationVersion = value;
    }

    static string ReadAssemblyVersion()
    {
        var asm = typeof(UserData).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0.0.0";
        var plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }

    public UserData()
    {
        saveVersionStr = ApplicationVersion;
        Reset();
    }

    // Used when reading a stored record: a record without a version stays without one (and is
    // then incompatible) instead of taking the running version from the constructor above.
    [JsonConstructor]
    UserData(string? saveVersionStr)
    {
        this.saveVersionStr = saveVersionStr!;
        Reset();
    }

    public void Reset()
    {
        highestWonMatch = 0;
        xp = 0;
        currentGold = earnedGold = boughtdGold = 0;
        inputsVersionShown = 0;
        unlockedRewardIds = null;
        deckPerks = null;
        charactersAndSkin = null;
        characterSkinGuid = "";
        var now = DateTime.Now;
        SetLastIdleReward(now);
        SetNextMatchAd(now.AddMinutes(MATCH_AD_DELAY_FIRST_MINUTES));
    }

    // ---- lifecycle ----

    public static UserData GetCurrent() => current ?? Load();

    /// <summary>Makes a record current without touching the storage (tests, tools).</summary>
    public static void SetCurrent(UserData? record) => current = record;

    /// <summary>The current record if one is loaded, without loading it.</summary>
    public static UserData? peekCurrent => current;

    /// <summary>
    /// Loads the stored record (or starts a new one) and makes it current. A stored record that is
    /// unreadable, or written by an incompatible older version, is kept aside before anything
    /// can overwrite it. Nothing is saved here.
    /// </summary>
    public static UserData Load(Action<UserData>? loadedCallBack = null)
    {
        var fresh = new UserData();
        var record = fresh;
        if (SaveStorage.Exists(USER_SAVE_ID))
        {
            var loaded = SaveStorage.Load(USER_SAVE_ID, fresh, Validate, out var source);
            if (source is SaveLoadSource.Main or SaveLoadSource.Backup)
            {
                if (IsCompatibleSaveGame(loaded.saveVersionStr))
                {
                    record = loaded;
                }
                else
                {
                    Log.Warning(T._("Old savegame found (v{0}). No backward compatiblity do exist for now; savegame will be ignored.", loaded.saveVersionStr));
                    // Keep the old record: a later version may read it again.
                    var aside = SaveStorage.KeepAside(USER_SAVE_ID, "v" + (loaded.saveVersionStr ?? ""), backupFile: source == SaveLoadSource.Backup);
                    if (aside is not null) Log.Warning($"The old save was kept as '{aside}'.");
                }
            }
        }
        current = record;
        DataBase.Init();
        record.unlockedRewardIds?.RemoveAll(e => DataBase.Find<RewardData>(e.guid) is null);
        var now = DateTime.Now;
        if (record.GetNextMatchAd() < now) record.SetNextMatchAd(now.AddMinutes(MATCH_AD_DELAY_FIRST_MINUTES));
        loadedCallBack?.Invoke(record);
        return record;
    }

    /// <summary>Structural check of a stored record; the reason it is unusable, or null.</summary>
    static string? Validate(UserData d)
    {
        // An entry without a GUID names no reward: loading drops it like removed content.
        if (d.unlockedRewardIds is { } list)
            for (int i = 0; i < list.Count; i++)
                if (!Enum.IsDefined(list[i].reason)) return $"unlock {i} has an unknown reason {(int)list[i].reason}";
        // Empty slots are not worth losing the whole record over.
        d.deckPerks?.RemoveAll(g => g is null);
        if (d.charactersAndSkin is { } map)
            foreach (var key in map.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) map.Remove(key);
        d.characterSkinGuid ??= "";
        d.lastIdleReward ??= "";
        d.nextEndMatchAd ??= "";
        return null;
    }

    /// <summary>Writes the record under <see cref="USER_SAVE_ID"/>; false (logged) when the disk refused.</summary>
    public bool Save(Action? savedCallBack = null)
    {
        bool ok = true;
        try
        {
            SaveStorage.Save(USER_SAVE_ID, this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ok = false;
            Log.Error($"Cannot write the save '{SaveStorage.PathOf(USER_SAVE_ID)}': {e.Message}");
        }
        savedCallBack?.Invoke();
        return ok;
    }

    public static bool IsCompatibleSaveGame(string? v)
    {
        if (v is null) return false;
        if (v == ApplicationVersion) return true;
        if (!TryParseVersion(v, out var stored)) return false;
        return stored >= Version.Parse(OLDEST_COMPATIBLE_VERSION);
    }

    static bool TryParseVersion(string v, out Version version)
    {
        version = new Version();
        var parts = v.Split('.');
        if (parts.Length is < 2 or > 4) return false;
        foreach (var p in parts)
            if (p.Length == 0 || !p.All(char.IsAsciiDigit)) return false;
        if (!Version.TryParse(v, out var parsed)) return false;
        version = parsed;
        return true;
    }

    // ---- dates ----

    static DateTime ParseDate(string? s) =>
        DateTime.TryParseExact(s, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d) ? d : DateTime.MinValue;

    static string FormatDate(DateTime d) => d.ToString(DateFormat, CultureInfo.InvariantCulture);

    public DateTime GetLastIdleReward() => ParseDate(lastIdleReward);
    public void SetLastIdleReward(DateTime d) => lastIdleReward = FormatDate(d);
    public DateTime GetNextMatchAd() => ParseDate(nextEndMatchAd);
    public void SetNextMatchAd(DateTime d) => nextEndMatchAd = FormatDate(d);

    public void OnMatchAd()
    {
        SetNextMatchAd(DateTime.Now.AddMinutes(MATCH_AD_DELAY_MINUTES));
        Save();
    }

    // ---- gold ----

    /// <summary>All gold ever gained (saturates at the 32-bit maximum).</summary>
    public uint TotalGainedGold() => (uint)Math.Min((ulong)earnedGold + boughtdGold, uint.MaxValue);

    /// <summary>Gold spent so far; raises when the accounts show more gold than was ever gained.</summary>
    public uint TotalSpentGold()
    {
        ulong gained = (ulong)earnedGold + boughtdGold;
        if (gained < currentGold) throw new CorruptionException();
        return (uint)Math.Min(gained - currentGold, uint.MaxValue);
    }

    public bool IsFirstRun() => xp == 0 && (ulong)earnedGold + boughtdGold == 0 && highestWonMatch == 0;

    public bool InputsHelp_MustShow() => inputsVersionShown != INPUTS_VERSION_LAST;

    public void InputsHelp_Shown() => inputsVersionShown = INPUTS_VERSION_LAST;

    // ---- changes ----

    public void UnlockReward(string guid, RewardData.UnlockReason reason, uint goldSpent)
    {
        if (currentGold < goldSpent)
            throw new CorruptionException(string.Format("Not enough gold (current={0}, required={1}).", currentGold, goldSpent));
        (unlockedRewardIds ??= new List<UnlockedReward>()).Add(new UnlockedReward(guid, reason));
        currentGold -= goldSpent;
    }

    /// <summary>The player won campaign match <paramref name="matchNumber"/> with lives to spare.</summary>
    public void MatchWin(int matchNumber, int playerRemaingLives, MatchesProgression? mp = null)
    {
        mp ??= MatchesProgression.Instance();
        if (highestWonMatch + 1 < matchNumber)
            throw new CorruptionException("Cannot win a match without winning the previous one.");
        var m = CheckedMatch(mp, matchNumber);
        xp = AddSaturated(xp, (ulong)m.xpWin + 10UL * (ulong)Math.Max(playerRemaingLives, 0));
        currentGold = AddSaturated(currentGold, m.goldWin);
        earnedGold = AddSaturated(earnedGold, m.goldWin);
        highestWonMatch = (ushort)Math.Max(highestWonMatch, matchNumber);
    }

    /// <summary>The player lost match <paramref name="matchNumber"/> after taking <paramref name="takenLives"/> lives.</summary>
    public void MatchLose(int matchNumber, int takenLives, MatchesProgression? mp = null)
    {
        mp ??= MatchesProgression.Instance();
        var m = CheckedMatch(mp, matchNumber);
        ulong gain = Math.Min(Math.Max(10UL * (ulong)Math.Max(takenLives, 0), 1UL), m.xpWin);
        xp = AddSaturated(xp, gain);
    }

    static Match CheckedMatch(MatchesProgression mp, int matchNumber)
    {
        if (matchNumber < 1 || matchNumber > mp.Last() || matchNumber > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(matchNumber), matchNumber, $"Match {matchNumber} is not in the campaign (1 to {mp.Last()}).");
        return mp.GetMatch(matchNumber);
    }

    // A counter that wrapped around would wipe out the player's progress.
    static uint AddSaturated(uint a, ulong b) => (uint)Math.Min(a + b, uint.MaxValue);

    // ---- unlock hints ----

    public float ComputeUnlockDistance(RewardData r, XPProgression? xpProgression = null)
    {
        xpProgression ??= XPProgression.Instance();
        long level = xpProgression.FindLevelForXP(xp);
        long levelGap = Math.Max((long)r.xpLevelMin - level, 0);
        long matchGap = Math.Max((long)r.matchProgressMin - highestWonMatch, 0);
        return levelGap + matchGap;
    }

    /// <summary>What the player still lacks to unlock <paramref name="r"/>; empty when nothing.</summary>
    public string ComputeUnlockReason(RewardData r, XPProgression? xpProgression = null, MatchesProgression? matchesProgression = null)
    {
        xpProgression ??= XPProgression.Instance();
        var level = xpProgression.FindLevelForXP(xp);
        bool levelMissing = level < r.xpLevelMin;
        bool matchMissing = highestWonMatch < r.matchProgressMin;
        if (levelMissing && matchMissing)
            return T._("Reach match {0} and XP level {1} to unlock.", MatchLabel(r, matchesProgression), (ulong)r.xpLevelMin + 1);
        if (levelMissing)
            return T._("Reach XP level {0} to unlock.", (ulong)r.xpLevelMin + 1);
        if (matchMissing)
            return T._("Reach match {0} to unlock.", MatchLabel(r, matchesProgression));
        if (currentGold < r.gold)
            return T._("Get more gold to unlock.");
        if (r.boundCharacters is not { Length: > 0 } bound)
            return "";
        var names = bound.Aggregate((a, b) => T._p("Aggregate characters names", "{0}, {1}", a, b));
        return T._n("You need to unlock a character ({0}) first.", "You need to unlock a character first, among: {0}.", bound.Length, names);
    }

    static string MatchLabel(RewardData r, MatchesProgression? mp)
    {
        mp ??= MatchesProgression.Instance();
        // A condition on the last match has no "next" match to name: name the last one.
        int n = Math.Min(r.matchProgressMin + 1, mp.Last());
        return n >= 1 ? mp.GetMatch(n).displayId : (r.matchProgressMin + 1).ToString(CultureInfo.InvariantCulture);
    }
}
