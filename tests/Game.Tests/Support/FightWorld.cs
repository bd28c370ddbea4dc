/*
 * Sets up a lighter match scene, where fighters are plain entities with a state module and an
 * optional perk host, but no movement or attacks. The constructor resets shared state, builds a
 * GameWorld and marks the match as running; Fighter then assembles entities by hand and Step
 * advances them. Dispose undoes the static changes.
 */
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests.Support;

/// <summary>A fighter entity for tests: no controller of its own.</summary>
public sealed class TestFighter : Entity2D
{
    public State2D state = null!;
    public Perks2D perks = null!;
}

/// <summary>A running match scene with fighters made of a state module and a perk host.</summary>
public sealed class FightWorld : IDisposable
{
    public GameWorld World { get; }
    public GameManagerData Tuning { get; } = new() { guidDB = "GameManagerData", respawnFrames = 180, lifePerCharacters = 3 };

    public FightWorld(AssetBase[]? assets = null)
    {
        ClassWideState.Reset(ResetScope.World);
        DebugSettings.enableDamage = true;
        World = new GameWorld(assets);
        GameManager.data = Tuning;
        GameManager.SetGameState(GameState.Running);
    }

    public static StateData StateAsset(int maxHealth = 100, int blockStop = 6, int blockFx = 2) => new()
    {
        guidDB = "TestState",
        maxHealth = maxHealth,
        blockStopFramesDelay = blockStop,
        blockFXFramesDelay = blockFx,
    };

    /// <summary>
    /// Passing data replaces the default asset, and maxHealth is then ignored. Without perks, the
    /// perks field stays null.
    /// </summary>
    public TestFighter Fighter(string name = "fighter", int maxHealth = 100, bool withPerks = true, StateData? data = null)
    {
        var go = new GameObject(name);
        var entity = go.AddComponent<TestFighter>();
        entity.state = go.AddComponent<State2D>();
        // Modules added by hand are also listed here, so that searches through this list find
        // them.
        entity.fastSearchBehaviours.Add(entity.state);
        if (withPerks)
        {
            entity.perks = go.AddComponent<Perks2D>();
            entity.fastSearchBehaviours.Add(entity.perks);
        }
        entity.state.SetData(data ?? StateAsset(maxHealth), 1f);
        return entity;
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void Dispose()
    {
        World.Dispose();
        ClassWideState.Reset(ResetScope.World);
        DebugSettings.enableDamage = true;
    }
}
