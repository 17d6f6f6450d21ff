using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Contracts.Ads;

/// <summary>
/// The ad-mediation service: start-up with the service key, one banner, and the interstitial and
/// rewarded-video units. Every call comes from the main thread, and every event is raised on the
/// main thread (an implementation whose network answers elsewhere posts through
/// <see cref="MainThreadQueue"/> first). Ad unit ids are passed through as given.
/// </summary>
public interface IAdMediation
{
    // ---- start-up

    /// <summary>Raised once when <see cref="Initialise"/> has finished and ads can be loaded.</summary>
    event Action<AdMediationConfiguration> Initialised;

    /// <summary>Sets the service key; must come before <see cref="Initialise"/>. Never logged or shown.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the service, with no list of ad units; <see cref="Initialised"/> follows once it is ready.</summary>
    void Initialise();

    /// <summary>
    /// Data-processing options for the one mediated network that takes them, e.g. the option list
    /// ["LDU"] with country 1 and state 1000.
    /// </summary>
    void SetNetworkDataProcessingOptions(IReadOnlyList<string> options, int country, int state);

    // ---- banner

    /// <summary>Creates the banner of the unit at the given place, not yet visible.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);

    void SetBannerBackgroundColor(string adUnitId, Color color);

    /// <summary>Shows the banner; it stays visible until hidden.</summary>
    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    // ---- interstitial

    /// <summary>Loads an interstitial; later <see cref="InterstitialLoaded"/> or <see cref="InterstitialLoadFailed"/>.</summary>
    void LoadInterstitial(string adUnitId);

    /// <summary>Whether a loaded interstitial can be shown now.</summary>
    bool IsInterstitialReady(string adUnitId);

    /// <summary>Shows the interstitial; later <see cref="InterstitialHidden"/> when the player closes it, or <see cref="InterstitialDisplayFailed"/>.</summary>
    void ShowInterstitial(string adUnitId);

    /// <summary>An interstitial is loaded: (ad unit id).</summary>
    event Action<string> InterstitialLoaded;

    /// <summary>An interstitial load failed: (ad unit id, error code).</summary>
    event Action<string, int> InterstitialLoadFailed;

    /// <summary>An interstitial could not be shown: (ad unit id, error code).</summary>
    event Action<string, int> InterstitialDisplayFailed;

    /// <summary>The player closed the interstitial: (ad unit id).</summary>
    event Action<string> InterstitialHidden;

    // ---- rewarded video

    /// <summary>Loads a rewarded video; later <see cref="RewardedLoaded"/> or <see cref="RewardedLoadFailed"/>.</summary>
    void LoadRewarded(string adUnitId);

    /// <summary>Whether a loaded rewarded video can be shown now.</summary>
    bool IsRewardedReady(string adUnitId);

    /// <summary>
    /// Shows the rewarded video; later <see cref="RewardReceived"/> when the reward is earned,
    /// <see cref="RewardedHidden"/> when the video is closed, or <see cref="RewardedDisplayFailed"/>.
    /// </summary>
    void ShowRewarded(string adUnitId);

    /// <summary>A rewarded video is loaded: (ad unit id, what was loaded).</summary>
    event Action<string, AdInfo> RewardedLoaded;

    /// <summary>A rewarded load failed: (ad unit id, error code).</summary>
    event Action<string, int> RewardedLoadFailed;

    /// <summary>A rewarded video could not be shown: (ad unit id, error code).</summary>
    event Action<string, int> RewardedDisplayFailed;

    /// <summary>The rewarded video was closed: (ad unit id).</summary>
    event Action<string> RewardedHidden;

    /// <summary>The player earned the reward: (ad unit id, the reward).</summary>
    event Action<string, AdReward> RewardReceived;
}
