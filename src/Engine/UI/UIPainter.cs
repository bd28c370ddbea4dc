using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// Draws the widget trees through a renderer, in screen pixels, over whatever was drawn before
/// (the scene). Images are their colour and shape (rectangle, rounded rectangle, circle) or their
/// sprite, cut to their fill amount and direction; texts are laid out with <see cref="UIText.measurer"/>
/// and drawn run by run in their colours, aligned in their rectangle; masks become clip rectangles.
/// Italic runs keep their colour and are drawn upright (the renderer draws no slanted text).
/// Text layouts are cached per widget until its text, colour, size or width changes, and laid out
/// again into the same buffers; a destroyed widget's buffers serve the next new one.
/// </summary>
public sealed class UIPainter
{
    const int CircleSegments = 48;

    sealed class Layout
    {
        public int runsVersion = -1;
        public float fontPx, width;
        public bool wrap;
        public ITextMeasurer? measurer;
        public readonly LaidOutText laid = new();
        public int seenFrame;

        public void Forget()
        {
            runsVersion = -1;
            measurer = null;
        }
    }

    readonly List<UIDrawItem> items = new();
    readonly Dictionary<UIText, Layout> layouts = new();
    readonly Stack<Layout> spare = new();
    readonly HashSet<int> reported = new();
    int frame;

    /// <summary>Turns a sprite name into a texture; without one (or for an unknown name) the image's shape is drawn.</summary>
    public Func<string, TextureHandle>? spriteResolver;

    /// <summary>Widget <paramref name="index"/> of those collected for this frame.</summary>
    public UIDrawItem Item(int index) => items[index];

    /// <summary>Widgets drawn by the last <see cref="Draw"/>.</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(IRenderer r)
    {
        Collect();
        DrawItems(r, 0, items.Count);
        Finish();
    }

    /// <summary>Collects the widgets of a frame to draw in parts with <see cref="DrawItems"/>; returns how many there are.</summary>
    public int Collect()
    {
        frame++;
        UIDrawList.Collect(items);
        return items.Count;
    }

    /// <summary>
    /// Where the widgets of an open <paramref name="modal"/> window start among those collected
    /// (<paramref name="start"/>), and where its own shade ends and its contents begin
    /// (<paramref name="contents"/>); false when none of them is collected.
    /// </summary>
    /// <summary>
    /// Where the window's own frame is drawn (the items from <paramref name="start"/> up to
    /// <paramref name="contents"/>): a window that changes size or place needs its backdrop made again.
    /// </summary>
    public int FrameKey(int start, int contents)
    {
        var h = new HashCode();
        for (int i = Math.Max(0, start); i < contents && i < items.Count; i++) h.Add(items[i].rect);
        return h.ToHashCode();
    }

    public bool FindModal(UIModal modal, out int start, out int contents)
    {
        start = contents = -1;
        var root = modal.gameObject;
        for (int i = 0; i < items.Count; i++)
        {
            var go = items[i].graphic.gameObject;
            if (start < 0)
            {
                if (!IsUnder(go, root)) continue;
                start = i;
            }
            if (!ReferenceEquals(go, root)) { contents = i; return true; }
        }
        if (start < 0) return false;
        contents = items.Count;
        return true;
    }

