using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

/// <summary>
/// The shipped menu pages, for a player past the first matches, drawn as the window draws them:
/// each fills about one screen's worth of pixels beyond its backdrop, with almost nothing blended,
/// and still draws every text it shows. An unchanged page is then shown from one kept picture, and
/// drawn live again as soon as anything on it changes.
/// </summary>
public sealed class MenuPageFillTests : IDisposable
{
    readonly ShippedMenuHost shipped = new("fill");
    readonly HeadlessHost host;
    readonly UIMenu menu;
    readonly RecordingRenderer live = new(new Vector2(1280, 720));
    readonly ScreenPainter livePainter = new();

    public MenuPageFillTests()
    {
        host = shipped.host;
        UIScreen.SetSize(1280, 720);
        var user = new UserData { xp = 420, currentGold = 1250, earnedGold = 1250, highestWonMatch = 2, inputsVersionShown = UserData.INPUTS_VERSION_LAST };
        UserData.SetCurrent(user);
        new UserCompute(user).UpdateUnlockableRewards();
        GameManager.AutoFillPlayerDeck();
        SceneManager.LoadScene(MenuScene.NAME);
        host.Step(2);
        foreach (var notice in SceneManager.FindObjectsOfType<UIIntroNotice>()) notice.OnClose();
        menu = UIMenu.instance ?? throw new InvalidOperationException("no page host");
        host.Step(2);
    }

    public void Dispose() => shipped.Dispose();

    List<DrawCall> Frame(RecordingRenderer r, ScreenPainter painter)
    {
        host.Step();
        painter.Draw(r);
        var calls = r.Calls.ToList();
        r.Reset();
        return calls;
    }

    void Open(string name)
    {
        menu.OpenPage(MenuPages.ByName(name)!);
        // Past the page's opening animation.
        host.Step(120);
    }

    const double Screen = 1280.0 * 720.0;

    static bool Translucent(DrawCall c) => c.Kind != DrawKind.Text && c.Kind != DrawKind.Clear && c.Kind != DrawKind.Backdrop && c.Color.a < 1f;

    // Before the pages were flattened they filled home 1.98, deck 2.60, shop 2.24, lobby 2.22,
    // settings 2.43 and challenges 2.01 screens, a third to a half of it blended.
    // The lobby's glow stays blended: it lies over the edge of the fighter cards.
    [Theory]
    [InlineData("home", 1.95, 0.08)]
    [InlineData("deck", 2.05, 0.08)]
    [InlineData("shop", 1.70, 0.08)]
    [InlineData("lobby", 2.05, 0.22)]
    [InlineData("settings", 1.95, 0.08)]
    [InlineData("challenges", 1.65, 0.08)]
    public void A_page_fills_about_one_screen_beyond_its_backdrop_and_blends_almost_nothing(string page, double most, double mostBlended)
    {
        Open(page);
        var calls = Frame(live, livePainter);
        double fill = live.Fill.LastFrameScreens;
        Assert.True(fill <= most, $"{page} filled {fill:F2} screens (at most {most})");
        double blended = calls.Where(Translucent).Sum(c => c.FilledPixels) / Screen;
        var largest = calls.Where(Translucent).OrderByDescending(c => c.FilledPixels).FirstOrDefault();
        Assert.True(blended <= mostBlended, $"{page} blended {blended:F3} screens; the largest: {largest?.Kind} {largest?.Size} {largest?.Color}");
        // No fill that changes no pixel (a scrolling view's pointer backdrop).
        Assert.DoesNotContain(calls, c => c.Kind != DrawKind.Text && c.Color.a < UIPainter.InvisibleAlpha);
    }

