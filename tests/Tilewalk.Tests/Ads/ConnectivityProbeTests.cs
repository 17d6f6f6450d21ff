/*
 * Tests the probe that keeps isInternetAvailable up to date, in two ways. Two tests send real
 * requests through HttpService to a loopback server and wait in real time, up to Bound, for the
 * background work to come back through the main-thread queue. The others use the harness's
 * scripted requests on a virtual clock, where the three seconds between cycles and the ten-second
 * limit can be checked closely.
 */
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;

namespace Tilewalk.Tests.Ads;

/// <summary>The service's connectivity probe, against a real HTTP server on 127.0.0.1 and against requests that never answer.</summary>
public sealed class ConnectivityProbeTests : IDisposable
{
    /// <summary>
    /// A limit in real time that only a failing test reaches, since the waits end as soon as their
    /// condition holds.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The path picks the answer; an unlisted one such as /broken gets status 500.
    /// </summary>
    private readonly LoopbackServer _server = new(path => path switch
    {
        "/ok" => LoopbackServer.Response(200, "OK", "probe page"),
        "/missing" => LoopbackServer.Response(404, "Not Found", "no such page"),
        _ => LoopbackServer.Response(500, "Internal Server Error", "oops"),
    });

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData("/ok", true)]
    [InlineData("/missing", false)]
    [InlineData("/broken", false)]
    [InlineData(null, false)] // nothing listens: the connection is refused
    public void One_cycle_sets_the_flag_from_how_the_request_ended(string? path, bool available)
    {
        using var h = new AdsHarness(build: false);
        using var http = new HttpService(h.Host.Scene.MainThread);
        h.Services.Set<IHttp>(http);
        h.Rebuild();
        h.Ads.ProbeUrl = path == null ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/ok" : _server.Url(path);
        // Starts the flag at the opposite of the expected value, so that only an answer that was
        // read can make it match.
        h.Ads.isInternetAvailable = !available;

        // A refused connection can be answered and handed over inside the very frame that sent it, so
        // the test steps frames until the probe has read the answer rather than catching it pending.
        Assert.True(Wait.Until(() =>
        {
            h.Host.Step();
            return h.Ads.isInternetAvailable == available;
        }, Bound), "the flag never followed the answer within the bound");
    }

    [Fact]
    public void An_aborted_request_is_done_at_once_and_its_late_answer_is_dropped()
    {
        // The test holds this queue itself, so the cancelled request's late completion stays
        // parked until Drain and its effect can be checked separately from the abort.
        var mainThread = new MainThreadQueue();
        using var http = new HttpService(mainThread);
        var request = http.Get(_server.Url("/ok"));
        request.Abort();
        // Checked with nothing drained yet: Abort settles the request within the call, without
        // waiting for the background work.
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
        Assert.Equal("aborted", request.Error);

        // Whatever the background work still posts changes nothing and throws nothing.
        Assert.True(Wait.Until(() => mainThread.Pending > 0, Bound), "the cancelled request never finished");
        mainThread.Drain();
        Assert.False(request.Succeeded);
        Assert.Equal("aborted", request.Error);
    }

    [Fact]
    public void Cycles_follow_three_real_seconds_apart_even_while_the_game_time_stands_still()
    {
        using var h = new AdsHarness();
        h.Host.Clock.TimeScale = 0f;
        h.Run(0.05f);
        Assert.Single(h.Http.Requests);
        Assert.True(h.Ads.isInternetAvailable);

        h.Http.AnswerAtOnce = false;
        // One cycle further: the next request falls due about 3 s after the first and the one
        // after that near 6 s, so exactly two are expected although game time stands still.
        h.Run(3.05f);
        Assert.Equal(2, h.Http.Requests.Count);
        Assert.False(h.Ads.isInternetAvailable);
        Assert.Equal("http://probe.test/", h.Http.Last.Url);
    }

    [Fact]
    public void A_request_that_never_answers_fails_its_cycle_after_ten_seconds_and_the_probe_goes_on()
    {
        using var h = new AdsHarness();
        h.Http.AnswerAtOnce = null;
        // Set to true so that the timeout shows as a change to false.
        h.Ads.isInternetAvailable = true;
        h.Run(0.05f);
        var hung = Assert.Single(h.Http.Requests);

        // Brings the clock to 9.95 s, just inside the ten-second limit: the request is still open
        // and the flag untouched.
        h.Run(9.9f);
        Assert.True(h.Ads.isInternetAvailable);
        Assert.False(hung.IsDone);

        // At 10.15 s the limit has passed, so the cycle aborts the request and counts it as a
        // failure.
        h.Run(0.2f);
        Assert.False(h.Ads.isInternetAvailable);
        Assert.True(hung.IsDone);
        Assert.Equal("aborted", hung.Error);

        h.Http.AnswerAtOnce = true;
        // The three-second pause is counted from the failed cycle's end near 10 s, so the second
        // request goes out near 13 s, within this run.
        h.Run(3.1f);
        Assert.Equal(2, h.Http.Requests.Count);
        Assert.True(h.Ads.isInternetAvailable);
    }
}
