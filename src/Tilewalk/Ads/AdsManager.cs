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

    public void ShowBanner()
    {
    }
}
