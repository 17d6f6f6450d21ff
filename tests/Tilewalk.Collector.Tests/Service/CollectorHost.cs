using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tilewalk.Collector;

namespace Tilewalk.Collector.Tests.Service;

/// <summary>An answer from the collector, as a game sees it.</summary>
internal sealed record CollectorReply(int Status, string Body, string? RetryAfter);

/// <summary>
/// The real collector, in this process, on 127.0.0.1 and a free port, with every log line it writes
/// kept (at every level) so a test can look for what must never be in them.
/// </summary>
internal sealed class CollectorHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(60) };
    // Requests still out: the client is disposed only after they end, so no caller's await is cut short.
    private readonly ConcurrentDictionary<Task, bool> _out = new();
    private Task? _stopped;

    private CollectorHost(WebApplication app, LogLines log)
    {
        _app = app;
        Log = log;
    }

    public LogLines Log { get; }
    public string Url { get; private set; } = "";

    /// <summary>Settings (keys under Collector:) for a collector that writes to <paramref name="clickHouseUrl"/>, <paramref name="more"/> on top.</summary>
    public static Dictionary<string, string> Settings(string clickHouseUrl, params (string Key, string Value)[] more)
    {
        var settings = new Dictionary<string, string> { ["ClickHouseUrl"] = clickHouseUrl };
        foreach (var (key, value) in more) settings[key] = value;
        return settings;
    }

    /// <summary>Settings for a collector that writes to <paramref name="table"/> of the test's own server as its writer.</summary>
    public static Dictionary<string, string> Settings(ClickHouseServer server, string table, params (string Key, string Value)[] more) =>
        Settings(server.Url, [("ClickHouseUser", ClickHouseServer.Writer), ("ClickHousePassword", server.WriterPassword), ("Table", table), .. more]);

    /// <summary>Starts a collector with these settings (keys under Collector:, e.g. "Table").</summary>
    public static async Task<CollectorHost> StartAsync(IReadOnlyDictionary<string, string> settings, string contentRoot, TimeProvider? time = null, AnswerLoser? loser = null)
    {
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--contentRoot", contentRoot };
        foreach (var (key, value) in settings) args.Add($"--Collector:{key}={value}");
        var log = new LogLines();
        var app = CollectorApp.Build(args.ToArray(), b =>
        {
            b.Logging.SetMinimumLevel(LogLevel.Trace);
            b.Logging.AddProvider(log);
            if (time != null) b.Services.AddSingleton(time);
            if (loser != null) b.Services.AddSingleton<IStartupFilter>(loser);
        });
        var host = new CollectorHost(app, log);
        await app.StartAsync();
        host.Url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single().TrimEnd('/');
        return host;
    }

    public CollectorStats Stats => _app.Services.GetRequiredService<CollectorStats>();

    public IServiceProvider Services => _app.Services;

    public Task<CollectorReply> PostAsync(string install, string body) => PostAsync(install, Encoding.UTF8.GetBytes(body));

    /// <summary>Posts a batch as a game does; <paramref name="forwardedFor"/> is the client address a trusted proxy in front would name.</summary>
    public Task<CollectorReply> PostAsync(string? install, byte[] body, string? forwardedFor = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Url + CollectorApp.BatchPath) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(WireFormat.ContentType);
        if (install != null) request.Headers.Add(CollectorApp.InstallHeader, install);
        if (forwardedFor != null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        return Send(request);
    }

    public Task<CollectorReply> GetAsync(string path) => Send(new HttpRequestMessage(HttpMethod.Get, Url + path));

    private Task<CollectorReply> Send(HttpRequestMessage request)
    {
        var sending = Run();
        _out[sending] = true;
        _ = sending.ContinueWith(t => _out.TryRemove(t, out _), TaskScheduler.Default);
        return sending;

        async Task<CollectorReply> Run()
        {
            using (request)
            {
                using var reply = await _http.SendAsync(request);
                string text = await reply.Content.ReadAsStringAsync();
                return new CollectorReply((int)reply.StatusCode, text, reply.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }

    /// <summary>Stops the collector as SIGTERM does (it answers what it holds); the client stays usable for the answers.</summary>
    public Task StopAsync() => _stopped ??= _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
        // The server has answered or cut every request; let each caller read its outcome before the client goes.
        try
        {
            await Task.WhenAll(_out.Keys).WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (Exception)
        {
            // Each caller sees its own request's failure; here only the wait matters.
        }
        _http.Dispose();
    }
}

/// <summary>Every line logged, with its category and level.</summary>
internal sealed class LogLines : ILoggerProvider
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception == null ? "" : " " + exception)}");
    }
}

/// <summary>
/// Loses the answers the collector gives while <see cref="Losing"/> is set: the request is served in
/// full (its rows are in ClickHouse when it says 200), then the connection is cut before a byte of the
/// answer goes out, as a dropped mobile connection would.
/// </summary>
internal sealed class AnswerLoser : IStartupFilter
{
    private readonly TaskCompletionSource<int> _lost = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public volatile bool Losing = true;

    /// <summary>The status of the first answer lost.</summary>
    public Task<int> FirstLost => _lost.Task;

    public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
    {
        app.Use(async (context, inner) =>
        {
            if (!Losing || context.Request.Path != CollectorApp.BatchPath)
            {
                await inner(context);
                return;
            }
            var real = context.Response.Body;
            context.Response.Body = new MemoryStream();
            await inner(context);
            _lost.TrySetResult(context.Response.StatusCode);
            context.Abort();
            context.Response.Body = real;
        });
        next(app);
    };
}
