using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>Colours and widget builders shared by the menu pages and the rewards window.</summary>
public static class MenuStyle
{
    public static readonly Color Backdrop = new(0.055f, 0.06f, 0.095f, 1f);
    public static readonly Color BackdropBand = new(0.09f, 0.08f, 0.13f, 1f);
    public static readonly Color PanelColor = new(0.11f, 0.12f, 0.18f, 0.97f);
    public static readonly Color PanelLight = new(0.17f, 0.18f, 0.26f, 1f);
    public static readonly Color PanelEdge = new(1f, 1f, 1f, 0.08f);
    public static readonly Color Accent = new(1f, 0.56f, 0.18f, 1f);
    public static readonly Color AccentDark = new(0.55f, 0.27f, 0.08f, 1f);
    /// <summary>Dark text on the accent and gold fills.</summary>
    public static readonly Color Ink = TextContrast.DarkInk;
    public static readonly Color Gold = new(1f, 0.8f, 0.28f, 1f);
    public static readonly Color Text = new(0.96f, 0.96f, 1f, 1f);
    public static readonly Color Dim = new(0.66f, 0.69f, 0.8f, 1f);
    public static readonly Color Locked = new(0.6f, 0.62f, 0.68f, 1f);
    public static readonly Color Victory = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color Defeat = new(0.9f, 0.28f, 0.25f, 1f);
    public static readonly Color Special = new(0.58f, 0.44f, 1f, 1f);

    /// <summary>
    /// <paramref name="c"/> as it looks on the page backdrop, made opaque: the same pixels for a
    /// fill that lies only on the backdrop, written without reading back what is under it.
    /// </summary>
    public static Color OnBackdrop(Color c) => TextContrast.Over(c, Backdrop);

    /// <summary>The panel fill as a page panel shows it: inside its faint edge, on the backdrop.</summary>
    public static readonly Color PanelOnBackdrop = TextContrast.Over(PanelColor, OnBackdrop(PanelEdge));

    /// <summary>The top bars' fill on the backdrop.</summary>
    public static readonly Color BarOnBackdrop = OnBackdrop(PanelColor);
    /// <summary>The accent line under a top bar, over the bar.</summary>
    public static readonly Color BarEdge = TextContrast.Over(WithAlpha(Accent, 0.6f), BarOnBackdrop);

