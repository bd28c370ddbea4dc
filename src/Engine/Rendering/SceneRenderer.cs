using System.Numerics;

namespace Quillbash.Engine;

/// <summary>
/// Draws the loaded scenes: every active <see cref="IDrawable2D"/> component, world ones through
/// the camera of the first active <see cref="CameraRig2D"/> (or a default view at the origin), then
/// screen ones over them. Order: space, sort order, depth (larger z is further back, drawn first),
/// then creation. Lists are reused, so a steady frame does not allocate.
/// </summary>
public sealed class SceneRenderer
{
    readonly struct Entry
    {
        public readonly DrawSpace space;
        public readonly int order;
        public readonly float z;
        public readonly int id;
        public readonly IDrawable2D drawable;

        public Entry(DrawSpace space, int order, float z, int id, IDrawable2D drawable)
        {
            this.space = space; this.order = order; this.z = z; this.id = id; this.drawable = drawable;
        }
    }

    static int Compare(Entry x, Entry y)
    {
        // Compared as numbers: an enum's own CompareTo takes an object and would box both.
        int c = ((int)x.space).CompareTo((int)y.space);
        if (c != 0) return c;
        c = x.order.CompareTo(y.order);
        if (c != 0) return c;
        c = y.z.CompareTo(x.z);
        if (c != 0) return c;
        return x.id.CompareTo(y.id);
    }

    // Cached once: sorting a span with a cached comparison allocates nothing per frame.
    static readonly Comparison<Entry> order = Compare;
    readonly List<IDrawable2D> found = new();
    readonly List<CameraRig2D> rigs = new();
    readonly HashSet<int> reportedFaults = new();
    Entry[] entries = new Entry[64];

    /// <summary>The view used by the last <see cref="Draw"/>, for turning pointer positions into world points.</summary>
    public CameraView LastView { get; private set; } = DefaultView(new Vector2(1280, 720));

    /// <summary>Number of drawables drawn by the last <see cref="Draw"/>.</summary>
    public int LastDrawCount { get; private set; }

    public static CameraView DefaultView(Vector2 screenSize)
    {
        float z = CameraRig2D.DefaultZoom * (screenSize.Y > 0f ? screenSize.Y / 720f : 1f);
        return new CameraView(Vector2.Zero, z, screenSize);
    }

    /// <summary>The first active, enabled camera rig in the loaded scenes, if any.</summary>
    public CameraRig2D? FindCamera()
    {
        rigs.Clear();
        SceneManager.FindObjectsOfType(rigs);
        CameraRig2D? result = null;
        foreach (var rig in rigs)
            if (rig.isActiveAndEnabled) { result = rig; break; }
        rigs.Clear();
        return result;
    }

    // The backdrop made for a modal drawable.
    readonly KeptBackdrop kept = new();

    /// <summary>Whether the last <see cref="Draw"/> showed a kept backdrop under a modal screen.</summary>
    public bool LastDrawUsedBackdrop { get; private set; }

    public void Draw(IRenderer r) => Draw(r, null);

    /// <summary>
    /// Draws the frame, first clearing the screen to <paramref name="clear"/> when given, unless a
    /// kept backdrop covers it anyway: a clear is a whole screen's worth of writes a software GL pays for.
    /// </summary>
    public void Draw(IRenderer r, Color? clear)
    {
        var screen = r.ScreenSize;
        var rig = FindCamera();
        var view = rig is not null ? rig.GetView(screen) : DefaultView(screen);
        LastView = view;

        found.Clear();
        SceneManager.FindObjectsOfType(found);
        int n = 0;
        foreach (var d in found)
        {
            float z = 0f;
            int id = 0;
            if (d is Component c)
            {
                if (!c.isActiveAndEnabled) continue;
                z = c.transform.position.Z;
                id = c.InstanceId;
            }
            if (n == entries.Length) Array.Resize(ref entries, n * 2);
            entries[n++] = new Entry(d.Space, d.SortOrder, z, id, d);
        }
        found.Clear();
        entries.AsSpan(0, n).Sort(order);

        int modal = r is IBackdropRenderer ? FindModal(n) : -1;
        var modalDrawable = modal >= 0 ? (IModalDrawable)entries[modal].drawable : null;
        if (modalDrawable is null || !ShowBackdrop(r, (IBackdropRenderer)r, modalDrawable, rig, view, modal))
        {
            LastDrawUsedBackdrop = false;
            kept.Forget();
            if (clear is { } c && !SkyCoversScreen(rig)) r.Clear(c);
            DrawRange(r, rig, view, 0, n);
        }
        else
        {
            LastDrawUsedBackdrop = true;
            try { modalDrawable.DrawOverBackdrop(r); }
            catch (Exception ex) when (ex is not RenderStateException)
            {
                if (reportedFaults.Add(entries[modal].id)) Log.Exception(ex, $"Drawing {modalDrawable} failed");
            }
            DrawRange(r, rig, view, modal + 1, n);
        }
        LastDrawCount = n;
        Array.Clear(entries, 0, n);
    }

