/*
 * Tests SceneController as the way between menu and match. One test goes the full round: the
 * campaign start asks for a load, host steps carry it through, the match begins once the load is
 * over, and its end loads the menu again. The other checks that unknown names are refused. The
 * loader outlives scene changes, so each test destroys it at the end.
 */
using Quillbash.Engine;
using Quillbash.Progression;

namespace Quillbash.Game.Tests.MatchFlow;

public class SceneControllerTests
{
    [Fact]
    public void The_campaign_button_loads_the_game_scene_and_the_match_starts_only_after_the_load()
    {
        using var run = new MatchRun();
        SceneManager.Register("menu", _ => new GameObject("Menu"));
        GameScene.Register();
        // Leave the directly opened match: back to a plain scene, as the menus would be.
        ClassWideState.Reset(ResetScope.World);
        SceneManager.LoadScene("menu");
        UserData.SetCurrent(new UserData());

        // The mode and match number are set at once, while the scene arrives only after later host
        // steps.
        Assert.Equal(GameManager.StartOutcome.OK, GameManager.Start_SoloCampaign());
        var loader = SceneController.instance!;
        Assert.True(loader.isLoading);
        // A load in progress refuses another one, even for a registered scene.
        Assert.False(loader.LoadScene("menu"));
        Assert.Equal(GameMode.SOLO_CAMPAIGN, GameManager.gameMode);
        Assert.Equal(1, GameManager.GetSoloMatchNumber());

        var seen = new List<(bool loading, GameState state)>();
        // Records both values at the moment of the callback. The expected single entry shows that
        // loading has ended by then and the match has not yet begun.
        SceneController.onLoadedScene += _ => seen.Add((loader.isLoading, GameManager.gameState));
        Assert.True(run.host.StepUntil(() => !loader.isLoading, 600));
        Assert.Equal(new[] { (false, GameState.None) }, seen);
        Assert.Equal(GameScene.NAME, SceneManager.LoadedActiveScene.Name);
        Assert.NotEqual(GameState.None, GameManager.gameState);
        Assert.Single(GameManager.instance!.fighters, f => !f.IsHumanPlayer());

        // The end of the match goes back to the menu scene through the loader.
        GameManager.SetGameState(GameState.Ending);
        // The mode is cleared right away, but the old scene stays until the loader finishes, so
        // the steps below are needed before checking the scene.
        GameManager.instance!.OnEndingStateFinished();
        Assert.Equal(GameMode.NONE, GameManager.gameMode);
        Assert.True(run.host.StepUntil(() => !loader.isLoading, 600));
        Assert.Equal("menu", SceneManager.LoadedActiveScene.Name);
        Assert.Null(GameManager.instance);
        Assert.Equal(GameState.None, GameManager.gameState);
        EngineObject.Destroy(loader.gameObject);
    }

    [Fact]
    public void An_unknown_scene_is_refused()
    {
        ClassWideState.Reset(ResetScope.World);
        using var host = new HeadlessHost("S");
        var loader = SceneController.GetOrCreate();
        Assert.False(loader.LoadScene("no such scene"));
        Assert.False(loader.LoadScene(null));
        Assert.False(loader.isLoading);
        // The refusals leave the loader in place, and GetOrCreate returns the existing one.
        Assert.Same(loader, SceneController.GetOrCreate());
        EngineObject.Destroy(loader.gameObject);
        ClassWideState.Reset(ResetScope.World);
    }
}
