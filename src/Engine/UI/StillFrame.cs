using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// A screen of widgets only (a menu page) that has not changed since the last frame: the same
/// widgets, at the same places, with the same colours, shapes and texts, and nothing drawn by the
/// scene. Such a frame is drawn once into the renderer's kept picture and then shown from it, a copy
/// of the pixels instead of every widget filled again; the first change draws live again.
/// </summary>
public sealed class StillFrame
{
    /// <summary>What a widget looks like this frame, field by field (no hash: a collision would show a stale page).</summary>
    struct Look
    {
        public UIGraphic graphic;
        public ScreenRect rect, clip;
        public float scale, size, radius, outline;
        public Color color;
        public int kind;
        public string? first, second;

        public readonly bool Same(in Look o) =>
            kind != Unknown && ReferenceEquals(graphic, o.graphic) && rect == o.rect && clip == o.clip && scale == o.scale && size == o.size
            && radius == o.radius && outline == o.outline && color == o.color && kind == o.kind
            && string.Equals(first, o.first, StringComparison.Ordinal) && string.Equals(second, o.second, StringComparison.Ordinal);
    }

    const int Unknown = -1;

    // Room for the widgets of a busy screen from the start: growing during play would allocate in a frame.
    Look[] last = new Look[256], current = new Look[256];
    int lastCount = -1;
    Vector2 lastSize;
    readonly KeptBackdrop kept = new();
    readonly List<IDrawable2D> drawables = new(1024);

    /// <summary>Whether the last <see cref="TryShow"/> showed the kept picture.</summary>
    public bool LastShown { get; private set; }

    /// <summary>
    /// Shows the widgets collected by <paramref name="widgets"/> (items 0 to <paramref name="count"/>)
    /// from the kept picture when they look as they did last frame, making the picture first when
    /// there is none for them yet; false, with nothing drawn, when the frame must be drawn live.
    /// </summary>
    public bool TryShow(IRenderer r, UIPainter widgets, int count)
    {
        LastShown = false;
        bool same = Record(widgets, count, r.ScreenSize);
        if (r is not IBackdropRenderer keeper || !same || SceneBusy())
        {
            kept.Forget();
            return false;
        }
        var size = r.ScreenSize;
        if (!kept.Holds(this, keeper, size))
        {
            kept.Forget();
            if (!keeper.BeginBackdrop()) return false;
            try { widgets.DrawItems(r, 0, count); }
            finally { keeper.EndBackdrop(); }
            kept.Made(this, keeper, size);
        }
        keeper.DrawBackdrop();
        LastShown = true;
        return true;
    }

    /// <summary>Lets the kept picture go (a modal window or the scene takes the screen).</summary>
    public void Forget()
    {
        kept.Forget();
        lastCount = -1;
        LastShown = false;
    }

    /// <summary>Notes how each widget looks this frame; true when all look as they did last frame.</summary>
    bool Record(UIPainter widgets, int count, Vector2 size)
    {
        if (current.Length < count)
        {
            int room = Math.Max(count, current.Length * 2);
            current = new Look[room];
            Array.Resize(ref last, room);
        }
        for (int i = 0; i < count; i++) current[i] = LookOf(widgets.Item(i));
        bool same = count == lastCount && size == lastSize;
        for (int i = 0; same && i < count; i++) same = current[i].Same(last[i]);
        // Keep the graphics of the frame before only as long as needed: swap the buffers and clear the old one.
        (last, current) = (current, last);
        Array.Clear(current, 0, Math.Min(current.Length, Math.Max(lastCount, 0)));
        lastCount = count;
        lastSize = size;
        return same;
    }

    static Look LookOf(in UIDrawItem item)
    {
        var look = new Look
        {
            graphic = item.graphic,
            rect = item.rect,
            clip = item.clip,
            scale = item.canvas.scaleFactor,
            color = item.graphic.color,
        };
        switch (item.graphic)
        {
            case UIImage image:
                look.size = image.fillAmount;
                look.radius = image.cornerRadius;
                look.outline = image.outlineWidth;
                look.kind = (int)image.shape | (int)image.fillDirection << 8;
                look.first = image.sprite;
                break;
            case UIText text:
                look.size = text.fontSize;
                look.kind = (int)text.alignment | (text.wrap ? 1 << 16 : 0) | (text.richText ? 1 << 17 : 0) | 1 << 18;
                look.first = text.text;
                look.second = text.font;
                break;
            default:
                // A kind of widget this does not know how to compare: never the same.
                look.kind = Unknown;
                break;
        }
        return look;
    }

    // A scene found drawing (a match) is looked at again only now and then: searching it every frame
    // would cost the match more than the pages save, and a scene that stops drawing may wait a moment.
    const int BusyRecheckFrames = 30;
    int busyFor;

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
