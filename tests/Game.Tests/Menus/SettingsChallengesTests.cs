/*
 * Checks the settings page, the challenges page and the home buttons leading to them on a headless
 * menu world. The constructor puts a hand-driven advertising service, an analytics file in a
 * temporary folder and a known admin password into class-wide slots, and Dispose resets them
 * again. A page test first creates the user, then opens the page, calls its button handlers
 * directly or taps by name, and reads the outcome from the user record, the captured log, the
 * advertisement counter or the analytics file. The helpers for typed passwords, sent events and
 * recorded match starts are shared by the sections that need them.
 */
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

namespace Quillbash.Game.Tests.Menus;

public sealed class SettingsChallengesTests : IDisposable
{
    /// <summary>An advertising service the test finishes by hand.</summary>
    sealed class ManualAds : IAdvertisingService
    {
        public readonly List<IAdListener> listeners = new();
        /// <summary>
        /// Holds for the rewarded placement alone; IsReady answers false for other placements
        /// whatever this says.
        /// </summary>
        public bool ready = true;
        public int shown;
        public string networkName => "Manual";
        public bool isInitialized { get; private set; }
        public bool isShowing { get; private set; }
        public void Initialize(string gameId, bool testMode) => isInitialized = true;
        /// <summary>
        /// A listener registered twice is kept once, so a result is not delivered to it twice.
        /// </summary>
        public void AddListener(IAdListener l) { if (!listeners.Contains(l)) listeners.Add(l); }
        public void RemoveListener(IAdListener l) => listeners.Remove(l);
        /// <summary>
        /// This does not look at isShowing, so it still answers true during a video. A press
        /// refused in mid-video is therefore not refused because of this answer.
        /// </summary>
        public bool IsReady(string placementId) => ready && placementId == Ad.REWARDED_VIDEO;
        public void Show(string placementId) { shown++; isShowing = true; }
        /// <summary>
        /// Delivers a result to the registered listeners. It does not require a running video,
        /// which lets a test send a stray second callback.
        /// </summary>
        public void Finish(AdShowResult result)
        {
            // Cleared before the callbacks, so a listener that asks during its callback sees that
            // the video is over.
            isShowing = false;
            // Loops over a copy, because a listener may add or remove itself in the callback and
            // changing the list during the loop would throw.
            foreach (var l in listeners.ToArray()) l.OnAdDidFinish(Ad.REWARDED_VIDEO, result);
        }
    }

    const string Password = "k7Q!";
    readonly MenuWorld w = new();
    readonly ManualAds ads = new();
    /// <summary>
    /// The fresh GUID gives each test instance its own folder, so events of one test cannot be read
    /// by another.
    /// </summary>
    readonly string analyticsDir = Path.Combine(Path.GetTempPath(), "zonka-settings-analytics-" + Guid.NewGuid().ToString("N"));
    readonly JsonLinesAnalyticsService analytics;

    /// <summary>
    /// Field initialisers run first, so the menu world already exists when these class-wide values
    /// are replaced.
    /// </summary>
    public SettingsChallengesTests()
    {
        Ad.Service = ads;
        GameAnalytics.ResetClassState();
        analytics = new JsonLinesAnalyticsService(Path.Combine(analyticsDir, "a.jsonl"));
        GameAnalytics.Service = analytics;
        BuildSettings.ResetClassState();
        // Set after the reset, because ResetClassState forgets a configured password.
        BuildSettings.ADMIN_PASSWORD = Password;
        UISettingsPage.ResetClassState();
    }

