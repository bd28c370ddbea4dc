using Quillbash.Engine;

namespace Quillbash.Game.Simulation;

/// <summary>
/// The advertising service of a machine with no network: nothing is ever ready. Headless runs use
/// it so that no advertisement window waits for a viewer; the match end then shows its no-ad message.
/// </summary>
public sealed class OfflineAdvertising : IAdvertisingService
{
    public string networkName => "Offline";
    public bool isInitialized { get; private set; }
    public bool isShowing => false;
    public void Initialize(string gameId, bool testMode) => isInitialized = true;
    public void AddListener(IAdListener listener) { }
    public void RemoveListener(IAdListener listener) { }
    public bool IsReady(string placementId) => false;
    public void Show(string placementId) { }
}
