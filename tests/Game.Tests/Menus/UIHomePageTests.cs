/*
 * Tests the home page against prepared user records: level and match texts, the idle reward, the
 * gold counter, the campaign and back buttons, and the notice about a restored save. Each test
 * fills the record first and opens the menu afterwards, then reads the page's widgets or drives
 * its update methods with chosen times and frame lengths. The current user, the displayed gold
 * value and the menu actions are static, so tests set the ones they rely on. A second class
 * measures memory use once the page has settled.
 */
using Quillbash.Engine;
using Quillbash.Progression;
using Quillbash.UI;

namespace Quillbash.Game.Tests.Menus;

public class UIHomePageTests
{
    [Fact]
    public void The_menu_tells_the_player_when_the_save_came_back_from_its_backup_and_where_the_damaged_file_is()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 70;
        // Two saves are needed: the second one leaves the 70 XP record as the backup, and that is
        // what must come back after the main file is damaged.
        Assert.True(u.Save());
        u.xp = 90;
        Assert.True(u.Save());
        File.WriteAllText(SaveStorage.PathOf(UserData.USER_SAVE_ID), "{ \"saveVersionStr\": \"1/0.0\", \"xp\": 90 }");
        // Clearing the current user forces the next GetCurrent to load from disk, where it meets
        // the damaged file.
        UserData.SetCurrent(null);
        Assert.Equal(70u, UserData.GetCurrent().xp);
        w.OpenMenu(MenuPages.Home);
        var dialog = UIDialog.instance!;
        Assert.True(dialog.IsDialogActive());
        Assert.Contains("previous save was restored", dialog.tmpMessage!.text);
        // The damaged file is kept under a name that includes its version string, with the slash
        // of 1/0.0 turned into an underscore because a slash would split the path.
        Assert.Contains(".v1_0.0-", dialog.tmpMessage.text);
        // Said once: the next menu has nothing to tell.
        Assert.Empty(UserData.GetCurrent().TakeLoadNotices());
    }

    [Fact]
    public void A_new_record_shows_level_one_the_first_match_and_hides_the_later_buttons()
    {
        using var w = new MenuWorld();
        var u = w.NewUser(grantFree: false);
        w.OpenMenu(MenuPages.Home);
        var home = w.Page<UIHomePage>();
        Assert.Equal("1", home.tmpLevel!.text);
        Assert.Equal("0 / 100", home.xpPoints!.text);
        Assert.Equal("Match M1\n0%", home.nextMatchText!.text);
        Assert.Equal("0", home.goldText!.text);
        Assert.False(home.goldButton!.IsInteractable());
        Assert.All(home.firstTimeHiddenObjects, go => Assert.False(go!.activeSelfFlag));
        Assert.Equal("Mira-0", u.characterSkinGuid); // chosen by the first run
        Assert.Same(DataBase.Find<SkinData>("Mira-0"), GameManager.localPlayerSkinData);
        Assert.False(w.Reward.isShown);
    }

    /// <summary>
    /// Levels start at 100 and 250 XP, so 99 is still level 1 and 120 is level 2; at 300 no further
    /// goal is shown, only the XP. The percentage is won matches out of 6: 1 / 6 rounds to 17%. The
    /// next match is won + 1 but stops at M6, so 6 wins show M6 at 100%.
    /// </summary>
    [Theory]
    [InlineData(120u, 3, "2", "120 / 250", "Match M4\n50%")]
    [InlineData(300u, 6, "3", "300 XP", "Match M6\n100%")]
    [InlineData(99u, 1, "1", "99 / 100", "Match M2\n17%")]
    public void An_advanced_record_shows_its_level_xp_and_next_match(uint xp, int won, string level, string xpText, string next)
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = xp;
        u.highestWonMatch = (ushort)won;
        u.currentGold = u.earnedGold = 40;
        UIHomePage.gameStart = false;
        // The displayed gold is static and may hold another test's value. Setting it to the
        // balance makes the page open at 40 without counting up.
        UIHomePage.lastGoldDisplayValue = 40;
        w.OpenMenu(MenuPages.Home);
        var home = w.Page<UIHomePage>();
        Assert.Equal(level, home.tmpLevel!.text);
        Assert.Equal(xpText, home.xpPoints!.text);
        Assert.Equal(next, home.nextMatchText!.text);
        Assert.Equal("40", home.goldText!.text);
        Assert.True(home.goldButton!.IsInteractable());
        Assert.All(home.firstTimeHiddenObjects, go => Assert.True(go!.activeSelfFlag));
    }

    [Fact]
    public void Idle_reward_counts_down_then_pays_once_after_a_full_day()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        // The page's own frames read the clock: start the countdown now.
        var start = DateTime.Now;
        u.SetLastIdleReward(start);
        w.OpenMenu(MenuPages.Home);
        var home = w.Page<UIHomePage>();
        // Opening the menu may already have saved, so the counter restarts here and counts only
        // what the reward does.
        w.saves = 0;

        home.UpdateIdleReward(start.AddHours(23).AddMinutes(59));
        Assert.Equal("Free reward in 1 minute...", home.idleRewardMessage!.text);
        // At 2:30 there are 21.5 hours left, and the text rounds down to 21.
        home.UpdateIdleReward(start.AddHours(2).AddMinutes(30));
        Assert.Equal("Free reward in 21 hours...", home.idleRewardMessage.text);
        // Exactly 24 hours is not enough: the reward needs more than a full day, so it comes one
        // second later.
        home.UpdateIdleReward(start.AddHours(24));
        Assert.Equal(0u, u.currentGold);
        Assert.Equal(0, w.saves);

        var later = start.AddHours(24).AddSeconds(1);
        home.UpdateIdleReward(later);
        Assert.Equal(100u, u.currentGold);
        Assert.Equal(100u, u.earnedGold);
        Assert.Equal(later, u.GetLastIdleReward());
        Assert.Equal(1, w.saves);
        Assert.True(w.Reward.isShown);
        Assert.Equal("Welcome back!", w.Reward.matchLabelText!.text);
        // The payout moved the stamp to the time it was paid, so a second later a new 24-hour wait
        // is running and nothing is added.
        home.UpdateIdleReward(later.AddSeconds(1));
        Assert.Equal(100u, u.currentGold);
    }

    [Fact]
    public void A_new_player_gets_no_idle_reward_and_the_countdown_starts_from_now()
    {
        using var w = new MenuWorld();
        var u = w.NewUser(grantFree: false);
        w.OpenMenu(MenuPages.Home);
        var home = w.Page<UIHomePage>();
        var now = new DateTime(2026, 3, 5, 8, 0, 0);
        // The stamp is more than six years old, so elapsed time alone would pay out; only the
        // new-player rule holds the reward back, and it moves the stamp to now.
        u.lastIdleReward = new DateTime(2020, 1, 1).ToString("o");
        home.UpdateIdleReward(now);
        Assert.Equal(0u, u.currentGold);
        Assert.Equal(now, u.GetLastIdleReward());
    }

    [Fact]
    public void Gold_counts_up_by_the_size_of_the_gap_and_drops_at_once()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        u.currentGold = u.earnedGold = 100;
        w.OpenMenu(MenuPages.Home);
        var home = w.Page<UIHomePage>();
        Assert.Equal(100f, UIHomePage.lastGoldDisplayValue);
        u.currentGold = u.earnedGold = 1100;
        // The gap is 1100 - 100 = 1000, and a 0.1 second update closes 90 of it, giving 190. A
        // balance below the displayed value, such as 50 after 190, is shown without any counting.
        home.UpdateGoldDisplay(0.1f);
        Assert.Equal(190f, UIHomePage.lastGoldDisplayValue, 2);
        Assert.Equal("190", home.goldText!.text);
        u.currentGold = 50;
        home.UpdateGoldDisplay(0.1f);
        Assert.Equal("50", home.goldText.text);
    }

    [Fact]
    public void The_campaign_button_opens_the_deck_editor_when_the_deck_is_needed()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 10;
        int starts = 0;
        // The replaced action reports NEED_DECK, so the test covers only how the page answers: the
        // faded button still takes the tap, calls the action once and leads to the deck page.
        MenuActions.startSoloCampaign = () => { starts++; return GameManager.StartOutcome.NEED_DECK; };
        w.OpenMenu(MenuPages.Home);
        var home = w.Page<UIHomePage>();
        Assert.Equal(0.33f, home.soloCampaignButton!.image!.alpha, 2); // three free perks, empty deck
        Assert.True(home.playBlockedReason!.gameObject.activeInHierarchy);   // and it says why
        w.Tap("HomePlay");
        Assert.Equal(1, starts);
        w.Page<UIDeckPerksPage>();
    }

    [Fact]
    public void Back_asks_before_quitting_and_yes_quits()
    {
        using var w = new MenuWorld();
        w.NewUser();
        w.OpenMenu(MenuPages.Home);
        var home = w.Page<UIHomePage>();
        home.OnBackButton();
        var dialog = UIDialog.instance!;
        Assert.True(dialog.IsDialogActive());
        Assert.Equal("Quit Zonka fury ?", dialog.tmpTitle!.text);
        dialog.FirstButton(); // cancel
        Assert.False(Application.isQuitRequested);
        home.OnBackButton();
        // If the second press opened another question or closed this one, SecondButton below would
        // no longer confirm the quit.
        home.OnBackButton(); // a second press while the popup shows changes nothing
        dialog.SecondButton();
        Assert.True(Application.isQuitRequested);
    }
}

