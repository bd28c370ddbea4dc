using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// A small window over a scene that has no menu of its own (the sandbox): Escape, or the pad's
/// Start, opens it and pauses the game; it lists its buttons under a title, and Escape or Close
/// shuts it again. It takes every pointer and key while shown.
/// </summary>
public sealed class UISceneMenu : Component
{
    public GameObject? window;
    readonly List<UIButton> buttons = new();
    bool pausedByMe;

    public bool IsOpen => window is not null && !window.IsDestroyed && window.activeSelfFlag;

    public IReadOnlyList<UIButton> Buttons => buttons;

    /// <summary>Builds the window (hidden) with one button per entry and a Close button last.</summary>
    public static UISceneMenu Create(string title, params (string label, Action action)[] entries)
    {
        var go = new GameObject("SceneMenu");
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;
        canvas.sortingOrder = 300;
        var menu = go.AddComponent<UISceneMenu>();
        var shade = MenuStyle.Fill(go.transform, "Window");
        shade.AddComponent<UIImage>().color = new Color(0.02f, 0.02f, 0.05f, 0.6f);
        shade.AddComponent<UIModal>();
        float height = 130f + (entries.Length + 1) * 70f;
        var panel = MenuStyle.Panel(shade.transform, "Panel", MenuStyle.Center, new Vector2(420f, height), Vector2.Zero);
        var label = MenuStyle.Label(panel.transform, "Title", title, 38f, MenuStyle.Accent);
        label.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(380f, 50f), new Vector2(0f, 22f), new Vector2(0.5f, 0f));
        float y = 96f;
        foreach (var (text, action) in entries)
        {
            menu.AddButton(panel.transform, text, action, y, MenuStyle.PanelLight);
            y += 70f;
        }
        menu.AddButton(panel.transform, T._("Close"), menu.Close, y, MenuStyle.Accent);
        menu.window = shade;
        shade.SetActive(false);
        return menu;
    }

    void AddButton(Transform panel, string text, Action action, float y, Color color)
    {
        var b = MenuStyle.Button(panel, text, text, action, color, 26f);
        b.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(320f, 56f), new Vector2(0f, y), new Vector2(0.5f, 0f));
        buttons.Add(b);
    }

    public void Open()
    {
        if (IsOpen) return;
        window?.SetActive(true);
        if (!FixedTime.IsPaused())
        {
            FixedTime.Pause(true);
            pausedByMe = true;
        }
    }

    public void Close()
    {
        window?.SetActive(false);
        if (pausedByMe) FixedTime.Pause(false);
        pausedByMe = false;
    }

    protected override void RenderedFrame()
    {
        bool back = InputState.WasKeyPressedThisFrame(Key.Escape) || InputState.WasPadButtonPressedThisFrame(PadButton.Start)
            || (IsOpen && InputState.WasPadButtonPressedThisFrame(PadButton.B));
        if (!back) return;
        if (UIDialog.instance is { } dialog && dialog.IsDialogActive()) dialog.Cancel();
        else if (IsOpen) Close();
        else Open();
    }

    protected override void OnDestroy()
    {
        // A menu going away while open must not leave the next scene frozen.
        if (pausedByMe) FixedTime.Pause(false);
        pausedByMe = false;
    }
}
