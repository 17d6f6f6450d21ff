using System.Collections;
using System.Globalization;
using System.Reactive.Concurrency;
using System.Reactive.Linq;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Analytics;
using AnalyticsWrapper = Tilewalk.Analytics.Analytics;

namespace Tilewalk.Ads;

/// <summary>
/// The ad service: starts the ad-mediation service with its key, keeps a connectivity flag fresh,
/// shows the banner, paces interstitials and plays rewarded videos. Every load and show reaches the
/// mediation service through a deferred call: a 0.3 s wait on the pool, then the call on the main
/// thread, cancellable until then. Survives scene changes; a later copy destroys itself.
/// </summary>
public sealed class AdsManager : Component
{
    // What Invoke may call later, by name.
    protected override void DeclareOperations(OperationTable operations)
    {
        operations.Add<AdsManager>(nameof(LoadAds), static a => a.LoadAds());
        operations.Add<AdsManager>(nameof(ShowBanner), static a => a.ShowBanner());
        operations.Add<AdsManager>(nameof(ShowInterstitialChecked), static a => a.ShowInterstitialChecked());
        operations.Add<AdsManager>(nameof(ResetInterGap), static a => a.ResetInterGap());
        operations.Add<AdsManager>(nameof(LoadInterstitial), static a => a.LoadInterstitial());
        operations.Add<AdsManager>(nameof(LoadRewardedAd), static a => a.LoadRewardedAd());
    }

    // ---- data, in the order the service keeps it

    /// <summary>The one live service of the current scene; absent until the ad service is part of it.</summary>
    public static AdsManager? instance
    {
        get => ClassWide.Current.Ads;
        set => ClassWide.Current.Ads = value;
    }

    /// <summary>Key given to the mediation service before it starts. Never logged or shown.</summary>
    public string mediationSdkKey = "";
    public string BannerAdUnitId_Android = "";
    public string InterstitialAdUnitId_Android = "";
    public string RewardedAdUnitId_Android = "";

    /// <summary>Ad unit ids in use in the current scene; empty until <see cref="LoadAds"/> has copied them.</summary>
    public static string BannerAdUnitId { get => ClassWide.Current.BannerAdUnitId; set => ClassWide.Current.BannerAdUnitId = value; }
    public static string InterstitialAdUnitId { get => ClassWide.Current.InterstitialAdUnitId; set => ClassWide.Current.InterstitialAdUnitId = value; }
    public static string RewardedAdUnitId { get => ClassWide.Current.RewardedAdUnitId; set => ClassWide.Current.RewardedAdUnitId = value; }

    /// <summary>Pending rewarded-video result.</summary>
    public Action<bool>? Callback { get; set; }

    /// <summary>Pending interstitial result.</summary>
    public Action<bool>? InterCallback { get; set; }

    /// <summary>The current scene's banner has been shown and not hidden since.</summary>
    public static bool bannerShowing { get => ClassWide.Current.BannerShowing; set => ClassWide.Current.BannerShowing = value; }

    /// <summary>Automatic interstitial load retries since the last successful load.</summary>
    public int interRequestTime;
    /// <summary>Automatic rewarded load retries since the last successful load or reward.</summary>
    public int rewardRequestTime;
    /// <summary>Error code of the last failed interstitial load, as decimal text.</summary>
    public string interError = "";
    /// <summary>Error code of the last failed rewarded load, as decimal text.</summary>
    public string rewardedError = "";

    /// <summary>Picture of a rewarded button whose video is not ready.</summary>
    public string? adLoadingIcon;
    /// <summary>Picture of a rewarded button whose video is ready.</summary>
    public string? adLoadedIcon;

    /// <summary>The minimum gap since start-up or since the last closed interstitial has passed.</summary>
    public bool InterGapOver;

    public IDisposable? InitialiserDis;
    public IDisposable? BReqDis;
    public IDisposable? IReqDis;
    public IDisposable? RReqDis;
    public IDisposable? IShoDis;
    public IDisposable? RShoDis;

    public bool isMediationInitialized;
    public bool isInternetAvailable;

    /// <summary>The wait behind every deferred call: cold, each subscription waits 0.3 s on the pool anew, then gives 10.</summary>
    public IObservable<int> heavyMethod;

    /// <summary>Unscaled time of the last rewarded show request.</summary>
    public float rewardedStartShowTime;

    // ---- settings and services beyond the data above

    /// <summary>The page the connectivity probe fetches (a setting).</summary>
    public string ProbeUrl = "";

    /// <summary>How long the deferred call waits on the pool.</summary>
    public static readonly TimeSpan DeferredWait = TimeSpan.FromSeconds(0.3);

