using System.Reactive.Concurrency;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Platform.Ads;

/// <summary>
/// The desktop's own ad network: it serves house ads drawn in the game's window. It starts only with
/// a well-formed service key; loads answer after a latency and fill by a fill rate; the banner is a
/// strip at its place; an interstitial covers the window until the player closes it (allowed after a
/// few seconds); a rewarded video covers the window with a countdown, after which the reward comes.
/// While a full-window ad shows it holds the game's focus and its time stands still, as on a phone.
/// Every event is raised on the main thread: answers through the main-thread scheduler, the rest from
/// the frame loop.
/// </summary>
public sealed class LocalAdNetwork : IAdMediation
{
    /// <summary>A load that brought no ad.</summary>
    public const int ErrorNoFill = 204;
    /// <summary>A load made to fail by the settings.</summary>
    public const int ErrorLoadFailed = -1;
    /// <summary>A show made to fail by the settings.</summary>
    public const int ErrorDisplayFailed = -23;
    /// <summary>A show with no ad loaded, or while another full-window ad is up.</summary>
    public const int ErrorNotReady = -24;

    private readonly Scene _scene;
    private readonly LocalAdNetworkOptions _options;
    private readonly IRandomSource _random;
    private readonly IScheduler _main;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Unit> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Unit> _rewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerView> _banners = new(StringComparer.Ordinal);
    private string? _sdkKey;
    private bool _starting;
    private float _savedTimeScale = 1f;

    public LocalAdNetwork(Scene scene, LocalAdNetworkOptions options, IRandomSource random, IScheduler mainThread)
    {
        _scene = scene;
        _options = options;
        _random = random;
        _main = mainThread;
    }

    private sealed class Unit
    {
        public bool Loading;
        public bool Loaded;
    }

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

    /// <summary>Has started and serves ads.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The full-window ad on screen, or none.</summary>
    public AdOverlay? Showing { get; private set; }

    // ---- start-up

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey;

    public void Initialise()
    {
        if (_starting) return;
        _starting = true;
        if (!AdKeys.IsWellFormedSdkKey(_sdkKey))
        {
            // Never the key itself: only what is wrong with it.
            _scene.Log.Error(string.IsNullOrWhiteSpace(_sdkKey)
                ? "Ads: no ad service key is set (setting Ads:SdkKey); the game plays on without ads"
                : $"Ads: the ad service key (setting Ads:SdkKey) is malformed: it must be {AdKeys.SdkKeyLength} letters, digits, \"-\" or \"_\"; the game plays on without ads");
            return;
        }
        After(_options.LatencySeconds, () =>
        {
            IsInitialised = true;
            _scene.Log.Info("Ads: local ad network ready");
            Initialised?.Invoke(new AdMediationConfiguration("", TestMode: true));
        });
    }

    // The local network keeps no data on the player, so there is nothing for the options to limit.
    public void SetNetworkDataProcessingOptions(IReadOnlyList<string> options, int country, int state) { }

