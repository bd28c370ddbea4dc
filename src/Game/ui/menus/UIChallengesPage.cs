/*
 * Offers two fixed solo fights that unlock by player level. Build lays out one card per challenge
 * and keeps each card's lock overlay on the page; OnActivation then shows or hides those overlays
 * from the level worked out from the user's XP. The overlays are only display: a press on FIGHT
 * reaches OnDailyChallenge or OnWeeklyChallenge, which check the level again through LevelReached
 * before starting a custom match with the opponents built here.
 */
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

/// <summary>
/// The challenges page: the daily challenge (one strong boss) and the weekly challenge (two
/// opponents), each open from its XP level on.
/// </summary>
public sealed class UIChallengesPage : UIPage
{
    /// <summary>0-based XP levels.</summary>
    public const uint XP_LEVEL_MIN_DAILY = 4;
    /// <summary>
    /// Compared with the 0-based level, so 2 means the weekly card opens at what the player sees as
    /// level 3, and the daily minimum of 4 at level 5.
    /// </summary>
    public const uint XP_LEVEL_MIN_WEEKLY = 2;
    public const string DAILY_SKIN = "Arjun-0";
    public const uint DAILY_ADDITIONAL_POWERUPS = 3;

    /// <summary>
    /// Build fills these with the overlays that Card returns, and OnActivation skips one that is
    /// null or destroyed.
    /// </summary>
    public GameObject? lockDaily, lockWeekly;
    public Template? backButtonPage;

    public override string AnalyticsPageName() => "Challenges";

    /// <summary>
    /// Worked out from the stored XP on each call, so a check made at press time uses the XP of
    /// that moment and not that of the last activation.
    /// </summary>
    static uint PlayerLevel() => XPProgression.Instance().FindLevelForXP(UserData.GetCurrent().xp);

    public override void OnActivation()
    {
        base.OnActivation();
        uint level = PlayerLevel();
        // The overlay shows strictly below the minimum: at 0-based level 3 the daily card is
        // locked, at 4 it is open. LevelReached uses the matching >=, so overlay and press agree
        // at the boundary.
        if (lockDaily is not null && !lockDaily.IsDestroyed) lockDaily.SetActive(level < XP_LEVEL_MIN_DAILY);
        if (lockWeekly is not null && !lockWeekly.IsDestroyed) lockWeekly.SetActive(level < XP_LEVEL_MIN_WEEKLY);
    }

    public override void OnBackButton() => OpenPage(backButtonPage);

    /// <summary>The daily challenge, or the level popup while the player is below it. True when the match started.</summary>
    public bool OnDailyChallenge()
    {
        if (!LevelReached(XP_LEVEL_MIN_DAILY)) return false;
        if (ApplicationUtility.RunsAnalytics()) GameAnalytics.DailyChallengeStart(GameManager.AnalyticsPlayerSkin());
        MenuActions.startCustomMatch(GameMode.SOLO_CHALLENGE, DailyOpponents());
        return true;
    }

    /// <summary>
    /// Same path as the daily challenge with its own level, analytics event and opponents: false
    /// means the level popup was requested and no match started.
    /// </summary>
    public bool OnWeeklyChallenge()
    {
        if (!LevelReached(XP_LEVEL_MIN_WEEKLY)) return false;
        if (ApplicationUtility.RunsAnalytics()) GameAnalytics.WeeklyChallengeStart(GameManager.AnalyticsPlayerSkin());
        MenuActions.startCustomMatch(GameMode.SOLO_CHALLENGE, WeeklyOpponents());
        return true;
    }

    public static Match.Opponent[] DailyOpponents() => new[]
    {
        new Match.Opponent { skinGuid = DAILY_SKIN, aiLevelPercent = 1f, aiAdditionalPowerups = DAILY_ADDITIONAL_POWERUPS },
    };

