using Quillbash.Engine;

/// <summary>
/// Base of every menu page. <see cref="UIMenu"/> calls <see cref="OnActivation"/> when the page
/// is shown, <see cref="OnDeactivation"/> before it is destroyed and <see cref="OnBackButton"/>
/// when the device's back key goes down.
/// </summary>
public abstract class UIPage : Component
{
    /// <summary>Raised with the page's analytics screen name when a page is shown; analytics subscribes.</summary>
    public static event Action<string>? ScreenVisited;

    /// <summary>The analytics screen name of this page.</summary>
    public abstract string AnalyticsPageName();

    /// <summary>Pages that override this call the base first.</summary>
    public virtual void OnActivation() => ScreenVisited?.Invoke(AnalyticsPageName());

    public virtual void OnDeactivation() { }

    public virtual void OnBackButton() { }

    public void OpenPage(Template? page) => UIMenu.instance?.OpenPage(page);

    /// <summary>Forgets the analytics listeners; hosts call it between runs.</summary>
    public static void ResetListeners() => ScreenVisited = null;
}
