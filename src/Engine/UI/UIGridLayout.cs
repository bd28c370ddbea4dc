using System.Numerics;

namespace Quillbash.Engine.UI;

/// <summary>
/// Lays the active children out in a grid of fixed cells, row by row from the top-left corner.
/// Runs when enabled, every rendered frame and on <see cref="SetLayout"/>.
/// </summary>
public sealed class UIGridLayout : Component
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    /// <summary>Left and top padding in canvas units.</summary>
    public Vector2 padding;
    /// <summary>Cells per row; values below 1 count as 1.</summary>
    public int columns = 1;
    /// <summary>Set the own height to the rows' height (scroll view contents).</summary>
    public bool fitContentHeight;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() is null) AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => SetLayout();

    protected internal override void RenderedFrame() => SetLayout();

    /// <summary>Number of children that take a cell.</summary>
    public int CellCount
    {
        get
        {
            int n = 0;
            var t = transform;
            for (int i = 0; i < t.childCount; i++)
                if (t.GetChild(i).gameObject.activeSelfFlag && t.GetChild(i).gameObject.GetComponent<RectTransform>() is not null) n++;
            return n;
        }
    }

    /// <summary>Size of the filled grid including the padding, in canvas units.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            int cols = Math.Max(1, columns);
            int n = CellCount;
            int rows = (n + cols - 1) / cols;
            int usedCols = Math.Min(n, cols);
            float w = usedCols == 0 ? 0f : usedCols * cellSize.X + (usedCols - 1) * spacing.X;
            float h = rows == 0 ? 0f : rows * cellSize.Y + (rows - 1) * spacing.Y;
            return new Vector2(w + padding.X, h + padding.Y);
        }
    }

    public void SetLayout()
    {
        int cols = Math.Max(1, columns);
        var t = transform;
        int index = 0;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (!child.activeSelfFlag) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            int row = index / cols, col = index % cols;
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.pivot = Vector2.Zero;
            rt.sizeDelta = cellSize;
            rt.anchoredPosition = new Vector2(padding.X + col * (cellSize.X + spacing.X), padding.Y + row * (cellSize.Y + spacing.Y));
            index++;
        }
        if (fitContentHeight && GetComponent<RectTransform>() is { } own) own.sizeDelta = own.sizeDelta with { Y = PreferredSize.Y };
    }
}
