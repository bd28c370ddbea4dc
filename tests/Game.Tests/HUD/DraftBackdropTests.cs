using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Game.Tests.HUD;

/// <summary>
/// The shipped draft and controls window, drawn by a renderer that keeps backdrops as the window's
/// does: once the draft is fully shown, the fight under it and its dimming are drawn once into the
/// backdrop, and later frames draw that backdrop and the cards only; the controls window over the
/// match keeps everything under it the same way; once they close, the fight is drawn live again.
/// </summary>
public sealed class DraftBackdropTests
{
    readonly RecordingRenderer renderer = new(new Vector2(1280, 720)) { KeepsBackdrops = true };
    readonly SceneRenderer scene = new();
    readonly UIPainter painter = new();

    List<DrawCall> Frame(MatchRun run)
    {
        run.Step();
        scene.Draw(renderer);
        painter.Draw(renderer);
        var calls = renderer.Calls.ToList();
        renderer.Reset();
        return calls;
    }

    /// <summary>One step and one whole frame, the scene and its widgets, as the window paints it.</summary>
    List<DrawCall> Frame(MatchRun run, ScreenPainter painter)
    {
        run.Step();
        painter.Draw(renderer);
        var calls = renderer.Calls.ToList();
        renderer.Reset();
        return calls;
    }

    static int WorldCalls(List<DrawCall> calls) => calls.Count(c => c.InWorld);
    static int Backdrops(List<DrawCall> calls) => calls.Count(c => c.Kind == DrawKind.Backdrop);

