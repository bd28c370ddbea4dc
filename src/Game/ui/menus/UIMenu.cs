using Quillbash.Engine;
using Quillbash.I18N;
using Quillbash.Engine.UI;
using Quillbash.UI;

/// <summary>
/// Shows one menu page at a time: creates pages from their templates under <see cref="parent"/>,
/// destroys the previous page and forwards the back key to the current one.
/// </summary>
public sealed class UIMenu : Component
{
    static UIMenu? live;

    /// <summary>Whether the back key (escape) went down in this rendered frame; the input backend sets it.</summary>
    public static Func<bool>? backKeyDown;

    public Transform? parent;
    public Template? startingPagePrefab;
    public UIPage? mainPage;
    Template? mainPageTemplate;

    public static UIMenu? instance => live is not null && !live.IsDestroyed ? live : null;

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        live = this;
        LanguageSettings.onChanged += RebuildMainPage;
    }

    protected override void Start()
    {
        OpenPage(startingPagePrefab);
        UIDataProblemPage.ShowNoticeOnce();
        Quillbash.UI.SaveNotices.ShowPending();
    }

    protected override void OnDestroy()
    {
        LanguageSettings.onChanged -= RebuildMainPage;
        if (ReferenceEquals(live, this)) live = null;
    }

    public void OpenPage(Template? page)
    {
        // Without usable progression data the home page cannot show; what still works is offered instead.
        page = UIDataProblemPage.Redirect(page);
        if (page is null) return;
        CloseMainPage();
        var go = page.Instantiate(parent is not null && !parent.IsDestroyed ? parent : null);
        var next = go.GetComponent<UIPage>();
        if (next is null)
        {
            Log.Error($"Page template '{page.Name}' has no page component on its root; nothing opened.");
            EngineObject.Destroy(go);
            return;
        }
        mainPage = next;
        mainPageTemplate = page;
        next.OnActivation();
    }

    /// <summary>Pages make their texts as they are built: a change of language builds the shown page again.</summary>
    void RebuildMainPage()
    {
        if (IsDestroyed || mainPage is null || mainPage.IsDestroyed || mainPageTemplate is null) return;
        OpenPage(mainPageTemplate);
    }

    public void CloseMainPage()
    {
        if (mainPage is null || mainPage.IsDestroyed) { mainPage = null; return; }
        var page = mainPage;
        mainPage = null;
        page.OnDeactivation();
        EngineObject.Destroy(page.gameObject);
    }

    protected override void RenderedFrame()
    {
        if (mainPage is null || mainPage.IsDestroyed || backKeyDown?.Invoke() != true) return;
        // An open popup takes the back key: it cancels the popup instead of reaching the page.
        if (UIDialog.instance is { } dialog && dialog.IsDialogActive()) dialog.Cancel();
        else if (UIModal.IsAnyOpen) UIModal.TopBySortOrder?.onBack?.Invoke();
        else mainPage.OnBackButton();
    }
}
