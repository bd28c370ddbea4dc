/*
 * Turns the referee's result and the two fighters into an overlay, and turns key or pad presses
 * into scene changes. VersusScene.Build fills in the public fields after adding the component.
 * From then on RenderedFrame reads the input and Draw paints, sharing only those fields. Both read
 * isOver from the referee, so the restart key works exactly when its hint is shown.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.I18N;

namespace Quillbash.Game;

/// <summary>
/// The versus scene's screen: both fighters' health, lives and gauge along the bottom, the winner
/// once one fighter is out of lives, and the keys: Escape (or the pad's B or Back) goes back to the
/// menu, Enter (or A) after the end starts the fight again.
/// </summary>
public sealed class VersusHud : Component, IDrawable2D
{
    public SandboxReferee? referee;
    public Character2D? left, right;
    public string leftTitle = "", rightTitle = "";
    readonly SandboxFightHud.PanelTexts leftTexts = new(), rightTexts = new();

    public int SortOrder => 101;
    public DrawSpace Space => DrawSpace.Screen;

    protected override void RenderedFrame()
    {
        // An open modal blocks the whole check, so an Escape or Enter meant for it cannot also
        // change the scene.
        if (UIModal.IsAnyOpen) return;
        if (InputState.WasKeyPressedThisFrame(Key.Escape) || InputState.WasPadButtonPressedThisFrame(PadButton.B)
            || InputState.WasPadButtonPressedThisFrame(PadButton.Back))
            SceneController.GetOrCreate().LoadScene(Quillbash.UI.MenuScene.NAME);
        else if (referee is { isOver: true } && (InputState.WasKeyPressedThisFrame(Key.Enter) || InputState.WasPadButtonPressedThisFrame(PadButton.A)))
            SceneController.GetOrCreate().LoadScene(VersusScene.NAME);
    }

    public void Draw(IRenderer r)
    {
        var screen = r.ScreenSize;
        float margin = 18f, height = 96f;
        // Three margins (left, middle, right) come off before halving: a 700 wide screen gives
        // (700 - 54) / 2 = 323 per panel, and from 814 up the 380 cap holds.
        float width = MathF.Min(380f, (screen.X - margin * 3f) * 0.5f);
        SandboxFightHud.DrawFighter(r, left, leftTitle, new Vector2(margin, screen.Y - height - margin), width, height, false, leftTexts);
        SandboxFightHud.DrawFighter(r, right, rightTitle, new Vector2(screen.X - margin - width, screen.Y - height - margin), width, height, true, rightTexts);

        string keys = referee is { isOver: true } ? T._("Enter: fight again    Esc: menu") : T._("Esc: menu");
        var ks = r.MeasureText(keys, 17f);
        // The box is 24 by 14 larger than the text, which starts 12 and 7 inside it and so sits
        // centred.
        r.FillRoundedRectangle(new Vector2(16f, 16f), ks + new Vector2(24f, 14f), 8f, new Color(0.05f, 0.06f, 0.1f, 0.72f));
        r.DrawText(keys, new Vector2(28f, 23f), 17f, new Color(1f, 0.86f, 0.45f, 1f));

        // The winner is tested apart from isOver, so a fight that is over without one shows the
        // restart hint but no band.
        if (referee?.winner?.entityRef is not { } winner) return;
        string name = ReferenceEquals(winner, left) ? leftTitle : ReferenceEquals(winner, right) ? rightTitle : winner.gameObject.name;
        string text = T._("{0} WINS", name);
        var band = new Vector2(screen.X, 150f);
        // Band and text are both centred on 40% of the height: at 720 that is y 288, with the band
        // from 213 to 363.
        r.FillRectangle(new Vector2(0f, screen.Y * 0.4f - band.Y * 0.5f), band, new Color(0.03f, 0.03f, 0.06f, 0.8f));
        float size = 80f;
        var ts = r.MeasureText(text, size);
        r.DrawText(text, new Vector2((screen.X - ts.X) * 0.5f, screen.Y * 0.4f - ts.Y * 0.5f), size, new Color(1f, 0.78f, 0.25f, 1f));
    }
}
