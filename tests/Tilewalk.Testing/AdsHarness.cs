/*
 * Runs the ad service on a headless host in virtual time, with its network and its mediation
 * service scripted by the test. The AdsHarness constructor builds the host, wires the scripted
 * parts into the scene and then builds the AdsManager from that scene. A test advances frames
 * through Run or Initialise, raises mediation events or answers requests by hand, and then reads
 * what was recorded. Recorded times and Now all come from Host.Clock, so they can be compared
 * directly.
 */
using System.Numerics;
using Tilewalk.Ads;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.SceneSetup;

namespace Tilewalk.Testing;

/// <summary>One call that reached the mediation service, with the unscaled time it arrived.</summary>
internal sealed record SdkCall(string Name, string Argument, float At);

/// <summary>
/// A mediation service the test scripts: it records every call with its time, says "ready" when told,
/// and raises its events when the test asks (on the test's thread, which is the main thread here).
/// </summary>
internal sealed class ScriptedMediation(IClock clock) : IAdMediation
{
    /// <summary>
    /// Kept in order of arrival. Readiness queries are not entered here, they only raise
    /// ReadyQueries, so frequent polling doesn't bury the calls a test looks for.
    /// </summary>
    public List<SdkCall> Calls { get; } = new();
    /// <summary>
    /// Only the test changes the two ready flags: showing an ad or raising its events leaves them
    /// as they were, so a test that wants "used up" after a show must clear the flag itself.
    /// </summary>
    public bool InterstitialReady;
    public bool RewardedReady;
    public int ReadyQueries;

    /// <summary>
    /// Filtered afresh on each enumeration, so a kept result also sees later calls. Copy it before
    /// running frames inside a loop over it, because a call added meanwhile makes the enumeration
    /// throw.
    /// </summary>
    public IEnumerable<SdkCall> Named(string name) => Calls.Where(c => c.Name == name);

    private void Note(string name, string argument = "") => Calls.Add(new SdkCall(name, argument, clock.UnscaledTime));

    public event Action<AdMediationConfiguration>? Initialised;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string, AdInfo>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedHidden;
    public event Action<string, AdReward>? RewardReceived;

    public void SetSdkKey(string sdkKey) => Note("SetSdkKey", sdkKey);
    public void Initialise() => Note("Initialise");
    /// <summary>
    /// Flattened to one string for comparing: options "a" and "b" with country 1 and state 2 give
    /// "a|b,1,2", and an empty list gives ",1,2".
    /// </summary>
    public void SetNetworkDataProcessingOptions(IReadOnlyList<string> options, int country, int state) =>
        Note("DataProcessing", string.Join("|", options) + $",{country},{state}");
    public void CreateBanner(string adUnitId, BannerPosition position) => Note("CreateBanner", $"{adUnitId},{position}");
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Note("BannerColor", $"{adUnitId},{color.R},{color.G},{color.B},{color.A}");
    public void ShowBanner(string adUnitId) => Note("ShowBanner", adUnitId);
    public void HideBanner(string adUnitId) => Note("HideBanner", adUnitId);
    public void LoadInterstitial(string adUnitId) => Note("LoadInterstitial", adUnitId);
    public bool IsInterstitialReady(string adUnitId) { ReadyQueries++; return InterstitialReady; }
    public void ShowInterstitial(string adUnitId) => Note("ShowInterstitial", adUnitId);
    public void LoadRewarded(string adUnitId) => Note("LoadRewarded", adUnitId);
    public bool IsRewardedReady(string adUnitId) { ReadyQueries++; return RewardedReady; }
    public void ShowRewarded(string adUnitId) => Note("ShowRewarded", adUnitId);

    /// <summary>
    /// An event with no subscriber is null, which is how Initialise below can wait for the service
    /// to subscribe.
    /// </summary>
    public bool HasInitialisedHandler => Initialised != null;

