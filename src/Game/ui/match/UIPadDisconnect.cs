/*
 * Turns the pad check of the current versus setup into a single pause of FixedTime. DoUpdate takes
 * the pause while PadReclaim reports a wait, and Resume gives it back once the wait ends, the mode
 * or match state no longer fits, or the component is destroyed. Draw reads the same waiting place
 * to show the overlay.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;

namespace Quillbash.UI;

/// <summary>
/// In local versus, a pad that goes away pauses the match with "Player N's controller disconnected —
/// press a button on it to continue" until that player presses a button on it (or on a free pad).
/// </summary>
public sealed class UIPadDisconnect : Behavior, IDrawable2D
{
    public readonly PadReclaim reclaim = new();
    /// <summary>
    /// True only while the pause in force was made here, so Resume leaves a pause set elsewhere
    /// alone.
    /// </summary>
    bool pausedHere;

    public int SortOrder => 470;
    public DrawSpace Space => DrawSpace.Screen;

    /// <summary>
    /// Places count from 0, so 0 is a waiting player and a negative value means nobody.
    /// </summary>
    public bool IsWaiting => reclaim.waiting >= 0;

    public static string Message(int place) => T._("Player {0}'s controller disconnected — press a button on it to continue", place + 1);

    public override void DoUpdate()
    {
        if (GameManager.gameMode != GameMode.LOCAL_VERSUS || VersusSetup.current is not { } setup
            || GameManager.gameState is GameState.None or GameState.Ending)
        {
            Resume();
            return;
        }
        if (reclaim.Update(setup))
        {
            // Tested on each waiting update: if another pause is lifted mid-wait, the next update
            // pauses again and owns it.
            if (!FixedTime.IsPaused())
            {
                FixedTime.Pause(true);
                pausedHere = true;
            }
        }
        else Resume();
    }

    void Resume()
    {
        if (!pausedHere) return;
        pausedHere = false;
        FixedTime.Pause(false);
    }

    protected override void OnDestroy() => Resume();

    public void Draw(IRenderer r)
    {
        if (reclaim.waiting >= 0) DrawWaiting(r, reclaim.waiting);
    }

    static void DrawWaiting(IRenderer r, int place)
    {
        var s = r.ScreenSize;
        // The tighter axis sets the scale: 1920x1080 gives 1.5, 1280x1440 stays at 1.
        float k = Math.Min(s.X / 1280f, s.Y / 720f);
        r.FillRectangle(Vector2.Zero, s, new Color(0.02f, 0.02f, 0.05f, 0.78f));
        var color = PlayerColors.Of(place);
        var box = new Vector2(Math.Min(s.X - 40f * k, 1000f * k), 190f * k);
        var at = (s - box) * 0.5f;
        r.FillRoundedRectangle(at, box, 18f * k, HudStyle.Panel);
        r.DrawRoundedRectangle(at, box, 18f * k, 4f * k, color);
        PlayerColors.DrawMarker(r, place, new Vector2(s.X * 0.5f, at.Y + 42f * k), 34f * k);
        HudStyle.ShadowText(r, T._("PAUSED"), new Vector2(s.X * 0.5f, at.Y + 92f * k), 38f * k, HudStyle.Text);
        HudStyle.CenteredText(r, Message(place), new Vector2(s.X * 0.5f, at.Y + 148f * k), 24f * k, HudStyle.Text);
    }
}
