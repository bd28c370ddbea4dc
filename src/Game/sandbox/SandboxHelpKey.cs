using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.Game;

/// <summary>H shows or hides the sandbox's key help (not while a window is open over the scene).</summary>
public sealed class SandboxHelpKey : Component
{
    public SandboxHud? hud;

    protected override void RenderedFrame()
    {
        if (hud is not null && !UIModal.IsAnyOpen && InputState.WasKeyPressedThisFrame(Key.H)) hud.helpVisible = !hud.helpVisible;
    }
}