    /// <summary>Seconds a probe request may take before its cycle counts as failed.</summary>
    public const float ProbeTimeoutSeconds = 10f;

    /// <summary>Real seconds between two probe cycles.</summary>
    public const float ProbeIntervalSeconds = 3f;

    /// <summary>Seconds of a rewarded video after which a close without a reward still counts as earned.</summary>
    public const float RewardedEarnedSeconds = 29f;

    /// <summary>Automatic load retries after failures, and the wait before each.</summary>
    public const int MaxLoadRetries = 3;
    public const float RetryDelaySeconds = 5f;

    /// <summary>The option list the mediated network's data processing is set to.</summary>
    public static readonly IReadOnlyList<string> DataProcessingOptions = ["LDU"];
    public const int DataProcessingCountry = 1;
    public const int DataProcessingState = 1000;

    public AdsManager()
    {
        heavyMethod = Observable.Defer(() => Observable.Timer(DeferredWait, PoolScheduler).Select(_ => 10));
    }

    private IAdMediation Mediation => Scene.Services.Get<IAdMediation>();
    // This scene's class-wide state: the service's own doings never go by whichever scene is current.
    private ClassWide Mine => ClassWide.Of(Scene);
    private IPreferenceStore Prefs => Scene.Services.Get<IPreferenceStore>();
    private RxSchedulers? Schedulers => Scene.Services.TryGet<RxSchedulers>();
    private IScheduler PoolScheduler => Schedulers?.Pool ?? DefaultScheduler.Instance;

    // ---- creation and start-up

    protected override void OnCreated()
    {
        var mine = ClassWide.Enter(Scene);
        if (mine.Ads.IsAlive() && mine.Ads != this)
        {
            Destroy(SceneObject);
            return;
        }
        mine.Ads = this;
        SceneObject.KeepAcrossScenes();
        StartRoutine(InternetCheck());
        Invoke(nameof(LoadAds), 0.01f);
    }

    public void LoadAds()
    {
        Mediation.SetNetworkDataProcessingOptions(DataProcessingOptions, DataProcessingCountry, DataProcessingState);
        Mine.BannerAdUnitId = BannerAdUnitId_Android;
        Mine.InterstitialAdUnitId = InterstitialAdUnitId_Android;
        Mine.RewardedAdUnitId = RewardedAdUnitId_Android;
        InitialiserDis = Deferred(() =>
        {
            Mediation.Initialised += OnMediationInitialized;
            Mediation.SetSdkKey(mediationSdkKey);
            Mediation.Initialise();
        });
    }

    private void OnMediationInitialized(AdMediationConfiguration configuration)
    {
        isMediationInitialized = true;
        RequestBanner();
        int startLevel = Prefs.GetInt(PrefKeys.InterStartLvl, 1);
        if (Prefs.GetInt(PrefKeys.UserLev, 1) >= startLevel)
        {
            InterGapOver = false;
            ScheduleGapReset();
            InitializeInterstitialAds();
        }
        InitializeRewardedAds();
        InitialiserDis?.Dispose();
    }

    /// <summary>
    /// The one way a load or show reaches the mediation service: an all-complete join over
    /// [<see cref="heavyMethod"/>], brought to the main thread, then the call. Disposing the handle
    /// before delivery cancels it.
    /// </summary>
    private IDisposable Deferred(Action call)
    {
        IScheduler main = Schedulers?.Main ?? throw new InvalidOperationException("the scene has no Rx schedulers for the ad service");
        return ObservableEx.ForkJoin(new List<IObservable<int>> { heavyMethod })
            .ObserveOn(main)
            .Subscribe(_ => call());
    }

    // ---- connectivity

    /// <summary>One probe cycle; the next cycle starts as a routine of its own.</summary>
    public IEnumerator InternetCheck()
    {
        yield return null;
        var request = Scene.Services.Get<IHttp>().Get(ProbeUrl);
        // A request that never answers must not stop the probe for the session.
        float deadline = Time.UnscaledTime + ProbeTimeoutSeconds;
        while (!request.IsDone && Time.UnscaledTime < deadline)
            yield return null;
        request.Abort();
        isInternetAvailable = request.Succeeded;
        yield return new WaitRealSeconds(ProbeIntervalSeconds);
        StartRoutine(InternetCheck());
    }

    // ---- banner

    public void RequestBanner()
    {
        if (!isMediationInitialized) return;
        Mediation.CreateBanner(Mine.BannerAdUnitId, BannerPosition.BottomCenter);
        Mediation.SetBannerBackgroundColor(Mine.BannerAdUnitId, new Color(0, 0, 0, 0));
        Invoke(nameof(ShowBanner), 3f);
    }

