using System.Globalization;
using System.Reflection;
using Quillbash.Engine;
using Quillbash.Game;
using Quillbash.UI;

namespace Quillbash.Utilities;

/// <summary>
/// Every analytics event the game sends, one method per occasion, with the event's fixed names
/// and parameters. Nothing is sent while <see cref="ApplicationUtility.RunsAnalytics"/> is false.
/// </summary>
public static class GameAnalytics
{
    public const string LEVEL_CAMPAIGN = "Campaign";
    public const string LEVEL_INSTANT = "Instant";
    public const string LEVEL_DAILY = "Daily-MegaBoss";
    public const string LEVEL_WEEKLY = "Weekly-1v2";
    public const string DEFAULT_CONTEXT = "DefaultContext";
    public const string GOLD_ITEM = "Gold";

    static IAnalyticsService? service;
    static bool pagesHooked;

    /// <summary>The analytics service; a JSON-lines log in the user's data folder unless replaced.</summary>
    public static IAnalyticsService Service
    {
        get => service ??= new JsonLinesAnalyticsService();
        set => service = value;
    }

    /// <summary>True once <see cref="Initialization"/> has been sent in this process.</summary>
    public static bool initializationSent { get; private set; }

    public static void ResetClassState()
    {
        service = null;
        initializationSent = false;
        if (pagesHooked) UIPage.ScreenVisited -= ScreenVisit;
        pagesHooked = false;
    }

    /// <summary>Sends a screen visit for every page shown from now on.</summary>
    public static void HookPages()
    {
        if (pagesHooked) UIPage.ScreenVisited -= ScreenVisit;
        UIPage.ScreenVisited += ScreenVisit;
        pagesHooked = true;
    }

    static IAnalyticsService? On => ApplicationUtility.RunsAnalytics() ? Service : null;

    /// <summary>A page was shown, by its analytics name ("Home", "Shop", ...).</summary>
    public static void ScreenVisit(string pageName) => On?.ScreenVisit(pageName ?? "");

