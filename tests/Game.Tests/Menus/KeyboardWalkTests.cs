using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

/// <summary>The shipped menus and match played with the keyboard only: no pointer event is sent.</summary>
public sealed class KeyboardWalkTests : IDisposable
{
    readonly ShippedMenuHost shipped = new("keys");
    HeadlessHost host => shipped.host;

    public KeyboardWalkTests()
    {
        // A player past the first match, whose matches start with a draft from a full deck.
        var user = new UserData { xp = 200, highestWonMatch = 3, inputsVersionShown = UserData.INPUTS_VERSION_LAST };
        UserData.SetCurrent(user);
        new UserCompute(user).UpdateUnlockableRewards();
        Assert.Contains(user.unlockedRewardIds!, u => u.guid == "ChoosePerkBeforeMatch");
        GameManager.AutoFillPlayerDeck();
        GameManager.SetSeed(7);
        GameScene.seedForDirectRuns = 7;
        // The desktop's back key; the welcome notice shows on the first menu of the process, as for a player.
        UIMenu.backKeyDown = static () => InputState.WasKeyPressedThisFrame(Key.Escape);
        UIIntroNotice.ResetClassState();
        SceneManager.LoadScene(MenuScene.NAME);
        host.Step(2);
    }

    public void Dispose() => shipped.Dispose();

    void Press(Key key)
    {
        InputState.BeginFrame();
        InputState.SetKey(key, true);
        host.Step();
        InputState.BeginFrame();
        InputState.SetKey(key, false);
        host.Step();
    }

    /// <summary>Tabs until the button is focused (the first key only shows the focus), then presses Enter.</summary>
    void FocusAndPress(string buttonId)
    {
        for (int i = 0; i < 40 && UIFocus.Focused?.buttonId != buttonId; i++) Press(Key.Tab);
        Assert.True(buttonId == UIFocus.Focused?.buttonId, $"focus {UIFocus.Focused?.buttonId ?? UIFocus.Focused?.gameObject.name ?? "none"} in {UIFocus.CurrentScope()?.name ?? "no scope"}, focus alive {UIFocus.instance is not null}");
        Press(Key.Enter);
    }

    [Fact]
    public void Home_play_draft_match_rewards_and_home_again_by_keys_only()
    {
        Assert.IsType<UIHomePage>(UIMenu.instance!.mainPage);
        // The welcome notice is on top and holds the keys; the back key closes it, the page stays.
        var notice = SceneManager.FindObjectOfType<UIIntroNotice>()!;
        Assert.True(notice.noticeContainer!.activeSelfFlag);
        Press(Key.Escape);
        Assert.False(notice.noticeContainer.activeSelfFlag);
        Assert.IsType<UIHomePage>(UIMenu.instance!.mainPage);
        Assert.False(UIDialog.instance?.IsDialogActive() ?? false);
        FocusAndPress("HomePlay");
        Assert.True(host.StepUntil(() => SceneManager.LoadedActiveScene.Name == GameScene.NAME && UIDebug.instance is not null, 2000));

        // A new player's first match opens the controls help: its one button closes it.
        Assert.True(host.StepUntil(() => UIDebug.instance!.InputsShown || GameManager.gameState == GameState.PerkSelection, 2000));
        if (UIDebug.instance!.InputsShown)
        {
            Press(Key.Down);
            Press(Key.Enter);
            Assert.False(UIDebug.instance.InputsShown);
        }

        var hud = SceneManager.FindObjectOfType<UIGame>()!;
        Assert.True(host.StepUntil(() => GameManager.gameState == GameState.PerkSelection && hud.PicksArmed, 2000));
        Press(Key.Right);
        Press(Key.Right);
        Assert.True(hud.perkDraftItems[1].hovered);
        // The card chosen with the keys wears the menus' gold ring.
        Assert.True(hud.perkDraftItems[1].keyFocus);
        var ring = new RecordingRenderer(new System.Numerics.Vector2(1280, 720));
        hud.Draw(ring);
        Assert.Contains(ring.OfKind(DrawKind.DrawRoundedRectangle), c => c.Color.r == HudStyle.Gold.r && c.Color.g == HudStyle.Gold.g && c.Thickness >= 4f);
        Press(Key.Enter);
        Assert.NotEqual(GameState.PerkSelection, GameManager.gameState);
        Assert.True(host.StepUntil(() => GameManager.gameState == GameState.Running, 2000));

        // The fight itself is not what this walks: the opponents go down at once.
        foreach (var opponent in GameManager.instance!.fighters.Where(f => !f.IsHumanPlayer()).ToList())
        {
            var state = opponent.FindBehaviour<State2D>()!;
            while (!state.IsDeadAndOut())
            {
                state.Kill(null);
                if (!state.IsDeadAndOut()) Assert.True(host.StepUntil(() => !state.IsDead(), 600));
            }
        }
        Assert.True(host.StepUntil(() => UIReward.instance is { isShown: true }, 3000));
        host.Step((int)(UIReward.MIN_DISPLAY_TIME / LoopTime.fixedDeltaTime) + 2);   // the window ignores presses at first
        // A keyboard player's window shows its ring on Continue at once: one Enter closes it.
        Assert.Equal("RewardContinue", UIFocus.Focused?.buttonId);
        Press(Key.Enter);
        Assert.True(host.StepUntil(() => SceneManager.LoadedActiveScene.Name == MenuScene.NAME && UIMenu.instance?.mainPage is UIHomePage, 3000));
        Assert.Equal(4, UserData.GetCurrent().highestWonMatch);
    }
}
