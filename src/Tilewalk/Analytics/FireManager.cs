using Tilewalk.Contracts.Analytics;
using Tilewalk.Contracts.Social;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.Analytics;

/// <summary>
/// Bridge to the marketing services: brings up the social service and the app-analytics service at
/// start, sets the sign-up user property and sends the login event; offers level events, free-named
/// events and milestone counters kept in the preference store.
/// </summary>
public sealed class FireManager : Component
{
    public const string InitCompleteResponse = "Success Response: OnInitComplete Called\n";

    /// <summary>The current scene's one live instance.</summary>
    public static FireManager? inst
    {
        get => ClassWide.Current.Fire;
        set => ClassWide.Current.Fire = value;
    }

    /// <summary>What the social service last answered at start-up.</summary>
    public string LastResponse = "";

    private IAppAnalytics? _app;
    private ISocial? _social;

    private IPreferenceStore Prefs => Scene.Services.Get<IPreferenceStore>();

    protected override void OnCreated()
    {
        if (!KeepAsOnlyInstance(ref ClassWide.Enter(Scene).Fire)) return;
        _app = Scene.Services.TryGet<IAppAnalytics>();
        _social = Scene.Services.TryGet<ISocial>();
    }

    protected override void OnStart()
    {
        StartSocial();
        DependencyCheck();
    }

    private void StartSocial()
    {
        if (_social == null) return;
        if (_social.IsInitialised) _social.ActivateApp();
        else _social.Initialise(OnInitComplete);
    }

    public void OnInitComplete()
    {
        LastResponse = InitCompleteResponse;
        var social = _social!;
        Log.Info(LastResponse + " " + string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'", social.IsLoggedIn, social.IsInitialised));
        social.ActivateApp();
    }

    /// <summary>Starts the service's dependency check; the rest of its start-up may run on a worker thread.</summary>
    public void DependencyCheck()
    {
        var app = _app;
        if (app == null) return;
        // Only the service and the log travel to the worker thread: the continuation touches no game state.
        var log = Log;
        StartUpContinuation = app.CheckAndFixDependenciesAsync().ContinueWith(t => AfterDependencyCheck(app, log, t), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The rest of the start-up, once the dependency check has answered; for tests to wait on.</summary>
    internal Task? StartUpContinuation { get; private set; }

    private static void AfterDependencyCheck(IAppAnalytics app, ILog log, Task<DependencyStatus> check)
    {
        if (!check.IsCompletedSuccessfully)
        {
            log.Error($"Could not resolve all app-analytics dependencies ===> {check.Exception?.GetBaseException().Message ?? "cancelled"}");
            return;
        }
        var status = check.Result;
        if (status != DependencyStatus.Available)
        {
            log.Error($"Could not resolve all app-analytics dependencies ===> {status}");
            return;
        }
        var defaultApp = app.DefaultApp;
        log.Info($"All app-analytics dependencies resolved for {defaultApp.Name} ===>");
        app.SetCollectionEnabled(true);
        log.Info("App-analytics collection enabled ===>");
        app.SetUserProperty(AppAnalyticsNames.UserPropertySignUpMethod, "Google");
        log.Info("Set user properties===>");
        SendLogin(app);
    }

    private static void SendLogin(IAppAnalytics app) => app.LogEvent(AppAnalyticsNames.EventLogin);

    // ---- events

    public void LoginEvent()
    {
        if (_app != null) SendLogin(_app);
    }

    public void LevelUp(int lvlNumber) => _app?.LogEvent(AppAnalyticsNames.EventLevelUp, AppAnalyticsNames.ParameterLevel, lvlNumber);

    /// <summary>Level start, its one parameter named after the game mode when one is given.</summary>
    public void LevelStart(int lvlNumber, string? gameMode = null) =>
        _app?.LogEvent(AppAnalyticsNames.EventLevelStart, string.IsNullOrEmpty(gameMode) ? AppAnalyticsNames.ParameterLevel : gameMode, lvlNumber);

    public void LevelEnd(int lvlNumber) => _app?.LogEvent(AppAnalyticsNames.EventLevelEnd, AppAnalyticsNames.ParameterLevel, lvlNumber);

    public void CustomEvent(string eventName)
    {
        Log.Info("CustomEvent===>" + eventName);
        try
        {
            _app?.LogEvent(eventName);
        }
        catch (Exception e)
        {
            Log.Info("Fire===>" + e.Message);
        }
    }

    public void CustomEvent(string eventName, string percent, float score)
    {
        try
        {
            _app?.LogEvent(eventName, percent, (double)score);
        }
        catch (Exception e)
        {
            Log.Info("Fire===>" + e.Message);
        }
    }

    // ---- milestones

    private static readonly (int Count, string Name)[] LevelMilestones =
        [(10, "_10LevelsCompleted"), (25, "_25LevelsCompleted"), (100, "_100LevelsCompleted")];

    private static readonly (int Count, string Name)[] InterMilestones =
        [(10, "_10InterstitalAds"), (25, "_25InterstitalAds"), (50, "_50InterstitalAds"), (100, "_100InterstitalAds")];

    private static readonly (int Count, string Name)[] VideoMilestones =
        [(10, "_10RewardedAds"), (25, "_25RewardedAds"), (50, "_50RewardedAds"), (100, "_100RewardedAds")];

    public void LevelComplete() => Count(PrefKeys.FireLvlCompleted, capped: true, LevelMilestones);

    public void InterSeen() => Count(PrefKeys.FireInterAd, capped: true, InterMilestones);

    public void VideoSeen() => Count(PrefKeys.FireVideoAd, capped: false, VideoMilestones);

    // Stored before the event goes out; a capped counter stops at 101.
    private void Count(string key, bool capped, (int Count, string Name)[] milestones)
    {
        var prefs = Prefs;
        int count = prefs.GetInt(key, 0);
        if (capped && count > 100) return;
        count++;
        prefs.SetInt(key, count);
        foreach (var (at, name) in milestones)
        {
            if (at == count)
            {
                CustomEvent(name);
                return;
            }
        }
    }

    public void TestEvents()
    {
        foreach (string name in TestEventNames) CustomEvent(name);
    }

    internal static readonly string[] TestEventNames =
    [
        "LevelsCompleted_10", "LevelsCompleted_25", "LevelsCompleted_100",
        "InterstitalAds_10", "InterstitalAds_25", "InterstitalAds_50", "InterstitalAds_100",
        "RewardedAds_10", "RewardedAds_25", "RewardedAds_50", "RewardedAds_100",
    ];
}