    /// <summary>
    /// Throws when nobody has subscribed, unlike the raisers below, which then do nothing. A
    /// start-up event that reached no one would otherwise show only as a puzzling failure later.
    /// </summary>
    public void RaiseInitialised() => Initialised!.Invoke(new AdMediationConfiguration("", true));
    public void RaiseInterstitialLoaded() => InterstitialLoaded?.Invoke(AdsHarness.InterUnit);
    public void RaiseInterstitialLoadFailed(int code) => InterstitialLoadFailed?.Invoke(AdsHarness.InterUnit, code);
    public void RaiseInterstitialDisplayFailed(int code) => InterstitialDisplayFailed?.Invoke(AdsHarness.InterUnit, code);
    public void RaiseInterstitialHidden() => InterstitialHidden?.Invoke(AdsHarness.InterUnit);
    public void RaiseRewardedLoaded() => RewardedLoaded?.Invoke(AdsHarness.RewardUnit, new AdInfo(AdsHarness.RewardUnit, "Test", 0));
    public void RaiseRewardedLoadFailed(int code) => RewardedLoadFailed?.Invoke(AdsHarness.RewardUnit, code);
    public void RaiseRewardedDisplayFailed(int code) => RewardedDisplayFailed?.Invoke(AdsHarness.RewardUnit, code);
    public void RaiseRewardedHidden() => RewardedHidden?.Invoke(AdsHarness.RewardUnit);
    public void RaiseRewardReceived() => RewardReceived?.Invoke(AdsHarness.RewardUnit, new AdReward("Reward", 1));
}

/// <summary>HTTP whose requests the test answers by hand (or at once, when <see cref="AnswerAtOnce"/> is set).</summary>
internal sealed class ScriptedHttp(MainThreadQueue mainThread) : IHttp
{
    public List<HttpRequest> Requests { get; } = new();
    /// <summary>Answers each request on the next main-thread drain: true succeeds, false fails, null leaves it open.</summary>
    public bool? AnswerAtOnce = true;

    public HttpRequest Get(string url)
    {
        var r = new HttpRequest(url);
        Requests.Add(r);
        // The answer is fixed when the request is made; changing AnswerAtOnce later doesn't affect
        // one already queued. Posting it lets the caller receive the request and attach to it
        // before it completes.
        if (AnswerAtOnce is bool ok)
            mainThread.Post(() =>
            {
                // The test may have completed the request by hand before the queue drained, and
                // that answer stands. Otherwise true gives status 200 with no error, and false
                // gives status 0 with "no connection".
                if (!r.IsDone) r.Complete(ok, ok ? 200 : 0, ok ? null : "no connection", "");
            });
        return r;
    }

    /// <summary>
    /// Throws if no request has been made yet.
    /// </summary>
    public HttpRequest Last => Requests[^1];
    public IEnumerable<HttpRequest> Open => Requests.Where(r => !r.IsDone);
}

/// <summary>
/// The ad service alone on the headless host: virtual time for the pool wait, the main-thread
/// dispatcher in the frame loop, a memory store, scripted HTTP and a scripted mediation service.
/// </summary>
internal sealed class AdsHarness : IDisposable
{
    public const string Key = "k3y-for_tests-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ-_01234567";
    /// <summary>
    /// The three ids differ so that a recorded argument shows which ad was meant. The raisers in
    /// ScriptedMediation send these same ids back.
    /// </summary>
    public const string BannerUnit = "00000000000000b1";
    public const string InterUnit = "00000000000000a1";
    public const string RewardUnit = "00000000000000c1";

