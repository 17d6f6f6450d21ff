using Tilewalk.Contracts.Social;
using Tilewalk.Engine.Core;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Platform.Social;

/// <summary>
/// The desktop's social service: initialising takes effect at once and its callback runs on the main
/// thread at the next frame, as a phone's would; both steps are recorded in <c>analytics.db</c>.
/// Nobody logs in on the desktop.
/// </summary>
public sealed class LocalSocial(EventStore store, MainThreadQueue mainThread) : ISocial
{
    public const string Source = "social";

    public bool IsInitialised { get; private set; }

    public bool IsLoggedIn => false;

    public void Initialise(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        IsInitialised = true;
        store.Record(Source, "initialise", "{}");
        mainThread.Post(onInitComplete);
    }

    public void ActivateApp() => store.Record(Source, "activate_app", "{}");
}
