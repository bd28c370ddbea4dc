namespace Quillbash.Engine.UI;

/// <summary>
/// Draws a whole frame: the scene, then the widgets over it. While a modal window is open (a
/// pause menu, a dialog, a help window), what lies under it does not change for the player, so
/// when the renderer can keep a backdrop, the scene, the widgets before the window and the
/// window's own shade are drawn once into it; later frames draw that backdrop and the window's
/// contents only, until the window closes or the screen size changes. A page of widgets alone that
/// looks as it did last frame is shown from a kept picture too (<see cref="StillFrame"/>).
/// </summary>
public sealed class ScreenPainter
{
    public readonly SceneRenderer scene;
    public readonly UIPainter widgets;

    readonly KeptBackdrop kept = new();
    readonly StillFrame still = new();

    /// <summary>Whether the last <see cref="Draw"/> showed an unchanged page of widgets from its kept picture.</summary>
    public bool LastDrawWasStill => still.LastShown;

    public ScreenPainter(SceneRenderer? scene = null, UIPainter? widgets = null)
    {
        this.scene = scene ?? new SceneRenderer();
        this.widgets = widgets ?? new UIPainter();
    }

    /// <summary>Whether the last <see cref="Draw"/> showed a kept backdrop under a modal window.</summary>
    public bool LastDrawUsedBackdrop { get; private set; }

    public void Draw(IRenderer r) => Draw(r, null);

    /// <summary>Draws the frame, clearing the screen to <paramref name="clear"/> first when given, except
    /// under a kept backdrop, which covers every pixel.</summary>
    public void Draw(IRenderer r, Color? clear)
    {
        int count = widgets.Collect();
        var modal = r is IBackdropRenderer ? UIModal.TopBySortOrder : null;
        if (modal is not null && widgets.FindModal(modal, out int start, out int contents) && Show(r, (IBackdropRenderer)r, modal, start, contents))
        {
            LastDrawUsedBackdrop = true;
            still.Forget();
            widgets.DrawItems(r, contents, count);
        }
        else
        {
            LastDrawUsedBackdrop = false;
            kept.Forget();
            if (!still.TryShow(r, widgets, count))
            {
                scene.Draw(r, clear);
                widgets.DrawItems(r, 0, count);
            }
        }
        widgets.Finish();
    }

    bool Show(IRenderer r, IBackdropRenderer keeper, UIModal modal, int start, int contents)
    {
        var size = r.ScreenSize;
        // The window's own frame is in the backdrop: when it is laid out anew, so is the backdrop.
        int frame = widgets.FrameKey(start, contents);
        if (!kept.Holds(modal, keeper, size, frame))
        {
            kept.Forget();
            if (!keeper.BeginBackdrop()) return false;
            try
            {
                scene.Draw(r);
                widgets.DrawItems(r, 0, contents);
            }
            finally { keeper.EndBackdrop(); }
            kept.Made(modal, keeper, size, frame);
        }
        keeper.DrawBackdrop();
        return true;
    }
}
