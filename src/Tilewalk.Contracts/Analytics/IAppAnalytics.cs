
namespace Tilewalk.Contracts.Analytics;

/// <summary>
/// The app-analytics (marketing) service: a start-up dependency check, collection switch, user
/// properties and named events with at most one parameter. Unlike the other services it accepts
/// calls from any thread, because the dependency check may complete on a worker thread and the
/// start-up carries on there.
/// </summary>
public interface IAppAnalytics
{
    /// <summary>
    /// Checks that everything the service needs is present, fixing what it can. The returned task may
    /// complete on a worker thread; continuations must touch no game state.
    /// </summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The service's default app, available once the dependency check said <see cref="DependencyStatus.Available"/>.</summary>
    AppAnalyticsApp DefaultApp { get; }

    /// <summary>Turns collection of events on or off.</summary>
    void SetCollectionEnabled(bool enabled);

    void SetUserProperty(string name, string value);

    /// <summary>An event with no parameter.</summary>
    void LogEvent(string name);

    /// <summary>An event with one integer parameter.</summary>
    void LogEvent(string name, string parameterName, long value);

    /// <summary>An event with one floating-point parameter.</summary>
    void LogEvent(string name, string parameterName, double value);
}