    static bool IsUnder(GameObject go, GameObject root)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (ReferenceEquals(t.gameObject, root)) return true;
        return false;
    }

    /// <summary>Draws the collected widgets from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    public void DrawItems(IRenderer r, int from, int to)
    {
        var screen = new ScreenRect(0f, 0f, r.ScreenSize.X, r.ScreenSize.Y);
        to = Math.Min(to, items.Count);
        for (int i = Math.Max(from, 0); i < to; i++)
        {
            var item = items[i];
            var clip = item.clip;
            bool clipped = !(clip.xMin <= screen.xMin && clip.yMin <= screen.yMin && clip.xMax >= screen.xMax && clip.yMax >= screen.yMax);
            if (clipped) r.PushClip(clip.position, clip.size);
            try
            {
                switch (item.graphic)
                {
                    case UIImage image: DrawImage(r, image, item); break;
                    case UIText text: DrawText(r, text, item); break;
                }
            }
            catch (Exception e) when (e is not RenderStateException)
            {
                // One faulty widget must not blank the interface; say so once.
                if (reported.Add(item.graphic.InstanceId)) Log.Exception(e, $"Drawing widget '{item.graphic.gameObject?.name}' failed");
            }
            finally
            {
                if (clipped) r.PopClip();
            }
        }
    }

    /// <summary>Ends a frame drawn in parts.</summary>
    public void Finish()
    {
        LastDrawCount = items.Count;
        items.Clear();
        if ((frame & 63) == 0) PruneLayouts();
    }

    void PruneLayouts()
    {
        // Removing while walking is allowed for this dictionary, and needs no list of the stale ones.
        foreach (var (text, layout) in layouts)
        {
            if (!text.IsDestroyed && frame - layout.seenFrame <= 600) continue;
            layouts.Remove(text);
            layout.Forget();
            spare.Push(layout);
        }
    }

    void DrawImage(IRenderer r, UIImage image, in UIDrawItem item)
    {
        float fill = image.fillAmount;
        var rect = item.rect;
        if (fill <= 0f || rect.IsEmpty) return;
        var color = image.color;
        // Clear enough to change no pixel (a view's backdrop that only takes the pointer): nothing to fill.
        if (color.a < InvisibleAlpha) return;

        TextureHandle texture = default;
        if (!string.IsNullOrEmpty(image.sprite) && spriteResolver is not null) texture = spriteResolver(image.sprite);

        if (fill < 1f && image.fillDirection == FillDirection.Radial360 && !texture.IsValid)
        {
            FillPie(r, image.shape, rect, fill, color);
            return;
        }
        bool cut = fill < 1f;
        if (cut)
        {
            var part = image.FilledRect(rect);
            if (part.IsEmpty) return;
            r.PushClip(part.position, part.size);
        }
        if (texture.IsValid) r.DrawTexture(texture, rect.position, rect.size, color);
        else FillShape(r, image, rect, item.canvas.scaleFactor, color);
        if (cut) r.PopClip();
    }

    /// <summary>Below half a step of an 8-bit alpha, a fill leaves every pixel as it was.</summary>
    public const float InvisibleAlpha = 0.5f / 255f;

    static void FillShape(IRenderer r, UIImage image, ScreenRect rect, float scale, Color color)
    {
        if (image.outlineWidth > 0f)
        {
            DrawOutline(r, image, rect, scale, color);
            return;
        }
        switch (image.shape)
        {
            case ImageShape.RoundedRect:
                r.FillRoundedRectangle(rect.position, rect.size, image.cornerRadius * scale, color);
                break;
            case ImageShape.Circle:
                if (MathF.Abs(rect.width - rect.height) < 0.5f) r.FillCircle(rect.center, rect.width * 0.5f, color);
                else r.FillEllipse(rect.center, rect.size * 0.5f, color);
                break;
            default:
                r.FillRectangle(rect.position, rect.size, color);
                break;
        }
    }

    static void DrawOutline(IRenderer r, UIImage image, ScreenRect rect, float scale, Color color)
    {
        float width = image.outlineWidth * scale;
        switch (image.shape)
        {
            case ImageShape.RoundedRect:
                r.DrawRoundedRectangle(rect.position, rect.size, image.cornerRadius * scale, width, color);
                break;
            case ImageShape.Circle:
                if (MathF.Abs(rect.width - rect.height) < 0.5f) r.DrawCircle(rect.center, rect.width * 0.5f, width, color);
                else r.DrawEllipse(rect.center, rect.size * 0.5f, width, color);
                break;
            default:
                r.DrawRectangle(rect.position, rect.size, width, color);
                break;
        }
    }

    /// <summary>A pie clockwise from the top: to the ellipse for circles, to the edge for rectangles.</summary>
    static void FillPie(IRenderer r, ImageShape shape, ScreenRect rect, float fill, Color color)
    {
        var c = rect.center;
        float rx = rect.width * 0.5f, ry = rect.height * 0.5f;
        int segments = Math.Max(3, (int)MathF.Ceiling(CircleSegments * fill));
        float sweep = MathF.Tau * fill;
        var previous = PiePoint(shape, c, rx, ry, 0f);
        for (int i = 1; i <= segments; i++)
        {
            var next = PiePoint(shape, c, rx, ry, sweep * i / segments);
            r.FillTriangle(c, previous, next, color);
            previous = next;
        }
    }

    static Vector2 PiePoint(ImageShape shape, Vector2 c, float rx, float ry, float angle)
    {
        // Clockwise on screen from straight up, with y down.
        float s = MathF.Sin(angle), k = -MathF.Cos(angle);
        if (shape == ImageShape.Circle) return c + new Vector2(s * rx, k * ry);
        float tx = MathF.Abs(s) > 1e-6f ? rx / MathF.Abs(s) : float.MaxValue;
        float ty = MathF.Abs(k) > 1e-6f ? ry / MathF.Abs(k) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return c + new Vector2(s, k) * t;
    }

    void DrawText(IRenderer r, UIText text, in UIDrawItem item)
    {
        var rect = item.rect;
        float fontPx = text.fontSize * item.canvas.scaleFactor * MathF.Abs(text.transform.localScale.Y);
        if (!(fontPx > 0f)) return;
        var layout = LayoutOf(text, fontPx, rect.width);
        var laid = layout.laid;
        if (laid.LineCount == 0) return;
        var measurer = layout.measurer!;
        float lineHeight = measurer.LineHeight(fontPx);
        float total = lineHeight * laid.LineCount;
        int column = (int)text.alignment % 3, row = (int)text.alignment / 3;
        float y = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - total) * 0.5f,
            _ => rect.yMax - total,
        };
        for (int i = 0; i < laid.LineCount; i++, y += lineHeight)
        {
            var line = laid.Line(i);
            float x = column switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - line.width) * 0.5f,
                _ => rect.xMax - line.width,
            };
            for (int j = 0; j < line.pieceCount; j++)
            {
                var piece = laid.Piece(line.firstPiece + j);
                if (piece.text.Length > 0 && piece.color.a > 0f) r.DrawText(piece.text, new Vector2(MathF.Round(x), MathF.Round(y)), fontPx, piece.color);
                x += piece.width;
            }
        }
    }

    Layout LayoutOf(UIText text, float fontPx, float width)
    {
        var runs = text.Runs;
        var measurer = UIText.measurer;
        if (!layouts.TryGetValue(text, out var layout))
        {
            layout = spare.Count > 0 ? spare.Pop() : new Layout();
            layouts[text] = layout;
            // Room for every layout to come back at once, made now with the new one rather than
            // in the later frame that lets a whole page of texts go.
            spare.EnsureCapacity(layouts.Count + spare.Count);
        }
        layout.seenFrame = frame;
        if (layout.runsVersion == text.RunsVersion && layout.fontPx == fontPx && layout.width == width
            && layout.wrap == text.wrap && ReferenceEquals(layout.measurer, measurer))
            return layout;
        layout.runsVersion = text.RunsVersion;
        layout.fontPx = fontPx;
        layout.width = width;
        layout.wrap = text.wrap;
        layout.measurer = measurer;
        layout.laid.Build(runs, fontPx, text.wrap, width, measurer);
        return layout;
    }
}
