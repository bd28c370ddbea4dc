using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// Walks the widget trees in draw order: canvases by sort order, then each tree depth-first with
/// parents before children and earlier siblings before later ones. Pointer hit tests walk the
/// same list backwards, so what is drawn last is hit first.
/// </summary>
public static class UIDrawList
{
    /// <summary>Visible widgets in draw order: active, enabled, not fully transparent, not clipped away.</summary>
    public static void Collect(List<UIDrawItem> results) => Walk(results, visibleOnly: true);

    /// <summary>Every active enabled graphic in draw order, transparent or clipped ones included.</summary>
    public static void CollectAll(List<UIDrawItem> results) => Walk(results, visibleOnly: false);

    static void Walk(List<UIDrawItem> results, bool visibleOnly)
    {
        results.Clear();
        foreach (var canvas in Canvas.InDrawOrder())
        {
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas) continue;
            var rect = canvas.pixelRect;
            float s = canvas.scaleFactor;
            Visit(canvas.gameObject, rect, new Vector2(s, s), rect, canvas, results, visibleOnly);
        }
    }

    static void Visit(GameObject go, ScreenRect rect, Vector2 scale, ScreenRect clip, Canvas canvas, List<UIDrawItem> results, bool visibleOnly)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is UIGraphic g && g.enabled && !g.IsDestroyed)
            {
                bool visible = g.color.a > 0f && rect.Overlaps(clip);
                if (visible || !visibleOnly) results.Add(new UIDrawItem(g, rect, clip, canvas));
            }
            else if (c is UIMask m && m.enabled && !m.IsDestroyed) masked = true;
        }
        var childClip = masked ? clip.Intersect(rect) : clip;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelfFlag) continue;
            var crt = child.GetComponent<RectTransform>();
            ScreenRect cr;
            Vector2 cs;
            if (crt is not null) crt.ComputeIn(rect, scale, out cr, out cs);
            else { cr = rect; cs = scale; }
            Visit(child, cr, cs, childClip, canvas, results, visibleOnly);
        }
    }
}
