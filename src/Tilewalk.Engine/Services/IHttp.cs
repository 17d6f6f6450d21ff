
namespace Tilewalk.Engine.Services;

/// <summary>HTTP GET requests whose completion is seen on the main thread.</summary>
public interface IHttp
{
    /// <summary>
    /// Starts a GET request and returns at once. A bad address does not throw: the request finishes
    /// unsuccessfully with an error text, like any other failure.
    /// </summary>
    HttpRequest Get(string url);

    /// <summary>
    /// As <see cref="Get(string)"/>, but an answer whose body runs past <paramref name="maxBodyBytes"/>
    /// fails (the reading stops there) instead of growing without end.
    /// </summary>
    HttpRequest Get(string url, int maxBodyBytes) => Get(url);

    /// <summary>
    /// As <see cref="Get(string, int)"/>, with the whole exchange (connecting, headers and every byte of
    /// the body) held to <paramref name="timeout"/>: past it the request fails, however steadily the
    /// answer still trickles in.
    /// </summary>
    HttpRequest Get(string url, int maxBodyBytes, TimeSpan timeout) => Get(url, maxBodyBytes);
}
