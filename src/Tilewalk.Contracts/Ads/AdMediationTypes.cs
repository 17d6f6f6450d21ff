
namespace Tilewalk.Contracts.Ads;

/// <summary>Where the banner sits on the screen.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    CenterLeft,
    Centered,
    CenterRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
}

/// <summary>What the ad service reports about itself once initialised; the game does not read it.</summary>
/// <param name="CountryCode">Two-letter country the service believes the player is in; empty when unknown.</param>
/// <param name="TestMode">Whether the service serves test ads.</param>
public sealed record AdMediationConfiguration(string CountryCode, bool TestMode);

/// <summary>The ad service's description of a loaded ad.</summary>
/// <param name="AdUnitId">The unit it was loaded for.</param>
/// <param name="NetworkName">The network that filled it.</param>
/// <param name="Revenue">Estimated revenue of showing it, in the service's currency; 0 when unknown.</param>
public sealed record AdInfo(string AdUnitId, string NetworkName, double Revenue);

/// <summary>The reward of a rewarded video, as the ad service configures it.</summary>
public sealed record AdReward(string Label, int Amount);

/// <summary>
/// Names an ad service that draws in the game's own window gives its scene objects, so a driver
/// (autoplay, tests) can find and press them as a player would.
/// </summary>
public static class AdOverlayNames
{
    /// <summary>Root of a full-window ad (interstitial or rewarded video).</summary>
    public const string Overlay = "AdOverlay";
    /// <summary>The button that closes a full-window ad; shown once closing is allowed.</summary>
    public const string CloseButton = "AdCloseButton";
    /// <summary>Shown on a rewarded video once its reward has been given.</summary>
    public const string RewardEarned = "AdRewardEarned";
    /// <summary>The line under a rewarded video's countdown: what closing early costs, then that the reward is in.</summary>
    public const string Note = "AdNote";
    /// <summary>Root of the banner.</summary>
    public const string Banner = "AdBanner";
}
