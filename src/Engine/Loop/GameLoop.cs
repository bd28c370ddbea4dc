namespace Quillbash.Engine;

/// <summary>
/// Runs the scenes: a fixed step of <see cref="LoopTime.fixedDeltaTime"/> decoupled from rendering.
/// Each rendered frame accumulates real time and runs at most <see cref="MaxFixedStepsPerFrame"/>
/// fixed steps (a slow frame drops the backlog instead of spiralling), then the rendered-frame
/// callbacks, routines, after-all-frames callbacks and delayed destroys. Each callback goes only to
/// the running components that implement it, persistent scene first, each scene in the order its
/// components joined it; the lists are walked in place, never copied.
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
        RunCallback(LoopCallbacks.RenderedFrame);
        SceneManager.Routines.StepAll(LoopTime.time, LoopTime.realtimeSinceStartup);
        RunCallback(LoopCallbacks.AfterAllFrames);
        SceneManager.AdvanceDelayedDestroys(loopDelta);
    }

    /// <summary>One fixed step: start callbacks that are due, every fixed-step callback, then physics hooks.</summary>
    public void FixedStep()
    {
        SceneManager.RunPendingStarts();
        RunCallback(LoopCallbacks.FixedStep);
        LoopTime.fixedStepCount++;
        AfterFixedStep?.Invoke(LoopTime.fixedDeltaTime);
    }

    /// <summary>One callback to every running component that has it: the persistent scene's, then the active scene's.</summary>
    static void RunCallback(LoopCallbacks callback)
    {
        // The scenes as they are when the pass begins: a scene loaded by a callback runs from the next pass.
        var persistent = SceneManager.PersistentScene;
        var active = SceneManager.LoadedActiveScene;
        Walk(persistent.LoopListOf(callback), callback);
        if (!ReferenceEquals(active, persistent)) Walk(active.LoopListOf(callback), callback);
    }

    /// <summary>
    /// Calls each component of the list once, in order. A callback may enable, disable or destroy
    /// components; the walk then finds its place again after the last component it reached, so a
    /// component that left is not called and one that joined later in the order is.
    /// </summary>
    static void Walk(LoopList list, LoopCallbacks callback)
    {
        int version = list.Version;
        long reached = long.MinValue;
        for (int i = 0; ; )
        {
            if (list.Version != version)
            {
                version = list.Version;
                i = list.IndexAfter(reached);
            }
            if (i >= list.Count) return;
            var c = list[i++];
            reached = c.loopSerial;
            // Started and running: a component added during this frame starts before its first call.
            if (c.started && c.enabledCalled) Guard(c, callback);
        }
    }

    /// <summary>A failing component is logged and skipped; the rest of the frame still runs.</summary>
    static void Guard(Component c, LoopCallbacks kind)
    {
        try
        {
            switch (kind)
            {
                case LoopCallbacks.FixedStep: c.FixedStep(); break;
                case LoopCallbacks.RenderedFrame: c.RenderedFrame(); break;
                default: c.AfterAllFrames(); break;
            }
        }
        catch (Exception e)
        {
            ReportFailure(c, kind switch
            {
                LoopCallbacks.FixedStep => "FixedStep",
                LoopCallbacks.RenderedFrame => "RenderedFrame",
                _ => "AfterAllFrames",
            }, e);
        }
    }

    static Component? lastFailed;
    static string? lastFailure;

    /// <summary>A new world reports its first failure even when an earlier world failed the same way.</summary>
    public static void ForgetLastFailure()
    {
        lastFailed = null;
        lastFailure = null;
    }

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
