namespace Quillbash.Engine;

/// <summary>
/// A rewarded-video advertising service with named placements. Listeners get every callback in
/// the order they registered.
/// </summary>
public interface IAdvertisingService
{
    /// <summary>The advertising network's name as analytics reports it.</summary>
    string networkName { get; }

    bool isInitialized { get; }

    /// <summary>An advertisement is on screen.</summary>
    bool isShowing { get; }

    /// <summary>Starts the service for a game identifier; later calls are ignored.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Registers a listener; registering the same one twice has no effect.</summary>
    void AddListener(IAdListener listener);

    void RemoveListener(IAdListener listener);

    bool IsReady(string placementId);

    /// <summary>Shows a placement. The outcome always arrives through the listeners.</summary>
    void Show(string placementId);
}
