using Quillbash.Engine;

/// <summary>
/// Base of every per-frame game object. The engine may call the fixed-step hook several times in
/// one game frame (or not at all while paused); <see cref="DoGameFrame"/> runs exactly once per
/// game frame of <see cref="FixedTime"/>. The rendered-frame steps are suppressed while paused.
/// </summary>
public abstract class Behavior : Component
{
    /// <summary>The game frame in which <see cref="DoGameFrame"/> last ran; -1 before the first.</summary>
    public int lastGameFrame = -1;

    /// <summary>The game-frame step.</summary>
    public virtual void DoGameFrame() { }

    /// <summary>Once per rendered frame while not paused.</summary>
    public virtual void DoUpdate() { }

    /// <summary>Once per rendered frame after every rendered-frame step, while not paused.</summary>
    public virtual void DoLateUpdate() { }

    protected override void FixedStep() => GameFrameHook();

    /// <summary>The hooks here only forward to the steps: a behaviour whose type keeps a step empty is not called for it.</summary>
    protected override LoopCallbacks ImplementedCallbacks(LoopCallbacks overridden)
    {
        var type = GetType();
        if (!Overrides(type, nameof(FixedStep), typeof(Behavior)) && !Overrides(type, nameof(DoGameFrame), typeof(Behavior)))
            overridden &= ~LoopCallbacks.FixedStep;
        if (!Overrides(type, nameof(RenderedFrame), typeof(Behavior)) && !Overrides(type, nameof(DoUpdate), typeof(Behavior)))
            overridden &= ~LoopCallbacks.RenderedFrame;
        if (!Overrides(type, nameof(AfterAllFrames), typeof(Behavior)) && !Overrides(type, nameof(DoLateUpdate), typeof(Behavior)))
            overridden &= ~LoopCallbacks.AfterAllFrames;
        return overridden;
    }

    protected override void RenderedFrame()
    {
        if (!FixedTime.IsPaused()) DoUpdate();
    }

    protected override void AfterAllFrames()
    {
        if (!FixedTime.IsPaused()) DoLateUpdate();
    }

    /// <summary>Runs <see cref="DoGameFrame"/> unless it already ran for the current game frame.</summary>
    internal void GameFrameHook()
    {
        // A behaviour made while paused would otherwise take one step for the frozen frame.
        if (FixedTime.IsPaused()) return;
        int frame = FixedTime.frameCount;
        if (lastGameFrame == frame) return;
        lastGameFrame = frame;
        DoGameFrame();
    }
}