    public void Dispose()
    {
        w.Dispose();
        ClassWideState.Reset(ResetScope.World);
        Ad.ResetClassState();
        GameAnalytics.ResetClassState();
        BuildSettings.ResetClassState();
        UISettingsPage.ResetClassState();
        // DirectoryNotFoundException is an IOException, so a test that never caused the folder to
        // be created also ends quietly here.
        try { Directory.Delete(analyticsDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the file afresh on each call, so events sent since the last call are included. A
    /// missing file counts as no events.
    /// </summary>
    List<AnalyticsEvent> Events() => File.Exists(analytics.FilePath) ? JsonLinesAnalyticsService.ReadEvents(analytics.FilePath, out _).ToList() : new();

    /// <summary>
    /// The property is turned into text before comparing, so numbers and strings can be checked the
    /// same way; a null property compares as an empty string.
    /// </summary>
    bool Sent(string name, string key, string value) => Events().Any(e => e.name == name && $"{e[key]}" == value);

    /// <summary>
    /// Custom events share the event name "custom" and carry their own name in a property, so that
    /// property is what is matched.
    /// </summary>
    bool SentCustom(string name) => Sent("custom", "custom_event_name", name);

    /// <summary>
    /// Opens the page first and fills the password field afterwards, so a typed password takes
    /// effect only because the page reads the field when it needs it. Without an argument the field
    /// is empty, which is not privileged.
    /// </summary>
    UISettingsPage OpenSettings(string typed = "")
    {
        w.OpenMenu(MenuPages.Settings);
        var page = w.Page<UISettingsPage>();
        page.adminPassword!.text = typed;
        return page;
    }

    /// <summary>
    /// Creates a user with some XP. Even 1 XP is enough for DEBUG_ExitFTUE to answer that the first
    /// run is already over, so the default of 10 describes a player who has left it.
    /// </summary>
    UserData PlayingUser(uint xp = 10)
    {
        var u = w.NewUser();
        u.xp = xp;
        UIHomePage.gameStart = false;
        return u;
    }

    // ---- AI level ----

    [Theory]
    [InlineData(0f, 1f / 3f, "2 - Medium")]
    [InlineData(1f / 3f, 2f / 3f, "3 - Hard")]
    [InlineData(2f / 3f, 1f, "4 - Zonka!")]
    [InlineData(1f, 0f, "1 - Easy")]
    public void The_level_button_cycles_through_four_levels(float from, float expected, string text)
    {
        // Each press adds a third and the top level wraps to 0: from 2/3 the level becomes 1 with
        // the text "4 - Zonka!", and from 1 it becomes 0 with "1 - Easy". Thirds are not exact in
        // a float, hence the comparison to four decimals.
        PlayingUser();
        GameManager.SetInstantMatchAILevel(from);
        var page = OpenSettings();
        page.OnLevelButton();
        Assert.Equal(expected, GameManager.GetInstantMatchAILevel(), 4);
        Assert.Equal(text, page.soloInstantAiLevelText!.text);
    }

    [Fact]
    public void From_two_thirds_the_next_level_is_exactly_one_and_four_presses_come_back()
    {
        // Two steps from 0 give about 2/3. The third must give exactly 1, so this comparison has
        // no tolerance and would catch a rounding remainder.
        float level = 0f;
        for (int i = 0; i < 2; i++) level = UISettingsPage.NextAiLevel(level);
        Assert.Equal(1f, UISettingsPage.NextAiLevel(level));
        level = GameManager.DEFAULT_INSTANT_AI_LEVEL;
        // The cycle has four levels, so four steps from any of them end where they began, apart
        // from rounding.
        for (int i = 0; i < 4; i++) level = UISettingsPage.NextAiLevel(level);
        Assert.Equal(GameManager.DEFAULT_INSTANT_AI_LEVEL, level, 4);
    }

    [Fact]
    public void The_chosen_level_stays_across_page_visits_and_reaches_the_instant_match()
    {
        // Two presses from 0 lead over 1/3 to 2/3, which is "3 - Hard". The level must outlive the
        // page, since it is read again after a visit to the home page and once more from the
        // opponent of the started match.
        PlayingUser();
        GameManager.SetInstantMatchAILevel(0f);
        var page = OpenSettings();
        page.OnLevelButton();
        page.OnLevelButton();
        w.menu!.OpenPage(MenuPages.Home);
        w.menu.OpenPage(MenuPages.Settings);
        // Fetched again so that the text checked belongs to the page shown now, not to the one of
        // the first visit.
        page = w.Page<UISettingsPage>();
        Assert.Equal("3 - Hard", page.soloInstantAiLevelText!.text);

        // The real start: the menu world has no game scene, so nothing loads.
        page.SoloInstantMatchButton();
        Assert.Equal(GameMode.SOLO_INSTANT, GameManager.gameMode);
        var opponent = Assert.Single(GameManager.soloOpponents!);
        Assert.Equal(2f / 3f, opponent.aiLevelPercent, 4);
    }

    // ---- password ----

    [Theory]
    [InlineData("", false)]
    [InlineData("k7Q", false)]
    [InlineData("k7q!", false)]
    [InlineData("k7Q! ", false)]
    [InlineData("k7Q!", true)]
    public void Only_the_exact_password_is_privileged(string typed, bool privileged)
    {
        // The refused cases are an empty text, a missing last character, a letter in the wrong
        // case and a trailing space, so the comparison neither trims nor ignores case.
        PlayingUser();
        Assert.Equal(privileged, OpenSettings(typed).IsPrivileged());
    }

    [Fact]
    public void Without_a_configured_password_nothing_is_privileged()
    {
        // Drops the password set by the constructor, which leaves the environment variable as the
        // source. That variable is cleared too, so nothing is configured. Empty and null must then
        // still be refused, or an untouched password field would open the privileged actions.
        BuildSettings.ResetClassState();
        var saved = Environment.GetEnvironmentVariable(BuildSettings.AdminPasswordVariable);
        Environment.SetEnvironmentVariable(BuildSettings.AdminPasswordVariable, null);
        try
        {
            Assert.Null(BuildSettings.ADMIN_PASSWORD);
            Assert.False(BuildSettings.IsAdminPassword(""));
            // Environment variables belong to the whole process, so the saved value goes back even
            // when an assertion fails.
            Assert.False(BuildSettings.IsAdminPassword(null));
        }
        finally { Environment.SetEnvironmentVariable(BuildSettings.AdminPasswordVariable, saved); }
    }

    [Fact]
    public void The_password_comes_from_the_environment_and_is_never_logged()
    {
        // With the constructor's password forgotten, the variable decides: its value is accepted
        // and the earlier password is refused.
        BuildSettings.ResetClassState();
        var saved = Environment.GetEnvironmentVariable(BuildSettings.AdminPasswordVariable);
        // Capturing starts before the first password check, so the warning that check causes is
        // among the entries. The warning has to name the variable without showing its value.
        using var log = Log.Capture();
        Environment.SetEnvironmentVariable(BuildSettings.AdminPasswordVariable, "s3cr3tlong");
        try
        {
            Assert.True(BuildSettings.IsAdminPassword("s3cr3tlong"));
            Assert.False(BuildSettings.IsAdminPassword(Password));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(BuildSettings.AdminPasswordVariable));
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains("s3cr3tlong"));
        }
        finally { Environment.SetEnvironmentVariable(BuildSettings.AdminPasswordVariable, saved); }
    }

    [Fact]
    public void The_typed_password_is_shown_masked()
    {
        PlayingUser();
        var page = OpenSettings();
        // InsertText enters the characters as typing does. The four characters must appear as four
        // stars, and none of the texts below the field may contain the password itself.
        page.adminPassword!.InsertText(Password);
        var texts = page.adminPassword.gameObject.GetComponentsInChildren<UIText>();
        Assert.DoesNotContain(texts, t => t.text.Contains(Password));
        Assert.Contains(texts, t => t.text == "****");
    }

    [Theory]
    [InlineData("WinNext")]
    [InlineData("UnlockAll")]
    [InlineData("IAPReset")]
    public void A_wrong_password_refuses_the_privileged_actions_and_changes_nothing(string action)
    {
        // Starts from values the actions would visibly change: XP, gold, the won matches (0 for a
        // new user), the store data and the number of saves.
        var u = PlayingUser(xp: 40);
        u.currentGold = u.earnedGold = 70;
        bool wiped = false;
        // The store reports ready, so the wrong password is the only thing left that can stop the
        // wipe.
        UISettingsPage.economyInitialized = () => true;
        UISettingsPage.economyDelete = () => wiped = true;
        var page = OpenSettings("0000");
        using var log = Log.Capture();
        // Counted after the page is open, so saves made while opening it do not matter.
        int savesBefore = w.saves;
        Run(page, action);
        Assert.Contains(log.Entries, e => e.Message == UISettingsPage.ACCESS_DENIED_STR);
        Assert.Equal(40u, u.xp);
        Assert.Equal(70u, u.currentGold);
        Assert.Equal(0, u.highestWonMatch);
        Assert.False(wiped);
        Assert.Equal(savesBefore, w.saves);
        Assert.False(w.Reward.isShown);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes names and this maps them to
    /// handlers. An unknown name throws, so a mistyped case fails instead of passing without
    /// testing anything.
    /// </summary>
    static void Run(UISettingsPage page, string action)
    {
        switch (action)
        {
            case "WinNext": page.DEBUG_WinNextMatch(); break;
            case "UnlockAll": page.DEBUG_UnlockAll(); break;
            case "IAPReset": page.DEBUG_IAPReset(); break;
            default: throw new ArgumentException(action);
        }
    }

    // ---- advertisements ----

    [Fact]
    public void With_the_password_the_xp_button_grants_1000_at_once_without_a_video()
    {
        // With the password the reward is 1000 instead of 250 and comes at once: 10 + 1000 = 1010
        // XP, while the count of shown videos stays 0.
        var u = PlayingUser(xp: 10);
        var page = OpenSettings(Password);
        page.DEBUG_MoreXP();
        Assert.Equal(0, ads.shown);
        Assert.Equal(1010u, u.xp);
        Assert.True(w.Reward.isShown);
        Assert.Equal("Ad reward", w.Reward.matchLabelText!.text);
        Assert.True(SentCustom("Cheat XP+"));
    }

    [Fact]
    public void With_a_wrong_password_the_xp_button_grants_250_only_after_the_video()
    {
        // The press only starts the video, so XP stays at 10 until the finished result arrives and
        // then becomes 10 + 250 = 260.
        var u = PlayingUser(xp: 10);
        var page = OpenSettings("nope");
        page.DEBUG_MoreXP();
        Assert.Equal(1, ads.shown);
        Assert.Equal(10u, u.xp);

        // A second press while the video runs is refused.
        using (var log = Log.Capture())
        {
            page.DEBUG_MoreXP();
            Assert.Contains(log.Entries, e => e.Message == "Not ready. Please retry later.");
        }
        // The refused press must not have started a second video either.
        Assert.Equal(1, ads.shown);

        ads.Finish(AdShowResult.Finished);
        Assert.Equal(260u, u.xp);
        ads.Finish(AdShowResult.Finished); // a stray second callback pays nothing
        Assert.Equal(260u, u.xp);
    }

    [Fact]
    public void A_skipped_video_pays_nothing_and_frees_the_buttons()
    {
        var u = PlayingUser(xp: 10);
        var page = OpenSettings();
        page.DEBUG_MoreGold();
        // The buttons' interactable state is checked after a frame, here and again after the
        // result below.
        w.ui.host.Step();
        Assert.All(page.adBoundButtons, b => Assert.False(b!.IsInteractable()));
        ads.Finish(AdShowResult.Skipped);
        w.ui.host.Step();
        Assert.Equal(0u, u.currentGold);
        Assert.All(page.adBoundButtons, b => Assert.True(b!.IsInteractable()));
        // A second attempt proves that the skipped video left no pending reward behind: gold goes
        // from 0 to 250, not to 500.
        page.DEBUG_MoreGold();
        ads.Finish(AdShowResult.Finished);
        Assert.Equal(250u, u.currentGold);
        // Advertisement gold counts as earned as well as owned; the unlock rules refuse a record
        // that has spent more than it earned.
        Assert.Equal(250u, u.earnedGold);
    }

    [Theory]
    [InlineData(false, "", false)]
    [InlineData(true, "", true)]
    [InlineData(false, Password, true)]
    public void Advertisement_buttons_follow_readiness_unless_privileged(bool ready, string typed, bool interactive)
    {
        // Without a password the buttons follow the service. With it they stay usable although no
        // video is ready, because the privileged path shows none.
        PlayingUser();
        ads.ready = ready;
        var page = OpenSettings(typed);
        w.ui.host.Step();
        Assert.All(page.adBoundButtons, b => Assert.Equal(interactive, b!.IsInteractable()));
    }

    [Fact]
    public void Leaving_the_page_unregisters_its_listener()
    {
        // The listener lives as long as the visit: registered on opening, removed on leaving. If
        // it stayed, results of later videos would still reach a page the player has left.
        PlayingUser();
        var page = OpenSettings();
        Assert.Contains(page.ad, ads.listeners);
        w.menu!.OpenPage(MenuPages.Home);
        Assert.DoesNotContain(page.ad, ads.listeners);
    }

    // ---- record tools ----

    [Fact]
    public void Leaving_the_first_run_adds_one_xp_once()
    {
        // Uses a plain new user, since PlayingUser would already have XP. The first call raises 0
        // to 1, and the second finds 1 and only reports it.
        var u = w.NewUser();
        var page = OpenSettings();
        using var log = Log.Capture();
        page.DEBUG_ExitFTUE();
        Assert.Equal(1u, u.xp);
        page.DEBUG_ExitFTUE();
        Assert.Equal(1u, u.xp);
        var messages = log.Entries.Select(e => e.Message).ToList();
        Assert.Contains("Done.", messages);
        Assert.Contains("Already done.", messages);
    }

    [Fact]
    public void Resetting_the_user_asks_keeps_the_saves_aside_spares_purchases_and_regrants_the_free_rewards()
    {
        var u = PlayingUser(xp: 300);
        u.currentGold = u.earnedGold = 900;
        u.highestWonMatch = 4;
        u.Save();
        // One foreign save and the store's own save are written, to tell apart what the reset
        // moves aside and what it spares.
        SaveStorage.Save("OtherKey", new { a = 1 });
        SaveStorage.Save(OfflineStore.DEFAULT_SAVE_KEY, new { owned = "supporter" });
        var page = OpenSettings();
        var dialog = UIDialog.instance!;

        // Cancelling the question changes nothing.
        page.DEBUG_ResetUser();
        Assert.True(dialog.IsDialogActive());
        // The first button cancels and the second confirms. After cancelling, both the record and
        // the foreign save must be untouched.
        dialog.FirstButton();
        Assert.False(u.IsFirstRun());
        Assert.True(SaveStorage.Exists("OtherKey"));

        page.DEBUG_ResetUser();
        dialog.SecondButton();
        Assert.False(SaveStorage.Exists("OtherKey"));
        Assert.True(SaveStorage.Exists(OfflineStore.DEFAULT_SAVE_KEY));
        // The user's save exists again because a fresh record is written after the old one was
        // moved aside.
        Assert.True(SaveStorage.Exists(UserData.USER_SAVE_ID));
        // The same object is checked as before the reset, so the record is emptied in place and
        // references to it remain valid.
        Assert.True(u.IsFirstRun());
        // A new record needs a usable character at once, so the free skins are granted again and
        // one of them is equipped.
        Assert.Equal("Mira-0", u.characterSkinGuid);
        Assert.Contains(u.unlockedRewardIds!, r => r.guid == "Arjun-0");
        Assert.True(SentCustom("Cheat UserReset"));
        // The previous progress is kept, not deleted.
        var kept = Directory.GetFiles(SaveStorage.Root, UserData.USER_SAVE_ID + ".json.reset-*").Single();
        // The old XP in the file shows that it holds the earlier record and not a copy of the
        // fresh one.
        Assert.Contains("\"xp\": 300", File.ReadAllText(kept));
        Assert.Single(Directory.GetFiles(SaveStorage.Root, "OtherKey.json.reset-*"));
    }

    [Fact]
    public void Winning_the_next_match_advances_the_campaign_and_reports_the_skip()
    {
        var u = PlayingUser(xp: 10);
        // With match 2 won, the action wins match 3. The event then reports level_index 4, one
        // more than the new highestWonMatch.
        u.highestWonMatch = 2;
        var page = OpenSettings(Password);
        page.DEBUG_WinNextMatch();
        Assert.Equal(3, u.highestWonMatch);
        Assert.True(w.Reward.isShown);
        Assert.True(SentCustom("Cheat NextMatch"));
        var skip = Assert.Single(Events(), e => e.name == "level_skip");
        Assert.Equal("4", $"{skip["level_index"]}");
        Assert.Equal("Campaign", $"{skip["level_name"]}");
        Assert.True(SaveStorage.Exists(UserData.USER_SAVE_ID));
    }

    [Fact]
    public void Winning_past_the_last_match_fails_with_a_warning_and_still_saves()
    {
        var u = PlayingUser(xp: 10);
        // Six is the end of the campaign in this world, so there is no next match. The value stays
        // at 6 and the page warns, but the record is saved all the same.
        u.highestWonMatch = 6;
        var page = OpenSettings(Password);
        using var log = Log.Capture();
        int before = w.saves;
        page.DEBUG_WinNextMatch();
        Assert.Contains(log.Entries, e => e.Message == "Cannot advance match. See console.");
        Assert.Equal(6, u.highestWonMatch);
        Assert.True(w.saves > before);
    }

    [Fact]
    public void Winning_with_an_unlock_history_that_no_longer_replays_warns_and_still_saves()
    {
        var u = PlayingUser(xp: 10);
        u.highestWonMatch = 2;
        // Gold spent that was never earned: the unlock rules refuse the history.
        u.currentGold = 5000;
        u.UnlockReward("Brakka-0", RewardData.UnlockReason.PAID, 5000);
        // Set last, after the purchase: the history now shows 5000 gold spent and none earned,
        // which makes the replay fail.
        u.earnedGold = 0;
        var page = OpenSettings(Password);
        using var log = Log.Capture();
        int before = w.saves;
        page.DEBUG_WinNextMatch();
        Assert.Contains(log.Entries, e => e.Message == "Cannot advance match. See console.");
        // The player sees only the short message; this second entry begins with the name of the
        // action and carries the details.
        Assert.Contains(log.Entries, e => e.Message.StartsWith("Win next match: ", StringComparison.Ordinal));
        Assert.True(w.saves > before);
        // No match was won, so no skip may be reported.
        Assert.DoesNotContain(Events(), e => e.name == "level_skip");
    }

    [Fact]
    public void Unlocking_all_skips_what_is_not_for_sale_and_counts_the_rest()
    {
        // Adds one skin without a valid price to the usual catalogue. It is the item that must be
        // skipped and named in the log.
        var assets = MenuWorld.Catalogue().Append(new SkinData { guidDB = "Mira-Xmas", character = MenuWorld.Mira, rewardDisplayName = "X-mas", gold = RewardData.INVALID_PRICE }).ToArray();
        // This test needs its own catalogue and so its own world. OpenSettings works on the shared
        // world, which is why the page is opened by hand below.
        using var world = new MenuWorld(assets);
        var u = world.NewUser();
        u.xp = 5;
        u.characterSkinGuid = "Arjun-1";
        world.OpenMenu(MenuPages.Settings);
        var page = world.Page<UISettingsPage>();
        page.adminPassword!.text = Password;
        using var log = Log.Capture();
        page.DEBUG_UnlockAll();
        Assert.Contains(log.Entries, e => e.Message == "No unlock: Mira-Xmas");
        Assert.DoesNotContain(u.unlockedRewardIds!, r => r.guid == "Mira-Xmas");
        Assert.Contains(u.unlockedRewardIds!, r => r.guid == "Brakka-0" && r.reason == RewardData.UnlockReason.PAID);
        // Unlocking must not change what the player wears.
        Assert.Equal("Arjun-1", u.characterSkinGuid);
        Assert.Equal(1_000_000u, u.xp);
        Assert.Equal(1000, u.highestWonMatch);
        // Every skin and perk that has a price or is free, nothing else.
        int rewards = DataBase.AllOf<RewardData>().Count(r => r.ComputeFinalPrice(0) != RewardData.INVALID_PRICE);
        // The expected number is counted from the database, so it follows the catalogue when
        // rewards are added or removed.
        Assert.Contains(log.Entries, e => e.Message.StartsWith($"Unlocked {rewards} rewards (+ "));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_purchase_wipe_needs_the_store_and_then_resets_everything(bool storeUp)
    {
        // The password is right in both cases, so the store alone decides. If it is not ready, the
        // whole action is dropped: the user's record stays as it was too.
        var u = PlayingUser(xp: 300);
        bool wiped = false;
        UISettingsPage.economyInitialized = () => storeUp;
        UISettingsPage.economyDelete = () => wiped = true;
        var page = OpenSettings(Password);
        using var log = Log.Capture();
        page.DEBUG_IAPReset();
        Assert.Equal(storeUp, wiped);
        Assert.Equal(storeUp, u.IsFirstRun());
        Assert.Equal(storeUp, log.Entries.Any(e => e.Message == "User data & IAP have been reset. Please restart."));
    }

    // ---- challenges ----

    sealed record Started(GameMode mode, Match.Opponent[] opponents);

    /// <summary>
    /// Replaces the class-wide start action with one that only notes mode and opponents, so a
    /// challenge can be started without loading a match. Call it before pressing a challenge
    /// button.
    /// </summary>
    List<Started> RecordStarts()
    {
        var starts = new List<Started>();
        MenuActions.startCustomMatch = (mode, opponents) => starts.Add(new Started(mode, opponents!));
        return starts;
    }

    /// <summary>
    /// Each level takes 100 XP: 199 is level 1, 200 is level 2, 399 is level 3 and 400 is level 4.
    /// The challenge tests use the values on both sides of a threshold.
    /// </summary>
    static void InstallLevels() => XPProgression.Install(new XPProgression(new uint[] { 0, 100, 200, 300, 400, 500 }));

    [Theory]
    [InlineData(399u, false, "Reach level 5 to unlock!")]
    [InlineData(400u, true, null)]
    public void The_daily_challenge_opens_at_level_four(uint xp, bool starts, string? popup)
    {
        // Levels count from 0 inside and from 1 on screen, so the daily challenge needs level 4
        // (400 XP) while its message asks for level 5.
        InstallLevels();
        PlayingUser(xp);
        var started = RecordStarts();
        w.OpenMenu(MenuPages.Challenges);
        var page = w.Page<UIChallengesPage>();
        Assert.Equal(!starts, page.lockDaily!.activeSelfFlag);
        // The handler returns whether a match was started, which must agree with the lock shown on
        // the page and with the recorded starts.
        Assert.Equal(starts, page.OnDailyChallenge());
        if (popup is not null) Assert.Equal(popup, UIDialog.instance!.tmpTextPopup!.text);
        Assert.Equal(starts ? 1 : 0, started.Count);
        if (!starts) return;
        Assert.Equal(GameMode.SOLO_CHALLENGE, started[0].mode);
        var boss = Assert.Single(started[0].opponents);
        // The daily boss is one fixed opponent at the highest AI level with three additional
        // power-ups.
        Assert.Equal(("Arjun-0", 1f, 3u), (boss.skinGuid, boss.aiLevelPercent, boss.aiAdditionalPowerups));
        Assert.True(Sent("level_start", "level_name", "Daily-MegaBoss"));
    }

    [Theory]
    [InlineData(199u, false)]
    [InlineData(200u, true)]
    public void The_weekly_challenge_opens_at_level_two_against_two_random_opponents(uint xp, bool starts)
    {
        // 200 XP reaches level 2, shown to the player as 3. One XP less gives the message and no
        // start.
        InstallLevels();
        PlayingUser(xp);
        var started = RecordStarts();
        w.OpenMenu(MenuPages.Challenges);
        var page = w.Page<UIChallengesPage>();
        Assert.Equal(!starts, page.lockWeekly!.activeSelfFlag);
        Assert.Equal(starts, page.OnWeeklyChallenge());
        if (!starts)
        {
            Assert.Equal("Reach level 3 to unlock!", UIDialog.instance!.tmpTextPopup!.text);
            Assert.Empty(started);
            return;
        }
        var opponents = Assert.Single(started).opponents;
        Assert.Equal(2, opponents.Length);
        // Both opponents carry the same "FullRandom" identifier in place of a particular skin, and
        // get no additional power-ups.
        Assert.All(opponents, o => Assert.Equal(("FullRandom", 1f, 0u), (o.skinGuid, o.aiLevelPercent, o.aiAdditionalPowerups)));
        Assert.True(Sent("level_start", "level_name", "Weekly-1v2"));
    }

    // ---- home page ----

    [Theory]
    [InlineData("HomeSettings", typeof(UISettingsPage))]
    [InlineData("HomeChallenges", typeof(UIChallengesPage))]
    public void The_home_page_opens_both_pages_and_their_back_buttons_return(string button, Type pageType)
    {
        PlayingUser();
        w.OpenMenu(MenuPages.Home);
        // Tapping by name goes through the button itself, so its wiring is tested along with the
        // page change. The back handler is called on whatever page is then current.
        w.Tap(button);
        Assert.IsType(pageType, w.menu!.mainPage);
        w.menu.mainPage!.OnBackButton();
        Assert.IsType<UIHomePage>(w.menu.mainPage);
    }
}
