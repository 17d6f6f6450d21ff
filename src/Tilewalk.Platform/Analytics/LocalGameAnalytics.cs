/*
 * Turns game-side analytics calls into JSON rows and serves the remote values the game reads.
 * Event methods build their fields with JsonFields and hand the finished text to the store; the ad
 * events share Ad for their common fields, and the timer methods drive AdTimers before writing
 * their row. Initialise starts the remote source, which later calls ValuesArrived; until then
 * lookups give the caller's default. RemoteConfigUpdated is not replayed, so a handler added after
 * the values came has to check IsRemoteConfigReady itself.
 */
using System.Text.Json;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Core;
using Tilewalk.Platform.RemoteConfig;

namespace Tilewalk.Platform.Analytics;

/// <summary>
/// The desktop's game-analytics service: every call becomes a row of <c>analytics.db</c> (source
/// "game"), ad timers run on <see cref="TimeProvider"/> and report milliseconds, and remote values
/// come from <see cref="RemoteConfigSource"/>. Main thread only, like the interface says.
/// </summary>
public sealed class LocalGameAnalytics : IGameAnalytics
{
    public const string Source = "game";

    private readonly EventStore _store;
    private readonly RemoteConfigSource? _remote;
    private readonly ILog _log;
    private readonly AdTimers _timers;
    /// <summary>
    /// Starts empty rather than null, so a lookup before any values arrive simply misses;
    /// ValuesArrived replaces the dictionary as a whole and does not merge.
    /// </summary>
    private IReadOnlyDictionary<string, string> _values = new Dictionary<string, string>();
    private bool _initialised;

    public LocalGameAnalytics(EventStore store, RemoteConfigSource? remote, ILog log, TimeProvider? time = null)
    {
        _store = store;
        _remote = remote;
        _log = log;
        _timers = new AdTimers(time ?? TimeProvider.System);
    }

    public event Action? RemoteConfigUpdated;

    public bool IsRemoteConfigReady { get; private set; }

    public void Initialise()
    {
        _store.Record(Source, "initialise", "{}");
        // The row above is written on each call, but only the first call gets past here: a second
        // start would read the values again and raise the event again.
        if (_initialised) return;
        _initialised = true;
        // Without a source nothing calls ValuesArrived, so IsRemoteConfigReady stays false and the
        // game keeps its defaults.
        _remote?.Start(ValuesArrived);
    }

    /// <summary>
    /// The status goes in as name and as number; a value the enum does not define, say 99, gives
    /// "99" and 99.
    /// </summary>
    public void ProgressionEvent(ProgressionStatus status, string progression1, string progression2) =>
        _store.Record(Source, "progression", JsonFields.Begin()
            .Add("status", status.ToString()).Add("status_code", (long)status)
            .Add("progression1", progression1).Add("progression2", progression2).End());

    public void DesignEvent(string eventId) =>
        _store.Record(Source, "design", JsonFields.Begin().Add("event_id", eventId).End());

    public void AdEvent(AdAction action, AdType adType, string network, string placement) =>
        _store.Record(Source, "ad", Ad(action, adType, network, placement).End());

    public void AdEvent(AdAction action, AdType adType, string network, string placement, NoAdReason reason) =>
        _store.Record(Source, "ad", Ad(action, adType, network, placement)
            .Add("reason", reason.ToString()).Add("reason_code", (long)reason).End());

    /// <summary>
    /// The duration is stored as given under duration_ms, so the caller must pass milliseconds; no
    /// timer is read here.
    /// </summary>
    public void TimedAdEvent(AdAction action, AdType adType, string network, string placement, long duration) =>
        _store.Record(Source, "ad", Ad(action, adType, network, placement).Add("duration_ms", duration).End());

    public void StartTimer(string key)
    {
        _timers.Start(key);
        Timer("start", key);
    }

    public void PauseTimer(string key)
    {
        _timers.Pause(key);
        Timer("pause", key);
    }

    public void ResumeTimer(string key)
    {
        _timers.Resume(key);
        Timer("resume", key);
    }

    public long StopTimer(string key)
    {
        long ms = _timers.Stop(key);
        // Written here and not through Timer, because only the stop row carries a duration, the
        // same figure the caller gets back.
        _store.Record(Source, "ad_timer", JsonFields.Begin().Add("action", "stop").Add("key", key).Add("duration_ms", ms).End());
        return ms;
    }

    public void RemoteValuesApplied(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        var fields = JsonFields.Begin();
        // The result of Add is dropped, so this relies on Add changing the builder in place.
        foreach (var (key, value) in values) fields.Add(key, value);
        _store.Record(Source, "remote_applied", fields.End());
    }

    /// <summary>
    /// Delivered keys compare ordinally, so "Gap" does not find "gap" and gives the default.
    /// </summary>
    public string GetRemoteConfigValue(string key, string defaultValue) =>
        _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void RaiseRemoteConfigUpdated() => RemoteConfigUpdated?.Invoke();

    // New values: ready from now on, and every handler hears it. A handler's failure is the game's
    // to report; here it must not stop the frame that delivered the values.
    private void ValuesArrived(IReadOnlyDictionary<string, string> values)
    {
        // Values and flag are set before the event is raised, so a handler that reads them at once
        // sees the new ones.
        _values = values;
        IsRemoteConfigReady = true;
        _store.Record(Source, "remote_config", JsonSerializer.Serialize(values, RemoteValuesJson.Default.IReadOnlyDictionaryStringString));
        try
        {
            RaiseRemoteConfigUpdated();
        }
        catch (Exception e)
        {
            _log.Warning($"Remote configuration arrived but a handler failed: {e.Message}");
        }
    }

    private void Timer(string action, string key) =>
        _store.Record(Source, "ad_timer", JsonFields.Begin().Add("action", action).Add("key", key).End());

    /// <summary>
    /// Returns the builder still open, so callers can append a reason or a duration before End.
    /// </summary>
    private static JsonFields Ad(AdAction action, AdType adType, string network, string placement) =>
        JsonFields.Begin()
            .Add("action", action.ToString()).Add("action_code", (long)action)
            .Add("ad_type", adType.ToString()).Add("ad_type_code", (long)adType)
            .Add("network", network).Add("placement", placement);
}

/// <summary>The remote values as the event store keeps them, written without reflection so the trimmed players' build keeps them whole.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
internal sealed partial class RemoteValuesJson : System.Text.Json.Serialization.JsonSerializerContext;
