
namespace Tilewalk.Engine.Services;

/// <summary>Opens a web address in the player's browser, as the platform does for a link; never waits for it.</summary>
public interface IUrlOpener
{
    /// <summary>Asks for <paramref name="url"/> to be opened; false (with one log line) when it cannot be.</summary>
    bool Open(string url);
}
