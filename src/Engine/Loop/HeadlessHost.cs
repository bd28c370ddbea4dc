namespace Quillbash.Engine;

/// <summary>
/// Runs scenes without a window or real time: each <see cref="Step"/> is exactly one fixed step
/// and one rendered frame of <see cref="LoopTime.fixedDeltaTime"/>. Tests and tools build a scene,
/// step it and inspect it; the code is the same the window runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public GameLoop Loop { get; } = new();

    public HeadlessHost(string sceneName = "Headless")
    {
        SceneManager.ResetAll(sceneName);
        LoopTime.Reset();
        // Headless frames never start a new input frame, so fingers and keys fed to an earlier world
        // would stay down, and "down this frame", in this one: a new world starts with nothing held.
        InputState.ReleaseAll();
    }

    public Scene Scene => SceneManager.LoadedActiveScene;

    /// <summary>Runs <paramref name="frames"/> frames, each one fixed step plus one rendered frame.</summary>
    public void Step(int frames = 1)
    {
        double dt = LoopTime.fixedDeltaTime;
        for (int i = 0; i < frames; i++) Loop.RunFrame(1, dt, dt);
    }

    /// <summary>Runs one rendered frame with no fixed step (a frame faster than the fixed rate).</summary>
    public void RenderOnly() => Loop.RunFrame(0, 0, 0);

    /// <summary>Steps until the condition holds; returns false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Loop.Quit();
        SceneManager.ResetAll();
    }
}