    /// <summary>
    /// Passing http or mediation wires that object in instead of the scripted one; Http and Sdk
    /// still exist, but are not what the service is given. With build false, Ads stays null until
    /// Rebuild is called.
    /// </summary>
    public AdsHarness(Action<MemoryPreferenceStore>? stored = null, IHttp? http = null, IAdMediation? mediation = null, bool build = true, float frameSeconds = 0.01f)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        Rx = RxSchedulers.Headless(Host.Clock);
        // Ties the virtual pool to the host's time, so waits scheduled on the pool come due as
        // frames run rather than in real time.
        Host.AddVirtualTimeHook(Rx.VirtualPool!.AdvanceTo);
        // Runs before the services are wired and the ads built, so the service finds these
        // preferences already stored when it starts.
        stored?.Invoke(Prefs);
        Http = new ScriptedHttp(Host.Scene.MainThread);
        Sdk = new ScriptedMediation(Host.Clock);
        // Wiring must come before AdsSetup.Build, which receives nothing but the scene. The fixed
        // random seed keeps runs repeatable.
        new GameServices
        {
            Preferences = Prefs,
            Http = http ?? Http,
            Schedulers = Rx,
            Random = new SeededRandom(3),
            AdMediation = mediation ?? Sdk,
            AdSettings = new AdSettings
            {
                SdkKey = Key,
                BannerUnitId = BannerUnit,
                InterstitialUnitId = InterUnit,
                RewardedUnitId = RewardUnit,
                ProbeUrl = "http://probe.test/",
            },
        }.WireInto(Host.Scene);
        if (build) Ads = AdsSetup.Build(Host.Scene)!;
    }

    public HeadlessHost Host { get; }
    public RxSchedulers Rx { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public ScriptedHttp Http { get; }
    public ScriptedMediation Sdk { get; }
    public AdsManager Ads { get; private set; } = null!;
    public MemoryLog Log => (MemoryLog)Host.Log;
    public ServiceRegistry Services => Host.Scene.Services;
    public float Now => Host.Clock.UnscaledTime;

    /// <summary>
    /// Builds again on the same scene, as a restart over the same stored state would. Prefs,
    /// Sdk.Calls and Http.Requests carry over, so clear the recordings first if a test counts only
    /// new calls.
    /// </summary>
    public void Rebuild() => Ads = AdsSetup.Build(Host.Scene)!;

    /// <summary>Runs until the service has started the mediation service, and reports it initialised; returns that moment.</summary>
    public float Initialise()
    {
        // Both conditions are needed: raising before the handler is attached would throw, and
        // raising before the Initialise call would report a start that was never asked for. An
        // "Initialise" entry left from an earlier build also satisfies the wait.
        Host.RunUntil(() => Sdk.HasInitialisedHandler && Sdk.Named("Initialise").Any(), 2f);
        Sdk.RaiseInitialised();
        return Now;
    }

    /// <summary>Initialised, with the gap over and the last probe answered.</summary>
    public void ReadyForInterstitials()
    {
        // Leaves Sdk.InterstitialReady alone, so a test that expects an ad to be available sets
        // that flag itself.
        Initialise();
        Host.RunUntil(() => Ads.isInternetAvailable && Ads.InterGapOver, 40f);
    }

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>
    /// Counts exact, case-sensitive matches of the whole line, not of a part of it.
    /// </summary>
    public int Lines(string line) => Log.Lines.Count(l => l.Line == line);

    public void Dispose()
    {
        Rx.Dispose();
    }
}

/// <summary>Records what a result callback heard, and when.</summary>
internal sealed class Heard(IClock clock)
{
    public List<(bool Value, float At)> Values { get; } = new();
    public Action<bool> Callback => v => Values.Add((v, clock.UnscaledTime));
    /// <summary>
    /// Null both when nothing was heard and when more than one result came, so comparing it with
    /// true or false also checks that the callback ran exactly once.
    /// </summary>
    public bool? Single => Values.Count == 1 ? Values[0].Value : null;
}

internal static class Vectors
{
    /// <summary>
    /// Maps the object's world position, without its depth, through its canvas to a screen point
    /// for the current viewport size. The object needs a UIElement that belongs to a canvas,
    /// otherwise this throws.
    /// </summary>
    public static Vector2 Screen(SceneObject uiObject)
    {
        var ui = uiObject.GetComponent<UIElement>()!;
        var p = uiObject.WorldPosition;
        return ui.Canvas!.CanvasToScreen(new Vector2(p.X, p.Y), uiObject.Scene.ViewportSize);
    }
}
