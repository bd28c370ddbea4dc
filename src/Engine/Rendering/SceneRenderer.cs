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

    public void Draw(IRenderer r)
    {
        var screen = r.ScreenSize;
        var rig = FindCamera();
        var view = rig is not null ? rig.GetView(screen) : DefaultView(screen);
        LastView = view;

        if (rig is not null && rig.backgroundTop.a > 0f)
            r.FillRectangleGradient(Vector2.Zero, screen, rig.backgroundTop, rig.backgroundBottom);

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

        int i = 0;
        if (i < n && entries[i].space == DrawSpace.World)
        {
            r.BeginWorld(view);
            for (; i < n && entries[i].space == DrawSpace.World; i++) DrawOne(r, entries[i]);
            r.EndWorld();
        }
        for (; i < n; i++) DrawOne(r, entries[i]);
        LastDrawCount = n;
        Array.Clear(entries, 0, n);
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
