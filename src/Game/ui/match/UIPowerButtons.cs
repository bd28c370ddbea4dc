using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// The two on-screen power buttons of a match, bottom right where a thumb rests: "Special" in the
/// corner and "Ultimate" beside it. Both are registered by id, so the input scheduler reads their
/// held state and the touch reader keeps their rectangles out of the gestures.
/// </summary>
public static class UIPowerButtons
{
    /// <summary>Diameter of the special button in reference pixels (1280 x 720); the ultimate is a little smaller.</summary>
    public const float SPECIAL_SIZE = 150f;
    public const float ULTIMATE_SIZE = 126f;
    const float Margin = 28f;

    // Deep enough for their white labels over any arena.
    public static readonly Color SpecialColor = Color.FromHex("#0f7d72");
    static readonly Color UltimateColor = Color.FromHex("#b84a1c");
    static readonly Color RimColor = new(0f, 0f, 0f, 0.35f);

    public const string OBJECT_NAME = "Power buttons";

    public sealed record Built(Canvas canvas, UIButton special, UIButton ultimate);

    public static Built Build(Transform? parent = null, int sortingOrder = 50)
    {
        var go = new GameObject(OBJECT_NAME);
        if (parent is not null) go.transform.SetParent(parent, worldPositionStays: false);
        var canvas = go.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;
        canvas.referenceResolution = new Vector2(1280f, 720f);
        canvas.sortingOrder = sortingOrder;

        var special = Button(canvas, InputManager.SPECIAL_BUTTON_ID, T._("SPECIAL"), SPECIAL_SIZE,
            new Vector2(-Margin, -Margin), SpecialColor);
        var ultimate = Button(canvas, InputManager.ULTIMATE_BUTTON_ID, T._("ULTIMATE"), ULTIMATE_SIZE,
            new Vector2(-Margin - SPECIAL_SIZE - 18f, -Margin - 10f), UltimateColor);
        go.AddComponent<ShownWhileRunning>().canvas = canvas;
        return new Built(canvas, special, ultimate);
    }

    /// <summary>The buttons only show while the fight runs: never over the draft, the countdown or the end banner.</summary>
    sealed class ShownWhileRunning : Component
    {
        public Canvas? canvas;

        protected override void RenderedFrame()
        {
            // In local versus they belong to the mouse player: without one they would only mislead.
            bool show = global::GameManager.IsRunning() && (global::GameManager.gameMode != GameMode.LOCAL_VERSUS || MousePlays());
            if (canvas is not null && canvas.enabled != show) canvas.enabled = show;
        }
    }

    static bool MousePlays()
    {
        if (VersusSetup.current is not { } setup) return false;
        foreach (var s in setup.slots) if (s.device.kind == LocalDeviceKind.Mouse) return true;
        return false;
    }

    static UIButton Button(Canvas canvas, string id, string label, float size, Vector2 offset, Color color)
    {
        // A dark rim behind the button keeps it readable over any arena.
        var rimGo = new GameObject(id + " rim");
        rimGo.transform.SetParent(canvas.transform, worldPositionStays: false);
        var rim = rimGo.AddComponent<UIImage>();
        rim.shape = ImageShape.Circle;
        rim.color = RimColor;
        rim.raycastTarget = false;
        rim.rectTransform.SetFixed(Vector2.One, new Vector2(size + 10f), offset + new Vector2(5f), Vector2.One);

        var go = new GameObject(id);
        go.transform.SetParent(canvas.transform, worldPositionStays: false);
        var image = go.AddComponent<UIImage>();
        image.shape = ImageShape.Circle;
        image.color = color;
        image.rectTransform.SetFixed(Vector2.One, new Vector2(size), offset, Vector2.One);
        var button = go.AddComponent<UIButton>();
        button.enableScaleCurve = true;
        button.animationDuration = 0.25f;
        button.scaleTargets.Add(go.transform);
        button.buttonId = id;

        var textGo = new GameObject(id + " label");
        textGo.transform.SetParent(go.transform, worldPositionStays: false);
        var text = textGo.AddComponent<UIText>();
        text.text = label;
        text.fontSize = size * 0.15f;
        text.alignment = TextAnchor.MiddleCenter;
        text.wrap = false;
        text.color = Color.White;
        text.rectTransform.Stretch();
        return button;
    }
}
