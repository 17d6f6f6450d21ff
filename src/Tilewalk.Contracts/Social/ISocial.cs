
namespace Tilewalk.Contracts.Social;

/// <summary>
/// The social service: initialisation and app activation. All calls come from the main thread and
/// the initialisation callback runs on the main thread.
/// </summary>
public interface ISocial
{
    bool IsInitialised { get; }

    bool IsLoggedIn { get; }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> runs once when it is done, successful or not.</summary>
    void Initialise(Action onInitComplete);

    /// <summary>Tells the service the app has been opened.</summary>
    void ActivateApp();
}