    public static readonly Vector2 TopLeft = Vector2.Zero;
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, worldPositionStays: false);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static RectTransform Rect(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>An empty widget filling its parent.</summary>
    public static GameObject Fill(Transform parent, string name)
    {
        var go = Child(parent, name);
        Rect(go).Stretch();
        return go;
    }

    public static UIImage Image(Transform parent, string name, Color color, ImageShape shape = ImageShape.RoundedRect, float radius = 14f)
    {
        var img = Child(parent, name).AddComponent<UIImage>();
        img.color = color;
        img.shape = shape;
        img.cornerRadius = radius;
        img.raycastTarget = false;
        return img;
    }

    const float PanelEdgeWidth = 2f;

    /// <summary>A rounded panel with a faint edge, placed by its anchor: a window's, over whatever is under it.</summary>
    public static UIImage Panel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color? color = null)
    {
        var edge = Image(parent, name, PanelEdge, ImageShape.RoundedRect, 18f);
        edge.rectTransform.SetFixed(anchor, size, position);
        var inner = Image(edge.transform, "Fill", color ?? PanelColor, ImageShape.RoundedRect, 16f);
        inner.rectTransform.Stretch();
        inner.rectTransform.sizeDelta = new Vector2(-2f * PanelEdgeWidth, -2f * PanelEdgeWidth);
        return edge;
    }

    /// <summary>
    /// The same panel lying on the page backdrop: the edge is only its band and the fill is opaque,
    /// so each pixel is filled once and none is blended.
    /// </summary>
    public static UIImage PagePanel(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var edge = Panel(parent, name, anchor, size, position, PanelOnBackdrop);
        edge.outlineWidth = PanelEdgeWidth;
        return edge;
    }

    public static UIText Label(Transform parent, string name, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = Child(parent, name).AddComponent<UIText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    /// <summary>
    /// A full-screen page on the backdrop with a back button and a title in the top-left corner.
    /// </summary>
    public static T Page<T>(GameObject root, string title, string backButtonId) where T : UIPage, new()
    {
        Rect(root).Stretch();
        var bg = root.AddComponent<UIImage>();
        bg.color = Backdrop;
        var page = root.AddComponent<T>();
        var back = Button(root.transform, "Back", "<", page.OnBackButton, PanelLight, 34f);
        back.rectTransform.SetFixed(Vector2.Zero, new Vector2(64f, 64f), new Vector2(28f, 20f));
        back.buttonId = backButtonId;
        var label = Label(root.transform, "Title", title, 40f, Accent, TextAnchor.MiddleLeft);
        label.rectTransform.SetFixed(Vector2.Zero, new Vector2(400f, 64f), new Vector2(112f, 20f));
        return page;
    }

    /// <summary>
    /// A rounded button with a centred label: it shrinks while pressed, springs back on release
    /// and lightens under the mouse.
    /// </summary>
    public static UIButton Button(Transform parent, string name, string text, Action onClick, Color color, float fontSize = 30f)
    {
        var go = Child(parent, name);
        var img = go.AddComponent<UIImage>();
        img.shape = ImageShape.RoundedRect;
        img.cornerRadius = 16f;
        img.color = color;
        var button = go.AddComponent<UIButton>();
        button.enableScaleCurve = true;
        button.animationDuration = 0.22f;
        button.scaleTargets.Add(go.transform);
        button.eventPointerUp.AddListener(onClick);
        var hover = go.AddComponent<UIHoverTint>();
        hover.baseColor = color;
        // White where it reads on the fill, a dark ink on the bright ones.
        var label = Label(go.transform, "Text", text, fontSize, TextContrast.Readable(Text, color, fontSize));
        label.rectTransform.Stretch();
        label.wrap = false;
        hover.label = label;
        hover.labelColor = Text;
        return button;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static UIText? ButtonLabel(UIButton button) => button.transform.Find("Text")?.gameObject.GetComponent<UIText>();

    /// <summary>
    /// A scrolling grid of reward tiles, <paramref name="columns"/> wide, in a view stretched over
    /// the parent's height less <paramref name="bottom"/> and <paramref name="top"/> pixels; the grid's
    /// height follows its tiles. Returns the view and the grid (tiles go under the grid's object).
    /// </summary>
    public static (GameObject view, UIGridLayout grid) TileGrid(Transform parent, string name, int columns, float bottom, float top)
    {
        float width = columns * UIRewardTile.SIZE.X + (columns - 1) * 14f;
        var view = Child(parent, name);
        var viewRect = Rect(view);
        viewRect.anchorMin = new Vector2(0.5f, 0f);
        viewRect.anchorMax = new Vector2(0.5f, 1f);
        viewRect.pivot = new Vector2(0.5f, 0f);
        viewRect.sizeDelta = new Vector2(width + 8f, -(bottom + top));
        viewRect.anchoredPosition = new Vector2(0f, bottom);
        // A nearly clear backdrop so the whole view takes the wheel and drags.
        view.AddComponent<UIImage>().color = new Color(0f, 0f, 0f, 0.001f);
        view.AddComponent<UIMask>();
        var scroll = view.AddComponent<UIScrollView>();
        var content = Child(view.transform, "Content");
        var contentRect = Rect(content);
        contentRect.anchorMin = contentRect.anchorMax = new Vector2(0.5f, 0f);
        contentRect.pivot = new Vector2(0.5f, 0f);
        contentRect.sizeDelta = new Vector2(width, 10f);
        var grid = content.AddComponent<UIGridLayout>();
        grid.cellSize = UIRewardTile.SIZE;
        grid.spacing = new Vector2(14f, 14f);
        grid.padding = new Vector2(0f, 6f);
        grid.columns = columns;
        grid.fitContentHeight = true;
        scroll.content = contentRect;
        return (view, grid);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    /// <summary>Parses "#rrggbb"; <paramref name="fallback"/> when it is not one.</summary>
    public static Color Hex(string? hex, Color fallback)
    {
        if (!Quillbash.Game.SkinPalette.TryParseHex(hex, out var rgb)) return fallback;
        return new Color(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, 1f);
    }
}
