namespace Quillbash.Engine.UI;

/// <summary>
/// Marks a widget tree that sits above everything else while shown (a pause menu, a dialog, a help
/// window). Its shade takes every pointer through the hit test; keys and game input that do not go
/// through widgets ask <see cref="IsAnyOpen"/> and stay still while one is shown.
/// </summary>
public sealed class UIModal : Component
{
    static readonly List<UIModal> all = new();

    /// <summary>What the back key does while this window is on top (close it); none leaves the key unused.</summary>
    public Action? onBack;

    protected internal override void Awake() => all.Add(this);

    protected internal override void OnDestroy() => all.Remove(this);

    /// <summary>Some modal widget is shown (its object active in the hierarchy and the marker enabled).</summary>
    public static bool IsAnyOpen
    {
        get
        {
            for (int i = all.Count - 1; i >= 0; i--)
            {
                var m = all[i];
                if (m.IsDestroyed) { all.RemoveAt(i); continue; }
                if (m.isActiveAndEnabled) return true;
            }
            return false;
        }
    }

    /// <summary>The open modal drawn on top (highest canvas sort order; the later one on a tie), or none.</summary>
    public static UIModal? TopBySortOrder
    {
        get
        {
            UIModal? best = null;
            int bestOrder = int.MinValue;
            foreach (var m in all)
            {
                if (m.IsDestroyed || !m.isActiveAndEnabled) continue;
                int order = SortOrderOf(m);
                if (order >= bestOrder) { bestOrder = order; best = m; }
            }
            return best;
        }
    }

    static int SortOrderOf(UIModal m)
    {
        int order = 0;
        for (var t = m.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) order = c.sortingOrder;
        return order;
    }
}
