namespace Quillbash.Engine;

/// <summary>Receives the advertising service's callbacks, always on the main thread.</summary>
public interface IAdListener
{
    /// <summary>A placement can be shown now.</summary>
    void OnAdReady(string placementId);

    /// <summary>A placement started showing.</summary>
    void OnAdDidStart(string placementId);

    /// <summary>A placement stopped showing, or could not be shown.</summary>
    void OnAdDidFinish(string placementId, AdShowResult result);

    /// <summary>The service itself failed (for example it was used before initialisation).</summary>
    void OnAdDidError(string message);
}
