/*
 * Carries a change to the player record from start to finish: a caller's operation edits the
 * record, the unlock rules run on the result, and the differences from a snapshot taken beforehand
 * become tiles, texts and an animated XP bar. A match end enters through OnEnding, which picks the
 * operation for the game mode; pages enter through Open. Both meet in CheckAndOpen, which leads to
 * Show, at once or after a short wait, and RenderedFrame then animates until Hide. The status
 * image links the steps: an operation that sets it makes the window open even without gains. Hide
 * is also where the match learns that its ending is over, unless the caller reports that itself.
 */
using System.Collections;
using System.Numerics;
using Quillbash.Engine;
using Quillbash.Engine.UI;
using Quillbash.Game;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.Utilities;

namespace Quillbash.UI;

/// <summary>
/// The rewards window. Every change of the user record goes through <see cref="CheckAndOpen"/>:
/// it runs the change, re-runs the unlock rules, shows the XP, gold and rewards gained (or stays
/// closed when nothing changed) and saves the record. At the end of a match it applies the result.
/// One window lives for the whole run.
/// </summary>
public sealed class UIReward : Component
{
    /// <summary>
    /// Seconds. Used by the close and replay handlers and as the press delay of both buttons, so
    /// the two guards stay in step.
    /// </summary>
    public const float MIN_DISPLAY_TIME = 1.0f;
    /// <summary>
    /// Seconds of real time during which only the half backdrop shows before the full window opens.
    /// </summary>
    public const float DELAYED_OPEN_DURATION = 1.5f;
    public const int CANVAS_SORTING_ORDER = 900;
    public const uint CHALLENGE_WIN_GOLD = 250;
    public const uint CHALLENGE_WIN_XP = 200;

    /// <summary>
    /// Set by Awake and cleared by OnDestroy. Read it through instance, which treats a destroyed
    /// component as none.
    /// </summary>
    static UIReward? live;

    /// <summary>Raised when the window has changed the user record; the home and shop pages listen while shown.</summary>
    public static event Action? onUserDataChanged;

    /// <summary>
    /// Seconds for the whole animation. The curves below run on a 0 to 1 share of it, so a key at
    /// 0.25 falls at 0.75 s here. Zero or less jumps straight to the end state.
    /// </summary>
    public float animDurationSeconds = 3f;
    public AnimationCurve alphaCurve = AnimationCurve.EaseInOut(0f, 0f, 0.25f, 1f);
    /// <summary>
    /// The banner lands large, dips below its size, overshoots slightly and rests at 1 from share
    /// 0.3, which is 0.9 s of the default 3 s. The level number uses the same curve on a level-up.
    /// </summary>
    public AnimationCurve scaleCurve = new(new Keyframe(0f, 1.6f), new Keyframe(0.12f, 0.92f), new Keyframe(0.2f, 1.04f), new Keyframe(0.3f, 1f), new Keyframe(1f, 1f));
    /// <summary>
    /// The bar moves between shares 0.1 and 0.8, so 0.3 s to 2.4 s at the default duration, after
    /// the banner has begun to appear.
    /// </summary>
    public AnimationCurve xpBarAnimationCurve = AnimationCurve.EaseInOut(0.1f, 0f, 0.8f, 1f);

    /// <summary>
    /// Show and ShowDelayed switch these two in opposite directions and Hide turns both off, so the
    /// full window and the waiting backdrop do not show together.
    /// </summary>
    public GameObject? root, halfBackdrop;
    public UIImage? victoryImage, defeatImage;
    public UISkinPortrait? playerIcon;
    public RectTransform? xpBar;
    public UIText? earnedXpPointsText, xpLevelText, matchLabelText;
    public GameObject? levelUpText;
    public Transform? rewardsLayout;
    public UIButton? closeButton;
    /// <summary>"Watch replay": shown only on a match end that left a replay.</summary>
    public UIButton? watchReplayButton;
    // The replay of the match whose end this window shows; none for every other window.
    Quillbash.Game.Replays.ReplayData? matchReplay, endingReplay;