    [Theory]
    [InlineData("home")]
    [InlineData("deck")]
    [InlineData("shop")]
    [InlineData("lobby")]
    [InlineData("settings")]
    [InlineData("challenges")]
    public void A_flattened_page_still_draws_every_text_and_button_it_shows(string page)
    {
        Open(page);
        var calls = Frame(live, livePainter);
        var texts = calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToHashSet();
        var shown = SceneManager.FindObjectsOfType<UIText>().Where(t => t.isActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text) && InSight(t)).ToList();
        Assert.NotEmpty(shown);
        foreach (var t in shown)
            Assert.True(t.Runs.Any(run => texts.Any(drawn => drawn is not null && run.text.Contains(drawn, StringComparison.Ordinal))),
                $"'{t.text}' ({t.gameObject.name}) is not drawn on {page}");
        foreach (var b in SceneManager.FindObjectsOfType<UIButton>().Where(b => b.isActiveAndEnabled && b.image is not null && b.image.color.a >= 0.5f && InSight(b.image)))
        {
            var rect = b.image!.rectTransform.GetScreenRect();
            Assert.True(calls.Any(c => c.Kind is DrawKind.FillRoundedRectangle or DrawKind.FillRectangle or DrawKind.FillCircle
                && Vector2.Distance(c.ScreenPosition, c.Kind == DrawKind.FillCircle ? rect.center : rect.position) < 1f),
                $"the button {b.gameObject.name} at {rect} is not drawn on {page}");
        }
    }

    /// <summary>Not scrolled out of a masked view.</summary>
    static bool InSight(UIGraphic g)
    {
        var rect = g.rectTransform.GetScreenRect();
        for (var t = g.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UIMask>() is not null && !rect.Overlaps(t.gameObject.GetComponent<RectTransform>()!.GetScreenRect())) return false;
        return true;
    }

    [Fact]
    public void An_unchanged_page_is_shown_from_one_kept_picture_and_drawn_live_again_when_it_changes()
    {
        var kept = new RecordingRenderer(new Vector2(1280, 720)) { KeepsBackdrops = true };
        var painter = new ScreenPainter();
        Open("home");
        var first = Frame(kept, painter);
        Assert.False(painter.LastDrawWasStill, "the first frame had no picture to show");
        // The second frame that looks the same is drawn, then kept as it is on screen; the frames after show that copy.
        var making = Frame(kept, painter);
        Assert.False(painter.LastDrawWasStill, "the second frame was shown from a copy not yet made");
        Assert.True(kept.HasKeptScreen, "the unchanged second frame was not kept");
        Assert.Contains("PLAY", making.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.Equal(first.Count, making.Count);
        for (int i = 0; i < 20; i++)
        {
            var still = Frame(kept, painter);
            Assert.True(painter.LastDrawWasStill, $"still frame {i} was drawn live");
            var only = Assert.Single(still);
            Assert.Equal(DrawKind.KeptScreen, only.Kind);
            Assert.Equal(1.0, kept.Fill.LastFrameScreens, 3);
        }

        // A button lightening under the mouse: live at once, with every widget.
        var play = UIButton.Find("HomePlay")!;
        var tint = play.GetComponent<UIHoverTint>()!;
        tint.baseColor = MenuStyle.Lerp(tint.baseColor, Color.White, 0.2f);
        var changed = Frame(kept, painter);
        Assert.False(painter.LastDrawWasStill, "the lightened button was shown from the old picture");
        Assert.DoesNotContain(changed, c => c.Kind is DrawKind.Backdrop or DrawKind.KeptScreen);
        Assert.Contains(changed, c => c.Kind == DrawKind.FillRoundedRectangle && c.Color == play.image!.color);
        Assert.Equal(first.Count, changed.Count);

        // Once the tint has settled the page is still again.
        Assert.True(UntilStill(kept, painter), "the page never settled after the tint");

        // A text changing, a widget moving: live again.
        var page = Assert.IsType<UIHomePage>(menu.mainPage);
        page.versionText!.text = "v9.9.9";
        Assert.Contains("v9.9.9", Frame(kept, painter).Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.False(painter.LastDrawWasStill, "the changed text was shown from the old picture");
        Assert.True(UntilStill(kept, painter), "the page never settled after the text");
        play.rectTransform.anchoredPosition += new Vector2(3f, 0f);
        Frame(kept, painter);
        Assert.False(painter.LastDrawWasStill, "the moved button was shown from the old picture");
        Assert.True(UntilStill(kept, painter), "the page never settled after the move");
        Assert.Single(Frame(kept, painter));
    }

    /// <summary>Draws frames until one is shown from the kept picture (at most a second's worth).</summary>
    bool UntilStill(RecordingRenderer r, ScreenPainter painter)
    {
        for (int i = 0; i < 60; i++)
        {
            Frame(r, painter);
            if (painter.LastDrawWasStill) return true;
        }
        return false;
    }

    [Fact]
    public void The_scene_drawing_anything_or_a_renderer_without_pictures_keeps_the_page_live()
    {
        Open("home");
        // Without kept pictures every frame is drawn whole.
        for (int i = 0; i < 3; i++)
        {
            var calls = Frame(live, livePainter);
            Assert.False(livePainter.LastDrawWasStill);
            Assert.Contains("PLAY", calls.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        }

        var kept = new RecordingRenderer(new Vector2(1280, 720)) { KeepsBackdrops = true };
        var painter = new ScreenPainter();
        Assert.True(UntilStill(kept, painter));
        // Something of the scene's own drawn over the page (it may move every frame): live.
        var shape = new GameObject("Marker").AddComponent<ShapeRenderer2D>();
        shape.space = DrawSpace.Screen;
        for (int i = 0; i < 3; i++)
        {
            var calls = Frame(kept, painter);
            Assert.False(painter.LastDrawWasStill);
            Assert.DoesNotContain(calls, c => c.Kind is DrawKind.Backdrop or DrawKind.KeptScreen);
        }
        // Once it is gone the page is shown from its picture again, within half a second.
        shape.gameObject.SetActive(false);
        Assert.True(UntilStill(kept, painter), "the page stayed live after the scene stopped drawing");
    }

    [Fact]
    public void A_window_opened_over_a_still_page_gets_its_own_backdrop_and_the_page_comes_back_live()
    {
        var kept = new RecordingRenderer(new Vector2(1280, 720)) { KeepsBackdrops = true };
        var painter = new ScreenPainter();
        Open("home");
        Assert.True(UntilStill(kept, painter));
        UIDialog.instance!.ShowPopup("A question", "Are you sure?", new UIDialog.ButtonParameter(UIDialog.ButtonType.Neutral, null, "OK"));
        host.Step(60);
        var under = Frame(kept, painter);
        Assert.True(painter.LastDrawUsedBackdrop);
        Assert.False(painter.LastDrawWasStill);
        Assert.Contains("Are you sure?", under.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        UIDialog.instance.Cancel();
        host.Step(60);
        var back = Frame(kept, painter);
        Assert.False(painter.LastDrawWasStill);
        Assert.Contains("PLAY", back.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Frame(kept, painter);
        Assert.False(painter.LastDrawWasStill, "the page came back from a copy made before the window");
        Assert.True(UntilStill(kept, painter), "the page never settled after the window closed");
        Assert.Single(Frame(kept, painter));
    }
}
