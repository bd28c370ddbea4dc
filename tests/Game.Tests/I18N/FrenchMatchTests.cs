/*
 * Plays a match in a chosen language and stops at successive moments to inspect what is shown. One
 * test collects the drawn texts and looks for English catalog texts among them; the other
 * measures, in both languages, whether texts fit their widgets. The stops follow the match's own
 * order: help, draft, fight, then the settings panel. The language settings are class-wide, so
 * they are reset before and after each test.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.I18N;
using Quillbash.UI;

namespace Quillbash.Game.Tests.I18N;

/// <summary>A match of the shipped content shown in French: the draft, the countdown, the fight and the in-match panel.</summary>
public sealed class FrenchMatchTests : IDisposable
{
    readonly RecordingRenderer renderer = new(new System.Numerics.Vector2(1280, 720));

    public FrenchMatchTests() => LanguageSettings.ResetClassState();

    public void Dispose() => LanguageSettings.ResetClassState();

    /// <summary>
    /// Steps a frame first, so that a change made just before the call can reach the screen, then
    /// clears the recorder: only the texts of this one drawing are returned, without blank ones.
    /// </summary>
    List<string> Drawn(MatchRun run)
    {
        run.Step(1);
        renderer.Reset();
        new SceneRenderer().Draw(renderer);
        new UIPainter().Draw(renderer);
        return renderer.Texts.Select(t => t.Trim()).Where(t => t.Length > 0).ToList();
    }

    [Fact]
    public void No_English_text_of_the_catalogs_is_drawn_during_a_match_in_French()
    {
        UIScreen.SetSize(1280, 720);
        // closeHelp is false so that the controls help stays open and its texts can be checked
        // before the test closes it.
        using var run = new MatchRun(prepare: () => LanguageSettings.Apply("fr"), closeHelp: false);
        var drawn = new List<(string moment, string text)>();
        drawn.AddRange(Drawn(run).Select(t => ("controls help", t)));
        UIDebug.instance!.CloseInputsButton();
        Assert.True(run.host.StepUntil(() => run.Hud.perkDraftItems.All(i => i.interactable), 1000),
            $"the draft never became clickable: state {GameManager.gameState} for {GameManager.stateCount} frames, paused {FixedTime.IsPaused()}, "
            + $"help shown {UIDebug.instance?.InputsShown}, a modal open {Quillbash.Engine.UI.UIModal.IsAnyOpen}, tiles {run.Hud.perkDraftItems.Count} "
            + $"({string.Join(",", run.Hud.perkDraftItems.Select(i => i.interactable))}), frame {FixedTime.FrameCount}, steps per frame {FixedTime.FixedStepsPerFrame}");
        drawn.AddRange(Drawn(run).Select(t => ("draft", t)));
        run.PickWhenReady();
        run.Step(20);
        drawn.AddRange(Drawn(run).Select(t => ("countdown", t)));
        Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.Running, 1000));
        // Taken as soon as the state turns to Running, to catch the call that opens the fight; the
        // next sample comes 240 steps later.
        drawn.AddRange(Drawn(run).Select(t => ("fight call", t)));
        run.Step(240);
        drawn.AddRange(Drawn(run).Select(t => ("fight", t)));
        UIDebug.instance!.OpenSettingsButton();
        drawn.AddRange(Drawn(run).Select(t => ("panel", t)));

        var english = ShippedCatalog.EnglishTexts();
        var found = drawn.Where(d => FrenchMenuTests.LooksEnglish(d.text, english)).Select(d => $"{d.moment}: '{d.text}'").Distinct().ToList();
        Assert.True(found.Count == 0, "English on screen in French:\n" + string.Join("\n", found));
        // The search for English would also succeed on a blank screen, so known French texts must
        // be present too.
        Assert.Contains(drawn, d => d.text == "COMMANDES");
        Assert.Contains(drawn, d => d.text == "Choisissez votre POUVOIR");
        Assert.Contains(drawn, d => d.text == "VOUS");
    }

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void Texts_fit_their_widgets_during_a_match(string language)
    {
        UIScreen.SetSize(1280, 720);
        // The measurer is class-wide, so the old one is kept and put back in finally, even when an
        // assertion fails. The run is disposed on leaving the try block, before that happens.
        var measurerBefore = UIText.measurer;
        UIText.measurer = new TextFit.ProportionalMeasurer();
        try
        {
            using var run = new MatchRun(prepare: () => LanguageSettings.Apply(language), closeHelp: false);
            var overflows = new List<string>();
            run.Step(1);
            overflows.AddRange(TextFit.Overflows("controls help"));
            UIDebug.instance!.CloseInputsButton();
            Assert.True(run.host.StepUntil(() => run.Hud.perkDraftItems.All(i => i.interactable), 1000));
            overflows.AddRange(TextFit.Overflows("draft"));
            run.PickWhenReady();
            Assert.True(run.host.StepUntil(() => GameManager.gameState == GameState.Running, 1000));
            run.Step(60);
            overflows.AddRange(TextFit.Overflows("fight"));
            UIDebug.instance!.OpenSettingsButton();
            run.Step(1);
            overflows.AddRange(TextFit.Overflows("panel"));
            UIDebug.instance!.AskLeave();
            run.Step(1);
            overflows.AddRange(TextFit.Overflows("leave dialog"));
            // Overflows are gathered over the whole match and asserted once, so a failure lists
            // them all, not just the first.
            Assert.True(overflows.Count == 0, "texts wider than their widgets:\n" + string.Join("\n", overflows.Distinct()));
        }
        finally { UIText.measurer = measurerBefore; }
    }
}
