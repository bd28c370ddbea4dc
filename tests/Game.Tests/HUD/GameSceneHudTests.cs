/*
 * Brings a match to its running state and checks that the scene holds one off-screen marker per
 * fighter, with the human's switched off, and a combo counter.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.MatchFlow;
using Quillbash.UI;
using Xunit;

namespace Quillbash.Game.Tests.HUD;

public sealed class GameSceneHudTests
{
    [Fact]
    public void The_match_hud_has_a_marker_per_fighter_and_a_combo_counter()
    {
        using var run = new MatchRun();
        run.ToRunning();
        // Lets the running match advance before the markers' state is read.
        run.Step(2);
        var markers = SceneManager.FindObjectOfType<UIOffScreen>();
        Assert.NotNull(markers);
        Assert.NotNull(JucinessManager.instance);
        Assert.Equal(run.Manager.fighters.Count, markers!.thumnailList.Count);
        // The camera frames the human, so the human's marker stays off.
        Assert.False(markers.thumnailList.Single(t => ReferenceEquals(t.fighter, run.Human)).enabled);
    }
}
