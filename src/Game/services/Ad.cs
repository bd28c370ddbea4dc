using Quillbash.Engine;
using Quillbash.Game;

namespace Quillbash.Utilities;

/// <summary>Registration with the advertising service, which is started on first use.</summary>
public static class Ad
{
    public const string AD_ID = BuildSettings.AD_GAME_ID;
    public const string REWARDED_VIDEO = "rewardedVideo";
    public const string END_MATCH_VIDEO = "endMatchVideo";

    static IAdvertisingService? service;

    /// <summary>The advertising service; the local one of the desktop build unless replaced.</summary>
    public static IAdvertisingService Service
    {
        get => service ??= new LocalAdvertisingService(REWARDED_VIDEO, END_MATCH_VIDEO);
        set => service = value;
    }

    /// <summary>
    /// Registers <paramref name="l"/>, starts the service (test mode off), and tells the listener at
    /// once when <paramref name="placementId"/> is already ready.
    /// </summary>
    public static void AddListener(IAdListener l, string placementId)
    {
        ArgumentNullException.ThrowIfNull(l);
        var s = Service;
        s.AddListener(l);
        s.Initialize(AD_ID, false);
        if (s.IsReady(placementId)) l.OnAdReady(placementId);
    }

    public static void RemoveListener(IAdListener l)
    {
        if (l is not null) Service.RemoveListener(l);
    }

    /// <summary>Drops the service so the next use makes a fresh one.</summary>
    public static void ResetClassState() => service = null;
}
