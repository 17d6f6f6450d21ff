
namespace Tilewalk.Contracts.Analytics;

/// <summary>
/// The game-analytics service: progression, design and ad events, ad timers, and remote
/// configuration. All calls come from the main thread, and the remote-configuration notification
/// runs its handlers on the main thread. Sending is fire-and-forget: no call reports failure.
/// </summary>
public interface IGameAnalytics
{
    /// <summary>Starts the service; its project keys and settings are its own configuration.</summary>
    void Initialise();

    /// <summary>A progression event with two progression strings (e.g. "EasyMode ", "0").</summary>
    void ProgressionEvent(ProgressionStatus status, string progression1, string progression2);

    /// <summary>A design event with the given id.</summary>
    void DesignEvent(string eventId);

    /// <summary>An ad event on the ad network and placement (e.g. "admob", "[unit id]").</summary>
    void AdEvent(AdAction action, AdType adType, string network, string placement);

    /// <summary>An ad event with why no ad was available.</summary>
    void AdEvent(AdAction action, AdType adType, string network, string placement, NoAdReason reason);

    /// <summary>An ad event with how long the ad was on screen, in the unit <see cref="StopTimer"/> returns.</summary>
    void TimedAdEvent(AdAction action, AdType adType, string network, string placement, long duration);

    /// <summary>Starts (or restarts) the timer under <paramref name="key"/>.</summary>
    void StartTimer(string key);

    /// <summary>Pauses the timer; accepted when no timer runs under the key.</summary>
    void PauseTimer(string key);

    /// <summary>Resumes a paused timer; accepted when no timer runs under the key.</summary>
    void ResumeTimer(string key);

    /// <summary>Stops the timer and returns its running time, pauses not counted; 0 for a key with no timer.</summary>
    long StopTimer(string key);

    // ---- remote configuration

    /// <summary>The remote values now in effect in the game, each remote key with its value as text, for the studio's A/B readouts.</summary>
    void RemoteValuesApplied(IReadOnlyList<KeyValuePair<string, string>> values);

    /// <summary>Whether remote values have arrived and can be read.</summary>
    bool IsRemoteConfigReady { get; }

    /// <summary>The remote value under <paramref name="key"/> as text, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetRemoteConfigValue(string key, string defaultValue);

    /// <summary>Raised on the main thread each time new remote values have arrived, and by <see cref="RaiseRemoteConfigUpdated"/>.</summary>
    event Action RemoteConfigUpdated;

    /// <summary>
    /// Runs every handler of <see cref="RemoteConfigUpdated"/> now, in the order added, whether or not
    /// new values arrived. A handler that throws stops the run and the exception goes to the caller.
    /// </summary>
    void RaiseRemoteConfigUpdated();
}
