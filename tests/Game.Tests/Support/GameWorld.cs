/*
 * Hosts a headless scene with a FixedTime clock and a test asset database, switches automatic
 * physics simulation off while it lives, and restores the shared settings on Dispose.
 */
using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Game.Tests.Support;

/// <summary>A headless scene with the game clock running, as a match scene has it.</summary>
public sealed class GameWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public FixedTime Clock { get; }

    public GameWorld(AssetBase[]? assets = null)
    {
        Host = new HeadlessHost("Test");
        ClassWideState.Reset(ResetScope.World);
        PhysicsSettings.autoSimulation = false;
        // Without assets, a minimal GlobalData with default gameplay values is still registered.
        if (assets is not null) DataBase.ForceInitTestDB(assets);
        else DataBase.ForceInitTestDB(new AssetBase[] { new GlobalData { guidDB = "GlobalData", gamePlayData = new GlobalGameplayData() } });
        Clock = new GameObject("Clock").AddComponent<FixedTime>();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The pause is static, so a test that left the clock paused would otherwise affect the
        // next one.
        FixedTime.Pause(false);
        Host.Dispose();
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        PhysicsSettings.autoSimulation = true;
    }
}
