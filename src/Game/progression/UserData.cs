using Quillbash.I18N;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Serialization;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.UI;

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

    /// <summary>How a problem with the player's save reaches the player (a toast in the running game).</summary>
    public static Action<string> showProblem = message => Quillbash.UI.Notification.ShowError(message);

    // What loading had to tell the player. Loading runs before any page exists (and off the main
    // thread at start-up), so the menu shows these once it is up, and tools print them.
    List<string>? loadNotices;

    // Unlocks whose reward exists in the content but failed to load: out of play, still stored
    // (at their place in the history) so that fixing the asset gives them back.
    List<(int index, UnlockedReward entry)>? heldUnlocks;
    // Set when loading changed what was stored (dropped unlocks, repaired fields): the stored file
    // is copied aside before the first save replaces it.
    string? keepAsideLabel;
    bool keepAsideFromBackup;
    bool repairedOnLoad;
    // A new record that replaced stored files this game could not use: those files must be out of
    // the way before its first save, or the save would push them into the backup's place.
    bool startedOverStoredFiles;

    /// <summary>The running build's version (<see cref="Quillbash.Game.BuildSettings.version"/> unless set).</summary>
    [JsonIgnore]
    public static string ApplicationVersion
    {
        get => applicationVersion ??= Quillbash.Game.BuildSettings.version;
        set => applicationVersion = value;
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
        heldUnlocks = null;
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
    /// unreadable, a link, without a version or of a version this game cannot read falls back to
    /// the backup in the same load, and the refused file is kept aside; one written by a newer
    /// version is kept aside with its backup before anything can overwrite it. The player is told
    /// on screen what happened and where the files are. Unlocks whose reward the content lacks
    /// (removed, renamed or failed to load) are held out of play but kept in the stored record;
    /// repeated entries of rewards owned once are merged. When loading drops or repairs anything,
    /// the stored file is copied aside at the first save. Nothing is saved here.
    /// </summary>
    public static UserData Load(Action<UserData>? loadedCallBack = null)
    {
        var fresh = new UserData();
        var record = fresh;
        var report = new SaveLoadReport();
        var notices = new List<string>();
        if (SaveStorage.Exists(USER_SAVE_ID))
        {
            var loaded = SaveStorage.LoadWithReport(USER_SAVE_ID, fresh, Validate, out report, asideLabel: AsideLabel);
            bool fromBackup = report.Source == SaveLoadSource.Backup;
            if (report.Source is SaveLoadSource.Main or SaveLoadSource.Backup)
            {
                if (IsNewerSaveGame(loaded.saveVersionStr))
                {
                    notices.Add(KeepNewerRecordAside(loaded.saveVersionStr, fromBackup));
                    fresh.startedOverStoredFiles = true;
                }
                else
                {
                    record = loaded;
                    if (record.repairedOnLoad) record.MarkChangedByLoading(fromBackup);
                }
            }
            else if (report.Source == SaveLoadSource.Unusable) fresh.startedOverStoredFiles = true;
            if (RefusedFilesNotice(report) is { } refused) notices.Add(refused);
        }
        current = record;
        DataBase.Init();
        if (record.unlockedRewardIds is { } list)
        {
            int merged = 0;
            var kept = new List<UnlockedReward>(list.Count);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (DataBase.Find<RewardData>(e.guid) is { } reward)
                {
                    // A second copy of something owned once (or a second free grant) can only be a
                    // repeated entry: the unlock rules would refuse the whole history for it.
                    if (!seen.Add(e.guid) && (e.reason == RewardData.UnlockReason.FREE || IsOwnedOnce(reward))) { merged++; continue; }
                    kept.Add(e);
                }
                else if (!string.IsNullOrEmpty(e.guid)) (record.heldUnlocks ??= new()).Add((i, e));
                else merged++;
            }
            if (merged > 0)
            {
                record.MarkChangedByLoading(report.Source == SaveLoadSource.Backup);
                Log.Warning($"{merged} repeated or empty unlock entr{(merged == 1 ? "y was" : "ies were")} merged on load.");
            }
            if (record.heldUnlocks is { Count: > 0 } held)
            {
                var names = string.Join(", ", held.Select(h => h.entry.guid).Distinct().Take(6));
                Log.Warning($"{held.Count} unlock{(held.Count == 1 ? "" : "s")} ({names}) {(held.Count == 1 ? "stays" : "stay")} in the save but out of play: the game data has no such reward (removed, renamed or failed to load).");
                notices.Add(T._("Some things you own are missing from the game data ({0}). They stay in your save and come back when the game data has them again.", names));
            }
            record.unlockedRewardIds = kept;
        }
        record.loadNotices = notices.Count > 0 ? notices : null;
        var now = DateTime.Now;
        if (record.GetNextMatchAd() < now) record.SetNextMatchAd(now.AddMinutes(MATCH_AD_DELAY_FIRST_MINUTES));
        loadedCallBack?.Invoke(record);
        return record;
    }

    // A record refused for its version is kept under that version, so it is easy to find again.
    static string AsideLabel(UserData d) =>
        string.IsNullOrWhiteSpace(d.saveVersionStr) || IsCompatibleSaveGame(d.saveVersionStr) || IsNewerSaveGame(d.saveVersionStr) ? "unreadable" : "v" + d.saveVersionStr;

    // Skins, arenas, gameplay rewards, gifts and perks that are owned at most once.
    static bool IsOwnedOnce(RewardData r) => r is PerksData p ? p.perkType == PerkType.IMMUABLE : true;

    /// <summary>What the player must hear of this load (stored files refused, items out of play), once; empty afterwards.</summary>
    public IReadOnlyList<string> TakeLoadNotices()
    {
        var taken = (IReadOnlyList<string>?)loadNotices ?? Array.Empty<string>();
        loadNotices = null;
        return taken;
    }

    static string? RefusedFilesNotice(SaveLoadReport report)
    {
        if (report.Refused.Count == 0) return null;
        var first = report.Refused[0];
        var where = first.KeptAs ?? first.Path;
        return report.Source switch
        {
            // Why exactly is in the log; the player needs what happened and where the file is.
            SaveLoadSource.Backup => T._("Your saved progress could not be read, so the previous save was restored. The unreadable file was kept as '{0}'.", where),
            SaveLoadSource.Unusable => T._("Your saved progress and its backup could not be read, so a new record was started. The old files were kept in '{0}'.", SaveStorage.Root),
            _ => null,
        };
    }

    /// <summary>Unlocks kept in the stored record but out of play, because their reward failed to load.</summary>
    public IReadOnlyList<UnlockedReward> HeldUnlocks() =>
        heldUnlocks is null ? Array.Empty<UnlockedReward>() : heldUnlocks.Select(h => h.entry).ToList();

    void MarkChangedByLoading(bool fromBackup)
    {
        keepAsideLabel ??= "before-repair";
        keepAsideFromBackup = fromBackup;
    }

    static string KeepNewerRecordAside(string version, bool fromBackup)
    {
        var label = "v" + version;
        // A newer game may store things this one does not know: never write over its record.
        var aside = SaveStorage.KeepAside(USER_SAVE_ID, label, backupFile: fromBackup);
        var backupAside = fromBackup ? null : SaveStorage.KeepAside(USER_SAVE_ID, label, backupFile: true);
        var where = aside ?? backupAside ?? SaveStorage.Root;
        Log.Warning($"The save was written by a newer version of the game (v{version}, this is v{ApplicationVersion}); it was kept as '{where}'" +
            (backupAside is null ? "" : $" with its backup '{backupAside}'") + "; a new record is used.");
        return T._("Your progress was saved by a newer version of the game (v{0}). It was kept aside untouched; this game starts a new record.", version);
    }

    /// <summary>Structural check of a stored record; the reason it is unusable, or null.</summary>
    static string? Validate(UserData d)
    {
        // A record without a version cannot be told apart from a damaged one: let the backup speak.
        if (string.IsNullOrWhiteSpace(d.saveVersionStr)) return "the record has no version";
        if (!IsNewerSaveGame(d.saveVersionStr) && !IsCompatibleSaveGame(d.saveVersionStr))
        {
            Log.Warning(T._("Old savegame found (v{0}). No backward compatiblity do exist for now; savegame will be ignored.", d.saveVersionStr));
            return $"it was written by version '{d.saveVersionStr}', which this game cannot read";
        }
        // An entry without a GUID names no reward: loading drops it like removed content.
        if (d.unlockedRewardIds is { } list)
            for (int i = 0; i < list.Count; i++)
                if (!Enum.IsDefined(list[i].reason)) return $"unlock {i} has an unknown reason {(int)list[i].reason}";
        // Empty slots are not worth losing the whole record over.
        bool repaired = false;
        if (d.deckPerks?.RemoveAll(g => g is null) > 0) repaired = true;
        if (d.charactersAndSkin is { } map)
            foreach (var key in map.Where(kv => kv.Value is null).Select(kv => kv.Key).ToList()) { map.Remove(key); repaired = true; }
        if (d.characterSkinGuid is null) { d.characterSkinGuid = ""; repaired = true; }
        if (d.lastIdleReward is null) { d.lastIdleReward = ""; repaired = true; }
        if (d.nextEndMatchAd is null) { d.nextEndMatchAd = ""; repaired = true; }
        d.repairedOnLoad = repaired;
        return null;
    }

    /// <summary>Why the last <see cref="Save"/> of this record failed, or null when it succeeded (tools report it).</summary>
    [JsonIgnore]
    public string? LastSaveError { get; private set; }

    /// <summary>Writes the record under <see cref="USER_SAVE_ID"/>; false (logged) when the disk refused.</summary>
    public bool Save(Action? savedCallBack = null)
    {
        bool ok = true;
        LastSaveError = null;
        var inPlay = unlockedRewardIds;
        try
        {
            if (startedOverStoredFiles) MoveStoredFilesAside();
            if (keepAsideLabel is { } label)
            {
                var copy = SaveStorage.CopyAside(USER_SAVE_ID, label, keepAsideFromBackup);
                if (copy is not null) Log.Warning($"The save as it was stored before loading changed it was kept as '{copy}'.");
                keepAsideLabel = null;
            }
            unlockedRewardIds = StoredUnlocks();
            SaveStorage.Save(USER_SAVE_ID, this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ok = false;
            LastSaveError = e.Message;
            Log.Error($"Cannot write the save '{SaveStorage.PathOf(USER_SAVE_ID)}': {e.Message}");
            showProblem(T._("Could not save your progress: {0}", e.Message));
        }
        finally
        {
            unlockedRewardIds = inPlay;
        }
        savedCallBack?.Invoke();
        return ok;
    }

    void MoveStoredFilesAside()
    {
        foreach (var backupFile in new[] { false, true })
        {
            var path = backupFile ? SaveStorage.BackupPathOf(USER_SAVE_ID) : SaveStorage.PathOf(USER_SAVE_ID);
            if (RegularFile.KindOf(path) == RegularFile.Kind.Missing) continue;
            if (SaveStorage.KeepAside(USER_SAVE_ID, "unreadable", backupFile) is null && RegularFile.KindOf(path) != RegularFile.Kind.Missing)
                throw new IOException($"the stored save '{path}' could not be moved aside, so nothing was written over it");
        }
        startedOverStoredFiles = false;
    }

    /// <summary>The unlock list as stored: the entries in play with the held ones back at their places.</summary>
    List<UnlockedReward>? StoredUnlocks()
    {
        if (heldUnlocks is not { Count: > 0 } held) return unlockedRewardIds;
        var merged = new List<UnlockedReward>(unlockedRewardIds ?? new List<UnlockedReward>());
        foreach (var (index, entry) in held) merged.Insert(Math.Min(index, merged.Count), entry);
        return merged;
    }

    /// <summary>True when the record holds paid unlocks out of play: their gold is spent but cannot be priced.</summary>
    public bool HoldsPaidUnlocks() => heldUnlocks?.Any(h => h.entry.reason == RewardData.UnlockReason.PAID) == true;

    public static bool IsCompatibleSaveGame(string? v)
    {
        if (v is null) return false;
        if (v == ApplicationVersion) return true;
        if (!DottedVersion.TryParse(v, out var stored)) return false;
        return stored >= DottedVersion.Parse(OLDEST_COMPATIBLE_VERSION);
    }

    /// <summary>True for a record written by a later version of the game than this one (1.0.0.0 counts as 1.0.0).</summary>
    public static bool IsNewerSaveGame(string? v) =>
        v is not null && v != ApplicationVersion && DottedVersion.TryParse(v, out var stored)
        && DottedVersion.TryParse(ApplicationVersion, out var running) && stored > running;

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

    /// <summary>
    /// What a locked reward still waits for, short enough for a tile: "Level 8", "Win match M10",
    /// both, or "LOCKED" when it waits for nothing of the kind (gold, a character, a purchase).
    /// </summary>
    public string ShortUnlockCondition(RewardData r, XPProgression? xpProgression = null, MatchesProgression? matchesProgression = null)
    {
        xpProgression ??= XPProgression.Instance();
        bool levelMissing = xpProgression.FindLevelForXP(xp) < r.xpLevelMin;
        bool matchMissing = highestWonMatch < r.matchProgressMin;
        string level = ((ulong)r.xpLevelMin + 1).ToString(CultureInfo.InvariantCulture);
        if (levelMissing && matchMissing) return T._p("Unlock condition", "Level {0} + match {1}", level, MatchToWin(r, matchesProgression));
        if (levelMissing) return T._p("Unlock condition", "Level {0}", level);
        if (matchMissing) return T._p("Unlock condition", "Win match {0}", MatchToWin(r, matchesProgression));
        return T._("LOCKED");
    }

    static string MatchToWin(RewardData r, MatchesProgression? mp)
    {
        mp ??= MatchesProgression.Instance();
        int n = Math.Min(r.matchProgressMin, mp.Last());
        return n >= 1 ? mp.GetMatch(n).displayId : r.matchProgressMin.ToString(CultureInfo.InvariantCulture);
    }

    static string MatchLabel(RewardData r, MatchesProgression? mp)
    {
        mp ??= MatchesProgression.Instance();
        // A condition on the last match has no "next" match to name: name the last one.
        int n = Math.Min(r.matchProgressMin + 1, mp.Last());
        return n >= 1 ? mp.GetMatch(n).displayId : (r.matchProgressMin + 1).ToString(CultureInfo.InvariantCulture);
    }
}
