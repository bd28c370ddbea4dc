/*
 * Defines the contract for reporting play events: levels, items, store clicks, advertisements and
 * free-form events. JsonLinesAnalyticsService implements it by turning each call into one log
 * line, with the arguments stored next to the caller's parameters. Callers learn of a lost event
 * only from a false result.
 */
namespace Quillbash.Engine;

/// <summary>
/// A play-analytics service with standard and custom events. Every call takes an optional map of
/// named parameters (strings, numbers, booleans) and returns whether the event was recorded;
/// a failure never throws.
/// </summary>
public interface IAnalyticsService
{
    bool ScreenVisit(string screenName, IReadOnlyDictionary<string, object?>? parameters = null);
    bool LevelStart(string levelName, IReadOnlyDictionary<string, object?>? parameters = null);
    /// <summary>
    /// Records the same level_start event as the overload without an index, so whoever reads the
    /// log must expect level_index to be absent from some entries.
    /// </summary>
    bool LevelStart(string levelName, int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null);
    bool LevelComplete(int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null);
    bool LevelFail(int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null);
    bool LevelQuit(int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null);
    bool LevelSkip(string levelName, int levelIndex, IReadOnlyDictionary<string, object?>? parameters = null);
    bool LevelUp(int newLevelIndex, IReadOnlyDictionary<string, object?>? parameters = null);
    bool ItemAcquired(AnalyticsAcquisitionType type, string transactionContext, float amount, string itemId, IReadOnlyDictionary<string, object?>? parameters = null);
    bool ItemSpent(AnalyticsAcquisitionType type, string transactionContext, float amount, string itemId, IReadOnlyDictionary<string, object?>? parameters = null);
    bool StoreItemClick(AnalyticsStoreType storeType, string itemId, IReadOnlyDictionary<string, object?>? parameters = null);
    bool AdComplete(bool rewarded, string network, IReadOnlyDictionary<string, object?>? parameters = null);
    bool AdSkip(bool rewarded, string network, IReadOnlyDictionary<string, object?>? parameters = null);
    /// <summary>
    /// JsonLinesAnalyticsService refuses a null or blank name with false, and keeps the name as a
    /// parameter of an event called "custom".
    /// </summary>
    bool CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null);
}
