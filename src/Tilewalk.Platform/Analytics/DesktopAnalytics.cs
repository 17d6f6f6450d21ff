using Tilewalk.Engine;
using Tilewalk.Platform.RemoteConfig;
using Tilewalk.Platform.Social;

namespace Tilewalk.Platform.Analytics;

/// <summary>
/// The desktop's analytics services over one <c>analytics.db</c> in the data folder: game analytics
/// with remote configuration, app analytics, social, and the upload when a collector is set.
/// Disposing commits what is queued, gives the upload its second, and closes the database.
/// </summary>
public sealed class DesktopAnalytics : IDisposable
{
    private bool _disposed;

    private DesktopAnalytics(EventStore events, LocalGameAnalytics game, LocalAppAnalytics app, LocalSocial social, ClickHouseUploader? uploader)
    {
        Events = events;
        Game = game;
        App = app;
        Social = social;
        Uploader = uploader;
    }

    public EventStore Events { get; }
    public LocalGameAnalytics Game { get; }
    public LocalAppAnalytics App { get; }
    public LocalSocial Social { get; }
    public ClickHouseUploader? Uploader { get; }

    /// <param name="dataFolder">Where <c>analytics.db</c> and <c>remote-config.json</c> live.</param>
    /// <param name="settings">Flat settings ("RemoteConfig:Url", "Analytics:CollectorUrl", "Analytics:CollectorTable").</param>
    public static DesktopAnalytics Open(string dataFolder, IReadOnlyDictionary<string, string?> settings, ILog log, IHttp? http,
        MainThreadQueue mainThread, TimeProvider? time = null, HttpMessageHandler? uploadHandler = null)
    {
        var events = EventStore.Open(Path.Combine(dataFolder, EventStore.FileName), log, time);
        try
        {
            settings.TryGetValue(RemoteConfigSource.UrlSetting, out string? url);
            var remote = new RemoteConfigSource(Path.Combine(dataFolder, RemoteConfigSource.FileName), url, http, mainThread, log);
            var uploader = ClickHouseUploader.FromSettings(settings, events, log, uploadHandler);
            uploader?.Start();
            return new DesktopAnalytics(events, new LocalGameAnalytics(events, remote, log, time), new LocalAppAnalytics(events),
                new LocalSocial(events, mainThread), uploader);
        }
        catch
        {
            events.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Commit first, so the last batch can carry everything this run recorded.
        Events.Flush(EventStore.CommitInterval);
        Uploader?.Dispose();
        Events.Dispose();
    }
}
