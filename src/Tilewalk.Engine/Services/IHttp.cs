namespace Tilewalk.Engine;

/// <summary>HTTP GET requests whose completion is seen on the main thread.</summary>
public interface IHttp
{
    /// <summary>
    /// Starts a GET request and returns at once. A bad address does not throw: the request finishes
    /// unsuccessfully with an error text, like any other failure.
    /// </summary>
    HttpRequest Get(string url);
}
