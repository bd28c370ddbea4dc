using System.Runtime.ExceptionServices;
using Quillbash.Engine;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Utilities;

/// <summary>
/// The advertising listener a menu page owns: runs the page's success action when its
/// advertisement is watched to the end and asks the page to refresh its buttons whenever a
/// placement may have changed readiness.
/// </summary>
public class DefaultAdListener : IAdListener
{
    /// <summary>What to do once the running advertisement is watched to the end; none while no advertisement of the page runs.</summary>
    public Action? onAdSuccess;

    /// <summary>Asked to refresh the page's advertisement buttons for a placement.</summary>
    public Action<string>? onUpdateButtons;

    public void OnAdReady(string placementId) => onUpdateButtons?.Invoke(placementId);

    public void OnAdDidStart(string placementId) { }

    public void OnAdDidFinish(string placementId, AdShowResult result)
    {
        ExceptionDispatchInfo? failure = null;
        try
        {
            if (result == AdShowResult.Failed) Notification.ShowWarning(T._("Ad failure."));
            else if (result == AdShowResult.Finished) onAdSuccess?.Invoke();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        // The page must be able to start another advertisement whatever happened.
        onAdSuccess = null;
        onUpdateButtons?.Invoke(placementId);
        failure?.Throw();
    }

    public void OnAdDidError(string message)
    {
        Log.Warning("Advertising error: " + message);
        ExceptionDispatchInfo? failure = null;
        try
        {
            Notification.ShowWarning(T._("Ad failure (error)."));
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        Ad.RemoveListener(this);
        onAdSuccess = null;
        failure?.Throw();
    }
}
