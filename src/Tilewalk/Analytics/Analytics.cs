using Tilewalk.Ads;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.Analytics;

/// <summary>
/// Wrapper of the game-analytics service. It starts the service, and its class-wide operations turn
/// game moments into progression, design and ad events. Progression and design events are sent only
/// while this component is present (<see cref="inst"/>); ad events go out whether or not it is, through
/// the service the scene registered (<see cref="UseService"/>).
/// </summary>
public sealed class Analytics : Component
{
    // What Invoke may call later, by name.
    protected override void DeclareOperations(OperationTable operations)
    {
        operations.Add<Analytics>(nameof(GetRemoteConfig_CrossPromoValue), static a => a.GetRemoteConfig_CrossPromoValue());
    }

    public const string AdNetwork = "admob";

    /// <summary>The current scene's live wrapper; absent until the analytics component is part of it.</summary>
    public static Analytics? inst
    {
        get => ClassWide.Current.Analytics;
        set => ClassWide.Current.Analytics = value;
    }

    // The service every class-wide operation reaches, the current scene's; set by the scene set-up,
    // not by the component, so the ad events need no component.
    private static IGameAnalytics? s_service => ClassWide.Current.AnalyticsService;

    /// <summary>Hands the class-wide operations the scene's game-analytics service (none: they send nothing).</summary>
    public static void UseService(IGameAnalytics? service) => ClassWide.Current.AnalyticsService = service;

    protected override void OnCreated()
    {
        var mine = ClassWide.Enter(Scene);
        if (!KeepAsOnlyInstance(ref mine.Analytics)) return;
        if (Scene.Services.TryGet<IGameAnalytics>() is { } service) mine.AnalyticsService = service;
        mine.AnalyticsService?.Initialise();
    }

    protected override void OnStart() => Invoke(nameof(GetRemoteConfig_CrossPromoValue), 3f);

    /// <summary>Forces the remote-configuration notification, then reads the cross-promotion switch.</summary>
    public void GetRemoteConfig_CrossPromoValue()
    {
        Log.Info("RemoteConfig invoke called");
        var service = ClassWide.Of(Scene).AnalyticsService;
        if (service == null) return;
        try
        {
            service.RaiseRemoteConfigUpdated();
        }
        catch (Exception e)
        {
            // The rules that ran before the failure stay applied; the cross-promotion read waits for a later start.
            Log.Warning($"Remote configuration not applied: {e.Message}");
            return;
        }
        if (!service.IsRemoteConfigReady) return;
        try
        {
            string value = service.GetRemoteConfigValue("CrossPromo", "off");
            if (value.Length == 0) return;
            var prefs = Scene.Services.Get<IPreferenceStore>();
            prefs.SetInt(PrefKeys.CrossPromoIsOn, value == "on" ? 1 : 0);
            AppliedRemoteValues.Report(prefs, service);
        }
        catch (Exception)
        {
            // Nothing in the game reads the switch, so a failure here is not worth a word.
        }
    }

    // ---- placements

    private static string Placement(string unitId) => "[" + unitId + "]";
    private static string BannerPlacement => Placement(AdsManager.BannerAdUnitId);
    private static string InterPlacement => Placement(AdsManager.InterstitialAdUnitId);
    private static string RewardedPlacement => Placement(AdsManager.RewardedAdUnitId);

    /// <summary>The no-ad reason for an ad-service error text; exact, case-sensitive.</summary>
    public static NoAdReason GetLatestAdError(string? error) => error switch
    {
        null => NoAdReason.Unknown,
        "Internal error" => NoAdReason.InternalError,
        "No fill" => NoAdReason.NoFill,
        "Invalid request" => NoAdReason.InvalidRequest,
        "Network error" or "Network Error" => NoAdReason.Offline,
        _ => NoAdReason.Unknown,
    };

    // ---- progression and design

    public static void GA_DesignEvent(string eventName) => s_service?.DesignEvent(eventName);

    public static void GA_ProgStart(string val1, string val2) => s_service?.ProgressionEvent(ProgressionStatus.Start, val1, val2);

    public static void GA_ProgComplete(string val1, string val2) => s_service?.ProgressionEvent(ProgressionStatus.Complete, val1, val2);

    public static void GA_ProgFailed(string val1, string val2) => s_service?.ProgressionEvent(ProgressionStatus.Fail, val1, val2);

    // ---- banner

    public static void AdShow_Banner() => s_service?.AdEvent(AdAction.Show, AdType.Banner, AdNetwork, BannerPlacement);

    public static void AdClicked_Banner() => s_service?.AdEvent(AdAction.Clicked, AdType.Banner, AdNetwork, BannerPlacement);

    public static void AdFailed_Banner(string noAdError) =>
        s_service?.AdEvent(AdAction.FailedShow, AdType.Banner, AdNetwork, BannerPlacement, GetLatestAdError(noAdError));

    // ---- interstitial

    public static void AdShow_Inter() => s_service?.AdEvent(AdAction.Show, AdType.Interstitial, AdNetwork, InterPlacement);

    public static void AdClicked_Inter() => s_service?.AdEvent(AdAction.Clicked, AdType.Interstitial, AdNetwork, InterPlacement);

    public static void AdFailed_Inter(string noAdError) =>
        s_service?.AdEvent(AdAction.FailedShow, AdType.Interstitial, AdNetwork, InterPlacement, GetLatestAdError(noAdError));

    // ---- rewarded video

    public static void Ad_VideoTimerStart() => s_service?.StartTimer(RewardedPlacement);

    // Pause and resume go out with or without a video on screen; the service ignores a key with no timer.
    public static void Ad_VideoTimerPause() => s_service?.PauseTimer(RewardedPlacement);

    public static void Ad_VideoTimerResume() => s_service?.ResumeTimer(RewardedPlacement);

    public static void AdShow_VideoWithTime()
    {
        var service = s_service;
        if (service == null) return;
        string placement = RewardedPlacement;
        long duration = service.StopTimer(placement);
        service.TimedAdEvent(AdAction.Show, AdType.RewardedVideo, AdNetwork, placement, duration);
    }

    public static void AdShow_Video() => s_service?.AdEvent(AdAction.Show, AdType.RewardedVideo, AdNetwork, RewardedPlacement);

    public static void Ad_RewardReceived() => s_service?.AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, AdNetwork, RewardedPlacement);

    public static void AdFailed_Reward(string noAdError) =>
        s_service?.AdEvent(AdAction.FailedShow, AdType.RewardedVideo, AdNetwork, RewardedPlacement, GetLatestAdError(noAdError));
}