/// <summary>
/// Checks that steady home page frames create no managed garbage, which would otherwise build up
/// into collection pauses while the menu stands open.
/// </summary>
public class UIHomePageSteadyFrameTests
{
    [Fact]
    public void The_home_page_of_a_returning_player_draws_its_frames_without_allocating()
    {
        using var w = new MenuWorld();
        var u = w.NewUser();
        u.xp = 120;
        u.highestWonMatch = 3;
        u.currentGold = u.earnedGold = 1250;
        // Two hours into the wait no reward pops up, and the text stays at 21 hours for nearly an
        // hour, so its wording does not change during the measured frames.
        u.SetLastIdleReward(DateTime.Now.AddHours(-2));
        w.OpenMenu(MenuPages.Home);
        var painter = new Quillbash.Engine.UI.UIPainter();
        // Recording is off so that the test renderer does not store draw calls, which would count
        // as allocations of the page.
        var renderer = new RecordingRenderer(new System.Numerics.Vector2(1280, 720)) { Recording = false };
        void Frame()
        {
            w.ui.host.Step();
            painter.Draw(renderer);
            renderer.Reset();
        }
        // Long enough for the gold to count up to the balance; the idle countdown keeps running.
        for (int i = 0; i < 300; i++) Frame();
        var home = w.Page<UIHomePage>();
        Assert.Equal("1250", home.goldText!.text);
        Assert.Contains("Free reward in", home.idleRewardMessage!.text);
        // The reading is taken after the asserts and text lookups, since those may allocate
        // themselves. The counter covers this thread only, so work on other threads does not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
