/*
 * Compares the planned HUD layout with the buttons found on the screen, at several window shapes
 * and opponent counts, and then checks that the camera keeps fighters in the band the panels leave
 * free. The layout test changes static screen, input and opponent settings, so it restores them in
 * a finally block. The camera test calls the framing functions directly and needs no match.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.UI;

namespace Quillbash.Game.Tests.HUD;

/// <summary>The match HUD of the shipped game scene laid out at many window shapes: nothing covers anything.</summary>
public class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720, 1)]     // 16:9
    [InlineData(1920, 1080, 2)]
    [InlineData(1024, 768, 2)]     // 4:3
    [InlineData(800, 600, 2)]
    [InlineData(1680, 720, 3)]     // 21:9
    [InlineData(2560, 1080, 2)]
    [InlineData(800, 1000, 2)]     // portrait-ish
    [InlineData(720, 900, 3)]
    [InlineData(700, 700, 2)]
    public void Panels_power_buttons_ring_and_pause_help_keep_clear_of_each_other(int width, int height, int opponents)
    {
        using var run = new MatchRun(() => GameScene.opponentsForDirectRuns = opponents);
        try
        {
            // The screen and the input state each keep their own size, so both are set, and before
            // the match starts running.
            UIScreen.SetSize(width, height);
            InputState.ScreenWidth = width;
            InputState.ScreenHeight = height;
            run.ToRunning();
            // A frame is rendered before the button rectangles and the camera's free area are
            // read.
            run.host.RenderOnly();
            var layout = HudLayout.Current(opponents);
            Assert.Equal(opponents, layout.opponents.Count);
            var screen = new ScreenRect(0f, 0f, width, height);

            // The widgets the player presses, where they really are on the screen.
            var widgets = new (string name, ScreenRect rect)[]
            {
                ("pause", UIButton.Find(UIDebug.PAUSE_BUTTON_ID)!.GetScreenRect()),
                ("help", UIButton.Find(UIDebug.HELP_BUTTON_ID)!.GetScreenRect()),
                ("special", UIButton.Find(InputManager.SPECIAL_BUTTON_ID)!.GetScreenRect()),
                ("ultimate", UIButton.Find(InputManager.ULTIMATE_BUTTON_ID)!.GetScreenRect()),
            };
            foreach (var (name, rect) in widgets)
            {
                var planned = layout.Elements().Single(e => e.name == name).rect;
                // Position and width may differ by less than one pixel, which leaves room for
                // rounding.
                Assert.True(Vector2.Distance(planned.center, rect.center) < 1f && MathF.Abs(planned.width - rect.width) < 1f,
                    $"{name} is drawn at {rect}, laid out at {planned}");
            }
            var all = layout.Elements().ToList();
            foreach (var (name, rect) in all)
                Assert.True(rect.xMin >= screen.xMin - 0.01f && rect.yMin >= -0.01f && rect.xMax <= screen.xMax + 0.01f && rect.yMax <= screen.yMax + 0.01f,
                    $"{name} {rect} leaves the {width}x{height} screen");
            // Starting j at i + 1 compares each pair once and never an element with itself.
            for (int i = 0; i < all.Count; i++)
                for (int j = i + 1; j < all.Count; j++)
                    Assert.False(all[i].rect.Overlaps(all[j].rect), $"{all[i].name} {all[i].rect} overlaps {all[j].name} {all[j].rect} at {width}x{height}");

            // The cooldown ring goes round the special button, clear of the ultimate.
            Assert.True(Vector2.Distance(layout.ringCenter, widgets[2].rect.center) < 1f);
            Assert.True(layout.ringRadius >= widgets[2].rect.width * 0.5f);
            // The ultimate's near edge may come at most one pixel inside the ring: with a radius
            // of 50 and a button 80 wide, the centres must be more than 50 + 40 - 1 = 89 apart.
            Assert.True(Vector2.Distance(layout.ringCenter, widgets[3].rect.center) > layout.ringRadius + widgets[3].rect.width * 0.5f - 1f);

            // Fighters are framed under the panels: the free band starts below every panel.
            Assert.Equal(layout.freeArea, Camera2D.freeArea);
            // Screen y grows downwards, so the band's yMin must be at or beyond the bottom edge of
            // each panel.
            foreach (var (name, rect) in all)
                if (name.Contains("panel")) Assert.True(layout.freeArea.yMin >= rect.yMax, $"{name} reaches into the fighters' band");
        }
        finally
        {
            GameScene.opponentsForDirectRuns = 1;
            UIScreen.SetSize(1280, 720);
            InputState.Reset();
        }
    }

    [Fact]
    public void The_camera_frames_a_fighter_high_up_inside_the_band_under_the_panels()
    {
        // With a reach of 1 around each centre, the two members span heights from -3 to 9.
        var members = new List<CameraTargetGroup.Member> { new(new Vector2(0f, 8f), 1f, 1f), new(new Vector2(0f, -2f), 1f, 1f) };
        var limits = new ArenaRect(new Vector2(-30f, -10f), new Vector2(30f, 12f));
        float aspect = 16f / 9f;
        // The top quarter of the view counts as hidden by panels.
        var covered = (top: 0.25f, bottom: 0f);
        var f = Camera2D.FrameInFreeArea(members, aspect, limits, 1f, 3f, covered);
        // Screen fraction from the top of a world height: 0 at the view's top edge, 1 at its bottom.
        float Fraction(float y) => (f.center.Y + f.halfHeight - y) / (2f * f.halfHeight);
        // For example, a view centred at 3 with half height 8 would put height 9 at (3 + 8 - 9) /
        // 16 = 0.125, under the panels; the framing has to widen or shift until this is at least
        // 0.25.
        Assert.True(Fraction(8f + 1f) >= covered.top - 1e-3f, "the high fighter's top is under the panels' band");
        Assert.True(Fraction(-2f - 1f) <= 1f + 1e-3f);
        // Framing without the covered band is the baseline; leaving room for panels may only keep
        // or enlarge the view.
        var plain = Camera2D.Frame(members, aspect, limits, 1f, 3f);
        Assert.True(f.halfHeight >= plain.halfHeight - 1e-4f, "framing in the band never zooms in");
    }
}
