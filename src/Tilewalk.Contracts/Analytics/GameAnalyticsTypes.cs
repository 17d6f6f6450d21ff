
namespace Tilewalk.Contracts.Analytics;

/// <summary>Status of a progression event; the values are the analytics service's codes.</summary>
public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>What happened to an ad; the values are the analytics service's codes.</summary>
public enum AdAction
{
    Clicked = 1,
    Show = 2,
    FailedShow = 3,
    RewardReceived = 4,
}

/// <summary>Kind of ad; the values are the analytics service's codes.</summary>
public enum AdType
{
    RewardedVideo = 2,
    Interstitial = 4,
    Banner = 6,
}

/// <summary>Why no ad could be shown; the values are the analytics service's codes.</summary>
public enum NoAdReason
{
    Unknown = 1,
    Offline = 2,
    NoFill = 3,
    InternalError = 4,
    InvalidRequest = 5,
}
