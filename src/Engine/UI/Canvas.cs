using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// Root of a widget tree drawn over the screen. Canvases draw in ascending <see cref="sortingOrder"/>
/// (equal orders in the order they were enabled); the last drawn is the top-most for pointer events.
/// A canvas nested inside another one is drawn as part of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    static readonly List<Canvas> enabledCanvases = new();
    static Canvas[] sorted = Array.Empty<Canvas>();
    static int sortedCount;
    static bool sortDirty = true;

    int order;
    long enableSerial;
    static long nextSerial;

    public CanvasScaleMode scaleMode = CanvasScaleMode.ConstantPixelSize;
    /// <summary>The layout size designers worked at; used by <see cref="CanvasScaleMode.ScaleToFit"/>.</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    public int sortingOrder
    {
        get => order;
        set { if (order != value) { order = value; sortDirty = true; } }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (scaleMode != CanvasScaleMode.ScaleToFit || !(referenceResolution.X > 0f) || !(referenceResolution.Y > 0f)) return 1f;
            float s = MathF.Min(UIScreen.width / referenceResolution.X, UIScreen.height / referenceResolution.Y);
            return s > 0f ? s : 1f;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public ScreenRect pixelRect => UIScreen.FullRect;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        enableSerial = nextSerial++;
        enabledCanvases.Add(this);
        sortDirty = true;
    }

    protected internal override void OnDisable()
    {
        enabledCanvases.Remove(this);
        sortDirty = true;
    }

    /// <summary>Enabled canvases in draw order (bottom first). The span is valid until canvases change.</summary>
    public static ReadOnlySpan<Canvas> InDrawOrder()
    {
        if (sortDirty)
        {
            if (sorted.Length < enabledCanvases.Count) sorted = new Canvas[Math.Max(8, enabledCanvases.Count * 2)];
            sortedCount = enabledCanvases.Count;
            enabledCanvases.CopyTo(sorted);
            // Insertion sort: stable, and the list is tiny.
            for (int i = 1; i < sortedCount; i++)
            {
                var c = sorted[i];
                int j = i - 1;
                while (j >= 0 && Compare(sorted[j], c) > 0) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = c;
            }
            sortDirty = false;
        }
        return new ReadOnlySpan<Canvas>(sorted, 0, sortedCount);
    }

    static int Compare(Canvas a, Canvas b)
    {
        int c = a.order.CompareTo(b.order);
        return c != 0 ? c : a.enableSerial.CompareTo(b.enableSerial);
    }

    /// <summary>Every enabled canvas, bottom first (allocates; for tools and set-up code).</summary>
    public static Canvas[] All() => InDrawOrder().ToArray();
}