    public void ShowBanner()
    {
        if (isMediationInitialized && !Mine.BannerShowing)
        {
            Mediation.ShowBanner(Mine.BannerAdUnitId);
            Mine.BannerShowing = true;
            BReqDis?.Dispose();
            return;
        }
        Log.Info("****___DismissingBanner___**");
    }

    public void HideBanner()
    {
        if (!isMediationInitialized) return;
        Mediation.HideBanner(Mine.BannerAdUnitId);
        Mine.BannerShowing = false;
        BReqDis?.Dispose();
    }

    public void SelfDestroy()
    {
        Mine.Ads = null;
        Destroy(SceneObject);
    }

    // ---- app notifications and end

    protected override void OnAppPause(bool paused)
    {
        if (paused) AnalyticsWrapper.Ad_VideoTimerPause();
        else AnalyticsWrapper.Ad_VideoTimerResume();
    }

    protected override void OnAppFocus(bool focused)
    {
        Log.Info("App Focus=> " + (focused ? "True" : "False"));
        if (focused) DeliverInter(true);
    }

    protected override void OnDestroyed()
    {
        InitialiserDis?.Dispose();
        BReqDis?.Dispose();
        IReqDis?.Dispose();
        RReqDis?.Dispose();
        IShoDis?.Dispose();
        RShoDis?.Dispose();
        // A duplicate that destroys itself must not take the live service's place with it.
        if (ReferenceEquals(Mine.Ads, this)) Mine.Ads = null;
    }

    // ---- interstitial

    /// <summary>Offers an interstitial under the pacing rule; <paramref name="callback"/> hears whether one was shown.</summary>
    public void ShowInterstitial(Action<bool> callback, bool checkInternet)
    {
        InterCallback = callback;
        if (checkInternet) Invoke(nameof(ShowInterstitialChecked), 1f);
        else ShowInterstitialChecked();
    }

    /// <summary>The pacing rule, its conditions in order, then the show.</summary>
    public void ShowInterstitialChecked()
    {
        bool allowed = isMediationInitialized
            && Prefs.GetInt(PrefKeys.CurrentLvl, 1) >= Prefs.GetInt(PrefKeys.InterStartLvl, 1)
            && isInternetAvailable
            && InterGapOver
            && Prefs.GetInt(PrefKeys.UserLev, 0) >= Prefs.GetInt(PrefKeys.PlayAdsAfterLev, 0);
        if (!allowed)
        {
            Log.Info("Making Interstitials False");
            DeliverInter(false);
            return;
        }
        if (Mediation.IsInterstitialReady(Mine.InterstitialAdUnitId))
        {
            IShoDis?.Dispose();
            IShoDis = Deferred(() => Mediation.ShowInterstitial(Mine.InterstitialAdUnitId));
            AnalyticsWrapper.AdShow_Inter();
            return;
        }
        AnalyticsWrapper.AdFailed_Inter(interError);
        DeliverInter(false);
        LoadInterstitial();
    }

    public void ResetInterGap() => InterGapOver = true;

    public void InitializeInterstitialAds()
    {
        if (!isMediationInitialized) return;
        var m = Mediation;
        m.InterstitialLoaded += OnInterstitialLoadedEvent;
        m.InterstitialLoadFailed += OnInterstitialFailedEvent;
        m.InterstitialDisplayFailed += InterstitialFailedToDisplayEvent;
        m.InterstitialHidden += OnInterstitialDismissedEvent;
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        if (!isMediationInitialized) return;
        if (Prefs.GetInt(PrefKeys.InterStartLvl, 1) > Prefs.GetInt(PrefKeys.CurrentLvl, 1)) return;
        IReqDis?.Dispose();
        IReqDis = Deferred(() => Mediation.LoadInterstitial(Mine.InterstitialAdUnitId));
    }

    public void RequestInter()
    {
        if (!isMediationInitialized) return;
        // The earlier handle is replaced as it is: a banner request already on its way still arrives.
        if (!Mine.BannerShowing) BReqDis = Deferred(RequestBanner);
        if (!Mediation.IsInterstitialReady(Mine.InterstitialAdUnitId)) LoadInterstitial();
    }

    private void OnInterstitialLoadedEvent(string adUnitId) => interRequestTime = 0;

    private void OnInterstitialFailedEvent(string adUnitId, int errorCode)
    {
        interError = errorCode.ToString(CultureInfo.InvariantCulture);
        RetryInterstitial();
    }

