
namespace Tilewalk.Contracts.Analytics;

/// <summary>Outcome of the app-analytics dependency check; its name is what the log shows.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>The app-analytics service's app object.</summary>
public sealed record AppAnalyticsApp(string Name);

/// <summary>The app-analytics service's standard event, parameter and user-property names.</summary>
public static class AppAnalyticsNames
{
    public const string EventLogin = "login";
    public const string EventLevelUp = "level_up";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string ParameterLevel = "level";
    public const string UserPropertySignUpMethod = "sign_up_method";
}
