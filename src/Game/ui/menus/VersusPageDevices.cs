using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;

/// <summary>The players screen's per-frame part: reads every device for its own place.</summary>
public sealed class VersusPageDevices : Behavior
{
    public UIVersusPage? page;

    public override void DoUpdate()
    {
        if (page is null || page.IsDestroyed || UIModal.IsAnyOpen) return;
        page.ReadDevices();
    }
}