    // ---- banner

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        if (!IsInitialised || !Usable(adUnitId, "banner") || _banners.ContainsKey(adUnitId)) return;
        _banners[adUnitId] = AdViews.Banner(_scene, position);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (_banners.TryGetValue(adUnitId, out var b)) b.SetBackground(color);
    }

    public void ShowBanner(string adUnitId)
    {
        if (_banners.TryGetValue(adUnitId, out var b)) b.SetVisible(true);
    }

    public void HideBanner(string adUnitId)
    {
        if (_banners.TryGetValue(adUnitId, out var b)) b.SetVisible(false);
    }

    /// <summary>Whether the banner of the unit is on screen.</summary>
    public bool IsBannerVisible(string adUnitId) => _banners.TryGetValue(adUnitId, out var b) && b.Visible;

    // ---- interstitial

    public void LoadInterstitial(string adUnitId) =>
        Load(_interstitials, adUnitId, "interstitial", id => InterstitialLoaded?.Invoke(id), (id, code) => InterstitialLoadFailed?.Invoke(id, code));

    public bool IsInterstitialReady(string adUnitId) => Ready(_interstitials, adUnitId);

    public void ShowInterstitial(string adUnitId)
    {
        if (!TakeForShow(_interstitials, adUnitId, "interstitial", (id, code) => InterstitialDisplayFailed?.Invoke(id, code))) return;
        Open(AdViews.Interstitial(_scene, _options.InterstitialCloseSeconds, () => Closed(() => InterstitialHidden?.Invoke(adUnitId))));
    }

    // ---- rewarded video

    public void LoadRewarded(string adUnitId) =>
        Load(_rewarded, adUnitId, "rewarded", id => RewardedLoaded?.Invoke(id, new AdInfo(id, "House", 0)), (id, code) => RewardedLoadFailed?.Invoke(id, code));

    public bool IsRewardedReady(string adUnitId) => Ready(_rewarded, adUnitId);

    public void ShowRewarded(string adUnitId)
    {
        if (!TakeForShow(_rewarded, adUnitId, "rewarded", (id, code) => RewardedDisplayFailed?.Invoke(id, code))) return;
        Open(AdViews.Rewarded(_scene, _options.RewardedSeconds,
            rewarded: () => RewardReceived?.Invoke(adUnitId, new AdReward("Reward", 1)),
            closed: () => Closed(() => RewardedHidden?.Invoke(adUnitId))));
    }

    // ---- the units

    private void Load(Dictionary<string, Unit> units, string adUnitId, string kind, Action<string> loaded, Action<string, int> failed)
    {
        if (!IsInitialised || !Usable(adUnitId, kind)) return;
        var unit = UnitOf(units, adUnitId);
        // One load at a time per unit, and a loaded ad stays until it is shown.
        if (unit.Loading || unit.Loaded) return;
        if (Draw(_options.HangLoads)) return; // never answers; a later request tries again
        unit.Loading = true;
        After(_options.LatencySeconds, () =>
        {
            unit.Loading = false;
            if (Draw(_options.FailLoads)) failed(adUnitId, ErrorLoadFailed);
            else if (!Draw(_options.FillRate)) failed(adUnitId, ErrorNoFill);
            else
            {
                unit.Loaded = true;
                loaded(adUnitId);
            }
        });
    }

    private bool Ready(Dictionary<string, Unit> units, string adUnitId) =>
        IsInitialised && Showing == null && units.TryGetValue(adUnitId, out var u) && u.Loaded;

    /// <summary>Takes the loaded ad for a show; a show that cannot happen is told as a display failure.</summary>
    private bool TakeForShow(Dictionary<string, Unit> units, string adUnitId, string kind, Action<string, int> displayFailed)
    {
        if (!IsInitialised || !Usable(adUnitId, kind)) return false;
        var unit = UnitOf(units, adUnitId);
        if (!unit.Loaded || Showing != null)
        {
            After(0, () => displayFailed(adUnitId, ErrorNotReady));
            return false;
        }
        unit.Loaded = false;
        if (Draw(_options.FailShows))
        {
            After(0, () => displayFailed(adUnitId, ErrorDisplayFailed));
            return false;
        }
        return true;
    }

    private static Unit UnitOf(Dictionary<string, Unit> units, string adUnitId)
    {
        if (!units.TryGetValue(adUnitId, out var unit)) units[adUnitId] = unit = new Unit();
        return unit;
    }

    /// <summary>A malformed unit id is reported once, and that unit is never served.</summary>
    private bool Usable(string adUnitId, string kind)
    {
        if (AdKeys.IsWellFormedUnitId(adUnitId)) return true;
        if (_reported.Add(kind + "\n" + adUnitId))
            _scene.Log.Error(string.IsNullOrEmpty(adUnitId)
                ? $"Ads: no {kind} ad unit id is set; that unit stays unused"
                : $"Ads: the {kind} ad unit id \"{adUnitId}\" is not {AdKeys.UnitIdLength} lowercase hexadecimal digits; that unit stays unused");
        return false;
    }

    // ---- a full-window ad takes the window, the focus and the game's time

    private void Open(AdOverlay overlay)
    {
        Showing = overlay;
        _savedTimeScale = _scene.Clock.TimeScale;
        _scene.Clock.TimeScale = 0f;
        _scene.NotifyFocus(false);
    }

    private void Closed(Action hidden)
    {
        Showing = null;
        _scene.Clock.TimeScale = _savedTimeScale;
        hidden();
        _scene.NotifyFocus(true);
    }

    private bool Draw(float share) => share > 0f && (share >= 1f || _random.Value < share);

    private void After(float seconds, Action work) =>
        _main.Schedule(TimeSpan.FromSeconds(Math.Max(0f, seconds)), work);
}
