/*
 * Runs HttpService against a local server that picks its canned answer by path, and checks what an
 * HttpRequest shows after a success, an error status, a cut or oversized body, a refused
 * connection and a bad address. Answers are queued on _mainThread, and a request changes state
 * when the test calls Drain. Most tests go through Finish, which waits for a queued entry, drains
 * and returns the finished request. It takes any pending entry for the answer, so a test should
 * have one request under way at a time.
 */
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Engine.Tests.Services;

/// <summary>HTTP GET against a server on 127.0.0.1; the answer is seen only when the main thread drains its queue.</summary>
public sealed class HttpServiceTests : IDisposable
{
    /// <summary>
    /// Limits each wait for an answer, so a lost one fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    private readonly MainThreadQueue _mainThread = new();
    private readonly HttpService _http;
    /// <summary>
    /// Splitting "/sized/20001/said" at the slashes gives "", "sized", "20001" and "said", which is
    /// why the pattern skips two items before the size. The letter a is one byte on the wire, so
    /// the size is both the byte count and the text length.
    /// </summary>
    private readonly LoopbackServer _server = new(path => path switch
    {
        "/ok" => LoopbackServer.Response(200, "OK", "probe page"),
        "/empty" => LoopbackServer.Response(204, "No Content", ""),
        "/missing" => LoopbackServer.Response(404, "Not Found", "no such page"),
        "/broken" => LoopbackServer.Response(500, "Internal Server Error", "oops"),
        // Promises more body than it sends, then hangs up.
        "/cut" => "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\nonly a little",
        // "/sized/<bytes>/said" gives its length in a header; "/sized/<bytes>/unsaid" only ends the connection after it.
        _ when path.StartsWith("/sized/", StringComparison.Ordinal) && path.Split('/') is [_, _, var n, var how] =>
            how == "said" ? LoopbackServer.Response(200, "OK", new string('a', int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)))
            : "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n" + new string('a', int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)),
        _ => LoopbackServer.Response(400, "Bad Request", ""),
    });

    public HttpServiceTests()
    {
        _http = new HttpService(_mainThread);
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// An empty 204 still counts as a success, with "" as its text. A failed status keeps its body,
    /// so the caller can read what the server said.
    /// </summary>
    [Theory]
    [InlineData("/ok", true, 200, "probe page")]
    [InlineData("/empty", true, 204, "")]
    [InlineData("/missing", false, 404, "no such page")]
    [InlineData("/broken", false, 500, "oops")]
    public void Success_means_an_answer_without_an_error_status(string path, bool succeeded, int status, string body)
    {
        var request = Finish(_http.Get(_server.Url(path)));

        Assert.Equal(succeeded, request.Succeeded);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(body, request.Text);
        if (succeeded)
            Assert.Null(request.Error);
        else
            Assert.Contains(status.ToString(), request.Error);
    }

    /// <summary>
    /// With a length header the size can be known before the body arrives; without one it shows
    /// only as the bytes are counted. Both ways are tested at 19,999, 20,000 and 20,001 bytes, and
    /// only the last is refused.
    /// </summary>
    [Theory]
    [InlineData(-1, "said")]
    [InlineData(0, "said")]
    [InlineData(1, "said")]
    [InlineData(-1, "unsaid")]
    [InlineData(0, "unsaid")]
    [InlineData(1, "unsaid")]
    public void An_answer_is_taken_up_to_its_cap_and_refused_one_byte_past_it(int pastCap, string length)
    {
        const int cap = 20_000; // past the first read buffer, so the buffer has to grow to the cap
        var request = Finish(_http.Get(_server.Url($"/sized/{cap + pastCap}/{length}"), cap));

        Assert.Equal(pastCap <= 0, request.Succeeded);
        if (request.Succeeded) Assert.Equal(cap + pastCap, request.Text.Length);
        else Assert.Contains("20000 bytes", request.Error);
    }

    [Fact]
    public void A_body_cut_short_is_a_failure_even_with_a_good_status()
    {
        // The 200 status arrives intact, but the connection closes after 13 of the promised 1000
        // bytes.
        var request = Finish(_http.Get(_server.Url("/cut")));

        Assert.False(request.Succeeded);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_failure_without_a_status()
    {
        // Nothing listens on that port, so no HTTP answer exists and the status stays 0.
        var request = Finish(_http.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/ok"));

        Assert.False(request.Succeeded);
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void A_bad_address_fails_on_the_main_thread_instead_of_throwing(string url)
    {
        var request = _http.Get(url);
        // Even an address that could be rejected at once is not finished inside Get, which leaves
        // the caller time to attach a Completed handler.
        Assert.False(request.IsDone);

        // There is no wait before this Drain, so the failure must already be queued when Get
        // returns.
        _mainThread.Drain();

        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.NotNull(request.Error);
    }

    [Fact]
    public void Completion_is_seen_only_on_the_main_thread_when_it_drains()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(int Thread, bool Done)>();
        var request = _http.Get(_server.Url("/ok"));
        request.Completed += r => calls.Add((Environment.CurrentManagedThreadId, r.IsDone));

        // A pending entry proves that the answer has come in, so the checks below show that it
        // stays hidden until Drain.
        Assert.True(Wait.Until(() => _mainThread.Pending > 0, Bound), "no answer within the bound");
        Assert.False(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Empty(calls);

        _mainThread.Drain();

        Assert.True(request.IsDone);
        Assert.True(request.Succeeded);
        // One call, on the draining thread, with IsDone already true: the state is set before the
        // handlers run.
        Assert.Equal([(mainThread, true)], calls);

        // A handler added after completion is called at once rather than never.
        bool late = false;
        request.Completed += _ => late = true;
        Assert.True(late);
        Assert.Single(calls);
    }

    private HttpRequest Finish(HttpRequest request)
    {
        Assert.True(Wait.Until(() => _mainThread.Pending > 0, Bound), "no answer within the bound");
        _mainThread.Drain();
        Assert.True(request.IsDone);
        return request;
    }
}
