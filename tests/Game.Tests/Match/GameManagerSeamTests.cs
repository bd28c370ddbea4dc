/*
 * Drives GameManager's state machine directly, with a bare manager object in a GameWorld instead
 * of the full game scene. State, mode, data and the change event are static, so class-wide state
 * is reset once the world exists and again at the end of a test, before the world is disposed.
 */
using Quillbash.Engine;
using Quillbash.Game.Tests.Support;

namespace Quillbash.Game.Tests.MatchFlow;

public class GameManagerSeamTests
{
    [Fact]
    public void Same_state_again_raises_nothing_and_keeps_the_count()
    {
        using var world = new GameWorld();
        ClassWideState.Reset(ResetScope.World);
        var gm = new GameObject("GM").AddComponent<GameManager>();
        var states = new List<GameState>();
        GameManager.onGameStateChanged += states.Add;
        gm.StartRunning();
        world.Step(5);
        GameManager.SetGameState(GameState.Running);
        Assert.Equal(new[] { GameState.Running }, states);
        // Five frames were counted before the repeated request; a restarted state would read 0
        // here.
        Assert.Equal(5, GameManager.stateCount);
        Assert.Equal(GameMode.SOLO_INSTANT, GameManager.gameMode);
        Assert.NotNull(GameManager.data);
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void Second_manager_goes_and_destroying_the_first_stops_the_game()
    {
        using var world = new GameWorld();
        ClassWideState.Reset(ResetScope.World);
        var first = new GameObject("GM1").AddComponent<GameManager>();
        var second = new GameObject("GM2").AddComponent<GameManager>();
        // The newcomer is destroyed while it is being added, with no frame stepped, so the first
        // manager stays the instance.
        Assert.True(second.gameObject.IsDestroyed);
        Assert.Same(first, GameManager.instance);
        first.StartRunning();
        EngineObject.Destroy(first.gameObject);
        Assert.Equal(GameState.None, GameManager.gameState);
        Assert.Equal(GameMode.NONE, GameManager.gameMode);
        Assert.Null(GameManager.data);
        ClassWideState.Reset(ResetScope.World);
    }

    [Fact]
    public void Starting_turns_into_running_after_the_countdown()
    {
        var gameplay = new GlobalGameplayData { startingCountFrames = 3, startingFightFrames = 2 };
        using var world = new GameWorld(new AssetBase[] { new GlobalData { guidDB = "GlobalData", gamePlayData = gameplay } });
        ClassWideState.Reset(ResetScope.World);
        new GameObject("GM").AddComponent<GameManager>();
        GameManager.SetGameState(GameState.Starting);
        // 3 count frames plus 2 fight frames keep the state at Starting through 5 steps; the sixth
        // makes the change.
        world.Step(5);
        Assert.Equal(GameState.Starting, GameManager.gameState);
        world.Step(1);
        Assert.Equal(GameState.Running, GameManager.gameState);
        ClassWideState.Reset(ResetScope.World);
    }
}
