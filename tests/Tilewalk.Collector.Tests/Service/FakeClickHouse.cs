using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>
/// A stand-in for ClickHouse's HTTP interface on 127.0.0.1, for faults a real server will not make on
/// cue: it reads each insert, counts its rows, and answers as <see cref="Answer"/> says (200 and an empty
/// body, as an insert that went in, unless a test sets otherwise).
/// </summary>
internal sealed class FakeClickHouse : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<int> _inserts = new();

    private FakeClickHouse(WebApplication app) => _app = app;

    public string Url { get; private set; } = "";

    /// <summary>What the server does once it has read a request.</summary>
    public Func<HttpContext, Task> Answer { get; set; } = _ => Task.CompletedTask;

    /// <summary>Rows of each insert that held any, in the order they came (an insert of no rows is a readiness probe).</summary>
    public IReadOnlyList<int> Inserts => _inserts.ToArray();

    /// <summary>Never answers, until the request is given up or the server stops.</summary>
    public Task Stall(HttpContext http) =>
        Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _stop.Token).Token);

    public static Func<HttpContext, Task> Reply(int status, string body, params (string Name, string Value)[] headers) => async http =>
    {
        http.Response.StatusCode = status;
        foreach (var (name, value) in headers) http.Response.Headers[name] = value;
        await http.Response.WriteAsync(body);
    };

    public static async Task<FakeClickHouse> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var fake = new FakeClickHouse(app);
        app.Run(async http =>
        {
            using var reader = new StreamReader(http.Request.Body);
            int rows = (await reader.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
            if (rows > 0) fake._inserts.Enqueue(rows);
            try
            {
                await fake.Answer(http);
            }
            catch (OperationCanceledException)
            {
            }
        });
        await app.StartAsync();
        fake.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/') + "/";
        return fake;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _app.StopAsync();
        await _app.DisposeAsync();
        _stop.Dispose();
    }
}
