using Quillbash.Engine;

namespace Quillbash.Game.Replays;

/// <summary>
/// The sandbox's training panels over a replay, shown with the overlay (F1): the frame data of the
/// human's move (or the first opponent's) and the gestures the human's controller received. The
/// match makes its fighters after the scene is built, so the panels are bound once they exist.
/// </summary>
public sealed class ReplayTrainingPanels : Component
{
    FrameDataPanel? frameData;
    InputHistoryPanel? inputs;
    Quillbash.UI.UIPlayer? hud;
    readonly List<Character2D> found = new();

    protected override void Awake()
    {
        frameData = gameObject.AddComponent<FrameDataPanel>();
        inputs = gameObject.AddComponent<InputHistoryPanel>();
    }

    protected override void RenderedFrame()
    {
        // Both panels start under the fighters' panels of the match HUD.
        if (hud is null || hud.IsDestroyed) hud = SceneManager.FindObjectOfType<Quillbash.UI.UIPlayer>();
        if (hud is not null && frameData is not null && inputs is not null)
            frameData.top = inputs.top = hud.Layout().freeArea.yMin + 8f;
        if (frameData is null || frameData.fighter is { IsDestroyed: false }) return;
        found.Clear();
        Entity2D.AllOf(found);
        Character2D? human = null, opponent = null;
        foreach (var c in found)
        {
            if (c.IsDestroyed) continue;
            if (c.IsHumanPlayer()) human ??= c;
            else opponent ??= c;
        }
        if (human is null) return;
        frameData.fighter = human;
        frameData.dummy = opponent;
        inputs?.Watch(human as Player, null);
    }
}