    private void InterstitialFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        DeliverInter(false);
        RetryInterstitial();
    }

    private void OnInterstitialDismissedEvent(string adUnitId)
    {
        if (Mine.Fire.IsAlive()) Mine.Fire!.InterSeen();
        InterGapOver = false;
        DeliverInter(true);
        ScheduleGapReset();
    }

    private void RetryInterstitial()
    {
        if (interRequestTime > MaxLoadRetries - 1) return;
        interRequestTime++;
        Invoke(nameof(LoadInterstitial), RetryDelaySeconds);
    }

    /// <summary>Opens the gap after the stored "InterGap" less 0.2 s; a gap that leaves no wait opens it now.</summary>
    private void ScheduleGapReset()
    {
        float wait = Prefs.GetInt(PrefKeys.InterGap, 30) - 0.2f;
        if (wait <= 0f) ResetInterGap();
        else Invoke(nameof(ResetInterGap), wait);
    }

    // ---- rewarded video

    /// <summary>Whether a rewarded video can be shown now; the mediation service is not asked before it has started.</summary>
    public bool IsVideoLoaded => isMediationInitialized && Mediation.IsRewardedReady(Mine.RewardedAdUnitId);

    /// <summary>Shows a rewarded video; <paramref name="callback"/> hears whether it was earned.</summary>
    public void ShowRewardedAd(Action<bool> callback)
    {
        if (!isMediationInitialized) return;
        Callback = callback;
        if (!Mediation.IsRewardedReady(Mine.RewardedAdUnitId))
        {
            DeliverRewarded(false);
            AnalyticsWrapper.AdFailed_Reward(rewardedError);
            LoadRewardedAd();
            return;
        }
        RShoDis?.Dispose();
        RShoDis = Deferred(() => Mediation.ShowRewarded(Mine.RewardedAdUnitId));
        AnalyticsWrapper.Ad_VideoTimerStart();
        rewardedStartShowTime = Time.UnscaledTime;
    }

    public void InitializeRewardedAds()
    {
        if (!isMediationInitialized) return;
        var m = Mediation;
        m.RewardedLoaded += OnRewardedAdLoadedEvent;
        m.RewardedLoadFailed += OnRewardedAdFailedEvent;
        m.RewardedDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        m.RewardedHidden += OnRewardedAdDismissedEvent;
        m.RewardReceived += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        RReqDis?.Dispose();
        RReqDis = Deferred(() => Mediation.LoadRewarded(Mine.RewardedAdUnitId));
    }

    public void RequestVideo()
    {
        if (isMediationInitialized && !Mediation.IsRewardedReady(Mine.RewardedAdUnitId)) LoadRewardedAd();
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo) => rewardRequestTime = 0;

    private void OnRewardedAdFailedEvent(string adUnitId, int errorCode)
    {
        rewardedError = errorCode.ToString(CultureInfo.InvariantCulture);
        DeliverRewarded(false);
        if (rewardRequestTime > MaxLoadRetries - 1) return;
        rewardRequestTime++;
        Invoke(nameof(LoadRewardedAd), RetryDelaySeconds);
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, int errorCode)
    {
        Log.Info("RewardedAd Failed ToShow with error code" + errorCode.ToString(CultureInfo.InvariantCulture));
        DeliverRewarded(false);
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward)
    {
        AnalyticsWrapper.Ad_RewardReceived();
        if (Mine.Fire.IsAlive()) Mine.Fire!.VideoSeen();
        Log.Info("RewardedAd event received for EarnedReward");
        DeliverRewarded(true);
        rewardRequestTime = 0;
        LoadRewardedAd();
        LogShowTimes();
    }

    private void OnRewardedAdDismissedEvent(string adUnitId)
    {
        AnalyticsWrapper.AdShow_VideoWithTime();
        Log.Info("RewardedAd Dismissed event received");
        if (Callback != null) DeliverRewarded(rewardedStartShowTime + RewardedEarnedSeconds < Time.UnscaledTime);
        LoadRewardedAd();
        LogShowTimes();
    }

    private void LogShowTimes() =>
        Log.Info(rewardedStartShowTime.ToString(CultureInfo.InvariantCulture) + "," + Time.UnscaledTime.ToString(CultureInfo.InvariantCulture));

    // ---- result callbacks: each is called once and cleared; it is taken before the call, so a new
    // request made from inside the callback keeps its own.

    private void DeliverInter(bool value)
    {
        var cb = InterCallback;
        InterCallback = null;
        cb?.Invoke(value);
    }

    private void DeliverRewarded(bool value)
    {
        var cb = Callback;
        Callback = null;
        cb?.Invoke(value);
    }
}
