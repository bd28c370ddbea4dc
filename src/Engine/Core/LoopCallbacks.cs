namespace Quillbash.Engine;

/// <summary>The per-frame callbacks of a <see cref="Component"/> that the loop calls, as flags.</summary>
[Flags]
public enum LoopCallbacks
{
    None = 0,
    FixedStep = 1,
    RenderedFrame = 2,
    AfterAllFrames = 4,
}
