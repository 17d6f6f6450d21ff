using Tilewalk.Engine;

namespace Tilewalk.Ads;

/// <summary>
/// The ad service. Callers already test <see cref="instance"/> for absence; the service itself (SDK
/// start-up, banner, interstitials, rewarded videos) fills these members in when it arrives.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>The one live service; absent until the ad service is part of the scene.</summary>
    public static AdsManager? instance;

    /// <summary>The banner has been shown and not hidden since.</summary>
    public static bool bannerShowing;

    /// <summary>Ad unit ids in use; empty until the service has started.</summary>
    public static string BannerAdUnitId = "";
    public static string InterstitialAdUnitId = "";
    public static string RewardedAdUnitId = "";

    /// <summary>Whether a rewarded video can be shown now.</summary>
    public bool IsVideoLoaded => false;

    public void ShowBanner()
    {
    }

    /// <summary>Shows a rewarded video; <paramref name="callback"/> hears whether it was earned.</summary>
    public void ShowRewardedAd(Action<bool> callback)
    {
    }

    /// <summary>Offers an interstitial under the pacing rule; <paramref name="callback"/> hears whether one was shown.</summary>
    public void ShowInterstitial(Action<bool> callback, bool checkInternet)
    {
    }
}
