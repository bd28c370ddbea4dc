/*
 * Runs changes to the user through UIReward.CheckAndOpen and checks the return value, the window's
 * labels and tiles, the saves counted by MenuWorld and the change notifications. A test makes its
 * own world and user, passes an operation that alters the user, and moves time on with w.ui.Run
 * where the window waits. To prove that something was saved, UserData.SetCurrent(null) drops the
 * user in memory before GetCurrent is asked again. Two tests go another way: one measures a tile's
 * layout, the other opens the home page on a record that no longer fits the game data.
 */
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class UIRewardTests
{
    /// <summary>
    /// Shared by the tests of this class, which xUnit runs one after another, so a test sets it to
    /// 0 before subscribing. Count is a named method so that the finally block can remove the very
    /// handler it added.
    /// </summary>
    static int changed;
    static void Count() => changed++;

    [Fact]
    public void Gold_from_an_operation_is_applied_shown_and_saved_exactly_once()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10; // past the first run
        changed = 0;
        UIReward.onUserDataChanged += Count;
        try
        {
            // The operation raises the gold in hand and the gold earned by the same 750, and the
            // tile reports that gain. No xp is added, hence the label with 0 XP.
            bool opened = w.Reward.CheckAndOpen(user => { user.currentGold += 750; user.earnedGold += 750; }, false, "Bonus");
            Assert.True(opened);
            Assert.Equal(1, w.saves);
            Assert.Equal(1, changed);
            Assert.True(w.Reward.isShown);
            var tile = Assert.Single(w.Reward.Tiles());
            Assert.Equal("+750", tile.item.title);
            Assert.Equal("Bonus", w.Reward.matchLabelText!.text);
            Assert.Equal("+ 0 XP", w.Reward.earnedXpPointsText!.text);

            // Without this the next line would read the object the operation has just changed and
            // prove nothing about saving.
            UserData.SetCurrent(null);
            Assert.Equal(750u, UserData.GetCurrent().currentGold);
        }
        finally { UIReward.onUserDataChanged -= Count; }
    }

    [Fact]
    public void A_failing_operation_keeps_the_window_closed_but_still_saves_once()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        using var log = Log.Capture();
        // The operation changes the user before it throws. The exception must not leave
        // CheckAndOpen: it is logged as an error, the call returns false and the save still
        // happens.
        bool opened = w.Reward.CheckAndOpen(user => { user.currentGold = 5; throw new InvalidOperationException("broken"); });
        Assert.False(opened);
        Assert.False(w.Reward.isShown);
        Assert.Equal(1, w.saves);
        Assert.True(log.Contains(LogLevel.Error, "broken"));
    }

    [Fact]
    public void Spending_gold_without_new_rewards_closes_at_once_but_notifies()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        // Both totals are set together so that the user starts with gold that counts as earned.
        u.currentGold = u.earnedGold = 500;
        changed = 0;
        UIReward.onUserDataChanged += Count;
        try
        {
            // The price of 300 leaves 200 of the 500 gold. Listeners are told although the call
            // returns false, so they cannot rely on the window opening to learn of a change.
            Assert.False(w.Reward.CheckAndOpen(user => user.UnlockReward("Mira-1", RewardData.UnlockReason.PAID, 300)));
            Assert.Equal(1, changed);
            Assert.Equal(200u, u.currentGold);
            // A null operation is allowed. It still saves, which makes two saves in all, but sends
            // no second notification.
            Assert.False(w.Reward.CheckAndOpen(null));
            Assert.Equal(1, changed); // nothing changed the second time
            Assert.Equal(2, w.saves);
        }
        finally { UIReward.onUserDataChanged -= Count; }
    }

    [Fact]
    public void A_level_up_shows_the_new_level_the_mark_and_the_newly_unlocked_perk()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        // Adding 95 to the 10 the user has gives 105 xp, which is enough for level 2.
        Assert.True(w.Reward.CheckAndOpen(user => user.xp += 95));
        Assert.Equal("2", w.Reward.xpLevelText!.text);
        Assert.True(w.Reward.animateXpLevel);
        Assert.True(w.Reward.levelUpText!.activeSelfFlag);
        Assert.Equal("+ 95 XP", w.Reward.earnedXpPointsText!.text);
        var tile = Assert.Single(w.Reward.Tiles());
        Assert.Equal("Quake", tile.item.title);
        Assert.False(tile.button!.IsInteractable());
        // The operation touched nothing but xp, so the perk's entry in the record has to come from
        // the check that CheckAndOpen makes afterwards.
        Assert.Contains(u.unlockedRewardIds!, e => e.guid == "Perk-Quake");
    }

    [Fact]
    public void On_the_first_run_the_window_stays_closed_and_the_first_free_skin_is_chosen()
    {
        using var w = new MenuWorld();
        var u = w.NewUser(grantFree: false);
        // With no operation given, the chosen skin and the single save are the work of
        // CheckAndOpen itself.
        Assert.False(w.Reward.CheckAndOpen(null));
        Assert.False(w.Reward.isShown);
        Assert.Equal("Mira-0", u.characterSkinGuid);
        Assert.Equal(1, w.saves);
        UserData.SetCurrent(null);
        Assert.Equal("Mira-0", UserData.GetCurrent().characterSkinGuid);
    }

    [Fact]
    public void A_match_end_waits_behind_the_half_backdrop_then_ignores_close_for_a_second()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        var window = w.Reward;
        // MatchEndCheck runs as the operation, so its xp is applied and the banner chosen before
        // the call returns. With delayedOpen the result is true although the window is only
        // waiting to open.
        Assert.True(window.CheckAndOpen(_ => window.MatchEndCheck(1, -1, 1, analytics: false), delayedOpen: true));
        Assert.Equal(10u, u.xp); // a loss with one life taken
        Assert.True(window.isWaitingToOpen);
        Assert.False(window.isShown);
        Assert.True(window.defeatImage!.gameObject.activeSelfFlag);
        Assert.False(window.victoryImage!.gameObject.activeSelfFlag);
        Assert.Equal("Match M1", window.matchLabelText!.text);

        // Long enough to carry the window past its wait. The OnClose that follows comes right
        // after opening and has to be ignored.
        w.ui.Run(1.6);
        Assert.True(window.isShown);
        Assert.False(window.isWaitingToOpen);
        window.OnClose();
        Assert.True(window.isShown);
        // A further 1.1 seconds passes the one-second guard, so the same call now closes the
        // window and clears its tiles.
        w.ui.Run(1.1);
        window.OnClose();
        Assert.False(window.isShown);
        Assert.Empty(window.Tiles());
    }

    [Fact]
    public void A_press_begun_in_the_windows_first_second_does_not_close_it_and_a_later_click_does()
    {
        using var w = new MenuWorld();
        w.NewUser();
        var window = w.Reward;
        Assert.True(window.CheckAndOpen(_ => window.MatchEndCheck(1, -1, 1, analytics: false), delayedOpen: false));
        var events = Quillbash.Engine.UI.UIEventSystem.Current;
        var r = window.closeButton!.GetScreenRect();
        // The centre of the close button in screen coordinates, so the click goes through the
        // event system as a player's would, unlike a direct call to OnClose.
        var at = new System.Numerics.Vector2(r.x + r.width / 2, r.y + r.height / 2);
        // A player still attacking: the press lands in the first second, the release after it.
        w.ui.Run(0.8);
        events.PointerDown(0, at);
        // The press came at 0.8 seconds and the release comes at 1.3, after the guard has ended.
        // What counts is when the press began, so judging by the release alone would close the
        // window here.
        w.ui.Run(0.5);
        events.PointerUp(0, at);
        Assert.True(window.isShown);
        events.PointerDown(0, at);
        events.PointerUp(0, at);
        Assert.False(window.isShown);
    }

    [Fact]
    public void Windows_that_are_no_match_end_with_a_replay_offer_no_replay()
    {
        using var w = new MenuWorld();
        w.NewUser();
        var window = w.Reward;
        // The idle reward, the shop or an ad: gold and nothing else.
        Assert.True(window.CheckAndOpen(u => { u.currentGold += 100; u.earnedGold += 100; }, customTitle: "Idle reward"));
        // Checked first because a button in a closed window is inactive in the hierarchy anyway,
        // which would make the next check pass for nothing.
        Assert.True(window.isShown);
        Assert.False(window.watchReplayButton!.gameObject.activeInHierarchy);
        // OnClose would be ignored this soon after opening, so the window is closed by force
        // before the second case.
        window.ForceClose();
        // A match result applied without a match (the settings page's shortcut) has no replay either.
        Assert.True(window.CheckAndOpen(_ => window.MatchEndCheck(1, 1, 3, analytics: false)));
        Assert.False(window.watchReplayButton.gameObject.activeInHierarchy);
    }

    [Fact]
    public void A_campaign_win_moves_the_progress_and_shows_the_victory_banner()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        var window = w.Reward;
        Assert.True(window.CheckAndOpen(_ => window.MatchEndCheck(1, 2, 3, analytics: false)));
        Assert.Equal(1, u.highestWonMatch);
        // Two lives left in this call: 50 + 2 × 10 = 70.
        Assert.Equal(70u, u.xp); // 50 for the match, 10 per life left
        Assert.Equal(10u, u.currentGold);
        Assert.Same(window.victoryImage, window.statusImage);
        Assert.Equal("+10", window.Tiles()[0].item.title);
    }

    [Theory]
    [InlineData("Pick a POWER before each match")]
    [InlineData("Short")]
    [InlineData("An extraordinarily long reward name that goes on and on")]
    public void A_tile_name_shrinks_to_stay_clear_of_the_kind_caption(string name)
    {
        using var w = new MenuWorld();
        var canvas = Quillbash.Game.Tests.UI.UIWorld.Canvas("tiles");
        var tile = UIRewardTile.Create(canvas.transform);
        tile.Setup(new GameplayRewardData { guidDB = "G", rewardDisplayName = name });
        w.ui.host.RenderOnly();
        var box = tile.tmpName!.rectTransform.GetScreenRect();
        // Height the name takes up: its wrapped lines at the box's width times the line height at
        // the tile's font size. A long name has to get a smaller font, or this sum reaches past
        // the top of the caption below.
        float used = tile.tmpName.GetLines(tile.tmpName.rectTransform.sizeDelta.X).Count * Quillbash.Engine.UI.UIText.measurer.LineHeight(tile.tmpName.fontSize);
        Assert.True(box.y + used <= tile.tmpKind!.rectTransform.GetScreenRect().y + 0.5f, $"'{name}' at {tile.tmpName.fontSize}px runs into the kind caption");
    }

    [Fact]
    public void A_record_that_no_longer_replays_opens_the_home_page_and_keeps_the_progress()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        // A content update made a reward the record holds as free cost gold now.
        u.UnlockReward("Brakka-0", RewardData.UnlockReason.FREE, 0);
        u.Save();
        var shown = new List<string>();
        // showProblem is static, so the old handler is kept and put back in the finally block.
        // Meanwhile the messages collect in a list.
        var was = UserData.showProblem;
        UserData.showProblem = shown.Add;
        try
        {
            w.OpenMenu(MenuPages.Home);
            Assert.IsType<UIHomePage>(w.menu!.mainPage);
            Assert.Contains(shown, m => m.Contains("does not match the game data") && m.Contains("Brakka-0"));
            // The record is read again from what was saved, to show that reporting the mismatch
            // did not remove the disputed reward.
            UserData.SetCurrent(null);
            Assert.Contains(UserData.GetCurrent().unlockedRewardIds!, e => e.guid == "Brakka-0");
        }
        finally { UserData.showProblem = was; }
    }
}