    /// <summary>
    /// The banner of the current match end. It is null for windows opened by pages, and
    /// CheckAndOpenUnsaved reads it as the sign that a match has just ended.
    /// </summary>
    public UIImage? statusImage { get; private set; }
    /// <summary>Real time at which the window was shown; none while it is not shown.</summary>
    public double? displayTime { get; private set; }
    /// <summary>
    /// Start of the animation clock. Unlike displayTime it keeps its value after Hide, so it does
    /// not tell whether the window is shown.
    /// </summary>
    public double endScreenTimeStart { get; private set; }
    /// <summary>
    /// Together with xp this is the range the bar sweeps: the XP before the operation and the XP
    /// after the unlock rules ran.
    /// </summary>
    public uint initialXp { get; private set; }
    public uint xp { get; private set; }
    public bool animateXpLevel { get; private set; }
    /// <summary>
    /// The pending delayed opening. It is null when none waits, and is cleared before the window
    /// shows or when Hide cancels it.
    /// </summary>
    Routine? delayed;

    public static UIReward? instance => live is not null && !live.IsDestroyed ? live : null;

    /// <summary>The live window; builds the default one when there is none.</summary>
    public static UIReward Instance() => instance ?? CreateDefault();

    /// <summary>
    /// Shortcut for <c>Instance().CheckAndOpen</c> for the pages: a record whose unlock history no
    /// longer replays against the content (a content update changed a rule) is saved untouched, the
    /// player is told, and the page goes on instead of stopping the game.
    /// </summary>
    public static bool Open(Action<UserData>? userOperation, bool delayedOpen = false, string? customTitle = null)
    {
        // An exception thrown by the operation itself is caught further in, so what arrives here
        // comes from the steps around it, such as the unlock computation. CheckAndOpen's finally
        // has already saved the record by then, including the operation's change if it had run.
        try
        {
            return Instance().CheckAndOpen(userOperation, delayedOpen, customTitle);
        }
        catch (CorruptionException e)
        {
            // The gold audit raises without a message.
            bool goldAudit = e.Message.StartsWith("Exception of type", StringComparison.Ordinal);
            // Kept untranslated for the log; the message to the player below uses the translated
            // wording instead.
            var why = goldAudit ? "the gold spent does not add up" : e.Message;
            Log.Error($"The unlock history of the save does not replay: {why}");
            UserData.showProblem(T._("Your progress does not match the game data ({0}); nothing new unlocks until the data is fixed. Your progress is kept.",
                goldAudit ? T._("the gold spent does not add up") : why));
            return false;
        }
    }

