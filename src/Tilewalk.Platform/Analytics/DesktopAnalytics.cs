using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.RemoteConfig;
using Tilewalk.Platform.Social;

namespace Tilewalk.Platform.Analytics;

/// <summary>
/// The desktop's analytics services over one <c>analytics.db</c> in the data folder: game analytics
/// with remote configuration, app analytics, social, and the upload when a collector is set. Its own
/// rows (source "desktop") open and close each launch: <c>session_start</c> first, and on a clean
/// exit <c>session_end</c> with the session's length. Disposing records that, commits what is
/// queued, gives the upload its second, and closes the database.
/// </summary>
public sealed class DesktopAnalytics : IDisposable
{
    public const string Source = "desktop";

    private readonly TimeProvider _time;
    private readonly long _started;
    private bool _disposed;

    private DesktopAnalytics(EventStore events, LocalGameAnalytics game, LocalAppAnalytics app, LocalSocial social, CollectorUploader? uploader, TimeProvider time)
    {
        _time = time;
        _started = time.GetTimestamp();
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
    public CollectorUploader? Uploader { get; }

    /// <param name="dataFolder">Where <c>analytics.db</c>, <c>install-id</c> and <c>remote-config.json</c> live.</param>
    /// <param name="settings">Flat settings ("RemoteConfig:Url", "Analytics:CollectorUrl").</param>
    public static DesktopAnalytics Open(string dataFolder, IReadOnlyDictionary<string, string?> settings, ILog log, IHttp? http,
        MainThreadQueue mainThread, TimeProvider? time = null, HttpMessageHandler? uploadHandler = null, int? mainThreadId = null)
    {
        var clock = time ?? TimeProvider.System;
        Directory.CreateDirectory(dataFolder);
        var identity = InstallIdentity.ForLaunch(dataFolder, log);
        var events = EventStore.Open(Path.Combine(dataFolder, EventStore.FileName), log, clock, identity, mainThreadId);
        try
        {
            events.Record(Source, "session_start", "{}");
            settings.TryGetValue(RemoteConfigSource.UrlSetting, out string? url);
            var remote = new RemoteConfigSource(Path.Combine(dataFolder, RemoteConfigSource.FileName), url, http, mainThread, log);
            var uploader = CollectorUploader.FromSettings(settings, events, log, uploadHandler, clock);
            uploader?.Start();
            return new DesktopAnalytics(events, new LocalGameAnalytics(events, remote, log, clock), new LocalAppAnalytics(events),
                new LocalSocial(events, mainThread), uploader, clock);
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
        long ms = (long)_time.GetElapsedTime(_started).TotalMilliseconds;
        Events.Record(Source, "session_end", JsonFields.Begin().Add("duration_ms", ms).End());
        // Commit first, so the last batch can carry everything this run recorded.
        Events.Flush(EventStore.CommitInterval);
        Uploader?.Dispose();
        Events.Dispose();
    }
}