    /// <summary>The first home-page activation of the process, with this build's and this system's description.</summary>
    public static void Initialization() => Initialization(BuildSettings.VERSION, false, VersionChecker.GetPlatform(),
        SystemLanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable),
        ThreeLetterUILanguage(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable), EngineVersion());

    /// <summary>ISO 639-2 code for an undetermined language.</summary>
    public const string UNDETERMINED_LANGUAGE = "und";

    /// <summary>
    /// The three-letter ISO 639 code of the user-interface language ("fra"). Without an installed
    /// culture (the invariant one), the language the environment names (LANGUAGE, LC_ALL, LC_MESSAGES,
    /// LANG, as "fr_FR.UTF-8" or "fr") is used; "und" when none can be told.
    /// </summary>
    public static string ThreeLetterUILanguage(CultureInfo uiCulture, Func<string, string?> environment) =>
        SystemCulture(uiCulture, environment)?.ThreeLetterISOLanguageName ?? UNDETERMINED_LANGUAGE;

    /// <summary>
    /// The system's language in English ("French"), told the same way as <see cref="ThreeLetterUILanguage"/>
    /// so that the two never disagree; "Unknown" when none can be told.
    /// </summary>
    public static string SystemLanguage(CultureInfo culture, Func<string, string?> environment)
    {
        var c = SystemCulture(culture, environment);
        if (c is null) return "Unknown";
        while (!c.IsNeutralCulture && !string.IsNullOrEmpty(c.Parent.Name)) c = c.Parent;
        return c.EnglishName;
    }

    /// <summary>The installed culture when it names a language, else the first the environment names; none without one.</summary>
    static CultureInfo? SystemCulture(CultureInfo culture, Func<string, string?> environment)
    {
        if (!string.IsNullOrEmpty(culture.Name) && IsIsoCode(culture.ThreeLetterISOLanguageName)) return culture;
        foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE may list several, "fr:en"; the first one rules. "C" and "POSIX" name no language.
            var first = value.Split(':')[0];
            var tag = first.Split('.', '@')[0].Replace('_', '-');
            if (tag.Length == 0 || tag is "C" or "POSIX") continue;
            try
            {
                var c = CultureInfo.GetCultureInfo(tag);
                if (!string.IsNullOrEmpty(c.Name) && IsIsoCode(c.ThreeLetterISOLanguageName)) return c;
            }
            catch (CultureNotFoundException) { }
        }
        return null;
    }

    static bool IsIsoCode(string code) => code.Length == 3 && code != "ivl" && code.All(char.IsAsciiLetterLower);

    public static void Initialization(string version, bool isEditor, string platform, string systemLanguage, string systemUILanguage, string engineVersion)
    {
        initializationSent = true;
        On?.CustomEvent("Initialization", new Dictionary<string, object?>
        {
            ["Version"] = version,
            ["IsEditor"] = isEditor,
            ["Platform"] = platform,
            ["EngineSystemLanguage"] = systemLanguage,
            ["SystemUILanguage"] = systemUILanguage,
            ["EngineVersion"] = engineVersion,
        });
    }

    /// <summary>Sends <see cref="Initialization"/> unless it was already sent; true when it was sent now.</summary>
    public static bool InitializationOnce()
    {
        if (initializationSent) return false;
        Initialization();
        return true;
    }

    static string EngineVersion() =>
        typeof(IAnalyticsService).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(IAnalyticsService).Assembly.GetName().Version?.ToString() ?? "";

    static Dictionary<string, object?> Skin(string playerSkin) => new() { ["PlayerSkin"] = playerSkin ?? "" };

    public static void CampaignMatchStart(int matchNumber, string playerSkin) => On?.LevelStart(LEVEL_CAMPAIGN, matchNumber, Skin(playerSkin));

    /// <param name="aiLevelPercent">AI strength from 0 to 1.</param>
    public static void InstantMatchStart(int aiCount, float aiLevelPercent, string playerSkin) => On?.LevelStart(LEVEL_INSTANT,
        new Dictionary<string, object?> { ["aiCount"] = aiCount, ["aiLevelPercent"] = aiLevelPercent, ["PlayerSkin"] = playerSkin ?? "" });

    public static void DailyChallengeStart(string playerSkin) => On?.LevelStart(LEVEL_DAILY, Skin(playerSkin));

    public static void WeeklyChallengeStart(string playerSkin) => On?.LevelStart(LEVEL_WEEKLY, Skin(playerSkin));

    public static void MatchWon(int matchNumber) => On?.LevelComplete(matchNumber);

    public static void MatchLost(int matchNumber) => On?.LevelFail(matchNumber);

    /// <summary>The player left a match from the in-match panel.</summary>
    public static void MatchQuit(int soloMatchNumber) => On?.LevelQuit(soloMatchNumber);

    /// <summary>A privileged skip of a campaign match; the number is the match now to be played.</summary>
    public static void CampaignMatchSkipped(int matchNumberNow) => On?.LevelSkip(LEVEL_CAMPAIGN, matchNumberNow);

    public static void RewardUnlocked(string rewardGuid) => On?.ItemAcquired(AnalyticsAcquisitionType.Soft, DEFAULT_CONTEXT, 1, rewardGuid ?? "");

    /// <param name="newLevel">0-based XP level.</param>
    public static void LevelUp(int newLevel) => On?.LevelUp(newLevel);

    public static void GoldGained(uint amount) => On?.ItemAcquired(AnalyticsAcquisitionType.Soft, DEFAULT_CONTEXT, amount, GOLD_ITEM);

    public static void GoldSpent(uint amount) => On?.ItemSpent(AnalyticsAcquisitionType.Soft, DEFAULT_CONTEXT, amount, GOLD_ITEM);

    public static void ShopGoldPurchase(string rewardGuid, int inventoryCountBefore, uint price) =>
        On?.StoreItemClick(AnalyticsStoreType.SoftCurrency, rewardGuid ?? "",
            new Dictionary<string, object?> { ["inventoryCountBefore"] = inventoryCountBefore, ["price"] = price });

    /// <summary>A custom event without parameters, by name.</summary>
    public static void CustomEvent(string name) => On?.CustomEvent(name ?? "");

    public static void GoldAdvertisementWatched() => On?.CustomEvent("Cheat Gold+");

    public static void XPAdvertisementWatched() => On?.CustomEvent("Cheat XP+");

    public static void CheatNextMatch() => On?.CustomEvent("Cheat NextMatch");

    public static void CheatUserReset() => On?.CustomEvent("Cheat UserReset");

    public static void CheatUnlockAll() => On?.CustomEvent("Cheat UnlockAll");

    public static void EndMatchAdWatched() => On?.AdComplete(false, Ad.Service.networkName);

    public static void EndMatchAdSkipped() => On?.AdSkip(false, Ad.Service.networkName);
}
