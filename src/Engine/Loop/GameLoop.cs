namespace Quillbash.Engine;

/// <summary>
/// Runs the scenes: a fixed step of <see cref="LoopTime.fixedDeltaTime"/> decoupled from rendering.
/// Each rendered frame accumulates real time and runs at most <see cref="MaxFixedStepsPerFrame"/>
/// fixed steps (a slow frame drops the backlog instead of spiralling), then the rendered-frame
/// callbacks, routines, after-all-frames callbacks and delayed destroys.
/// </summary>
public sealed class GameLoop
{
    Component[] buffer = new Component[256];
    double accumulator;
    bool quitting;

    public int MaxFixedStepsPerFrame { get; set; } = 5;
    /// <summary>Longest real frame time taken into account, in seconds.</summary>
    public double MaxFrameTime { get; set; } = 0.25;

    /// <summary>Called after the fixed-step callbacks of every step; the physics facade hooks in here.</summary>
    public static event Action<float>? AfterFixedStep;

    /// <summary>Advances by a real frame time: some fixed steps, then one rendered frame.</summary>
    public int Tick(double realDeltaSeconds)
    {
        if (realDeltaSeconds < 0) realDeltaSeconds = 0;
        double capped = Math.Min(realDeltaSeconds, MaxFrameTime);
        accumulator += capped;
        double step = LoopTime.fixedDeltaTime;
        int steps = 0;
        while (accumulator + 1e-9 >= step && steps < MaxFixedStepsPerFrame)
        {
            accumulator -= step;
            steps++;
        }
        // Bounded catch-up: a backlog the frame could not work off is dropped, not carried.
        if (accumulator + 1e-9 >= step) accumulator = 0;
        RunFrame(steps, realDeltaSeconds, capped);
        return steps;
    }

    /// <summary>Runs exactly <paramref name="fixedSteps"/> fixed steps and one rendered frame.</summary>
    public void RunFrame(int fixedSteps, double realDelta, double loopDelta)
    {
        SceneManager.AdvanceLoads();
        SceneManager.RunPendingStarts();
        for (int i = 0; i < fixedSteps; i++) FixedStep();

        LoopTime.unscaledDeltaTime = (float)realDelta;
        LoopTime.deltaTime = (float)loopDelta;
        LoopTime.realtimeSinceStartup += realDelta;
        LoopTime.time += loopDelta;
        LoopTime.renderedFrameCount++;

        SceneManager.RunPendingStarts();
        int n = SceneManager.SnapshotComponents(ref buffer);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (c.started && c.isActiveAndEnabled) Guard(c, CallbackKind.RenderedFrame);
        }
        SceneManager.Routines.StepAll(LoopTime.time, LoopTime.realtimeSinceStartup);
        n = SceneManager.SnapshotComponents(ref buffer);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (c.started && c.isActiveAndEnabled) Guard(c, CallbackKind.AfterAllFrames);
        }
        SceneManager.AdvanceDelayedDestroys(loopDelta);
        Array.Clear(buffer, 0, n);
    }

    /// <summary>One fixed step: start callbacks that are due, every fixed-step callback, then physics hooks.</summary>
    public void FixedStep()
    {
        SceneManager.RunPendingStarts();
        int n = SceneManager.SnapshotComponents(ref buffer);
        for (int i = 0; i < n; i++)
        {
            var c = buffer[i];
            if (c.started && c.isActiveAndEnabled) Guard(c, CallbackKind.FixedStep);
        }
        Array.Clear(buffer, 0, n);
        LoopTime.fixedStepCount++;
        AfterFixedStep?.Invoke(LoopTime.fixedDeltaTime);
    }

    enum CallbackKind { FixedStep, RenderedFrame, AfterAllFrames }

    /// <summary>A failing component is logged and skipped; the rest of the frame still runs.</summary>
    static void Guard(Component c, CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.FixedStep: c.FixedStep(); break;
                case CallbackKind.RenderedFrame: c.RenderedFrame(); break;
                default: c.AfterAllFrames(); break;
            }
        }
        catch (Exception e)
        {
            ReportFailure(c, kind.ToString(), e);
        }
    }

    static Component? lastFailed;
    static string? lastFailure;

    static void ReportFailure(Component c, string where, Exception e)
    {
        // The same failure every frame is logged once, not sixty times a second.
        var text = e.GetType().Name + ": " + e.Message;
        if (ReferenceEquals(lastFailed, c) && lastFailure == text) return;
        lastFailed = c;
        lastFailure = text;
        Log.Error($"{c.GetType().Name} on '{c.gameObject?.name}' failed in {where}: {e}");
        ComponentFailed?.Invoke(c, e);
    }

    /// <summary>Raised when a component's callback throws; the loop goes on.</summary>
    public static event Action<Component, Exception>? ComponentFailed;

    /// <summary>Tells every component the program is stopping.</summary>
    public void Quit()
    {
        if (quitting) return;
        quitting = true;
        int n = SceneManager.SnapshotComponents(ref buffer);
        for (int i = 0; i < n; i++)
            if (!buffer[i].IsDestroyed) buffer[i].OnApplicationQuit();
        Array.Clear(buffer, 0, n);
    }
}
