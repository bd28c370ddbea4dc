/*
 * Steps a seeded match, draws it into a RecordingRenderer and compares the SPECIAL button with the
 * state of the human's Perks2D. The first test follows the countdown frame by frame and matches
 * the text inside the button's rectangle against UIPlayer.CooldownText. The second drafts a
 * passive to see the button without a special, then adds a special and waits for it to load. In
 * both, the scene must be drawn after a step before the button is judged.
 */
using System.Globalization;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.UI;

namespace Quillbash.Game.Tests.HUD;

/// <summary>
/// The SPECIAL button of the shipped game scene shows the seconds left on its own label, which
/// lays itself out again each time the count changes. Whatever it drew before, the label must
/// show exactly the count now, through two whole cooldowns.
/// </summary>
public sealed class SpecialButtonLabelTests
{
    [Fact]
    public void The_special_button_draws_the_seconds_left_through_two_cooldowns()
    {
        using var run = new MatchRun();
        run.ToRunning();
        var perks = run.Human.FindBehaviour<Perks2D>()!;
        Assert.True(perks.specialPerk is not null, "the first pick of this seeded match is a special");
        var renderer = new RecordingRenderer(new Vector2(1280, 720));
        var scene = new SceneRenderer();
        var painter = new UIPainter();
        var button = UIButton.Find(InputManager.SPECIAL_BUTTON_ID)!;
        var shown = new HashSet<string>();
        // Mismatches are collected, not asserted at once, so a failure can list up to ten of them.
        var wrong = new List<string>();
        for (int cooldown = 0; cooldown < 2; cooldown++)
        {
            // Firing needs a ready special; if it is still loading, this round simply follows the
            // count already under way.
            if (perks.IsSpecialReady()) Assert.True(perks.ActiveSpecial());
            // The cap of 7200 steps ends the loop even if the count never reaches zero.
            for (int frame = 0; frame < 60 * 120 && perks.specialLoadingCount > 0; frame++)
            {
                // A draft opening mid-cooldown would hold up the match, so the first card is taken
                // once all can be clicked.
                if (GameManager.gameState == GameState.PerkSelection && run.Hud.perkDraftItems.All(t => t.interactable)) run.Hud.Pick(0);
                run.Step();
                renderer.Reset();
                scene.Draw(renderer);
                painter.Draw(renderer);
                // The step above may have finished the count, paused it or left the running state;
                // the label is compared only while it is really counting down.
                if (!GameManager.IsRunning() || perks.stopSpecialLoadingCount > 0 || perks.specialLoadingCount <= 0) continue;
                button.rectTransform.Compute(out var rect, out _);
                // Texts are picked by position, so an old label left beside the new one gives two
                // entries and counts as wrong.
                var onButton = renderer.OfKind(DrawKind.Text).Where(c => rect.Contains(c.Position)).Select(c => c.Text).ToList();
                string expected = UIPlayer.CooldownText(perks.specialLoadingCount);
                if (onButton.Count != 1 || onButton[0] != expected)
                    wrong.Add(string.Create(CultureInfo.InvariantCulture, $"{perks.specialLoadingCount} frames left: drew [{string.Join(", ", onButton)}], expected {expected}"));
                shown.Add(expected);
            }
        }
        Assert.Empty(wrong.Take(10));
        // Whole seconds of two digits and one, and tenths below a second, were all shown.
        Assert.Contains("0.5", shown);
        // The dot is excluded because "0.5" is also longer than one character; "12" would pass
        // here and "9" on the next line.
        Assert.Contains(shown, s => s.Length >= 2 && !s.Contains('.'));
        Assert.Contains(shown, s => s.Length == 1);
    }

    [Fact]
    public void Without_a_special_the_button_is_greyed_and_with_a_loaded_one_it_shows_ready()
    {
        using var run = new MatchRun();
        Assert.True(run.host.StepUntil(() => run.Hud.perkDraftItems.All(i => i.interactable), 1000));
        // Finds the first card holding a perk that is not a SpecialPerk; the result is -1 if there
        // is none, which the next assertion catches.
        int passive = run.Hud.perkDraftItems.FindIndex(i => i.perkData is { } p && p is not SpecialPerk);
        Assert.True(passive >= 0, "the seeded draft offers a passive");
        Assert.True(run.Hud.Pick(passive));
        Assert.True(run.host.StepUntil(() => GameManager.IsRunning(), 1000));
        var perks = run.Human.FindBehaviour<Perks2D>()!;
        Assert.Null(perks.specialPerk);
        var renderer = new RecordingRenderer(new Vector2(1280, 720));
        var scene = new SceneRenderer();
        var image = UIButton.Find(InputManager.SPECIAL_BUTTON_ID)!.image!;
        run.Step();
        scene.Draw(renderer);
        Assert.NotEqual(UIPowerButtons.SpecialColor, image.color);
        Assert.True(image.color.g < 0.45f && image.color.b < 0.5f, $"greyed, not teal: {image.color}");

        // The opponent stands still while the special loads: a death would pause the match on a draft.
        foreach (var o in run.Opponents) if (o is global::AI ai) ai.enableBehaviour = false;
        perks.AddOrSetPerk(DataBase.AllOf<SpecialPerk>().First(p => p.perkType == PerkType.SELECTABLE));
        // The null check comes first so that the wait cannot end on a zero count before the
        // special is in place.
        Assert.True(run.host.StepUntil(() => perks.specialPerk is not null && perks.specialLoadingCount <= 0 && perks.stopSpecialLoadingCount <= 0, 60 * 120));
        renderer.Reset();
        // Draws again before reading the colour, so the assertion judges the loaded state.
        scene.Draw(renderer);
        Assert.Equal(UIPowerButtons.SpecialColor, image.color);
    }
}
