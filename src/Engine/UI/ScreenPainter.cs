namespace Quillbash.Engine.UI;

/// <summary>
/// Draws a whole frame: the scene, then the widgets over it. While a modal window is open (a
/// pause menu, a dialog, a help window), what lies under it does not change for the player, so
/// when the renderer can keep a backdrop, the scene, the widgets before the window and the
/// window's own shade are drawn once into it; later frames draw that backdrop and the window's
/// contents only, until the window closes or the screen size changes. Whatever is drawn over a
/// backdrop, or a whole frame of widgets over a scene that draws nothing (a menu page), goes
/// through a <see cref="StillFrameRenderer"/>: while it draws exactly what it drew the frame
/// before, it is shown from one kept copy of the screen.
/// </summary>
public sealed class ScreenPainter
{
    public readonly SceneRenderer scene;
    public readonly UIPainter widgets;

    readonly KeptBackdrop kept = new();
    readonly StillFrameRenderer still = new();

    public ScreenPainter(SceneRenderer? scene = null, UIPainter? widgets = null)
    {
        this.scene = scene ?? new SceneRenderer();
        this.widgets = widgets ?? new UIPainter();
    }

    /// <summary>Whether the last <see cref="Draw"/> showed a kept backdrop under a modal window.</summary>
    public bool LastDrawUsedBackdrop { get; private set; }

    /// <summary>Whether the last <see cref="Draw"/> showed the whole screen from its kept copy, nothing on it having changed.</summary>
    public bool LastDrawWasStill => still.LastFrameWasKept;

    public void Draw(IRenderer r) => Draw(r, null);

    /// <summary>Draws the frame, clearing the screen to <paramref name="clear"/> first when given, except
    /// under a kept backdrop, which covers every pixel.</summary>
    public void Draw(IRenderer r, Color? clear)
    {
        still.Begin(r);
        try
        {
            // A page of widgets alone is compared whole; a scene that draws may move under them every frame.
            if (r is IBackdropRenderer && UIModal.TopBySortOrder is null && !SceneBusy()) still.RecordWhole();
            DrawFrame(still, clear);
        }
        finally { still.End(); }
    }

    void DrawFrame(IRenderer r, Color? clear)
    {
        int count = widgets.Collect();
        var modal = r is IBackdropRenderer ? UIModal.TopBySortOrder : null;
        if (modal is not null && widgets.FindModal(modal, out int start, out int contents) && Show(r, (IBackdropRenderer)r, modal, start, contents))
        {
            LastDrawUsedBackdrop = true;
            widgets.DrawItems(r, contents, count);
        }
        else
        {
            LastDrawUsedBackdrop = false;
            kept.Forget();
            scene.Draw(r, clear);
            widgets.DrawItems(r, 0, count);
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

    // A scene found drawing (a match) is looked at again only now and then: searching it every frame
    // would cost the match more than the pages save, and a scene that stops drawing may wait a moment.
    const int BusyRecheckFrames = 30;
    int busyFor;
    readonly List<IDrawable2D> drawables = new(1024);

    bool SceneBusy()
    {
        if (busyFor > 0 && busyFor++ % BusyRecheckFrames != 0) return true;
        bool busy = SceneDraws();
        busyFor = busy ? 1 : 0;
        return busy;
    }

    /// <summary>Whether any scene drawable would draw: the scene may move under the widgets.</summary>
    bool SceneDraws()
    {
        drawables.Clear();
        SceneManager.FindObjectsOfType(drawables);
        bool any = false;
        foreach (var d in drawables)
        {
            if (d is Component c && !c.isActiveAndEnabled) continue;
            if (d is IIdleDrawable { DrawsNothing: true }) continue;
            any = true;
            break;
        }
        drawables.Clear();
        return any;
    }
}
