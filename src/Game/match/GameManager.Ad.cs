using System.Collections;
using Quillbash.Engine;
using Quillbash.I18N;
using Quillbash.Progression;
using Quillbash.UI;
using Quillbash.Utilities;

/// <summary>
/// The rewarded advertisement offered when a match ends. The state becomes
/// <see cref="GameState.Ending"/> at once, but its announcement (and with it the rewards window)
/// waits while the advertisement plays, so the ad gold is pending before the window credits it.
/// </summary>
public partial class GameManager
{
    public const string PLACEMENT_ID_MATCH_END = Ad.END_MATCH_VIDEO;
    /// <summary>Longest wait, in real milliseconds, for the advertisement to become ready.</summary>
    public const int MAX_AD_FREEZE_MS = 2000;
    public const float MISSED_REWARD_POPUP_SECONDS = 5f;
    public const float NO_AD_POPUP_SECONDS = 4f;
    public const float POPUP_FADE_SECONDS = 1f;

    static Routine? pendingAnnouncement;

    bool waitingForAd;
    /// <summary>Game frames of <see cref="GameState.Ending"/> already gone when it was announced.</summary>
    int endingAnnouncedAt;

    /// <summary>True while the announcement of the current state waits for the advertisement.</summary>
    public static bool isAnnouncementPending => pendingAnnouncement is { IsRunning: true };

    /// <summary>True between showing the end-of-match advertisement and its outcome.</summary>
    public bool isWaitingForAd => waitingForAd;

    /// <summary>
    /// Announces the new state at once, except for an ending due an advertisement: then readiness
    /// is polled once per rendered frame for at most <see cref="MAX_AD_FREEZE_MS"/> of real time
    /// and the announcement waits for the advertisement's outcome.
    /// </summary>
    void BeginStateChange(GameState newState)
    {
        waitingForAd = false;
        if (newState != GameState.Ending || gameMode is GameMode.NONE or GameMode.LOCAL_VERSUS || !IsMatchAdDue())
        {
            AnnounceState(newState);
            return;
        }
        bool shown = Ad.Service.IsReady(PLACEMENT_ID_MATCH_END);
        if (shown)
        {
            ShowMatchAd();
            if (!waitingForAd)
            {
                AnnounceState(newState);
                return;
            }
        }
        pendingAnnouncement = StartRoutine(AnnounceAfterAd(newState, shown, LoopTime.realtimeSinceStartup));
    }

    IEnumerator AnnounceAfterAd(GameState newState, bool shown, double start)
    {
        // The ad can end before this first runs; it must not be shown twice.
        if (!shown)
        {
            while (!Ad.Service.IsReady(PLACEMENT_ID_MATCH_END))
            {
                if ((LoopTime.realtimeSinceStartup - start) * 1000.0 >= MAX_AD_FREEZE_MS)
                {
                    NoAdMessage();
                    break;
                }
                yield return null;
            }
            if (Ad.Service.IsReady(PLACEMENT_ID_MATCH_END)) ShowMatchAd();
        }
        while (waitingForAd) yield return null;
        pendingAnnouncement = null;
        AnnounceState(newState);
    }

    void ShowMatchAd()
    {
        waitingForAd = true;
        Ad.Service.Show(PLACEMENT_ID_MATCH_END);
    }

    static bool IsMatchAdDue() => UserData.GetCurrent().GetNextMatchAd() <= DateTime.Now;

    public void OnAdReady(string placementId) { }

    public void OnAdDidError(string message)
    {
        Log.Warning("Advertising error during the match end: " + message);
        waitingForAd = false;
    }

    public void OnAdDidStart(string placementId) => waitingForAd = true;

    public void OnAdDidFinish(string placementId, AdShowResult result)
    {
        try
        {
            if (placementId != PLACEMENT_ID_MATCH_END) return;
            switch (result)
            {
                case AdShowResult.Failed:
                    NoAdMessage();
                    break;
                case AdShowResult.Skipped:
                    GameAnalytics.EndMatchAdSkipped();
                    UIDialog.instance?.ShowTextPopup(T._("Missed reward (Ad skipped):\n{0} gold", MATCH_END_AD_REWARD_GOLD),
                        MISSED_REWARD_POPUP_SECONDS, POPUP_FADE_SECONDS);
                    UserData.GetCurrent().OnMatchAd();
                    break;
                case AdShowResult.Finished:
                    GameAnalytics.EndMatchAdWatched();
                    OnMatchAdFinished();
                    UserData.GetCurrent().OnMatchAd();
                    break;
            }
        }
        finally
        {
            // Whatever went wrong above, the match end must not stay held back.
            waitingForAd = false;
        }
    }

    static void NoAdMessage() =>
        UIDialog.instance?.ShowTextPopup(T._("Please check your connection.\nAds will give you rewards!"), NO_AD_POPUP_SECONDS, POPUP_FADE_SECONDS);
}
