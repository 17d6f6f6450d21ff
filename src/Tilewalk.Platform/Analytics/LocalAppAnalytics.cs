using Tilewalk.Contracts.Analytics;
namespace Tilewalk.Platform.Analytics;

/// <summary>
/// The desktop's app-analytics service: events, user properties and the collection switch become rows
/// of <c>analytics.db</c> (source "app"). Collection is on until switched off, and while it is off
/// events are dropped. Accepts calls from any thread; the dependency check completes on a pool thread.
/// </summary>
public sealed class LocalAppAnalytics(EventStore store) : IAppAnalytics
{
    public const string Source = "app";

    private volatile bool _collecting = true;

    public AppAnalyticsApp DefaultApp { get; } = new("Tilewalk");

    // Everything the service needs ships with the program, so the check only has to say so.
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => DependencyStatus.Available);

    public void SetCollectionEnabled(bool enabled)
    {
        _collecting = enabled;
        store.Record(Source, "collection", JsonFields.Begin().Add("enabled", enabled).End());
    }

    public void SetUserProperty(string name, string value) =>
        store.Record(Source, "user_property", JsonFields.Begin().Add("name", name).Add("value", value).End());

    public void LogEvent(string name)
    {
        if (_collecting) store.Record(Source, "event", JsonFields.Begin().Add("name", name).End());
    }

    public void LogEvent(string name, string parameterName, long value)
    {
        if (_collecting) store.Record(Source, "event", JsonFields.Begin().Add("name", name).Add("parameter", parameterName).Add("value", value).End());
    }

    public void LogEvent(string name, string parameterName, double value)
    {
        if (_collecting) store.Record(Source, "event", JsonFields.Begin().Add("name", name).Add("parameter", parameterName).Add("value", value).End());
    }
}