    [Fact]
    public void A_fully_shown_draft_draws_the_fight_once_then_shows_it_as_one_backdrop()
    {
        using var run = new MatchRun();
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.PerkSelection, 1000));
        var shown = run.Hud;

        // While the draft fades in, the fight is drawn live under it.
        var fading = Frame(run);
        Assert.False(shown.WantsBackdrop);
        Assert.True(WorldCalls(fading) > 0);
        Assert.Equal(0, Backdrops(fading));

        Assert.True(run.host.StepUntil(() => shown.WantsBackdrop, 1000));
        // The first frame of the fully shown draft makes the backdrop: the fight and the dimming go into it.
        var making = Frame(run);
        Assert.True(WorldCalls(making) > 0);
        Assert.Equal(1, Backdrops(making));
        Assert.True(scene.LastDrawUsedBackdrop);

        for (int i = 0; i < 30; i++)
        {
            var still = Frame(run);
            Assert.Equal(0, WorldCalls(still));
            Assert.Equal(1, Backdrops(still));
            // The cards and their texts are still drawn every frame, over the backdrop.
            var texts = still.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
            foreach (var item in shown.perkDraftItems) Assert.Contains(item.title, texts);
            Assert.True(renderer.Fill.LastFrameScreens < 2.0, $"the still draft filled {renderer.Fill.LastFrameScreens:F2} screens");
        }

        Assert.True(shown.Pick(0));
        Assert.True(run.host.StepUntil(() => GameManager.gameState != GameState.PerkSelection, 1000));
        var after = Frame(run);
        Assert.False(scene.LastDrawUsedBackdrop);
        Assert.Equal(0, Backdrops(after));
        Assert.True(WorldCalls(after) > 0);
        Assert.False(renderer.HasBackdrop);
    }

    [Fact]
    public void The_controls_window_is_drawn_over_one_backdrop_of_everything_under_it()
    {
        using var run = new MatchRun(closeHelp: false);
        var help = UIDebug.instance!;
        Assert.True(help.InputsShown);
        var painter = new ScreenPainter(scene, this.painter);
        List<DrawCall> Draw() => Frame(run, painter);
        var making = Draw();
        Assert.True(painter.LastDrawUsedBackdrop);
        Assert.True(WorldCalls(making) > 0);
        // The next frame draws the window's contents over the backdrop, as the one before: that
        // whole screen is kept, and the frames after show it as one copy.
        var again = Draw();
        Assert.Equal(0, WorldCalls(again));
        Assert.Equal(1, Backdrops(again));
        Assert.Contains(T._("CONTROLS"), again.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        // The window's shade is in the backdrop: no full-screen fill is drawn over it again.
        Assert.DoesNotContain(again, c => c.Kind == DrawKind.FillRectangle && c.Size == new Vector2(1280, 720));
        Assert.False(painter.LastDrawWasStill);
        Assert.True(renderer.HasKeptScreen);
        for (int i = 0; i < 20; i++)
        {
            var still = Draw();
            Assert.True(painter.LastDrawWasStill);
            Assert.Equal(DrawKind.KeptScreen, Assert.Single(still).Kind);
            Assert.Equal(1.0, renderer.Fill.LastFrameScreens, 6);
        }
        help.CloseInputsButton();
        var after = Draw();
        Assert.False(painter.LastDrawUsedBackdrop);
        Assert.False(painter.LastDrawWasStill);
        Assert.False(renderer.HasKeptScreen);
        Assert.True(WorldCalls(after) > 0);
        Assert.DoesNotContain(T._("CONTROLS"), after.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
    }

    [Fact]
    public void A_window_laid_out_anew_gets_a_new_backdrop_under_its_new_frame()
    {
        using var run = new MatchRun(closeHelp: false);
        var painter = new ScreenPainter(scene, this.painter);
        List<DrawCall> Draw() => Frame(run, painter);
        Draw();
        Assert.Equal(0, WorldCalls(Draw()));
        // The window's own frame is part of the backdrop: once it shrinks (a notice that lost its
        // changelog), what lies under it is drawn again, or the old frame would stay on screen.
        var frame = UIModal.TopBySortOrder!.GetComponent<RectTransform>()!;
        frame.sizeDelta = new Vector2(frame.sizeDelta.X, frame.sizeDelta.Y - 200f);
        var remade = Draw();
        Assert.True(painter.LastDrawUsedBackdrop);
        Assert.True(WorldCalls(remade) > 0);
        Assert.Equal(0, WorldCalls(Draw()));
    }

    [Fact]
    public void A_renderer_that_keeps_no_backdrop_draws_the_draft_over_the_live_fight()
    {
        using var run = new MatchRun();
        renderer.KeepsBackdrops = false;
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.PerkSelection && run.Hud.WantsBackdrop, 1000));
        var live = Frame(run);
        Assert.True(WorldCalls(live) > 0);
        Assert.Equal(0, Backdrops(live));
        Assert.False(scene.LastDrawUsedBackdrop);
        // The dimming is drawn over the fight, across the whole screen.
        Assert.Contains(live, c => c.Kind == DrawKind.FillRectangle && !c.InWorld && c.Size == new Vector2(1280, 720) && c.Color.a > 0.5f);
    }

    static readonly Color ClearColour = new(0.06f, 0.07f, 0.1f);

    [Fact]
    public void A_match_never_clears_under_its_opaque_sky_nor_under_a_kept_backdrop()
    {
        using var run = new MatchRun();
        var painter = new ScreenPainter(scene, this.painter);
        List<DrawCall> Draw() { run.Step(); painter.Draw(renderer, ClearColour); var calls = renderer.Calls.ToList(); renderer.Reset(); return calls; }
        static bool ClearsScreen(DrawCall c, Color colour) => c.Kind == DrawKind.Clear && c.Color == colour;
        // The arena's sky, opaque, over the whole screen but the ground it leaves out.
        static bool Sky(DrawCall c) => c.Kind == DrawKind.FillRectangleGradient && !c.InWorld && c.Position.Y == 0f && c.Size.X == 1280f;

        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.PerkSelection, 1000));
        // While the draft fades in, the live frame starts with the sky: nothing clears under it.
        var fading = Draw();
        Assert.False(scene.LastDrawUsedBackdrop);
        Assert.True(Sky(fading[0]));
        Assert.DoesNotContain(fading, c => c.Kind == DrawKind.Clear);

        Assert.True(run.host.StepUntil(() => run.Hud.WantsBackdrop, 1000));
        // The frame that makes the backdrop clears the backdrop, not the screen.
        var making = Draw();
        Assert.DoesNotContain(making, c => ClearsScreen(c, ClearColour));
        for (int i = 0; i < 5; i++)
        {
            var still = Draw();
            Assert.Contains(still[0].Kind, new[] { DrawKind.Backdrop, DrawKind.KeptScreen });
            Assert.DoesNotContain(still, c => c.Kind == DrawKind.Clear);
        }

        Assert.True(run.Hud.Pick(0));
        Assert.True(run.host.StepUntil(() => GameManager.gameState != GameState.PerkSelection, 1000));
        var after = Draw();
        Assert.True(Sky(after[0]));
        Assert.DoesNotContain(after, c => c.Kind == DrawKind.Clear);
    }

    [Fact]
    public void A_modal_window_over_its_backdrop_leaves_the_clear_out()
    {
        using var run = new MatchRun(closeHelp: false);
        var painter = new ScreenPainter(scene, this.painter);
        List<DrawCall> Draw() { run.Step(); painter.Draw(renderer, ClearColour); var calls = renderer.Calls.ToList(); renderer.Reset(); return calls; }
        Draw();
        var still = Draw();
        Assert.True(painter.LastDrawUsedBackdrop);
        Assert.Equal(DrawKind.Backdrop, still[0].Kind);
        Assert.DoesNotContain(still, c => c.Kind == DrawKind.Clear);
        Assert.DoesNotContain(Draw(), c => c.Kind == DrawKind.Clear);
        // A renderer that keeps none clears and draws everything, as before.
        var plain = new RecordingRenderer(new Vector2(1280, 720));
        run.Step();
        painter.Draw(plain, ClearColour);
        var live = plain.Calls.ToList();
        Assert.False(painter.LastDrawUsedBackdrop);
        Assert.Contains(live, c => c.InWorld);
        Assert.Equal(DrawKind.FillRectangleGradient, live[0].Kind);
        Assert.DoesNotContain(live, c => c.Kind == DrawKind.Clear);
    }

    [Fact]
    public void A_still_draft_is_shown_from_its_kept_copy_until_a_card_changes()
    {
        using var run = new MatchRun();
        var painter = new ScreenPainter(scene, this.painter);
        List<DrawCall> Draw() => Frame(run, painter);
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.PerkSelection && run.Hud.WantsBackdrop, 1000));
        var card = run.Hud.perkDraftItems[1];
        Assert.True(run.host.StepUntil(() => { Draw(); return painter.LastDrawWasStill; }, 120), "the still draft was never shown from a kept copy");
        Assert.Equal(DrawKind.KeptScreen, Assert.Single(Draw()).Kind);

        // A card drawn differently is drawn at once, over the backdrop, never the old copy.
        card.title = "Changed card";
        var changed = Draw();
        Assert.False(painter.LastDrawWasStill);
        Assert.Equal(DrawKind.Backdrop, changed[0].Kind);
        Assert.Contains("Changed card", changed.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.False(renderer.HasKeptScreen);
        // Unchanged again: drawn once more, then kept anew.
        Assert.Contains("Changed card", Draw().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.Equal(DrawKind.KeptScreen, Assert.Single(Draw()).Kind);

        // The pick closes the draft: the fight is drawn live, and the copy is let go.
        Assert.True(run.Hud.Pick(0));
        Assert.True(run.host.StepUntil(() => GameManager.gameState != GameState.PerkSelection, 1000));
        var after = Draw();
        Assert.False(painter.LastDrawWasStill);
        Assert.True(WorldCalls(after) > 0);
        Assert.False(renderer.HasKeptScreen);
    }
}
