/*
 * Runs UIMenu in a headless UIWorld and checks page replacement, back key routing, and the refusal
 * of a second menu or a template without a page. RecordingPage writes its callbacks to one static
 * list, which the tests that read it clear first. The world has to exist before the menu and the
 * back key hook are set up, because its constructor resets the hook. A starting page appears only
 * once the host has stepped.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.Game.Tests.UI;

public class UIMenuTests
{
    sealed class RecordingPage : UIPage
    {
        /// <summary>
        /// Static because the template creates the page, so a test has no instance to read from;
        /// entries outlive a test until cleared.
        /// </summary>
        public static readonly List<string> calls = new();
        public override string AnalyticsPageName() => name;
        public override void OnActivation() { base.OnActivation(); calls.Add(name + " on"); }
        public override void OnDeactivation() => calls.Add(name + " off");
        public override void OnBackButton() => calls.Add(name + " back");
    }

    static Template Page(string name) => new(name, root => root.AddComponent<RecordingPage>());

    /// <summary>
    /// The starting page is assigned after AddComponent returns, so callers step the host once
    /// before reading mainPage. A null start leaves the menu empty.
    /// </summary>
    static UIMenu Menu(Template? start)
    {
        var go = new GameObject("Menu");
        go.AddComponent<Canvas>();
        var menu = go.AddComponent<UIMenu>();
        menu.parent = go.transform;
        menu.startingPagePrefab = start;
        return menu;
    }

    [Fact]
    public void Opens_the_starting_page_and_replaces_pages_one_at_a_time()
    {
        using var w = new UIWorld();
        RecordingPage.calls.Clear();
        var visits = new List<string>();
        UIPage.ScreenVisited += visits.Add;
        var menu = Menu(Page("Home"));
        w.host.Step();
        var home = menu.mainPage!;
        Assert.Equal("Home", home.name);
        Assert.Same(menu.transform, home.transform.parent);

        home.OpenPage(Page("Shop"));
        // The variable still holds a reference, so this relies on the engine's == treating a
        // destroyed object as null; Assert.Null would fail here.
        Assert.True(home == null);
        Assert.Equal("Shop", menu.mainPage!.name);
        Assert.Equal(new[] { "Home on", "Home off", "Shop on" }, RecordingPage.calls);
        Assert.Equal(new[] { "Home", "Shop" }, visits);
        Assert.Single(menu.transform.Children);

        // Opening null is a no-op: Shop stays until CloseMainPage removes it.
        menu.OpenPage(null);
        Assert.Equal("Shop", menu.mainPage!.name);
        menu.CloseMainPage();
        Assert.Null(menu.mainPage);
        Assert.Equal("Shop off", RecordingPage.calls[^1]);
    }

    [Fact]
    public void Back_key_goes_to_the_current_page_in_the_frame_it_went_down()
    {
        using var w = new UIWorld();
        RecordingPage.calls.Clear();
        bool down = false;
        // The lambda captures the variable, so later changes to down reach the menu without
        // setting the hook again.
        UIMenu.backKeyDown = () => down;
        Menu(Page("Home"));
        w.host.Step();
        down = true;
        w.host.Step();
        down = false;
        w.host.Step();
        Assert.Equal(new[] { "Home on", "Home back" }, RecordingPage.calls);
    }

    [Fact]
    public void Back_key_under_an_open_window_goes_to_the_window_not_to_the_page()
    {
        using var w = new UIWorld();
        RecordingPage.calls.Clear();
        bool down = false;
        UIMenu.backKeyDown = () => down;
        var menu = Menu(Page("Home"));
        w.host.Step();
        var window = new GameObject("Window");
        window.transform.SetParent(menu.transform, worldPositionStays: false);
        var modal = window.AddComponent<UIModal>();
        int closed = 0;
        modal.onBack = () => { closed++; window.SetActive(false); };

        down = true;
        w.host.Step();
        Assert.Equal(1, closed);
        Assert.False(window.activeSelfFlag);
        Assert.Equal(new[] { "Home on" }, RecordingPage.calls);

        // down is still true, so this frame counts as another press; with the window now inactive,
        // it reaches Home.
        w.host.Step();
        Assert.Equal(new[] { "Home on", "Home back" }, RecordingPage.calls);
    }

    [Fact]
    public void A_second_menu_destroys_itself()
    {
        using var w = new UIWorld();
        var first = Menu(null);
        var second = Menu(null);
        // No frame has run since Menu returned, so the duplicate must go during its creation.
        Assert.True(second == null);
        Assert.Same(first, UIMenu.instance);
    }

    [Fact]
    public void Template_without_a_page_is_refused_with_an_error()
    {
        using var w = new UIWorld();
        using var log = Log.Capture();
        var menu = Menu(null);
        menu.OpenPage(new Template("Broken", _ => { }));
        Assert.Null(menu.mainPage);
        // The rejected instance must not stay behind as a child.
        Assert.Empty(menu.transform.Children);
        Assert.True(log.Contains(LogLevel.Error, "Broken"));
    }
}
