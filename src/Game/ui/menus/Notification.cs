using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;

namespace Quillbash.UI;

/// <summary>
/// Toast messages: each one is a copy of <see cref="prefab"/> under <see cref="canvas"/> that
/// destroys itself after a delay. Without a notification in the scene the first toast sets one up
/// from the built-in "NotificationTemplate".
/// </summary>
public sealed class Notification : Component
{
    public const float DEFAULT_DELAY = 3.0f;
    public const string DEFAULT_TEMPLATE_RESOURCE = "NotificationTemplate";
    public static readonly Color DEFAULT_COLOR = new(0f, 0f, 0f, 1f);
    public static readonly Color WARNING_COLOR = new(0.33f, 0.27f, 0.07f, 1f);
    public static readonly Color ERROR_COLOR = new(0.4f, 0.07f, 0.07f, 1f);
    public const float WARNING_DELAY = 4.5f;
    public const float ERROR_DELAY = 6f;

    static Notification? current;

    /// <summary>Looks up built-in templates by resource name; replaceable by a resource system.</summary>
    public static Func<string, Template?> templateResolver = DefaultResolver;

    /// <summary>A new world looks templates up the built-in way again.</summary>
    internal static void ResetResolver() => templateResolver = DefaultResolver;

    public Template? prefab;
    public Canvas? canvas;

    public static Notification? Current => current is not null && !current.IsDestroyed ? current : null;

    protected override void OnEnable() => current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this)) current = null;
    }

    /// <summary>Shows a toast; returns it, or none when no canvas or template could be found.</summary>
    public static GameObject? Show(string message, float delay = DEFAULT_DELAY, Color? textColor = null)
        => Show(message, delay, textColor, null, false);

    /// <summary>The font and best-fit arguments are accepted for callers' sake and have no effect.</summary>
    public static GameObject? Show(string message, float delay, Color? textColor, string? font, bool bestFit)
    {
        message ??= "";
        Log.Info(message);
        var n = Current;
        if (n is null && !DefaultSetup(out n)) return null;
        if (n!.canvas is null || n.canvas.IsDestroyed) n.canvas = ChooseCanvas();
        if (n.canvas is null || n.prefab is null)
        {
            Log.Error("Notification needs a canvas in the scene and a default template to show a toast.");
            return null;
        }
        var toast = n.prefab.Instantiate(n.canvas.transform);
        var text = toast.GetComponentInChildren<UIText>();
        if (text is not null)
        {
            text.text = message;
            text.color = textColor ?? DEFAULT_COLOR;
            FitHeight(toast, text);
        }
        EngineObject.Destroy(toast, delay);
        return toast;
    }

    public static GameObject? ShowWarning(string message, float delay = WARNING_DELAY) => Show(message, delay, WARNING_COLOR);

    public static GameObject? ShowError(string message, float delay = ERROR_DELAY) => Show(message, delay, ERROR_COLOR);

    /// <summary>A message longer than the panel holds (translations often are) makes the panel taller by whole lines.</summary>
    static void FitHeight(GameObject toast, UIText text)
    {
        if (!text.wrap || toast.GetComponent<UIImage>() is not { } panel || !ReferenceEquals(text.rectTransform.ParentRect, panel.rectTransform)) return;
        var size = panel.rectTransform.sizeDelta;
        var margin = -text.rectTransform.sizeDelta;
        float needed = text.CountLines(size.X - margin.X) * UIText.measurer.LineHeight(text.fontSize) + margin.Y;
        if (needed > size.Y) panel.rectTransform.sizeDelta = new Vector2(size.X, needed);
    }

    static bool DefaultSetup(out Notification? made)
    {
        var go = new GameObject(nameof(Notification));
        SceneManager.DontDestroyOnLoad(go);
        made = go.AddComponent<Notification>();
        made.prefab = templateResolver(DEFAULT_TEMPLATE_RESOURCE);
        made.canvas = ChooseCanvas();
        if (made.canvas is null || made.prefab is null)
        {
            Log.Error($"Notification needs a canvas in the scene and a default template \"{DEFAULT_TEMPLATE_RESOURCE}\".");
            return false;
        }
        Log.Info($"Notification set up with template \"{DEFAULT_TEMPLATE_RESOURCE}\" on canvas '{made.canvas.gameObject.name}'.");
        return true;
    }

    /// <summary>The canvas with the lowest sort order, or none.</summary>
    static Canvas? ChooseCanvas()
    {
        foreach (var c in Canvas.InDrawOrder())
            if (!c.IsDestroyed && c.isRootCanvas) return c;
        return null;
    }

    static Template? DefaultResolver(string name) => name == DEFAULT_TEMPLATE_RESOURCE ? BuiltInTemplate : TemplateLibrary.Find(name);

    /// <summary>A light rounded panel near the top of the screen with one centred line of text.</summary>
    public static readonly Template BuiltInTemplate = new(DEFAULT_TEMPLATE_RESOURCE, root =>
    {
        var panel = root.AddComponent<UIImage>();
        panel.shape = ImageShape.RoundedRect;
        panel.color = new Color(1f, 1f, 1f, 0.92f);
        panel.raycastTarget = false;
        panel.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(720f, 90f), new Vector2(0f, 40f), new Vector2(0.5f, 0f));
        var textGo = new GameObject("Text");
        textGo.transform.SetParent(root.transform, worldPositionStays: false);
        var text = textGo.AddComponent<UIText>();
        text.rectTransform.Stretch();
        text.rectTransform.sizeDelta = new Vector2(-24f, -12f);
        text.alignment = TextAnchor.MiddleCenter;
        text.fontSize = 28f;
        text.color = DEFAULT_COLOR;
    });
}
