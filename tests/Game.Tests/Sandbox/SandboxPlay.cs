using Quillbash.Engine;

namespace Quillbash.Game.Tests.Sandbox;

/// <summary>The sandbox built headless and played as the human plays it: keys through the input queue, one frame at a time.</summary>
public sealed class SandboxPlay : IDisposable
{
    public readonly HeadlessHost host = new("Sandbox");
    public readonly SandboxScene.Built built;
    readonly KeyboardGamepadControls controls = new();

    public SandboxPlay()
    {
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        ClassWideState.Reset(ResetScope.World);
        InputProcessing.Reset();
        InputState.Reset();
        Quillbash.Engine.UI.UIScreen.SetSize(1280, 720);
        Quillbash.Engine.UI.UIEventSystem.Current = new Quillbash.Engine.UI.UIEventSystem();
        Quillbash.UI.SafeArea.preferences = new MemoryPreferenceSource();
        SandboxScene.Build(host.Scene);
        built = SandboxScene.last!;
        host.Step(30);
    }

    public void Dispose()
    {
        FixedTime.Pause(false);
        host.Dispose();
        ClassWideState.Reset(ResetScope.World);
        DataBase.Reset();
        ClassWideState.Reset(ResetScope.World);
        InputProcessing.Reset();
        InputState.Reset();
        PhysicsSettings.autoSimulation = true;
        TrainingOverlay.visible = false;
    }

    /// <summary>One rendered frame with its game frame: the keys set by <paramref name="input"/> are read, then the loop runs.</summary>
    public void Frame(Action? input = null)
    {
        InputState.BeginFrame();
        input?.Invoke();
        controls.Poll(FixedTime.FrameCount);
        host.Step();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>A key pressed in one frame and let go in the next.</summary>
    public void Press(Key key)
    {
        Frame(() => InputState.SetKey(key, true));
        Frame(() => InputState.SetKey(key, false));
    }
}