    /// <summary>
    /// The first window to wake becomes the live one and a later one destroys itself without
    /// subscribing to anything. CreateDefault relies on this when it compares instance with the
    /// window it has just added.
    /// </summary>
    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(this);
            return;
        }
        live = this;
        SceneManager.DontDestroyOnLoad(gameObject);
        GameManager.onGameStateChanged += OnGameStateChanged;
        GameManager.endingHandler = OnEnding;
        // Falls back on child order: first the full window, then the half backdrop. CreateDefault
        // builds its children in that order, so keep the two in step.
        root ??= transform.childCount > 0 ? transform.GetChild(0).gameObject : null;
        halfBackdrop ??= transform.childCount > 1 ? transform.GetChild(1).gameObject : null;
        // The window only starts hidden here. Notifying would tell a running match that its ending
        // is over.
        Hide(notifyMatch: false);
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate is destroyed too, and must not unhook the window that is still in
        // use.
        if (!ReferenceEquals(live, this)) return;
        live = null;
        GameManager.onGameStateChanged -= OnGameStateChanged;
        // Delegates compare by target and method, so a handler that something else has installed
        // since is left in place.
        if (GameManager.endingHandler == OnEnding) GameManager.endingHandler = null;
    }

    /// <summary>
    /// A move to any state but Ending closes the window and also cancels a delayed opening, so it
    /// cannot pop up over what follows.
    /// </summary>
    void OnGameStateChanged(GameState state)
    {
        if (state != GameState.Ending) Hide();
    }

    void OnEnding(GameManager gm)
    {
        // Local versus changes nothing on the player record: its own results screen closes the match.
        if (GameManager.gameMode == GameMode.LOCAL_VERSUS) return;
        // The operation is only chosen here; CheckAndOpen runs it between its snapshot and its
        // comparison. Changing the record directly in this method would leave those gains out of
        // the window.
        Action<UserData>? operation = GameManager.gameMode switch
        {
            GameMode.SOLO_CAMPAIGN => _ => CampaignCheck(gm),
            GameMode.SOLO_INSTANT => _ => TrainingCheck(gm),
            GameMode.SOLO_CHALLENGE => user => ChallengeCheck(gm, user),
            _ => null,
        };
        // Modes without a result to apply end the match at once, since no window will be there to
        // close it.
        if (operation is null) { gm.OnEndingStateFinished(); return; }
        // Must be set before CheckAndOpen, which takes it over and clears it. That way a window
        // opened later by a page does not offer an old replay.
        endingReplay = Quillbash.Game.Replays.ReplayRecorder.instance?.Completed;
        // A window with nothing to show must still let the match close.
        if (!CheckAndOpen(operation, delayedOpen: true, customTitle: null)) gm.OnEndingStateFinished();
    }

    void CampaignCheck(GameManager gm)
    {
        gm.PopPendingMatchAdReward();
        var (lives, taken) = ComputeMatchOutcome();
        MatchEndCheck(GameManager.soloMatchNumber, lives, taken, analytics: true);
    }

    /// <summary>
    /// Leaves XP and gold alone. Setting the status image is enough to make the window open.
    /// </summary>
    void TrainingCheck(GameManager gm)
    {
        gm.PopPendingMatchAdReward();
        var (lives, _) = ComputeMatchOutcome();
        // Zero lives left still counts as a win, because the last life is being played; only a
        // negative count is a defeat.
        SetStatusImage(lives >= 0);
        SetText(matchLabelText, T._("Training"));
    }

    void ChallengeCheck(GameManager gm, UserData user)
    {
        gm.PopPendingMatchAdReward();
        var (lives, _) = ComputeMatchOutcome();
        SetStatusImage(lives >= 0);
        if (lives >= 0)
        {
            // The balance and the running total of earned gold rise by the same amount. A defeat
            // changes neither, nor the XP.
            user.currentGold = AddSaturated(user.currentGold, CHALLENGE_WIN_GOLD);
            user.earnedGold = AddSaturated(user.earnedGold, CHALLENGE_WIN_GOLD);
            user.xp = AddSaturated(user.xp, CHALLENGE_WIN_XP);
        }
        SetText(matchLabelText, T._("Challenge"));
    }

    /// <summary>
    /// Adds in 64 bits and caps, so a huge balance cannot wrap to a small one: 4294967200 + 250
    /// gives 4294967295.
    /// </summary>
    static uint AddSaturated(uint a, uint b) => (uint)Math.Min((ulong)a + b, uint.MaxValue);

    /// <summary>The human's lives left (−1 when out) and the lives taken from every opponent.</summary>
    public static (int playerRemainingLives, int livesTaken) ComputeMatchOutcome()
    {
        int lifePerCharacters = GameManager.GetData().lifePerCharacters;
        // With no human character found the result stays at −1, which the callers read as a
        // defeat.
        int player = -1;
        bool humanSeen = false;
        int taken = 0;
        foreach (var c in Entity2D.AllOf<Character2D>())
        {
            var state = c.FindBehaviour<State2D>();
            if (state is null) continue;
            if (c.IsHumanPlayer())
            {
                // Only the first human found sets the result. A further human is neither used nor
                // counted among the opponents.
                if (!humanSeen) { player = state.nbLivesLeft; humanSeen = true; }
            }
            else taken += lifePerCharacters - state.nbLivesLeft;
        }
        return (player, taken);
    }

    /// <summary>Applies a campaign result to the user record and shows the banner.</summary>
    public void MatchEndCheck(int matchNumber, int playerRemainingLives, int opponentTakenLives, bool analytics)
    {
        // A win is recorded with the lives the player kept, a defeat with the lives taken from
        // opponents. With analytics false the result is applied without being reported.
        bool won = playerRemainingLives >= 0;
        SetStatusImage(won);
        var user = UserData.GetCurrent();
        if (won)
        {
            user.MatchWin(matchNumber, playerRemainingLives);
            if (analytics && ApplicationUtility.RunsAnalytics()) GameAnalytics.MatchWon(matchNumber);
        }
        else
        {
            user.MatchLose(matchNumber, opponentTakenLives);
            if (analytics && ApplicationUtility.RunsAnalytics()) GameAnalytics.MatchLost(matchNumber);
        }
        var table = MatchesProgression.Instance();
        // A number outside 1 to the last match gets an empty label instead of a table lookup.
        SetText(matchLabelText, matchNumber >= 1 && matchNumber <= table.Last() ? table.GetMatch(matchNumber).GetDisplayFullString() : "");
    }

    void SetStatusImage(bool victory)
    {
        // The choice is stored even if the image object is already destroyed; the field then still
        // marks a match end.
        statusImage = victory ? victoryImage : defeatImage;
        if (victoryImage is not null && !victoryImage.IsDestroyed) victoryImage.gameObject.SetActive(victory);
        if (defeatImage is not null && !defeatImage.IsDestroyed) defeatImage.gameObject.SetActive(!victory);
    }

    /// <summary>
    /// Runs <paramref name="userOperation"/> on the current record, grants what the unlock rules
    /// now allow and shows what changed. True when the window opened. The record is saved once
    /// whatever happens.
    /// </summary>
    public bool CheckAndOpen(Action<UserData>? userOperation, bool delayedOpen = false, string? customTitle = null)
    {
        var user = UserData.GetCurrent();
        // Moves the replay over once: the next call finds endingReplay null and so clears the
        // previous window's replay.
        matchReplay = endingReplay;
        endingReplay = null;
        try
        {
            return CheckAndOpenUnsaved(user, userOperation, delayedOpen, customTitle);
        }
        finally
        {
            // Also runs when the operation fails or the unlock step throws, so whatever had been
            // changed up to that point is saved as well.
            user.Save();
        }
    }

    bool CheckAndOpenUnsaved(UserData user, Action<UserData>? userOperation, bool delayedOpen, string? customTitle)
    {
        var compute = new UserCompute(user);
        var levels = XPProgression.Instance();
        // XP, gold and level must be read before the operation runs; the gains are differences
        // from these values.
        initialXp = user.xp;
        uint initialGold = user.currentGold;
        uint initialLevel = levels.FindLevelForXP(initialXp);

        // Clears the previous match's banner. If it were left set, a page's change without gains
        // would open the window.
        statusImage = null;
        if (victoryImage is not null && !victoryImage.IsDestroyed) victoryImage.gameObject.SetActive(false);
        if (defeatImage is not null && !defeatImage.IsDestroyed) defeatImage.gameObject.SetActive(false);
        // Set before the operation, so a label written by one of the match checks replaces it.
        SetText(matchLabelText, customTitle ?? "");

        if (userOperation is not null)
        {
            try
            {
                userOperation(user);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failed operation skips the unlock rules and the event. The false result lets
                // OnEnding close the match, and CheckAndOpen still saves.
                Log.Exception(e, "The rewards window's operation failed");
                return false;
            }
        }

        compute.Update();
        var newRewards = new List<RewardData>();
        foreach (var unlocked in compute.UpdateUnlockableRewards())
        {
            var reward = DataBase.Find<RewardData>(unlocked.guid);
            // An unlock with no matching content entry is passed over, so it neither shows nor
            // causes the window to open.
            if (reward is null) continue;
            // Perks that are not selectable stay unlocked but get no tile, and on their own they
            // do not open the window.
            if (reward is PerksData perk && perk.perkType != PerkType.SELECTABLE) continue;
            newRewards.Add(reward);
        }

        xp = user.xp;
        uint finalLevel = levels.FindLevelForXP(xp);
        // Signed 64-bit, because gold can fall: 500 to 200 gives −300, where uint subtraction
        // would wrap.
        long goldDelta = (long)user.currentGold - initialGold;

        if (ApplicationUtility.RunsAnalytics())
        {
            foreach (var r in newRewards) GameAnalytics.RewardUnlocked(r.guidDB);
            if (finalLevel != initialLevel) GameAnalytics.LevelUp((int)finalLevel);
            if (goldDelta > 0) GameAnalytics.GoldGained((uint)goldDelta);
            else if (goldDelta < 0) GameAnalytics.GoldSpent((uint)(-goldDelta));
        }

        // Spending gold alone does not open the window; the pages still get the event so they can
        // refresh the balance.
        if (newRewards.Count == 0 && goldDelta <= 0 && xp == initialXp && statusImage is null)
        {
            if (goldDelta != 0) onUserDataChanged?.Invoke();
            // Does not notify, because OnEnding itself finishes the match when it gets false.
            Hide(notifyMatch: false);
            return false;
        }

        // During the first run only a match end may show the window. Other changes go to the
        // branch below, which applies them silently.
        if (statusImage is not null || !user.IsFirstRun())
        {
            SetText(earnedXpPointsText, T._pn("Reward", "+ {0} XP", "+ {0} XP", xp - initialXp, xp - initialXp));
            // Levels count from 0 inside and from 1 on screen, so level index 4 reads "5".
            SetText(xpLevelText, (finalLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            animateXpLevel = finalLevel != initialLevel;
            if (levelUpText is not null && !levelUpText.IsDestroyed) levelUpText.SetActive(animateXpLevel);
            // Tiles of an earlier window may still be there if it was not hidden before this call.
            // Gold is then added first, followed by the rewards in unlock order.
            RemoveAllTiles();
            if (goldDelta > 0)
            {
                AddRewardGold(T._("+{0}", goldDelta));
                GameSounds.Interface(ProceduralSounds.GoldGain);
            }
            foreach (var r in newRewards) AddReward_impl(r, null);
            if (delayedOpen) ShowDelayed();
            else Show();
            onUserDataChanged?.Invoke();
            return true;
        }

        var skin = newRewards.OfType<SkinData>().FirstOrDefault();
        // The first skin unlocked becomes the player's character. CheckAndOpen saves after this
        // method returns, so the choice is kept.
        if (skin is not null) user.characterSkinGuid = skin.guidDB;
        Log.Info($"First run detected. Hiding rewards window. Selected skin {user.characterSkinGuid}. newRewardsCount = {newRewards.Count}");
        Hide(notifyMatch: false);
        onUserDataChanged?.Invoke();
        return false;
    }

    /// <summary>The tiles currently shown, in order.</summary>
    public List<UIRewardTile> Tiles()
    {
        var list = new List<UIRewardTile>();
        if (rewardsLayout is null || rewardsLayout.IsDestroyed) return list;
        foreach (var child in rewardsLayout.Children)
            if (child.gameObject.GetComponent<UIRewardTile>() is { } t) list.Add(t);
        return list;
    }

    /// <summary>
    /// A null reward makes the coin tile with the given text. Returns null when there is no layout
    /// or when the tile refuses the reward, in which case the half-built tile is destroyed.
    /// </summary>
    UIRewardTile? AddReward_impl(RewardData? reward, string? textOverride)
    {
        if (rewardsLayout is null || rewardsLayout.IsDestroyed) return null;
        var tile = UIRewardTile.Create(rewardsLayout);
        if (reward is null) tile.CustomSetup(textOverride, coin: true);
        else if (!tile.Setup(reward))
        {
            EngineObject.Destroy(tile.gameObject);
            return null;
        }
        tile.gameObject.SetActive(true);
        // Every tile is created with a button, but here it only displays a gain.
        tile.button?.SetIsInteractable(false);
        return tile;
    }

    void AddRewardGold(string text)
    {
        var tile = AddReward_impl(null, text);
        if (tile is null) return;
        // A soft glow behind the coin marks the gold as just earned.
        var glow = MenuStyle.Image(tile.transform, "GoldGlow", MenuStyle.WithAlpha(MenuStyle.Gold, 0.18f), ImageShape.Circle);
        // Centred on the coin's ring: 1 + 112 / 2 and the ring's 16 + 82 / 2 both give 57.
        glow.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(112f, 112f), new Vector2(0f, 1f), new Vector2(0.5f, 0f));
        glow.transform.SetAsFirstSibling();
    }

    void RemoveAllTiles()
    {
        if (rewardsLayout is null || rewardsLayout.IsDestroyed) return;
        // Runs backwards so that removing a child cannot shift the ones still to be visited.
        for (int i = rewardsLayout.childCount - 1; i >= 0; i--) EngineObject.Destroy(rewardsLayout.GetChild(i).gameObject);
    }

    public bool isShown => root is not null && !root.IsDestroyed && root.activeSelfFlag;
    public bool isWaitingToOpen => halfBackdrop is not null && !halfBackdrop.IsDestroyed && halfBackdrop.activeSelfFlag;

    void Show()
    {
        // Showing directly replaces a waiting open, which would otherwise restart the animation
        // later.
        if (delayed is not null) { StopRoutine(delayed); delayed = null; }
        endScreenTimeStart = LoopTime.realtimeSinceStartup;
        displayTime = LoopTime.realtimeSinceStartup;
        // Prefers the skin played in the match and falls back on the one saved in the record.
        var skin = GameManager.localPlayerSkinData ?? DataBase.Find<SkinData>(UserData.GetCurrent().characterSkinGuid);
        if (skin is not null && playerIcon is not null && !playerIcon.IsDestroyed) playerIcon.SetSkin(skin, false);
        root?.SetActive(true);
        halfBackdrop?.SetActive(false);
        watchReplayButton?.gameObject.SetActive(CanWatchReplay);
        // Applies the animation's start at once, so the previous window's bar and scale are not
        // seen for a frame.
        RenderedFrame();
    }

    void ShowDelayed()
    {
        root?.SetActive(false);
        halfBackdrop?.SetActive(true);
        // A second request restarts the wait rather than leaving two routines to open the window.
        if (delayed is not null) StopRoutine(delayed);
        delayed = StartRoutine(OpenLater());
    }

    IEnumerator OpenLater()
    {
        // Waits in real time, so slowed or paused game time does not stretch it.
        yield return new WaitRealSeconds(DELAYED_OPEN_DURATION);
        // Cleared first, so that Show does not try to stop the routine it is running in.
        delayed = null;
        Show();
    }

    /// <summary>The close button: ignored during the first second the window is shown.</summary>
    public void OnClose()
    {
        // Shown at 10.0 s, a press at 10.6 s is ignored and one at 11.0 s closes. With no display
        // time the check passes and Hide runs.
        if (displayTime is { } shownAt && LoopTime.realtimeSinceStartup - shownAt < MIN_DISPLAY_TIME) return;
        Hide();
    }

    /// <summary>
    /// "Watch replay": closes the window like Continue, but the match hands over to the replay of
    /// the match just played instead of the menu.
    /// </summary>
    public void OnWatchReplay()
    {
        if (displayTime is { } shownAt && LoopTime.realtimeSinceStartup - shownAt < MIN_DISPLAY_TIME) return;
        // Hide is not called on this path, since it would report the ending as finished. Without a
        // usable replay the button acts like Continue.
        if (CanWatchReplay && matchReplay is { } replay)
        {
            // The result is applied and saved already; the replay takes the place of the menu.
            Quillbash.Game.Replays.ReplayViewer.Watch(replay);
            return;
        }
        Hide();
    }

    /// <summary>
    /// Needs both a replay and the viewer's scene in the build; the button's visibility and its
    /// handler share this test.
    /// </summary>
    bool CanWatchReplay => matchReplay is not null && SceneManager.HasScene(Quillbash.Game.Replays.ReplayViewer.NAME);

    /// <summary>Lets tests and tools close the window without waiting for the first second.</summary>
    public void ForceClose() => Hide();

    /// <summary>
    /// Resets everything tied to one showing, the pending open first so it cannot fire afterwards.
    /// Pass notifyMatch false when setting up or when the caller finishes the match itself.
    /// </summary>
    void Hide(bool notifyMatch = true)
    {
        if (delayed is not null) { StopRoutine(delayed); delayed = null; }
        RemoveAllTiles();
        statusImage = null;
        root?.SetActive(false);
        halfBackdrop?.SetActive(false);
        displayTime = null;
        matchReplay = null;
        if (notifyMatch) GameManager.instance?.OnEndingStateFinished();
    }

    protected override void RenderedFrame()
    {
        if (root is null || root.IsDestroyed || !root.activeSelfFlag) return;
        // Share of the animation done, held at 1 once over: 0.9 s of 3 s gives 0.3.
        float t = animDurationSeconds > 0f ? (float)Math.Min(1.0, (LoopTime.realtimeSinceStartup - endScreenTimeStart) / animDurationSeconds) : 1f;
        float s = scaleCurve.Evaluate(t);
        if (statusImage is not null && !statusImage.IsDestroyed)
        {
            var c = statusImage.color;
            statusImage.color = new Color(c.r, c.g, c.b, alphaCurve.Evaluate(t));
            statusImage.transform.localScale = new Vector3(s, s, 1f);
        }
        float blend = Math.Clamp(xpBarAnimationCurve.Evaluate(t), 0f, 1f);
        // Interpolates in double, which holds every uint exactly and allows a negative difference.
        // From 100 to 300 at blend 0.5 it shows 200, and at blend 1 exactly xp.
        uint shown = (uint)(initialXp + (xp - (double)initialXp) * blend);
        if (xpBar is not null && !xpBar.IsDestroyed)
        {
            float p = Math.Clamp(XPProgression.Instance().CurrentLevelProgress(shown), 0f, 1f);
            xpBar.anchorMin = Vector2.Zero;
            // The anchors alone set the width, as the size delta is zeroed below. Half progress
            // gives 0.01 + 0.99 × 0.5 = 0.505 of the track, and an empty level keeps a 1% sliver.
            xpBar.anchorMax = new Vector2(0.01f + 0.99f * p, 1f);
            xpBar.anchoredPosition = Vector2.Zero;
            xpBar.sizeDelta = Vector2.Zero;
        }
        // Back to normal size when no level was gained, since an earlier window may have left the
        // text scaled.
        if (xpLevelText is not null && !xpLevelText.IsDestroyed)
            xpLevelText.transform.localScale = animateXpLevel ? new Vector3(s, s, 1f) : Vector3.One;
        CenterTiles();
    }

    void CenterTiles()
    {
        if (rewardsLayout is null || rewardsLayout.IsDestroyed) return;
        var grid = rewardsLayout.gameObject.GetComponent<UIGridLayout>();
        var rect = rewardsLayout.gameObject.GetComponent<RectTransform>();
        if (grid is null || rect is null) return;
        // Shrinks or widens the layout to its tiles; its middle anchor and pivot then keep the row
        // centred. The floor of 1 covers an empty grid.
        rect.sizeDelta = rect.sizeDelta with { X = Math.Max(grid.PreferredSize.X, 1f) };
    }

    static void SetText(UIText? text, string value)
    {
        if (text is not null && !text.IsDestroyed) text.text = value;
    }

    /// <summary>Builds the window: a dimmed screen with a centred panel, the banner above it, the XP row, the tiles and a continue button.</summary>
    public static UIReward CreateDefault()
    {
        var go = new GameObject("UIReward");
        go.AddComponent<RectTransform>().Stretch();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = CANVAS_SORTING_ORDER;
        canvas.scaleMode = CanvasScaleMode.ScaleToFit;

        var root = MenuStyle.Fill(go.transform, "Root");
        var blocker = root.AddComponent<UIImage>();
        root.AddComponent<UIModal>();
        blocker.color = new Color(0.02f, 0.02f, 0.05f, 0.78f);
        var half = MenuStyle.Fill(go.transform, "HalfBackdrop");
        half.AddComponent<UIImage>().color = new Color(0.02f, 0.02f, 0.05f, 0.35f);

        var panel = MenuStyle.Panel(root.transform, "Panel", MenuStyle.Center, new Vector2(820f, 540f), new Vector2(0f, 20f));
        var p = panel.transform;

        // The window outlives scenes: its fixed texts follow a change of language themselves.
        UIImage Banner(string name, Func<string> text, Color color)
        {
            var band = MenuStyle.Image(root.transform, name, color, ImageShape.RoundedRect, 22f);
            // Both banners share one spot, and SetStatusImage keeps just one of them active.
            band.rectTransform.SetFixed(MenuStyle.Center, new Vector2(520f, 100f), new Vector2(0f, -250f));
            var label = MenuStyle.Label(band.transform, "Text", "", 64f, new Color(0.08f, 0.06f, 0.08f));
            TranslatedLabel.Bind(label, text);
            label.rectTransform.Stretch();
            label.wrap = false;
            return band;
        }
        var victory = Banner("Victory", () => T._("VICTORY"), MenuStyle.Victory);
        var defeat = Banner("Defeat", () => T._("DEFEAT"), MenuStyle.Defeat);

        var title = MenuStyle.Label(p, "MatchLabel", "", 34f, MenuStyle.Text);
        title.rectTransform.SetFixed(new Vector2(0.5f, 0f), new Vector2(760f, 50f), new Vector2(0f, 66f), new Vector2(0.5f, 0f));

        var icon = UISkinPortrait.Create(p, "PlayerIcon", Vector2.Zero, new Vector2(86f, 120f), new Vector2(40f, 124f));

        var levelRing = MenuStyle.Image(p, "LevelRing", MenuStyle.Accent, ImageShape.Circle);
        levelRing.rectTransform.SetFixed(Vector2.Zero, new Vector2(72f, 72f), new Vector2(146f, 148f));
        var levelInner = MenuStyle.Image(levelRing.transform, "Inner", MenuStyle.PanelColor, ImageShape.Circle);
        levelInner.rectTransform.Stretch();
        levelInner.rectTransform.sizeDelta = new Vector2(-8f, -8f);
        var level = MenuStyle.Label(levelRing.transform, "Level", "1", 34f, MenuStyle.Text);
        level.rectTransform.Stretch();
        level.wrap = false;

        var barBack = MenuStyle.Image(p, "XpBarBack", new Color(0.05f, 0.05f, 0.09f), ImageShape.RoundedRect, 12f);
        barBack.rectTransform.SetFixed(Vector2.Zero, new Vector2(420f, 28f), new Vector2(236f, 170f));
        var bar = MenuStyle.Image(barBack.transform, "XpBar", MenuStyle.Accent, ImageShape.RoundedRect, 12f);
        bar.rectTransform.Stretch();
        var earned = MenuStyle.Label(p, "EarnedXp", "", 28f, MenuStyle.Gold, TextAnchor.MiddleLeft);
        earned.rectTransform.SetFixed(Vector2.Zero, new Vector2(140f, 40f), new Vector2(672f, 164f));
        earned.wrap = false;
        var levelUp = MenuStyle.Label(p, "LevelUp", "", 24f, MenuStyle.Accent, TextAnchor.MiddleLeft);
        TranslatedLabel.Bind(levelUp, () => T._("LEVEL UP!"));
        levelUp.rectTransform.SetFixed(Vector2.Zero, new Vector2(300f, 32f), new Vector2(236f, 132f));

        var tilesArea = MenuStyle.Child(p, "Rewards");
        MenuStyle.Rect(tilesArea).SetFixed(new Vector2(0.5f, 0f), new Vector2(760f, UIRewardTile.SIZE.Y), new Vector2(0f, 226f), new Vector2(0.5f, 0f));
        // A separate child, because CenterTiles rewrites its width while the area around it stays
        // fixed.
        var layout = MenuStyle.Child(tilesArea.transform, "Layout");
        MenuStyle.Rect(layout).SetFixed(new Vector2(0.5f, 0f), new Vector2(760f, UIRewardTile.SIZE.Y), Vector2.Zero, new Vector2(0.5f, 0f));
        var grid = layout.AddComponent<UIGridLayout>();
        grid.cellSize = UIRewardTile.SIZE;
        grid.spacing = new Vector2(12f, 12f);
        // A full row needs 5 × 150 + 4 × 12 = 798, which fits the panel's 820.
        grid.columns = 5;

        // Declared before the buttons so their handlers can capture it; it is filled in once the
        // component exists, and until then a press does nothing.
        UIReward? window = null;
        var close = MenuStyle.Button(p, "Continue", T._("Continue"), () => window?.OnClose(), MenuStyle.Accent, 32f);
        close.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(300f, 76f), new Vector2(0f, -26f), new Vector2(0.5f, 1f));
        close.buttonId = "RewardContinue";
        // The window opens under a fighting player's clicks: only a press begun once it can close counts.
        close.pressDelaySeconds = MIN_DISPLAY_TIME;

        if (MenuStyle.ButtonLabel(close) is { } closeLabel) TranslatedLabel.Bind(closeLabel, () => T._("Continue"));
        var watch = MenuStyle.Button(p, "WatchReplay", T._("Watch replay"), () => window?.OnWatchReplay(), MenuStyle.PanelLight, 22f);
        watch.rectTransform.SetFixed(new Vector2(0.5f, 1f), new Vector2(220f, 56f), new Vector2(290f, -36f), new Vector2(0.5f, 1f));
        watch.buttonId = "RewardWatchReplay";
        watch.pressDelaySeconds = MIN_DISPLAY_TIME;
        if (MenuStyle.ButtonLabel(watch) is { } watchLabel) TranslatedLabel.Bind(watchLabel, () => T._("Watch replay"));
        window = go.AddComponent<UIReward>();
        // Awake has rejected this window because another is live, so the new objects are dropped
        // and the live one is returned.
        if (!ReferenceEquals(instance, window)) { EngineObject.Destroy(go); return instance!; }

        // Awake could find only the root and the backdrop by child order; the other references are
        // set from here on.
        window.root = root;
        window.halfBackdrop = half;
        window.victoryImage = victory;
        window.defeatImage = defeat;
        window.playerIcon = icon;
        window.xpBar = bar.rectTransform;
        window.earnedXpPointsText = earned;
        window.xpLevelText = level;
        window.levelUpText = levelUp.gameObject;
        window.matchLabelText = title;
        window.rewardsLayout = layout.transform;
        window.closeButton = close;
        window.watchReplayButton = watch;
        // Repeated after Awake's own Hide, now that the tile layout and the other references are
        // in place.
        window.Hide(notifyMatch: false);
        return window;
    }
}