    /// <summary>
    /// Two entries make this the one-against-two fight. Both have the same AI level as the daily
    /// boss but no additional powerups, where the boss gets three.
    /// </summary>
    public static Match.Opponent[] WeeklyOpponents() => new[]
    {
        new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 1f, aiAdditionalPowerups = 0 },
        new Match.Opponent { skinGuid = "FullRandom", aiLevelPercent = 1f, aiAdditionalPowerups = 0 },
    };

    /// <summary>
    /// Has a side effect on failure: it asks for a popup, so it belongs in the answer to a press
    /// and not in a silent test. Without a dialog instance it still returns false.
    /// </summary>
    static bool LevelReached(uint min)
    {
        if (PlayerLevel() >= min) return true;
        // Levels are shown to the player from 1.
        UIDialog.instance?.ShowTextPopup(T._("Reach level {0} to unlock!", min + 1), 1.75f, 1f);
        return false;
    }

    /// <summary>Builds the page: back button and title, and one card per challenge with its lock overlay.</summary>
    public static void Build(GameObject root)
    {
        var page = MenuStyle.Page<UIChallengesPage>(root, T._("CHALLENGES"), "ChallengesBack");
        page.backButtonPage = MenuPages.Home;
        var t = root.transform;

        // Builds one card and returns its lock overlay, not the card, because the overlay is the
        // part OnActivation must reach later. The caller gives minLevel 0-based.
        GameObject Card(string name, string caption, string description, Action onClick, float x, Color color, string id, uint minLevel)
        {
            var card = MenuStyle.PagePanel(t, name, new Vector2(0.5f, 0.5f), new Vector2(480f, 420f), new Vector2(x, 30f));
            // With the pivot in the middle, x places the card's centre: 480 wide cards at -260 and
            // 260 span -500 to -20 and 20 to 500, leaving a gap of 40.
            card.rectTransform.pivot = new Vector2(0.5f, 0.5f);
            var c = card.transform;
            var head = MenuStyle.Label(c, "Caption", caption, 34f, color);
            head.rectTransform.SetFixed(Vector2.Zero, new Vector2(480f, 60f), new Vector2(0f, 30f));
            var text = MenuStyle.Label(c, "Description", description, 22f, MenuStyle.Dim);
            text.rectTransform.SetFixed(Vector2.Zero, new Vector2(420f, 100f), new Vector2(30f, 96f));
            var reward = MenuStyle.Label(c, "Reward", T._("Victory: +{0} gold, +{1} XP", UIReward.CHALLENGE_WIN_GOLD, UIReward.CHALLENGE_WIN_XP), 22f, MenuStyle.Gold);
            reward.rectTransform.SetFixed(Vector2.Zero, new Vector2(420f, 40f), new Vector2(30f, 206f));
            var play = MenuStyle.Button(c, "Play", T._("FIGHT"), onClick, color, 34f);
            play.rectTransform.SetFixed(Vector2.Zero, new Vector2(420f, 80f), new Vector2(30f, 312f));
            play.buttonId = id;

            // The lock lies over the card but lets the press through, so the button can say what is missing.
            var shade = MenuStyle.Image(c, "Lock", MenuStyle.WithAlpha(MenuStyle.Backdrop, 0.72f), ImageShape.RoundedRect, 18f);
            shade.rectTransform.Stretch();
            var pill = MenuStyle.Image(shade.transform, "Pill", MenuStyle.PanelLight, ImageShape.RoundedRect, 16f);
            // Centred on the card (140 + 200 + 140 = 480) and ending at 258 + 44 = 302, just above
            // the FIGHT button at 312, so the button stays uncovered by the pill.
            pill.rectTransform.SetFixed(Vector2.Zero, new Vector2(200f, 44f), new Vector2(140f, 258f));
            // The same shift by one as in LevelReached, so the overlay and the popup name the same
            // level.
            var lockText = MenuStyle.Label(pill.transform, "Text", T._("Level {0} needed", minLevel + 1), 22f, MenuStyle.Text);
            lockText.rectTransform.Stretch();
            return shade.gameObject;
        }
        page.lockDaily = Card("Daily", T._("DAILY"), T._("The mega boss: one opponent at full strength with eight times the health."),
            () => page.OnDailyChallenge(), -260f, MenuStyle.Accent, "ChallengesDaily", XP_LEVEL_MIN_DAILY);
        page.lockWeekly = Card("Weekly", T._("WEEKLY"), T._("One against two: two random opponents at full strength."),
            () => page.OnWeeklyChallenge(), 260f, MenuStyle.Special, "ChallengesWeekly", XP_LEVEL_MIN_WEEKLY);
    }
}