    /// <summary>The first screen drawable that wants a backdrop, or -1.</summary>
    int FindModal(int n)
    {
        for (int i = 0; i < n; i++)
            if (entries[i].space == DrawSpace.Screen && entries[i].drawable is IModalDrawable { WantsBackdrop: true }) return i;
        return -1;
    }

    /// <summary>
    /// Shows the kept backdrop of <paramref name="modal"/>, first drawing into it the sky, every
    /// entry before the modal and the modal's backdrop layer when there is none yet for it at this
    /// size; false when the renderer cannot keep one.
    /// </summary>
    bool ShowBackdrop(IRenderer r, IBackdropRenderer keeper, IModalDrawable modal, CameraRig2D? rig, CameraView view, int modalIndex)
    {
        var size = r.ScreenSize;
        if (!kept.Holds(modal, keeper, size))
        {
            kept.Forget();
            if (!keeper.BeginBackdrop()) return false;
            try
            {
                DrawRange(r, rig, view, 0, modalIndex);
                try { modal.DrawBackdropLayer(r); }
                catch (Exception ex) when (ex is not RenderStateException)
                {
                    if (reportedFaults.Add(entries[modalIndex].id)) Log.Exception(ex, $"Drawing {modal} failed");
                }
            }
            finally { keeper.EndBackdrop(); }
            kept.Made(modal, keeper, size);
        }
        keeper.DrawBackdrop();
        return true;
    }

    /// <summary>
    /// An opaque sky writes every pixel but those of the opaque cover it leaves out, and the cover
    /// writes those: a clear before it would be a whole screen of writes nobody sees.
    /// </summary>
    static bool SkyCoversScreen(CameraRig2D? rig) => rig is not null && rig.backgroundTop.a >= 1f && rig.backgroundBottom.a >= 1f;

    // The sky's gradient, left out where an opaque cover drawn later hides it; shrunk by a pixel on
    // each side so no seam of the clear colour shows along its edges.
    void DrawSky(IRenderer r, CameraRig2D rig, CameraView view, int count)
    {
        var screen = r.ScreenSize;
        Vector2 lo = default, hi = default;
        float best = 0f;
        for (int i = 0; i < count; i++)
        {
            if (entries[i].space != DrawSpace.World || entries[i].drawable is not ISkyCover cover || !cover.TryGetOpaqueCover(out var min, out var max)) continue;
            var a = view.WorldToScreen(min);
            var b = view.WorldToScreen(max);
            var sLo = Vector2.Max(Vector2.Min(a, b) + Vector2.One, Vector2.Zero);
            var sHi = Vector2.Min(Vector2.Max(a, b) - Vector2.One, screen);
            float area = MathF.Max(0f, sHi.X - sLo.X) * MathF.Max(0f, sHi.Y - sLo.Y);
            if (area > best) { best = area; lo = sLo; hi = sHi; }
        }
        var top = rig.backgroundTop;
        var bottom = rig.backgroundBottom;
        if (best <= 0f || screen.Y <= 0f)
        {
            r.FillRectangleGradient(Vector2.Zero, screen, top, bottom);
            return;
        }
        Color At(float y) => Color.Lerp(top, bottom, y / screen.Y);
        // Above the cover, beside it, and below it.
        if (lo.Y > 0f) r.FillRectangleGradient(Vector2.Zero, new Vector2(screen.X, lo.Y), top, At(lo.Y));
        if (lo.X > 0f) r.FillRectangleGradient(new Vector2(0f, lo.Y), new Vector2(lo.X, hi.Y - lo.Y), At(lo.Y), At(hi.Y));
        if (hi.X < screen.X) r.FillRectangleGradient(new Vector2(hi.X, lo.Y), new Vector2(screen.X - hi.X, hi.Y - lo.Y), At(lo.Y), At(hi.Y));
        if (hi.Y < screen.Y) r.FillRectangleGradient(new Vector2(0f, hi.Y), new Vector2(screen.X, screen.Y - hi.Y), At(hi.Y), bottom);
    }

    /// <summary>The sky (when the range starts at the first entry), then the entries from <paramref name="from"/> up to <paramref name="to"/>.</summary>
    void DrawRange(IRenderer r, CameraRig2D? rig, CameraView view, int from, int to)
    {
        if (from == 0 && rig is not null && rig.backgroundTop.a > 0f) DrawSky(r, rig, view, to);
        int i = from;
        if (i < to && entries[i].space == DrawSpace.World)
        {
            r.BeginWorld(view);
            for (; i < to && entries[i].space == DrawSpace.World; i++) DrawOne(r, entries[i]);
            r.EndWorld();
        }
        for (; i < to; i++) DrawOne(r, entries[i]);
    }

    void DrawOne(IRenderer r, in Entry e)
    {
        try
        {
            e.drawable.Draw(r);
        }
        catch (Exception ex) when (ex is not RenderStateException)
        {
            // One faulty drawable must not blank the whole frame; say so once, not sixty times a second.
            if (reportedFaults.Add(e.id)) Log.Exception(ex, $"Drawing {e.drawable} failed");
        }
    }
}
