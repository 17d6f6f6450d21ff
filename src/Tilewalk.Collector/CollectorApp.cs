using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using KestrelServerOptions = Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;

namespace Tilewalk.Collector;

/// <summary>
/// The collector: players' games post their analytics batches to <c>POST /v1/batch</c>; it checks them,
/// limits each install's rate and writes them to ClickHouse in large inserts. It keeps nothing of its own,
/// so any number can run side by side behind a load balancer.
/// </summary>
public static class CollectorApp
{
    public const string InstallHeader = WireFormat.InstallHeader;
    public const string BatchPath = "/" + WireFormat.BatchPath;
    public const int MaxBodyBytes = WireFormat.MaxBodyBytes;
    private const string RatePolicy = "install";

    /// <summary>
    /// Builds the collector from the command line, appsettings.json and the environment; <paramref name="configure"/>
    /// lets a test add to it. Bad settings stop its start with an <see cref="OptionsValidationException"/>, one failure per fault.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // appsettings.json is read beside the program wherever it is started from, unless --contentRoot says otherwise.
        bool rootGiven = args.Any(a => a.StartsWith("--contentRoot", StringComparison.OrdinalIgnoreCase))
            || Environment.GetEnvironmentVariable("ASPNETCORE_CONTENTROOT") != null;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = rootGiven ? null : AppContext.BaseDirectory,
        });
        // The request line carries a query string, which may hold anything; it never goes to the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("System.Net.Http.HttpClient", LogLevel.Warning);
        // Kestrel writes a stack trace for each bad request; the collector writes its own line instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning);

        builder.Services.AddOptions<CollectorOptions>().Bind(builder.Configuration.GetSection(CollectorOptions.Section)).ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<CollectorOptions>, CollectorOptionsCheck>();
        builder.Services.AddSingleton(s => s.GetRequiredService<IOptions<CollectorOptions>>().Value);
        // Kestrel and the proxy list are set up before the check runs, so they read the settings unchecked;
        // settings with a fault never serve a request, as the check stops the start.
        var raw = builder.Configuration.GetSection(CollectorOptions.Section).Get<CollectorOptions>() ?? new CollectorOptions();
        bool usable = !raw.Faults().Any();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.AddServerHeader = false;
            if (!usable) return;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(raw.MinBodyBytesPerSecond, TimeSpan.FromSeconds(5));
            k.Limits.RequestHeadersTimeout = raw.AnswerWithin;
        });
        builder.Services.Configure<ForwardedHeadersOptions>(f =>
        {
            f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            if (usable) foreach (var proxy in raw.Proxies()) f.KnownProxies.Add(proxy!);
        });

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<CollectorStats>();
        builder.Services.AddSingleton<CollectorMetrics>();
        builder.Services.AddSingleton<BadRequestLog>();
        builder.Services.AddSingleton<ClickHouseInserter>();
        builder.Services.AddSingleton<ClickHouseReadiness>();
        builder.Services.AddSingleton<InsertQueue>();
        builder.Services.AddHostedService(s => s.GetRequiredService<InsertQueue>());
        builder.Services.AddHealthChecks()
            .AddCheck<ClickHouseReadiness>("clickhouse", tags: [ReadyTag])
            .AddCheck<QueueReadiness>("queue", tags: [ReadyTag]);
        builder.Services.AddRateLimiter(r =>
        {
            r.OnRejected = Rejected;
            // Per address first, so that made-up install ids buy a client nothing.
            r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            {
                if (http.Request.Path != BatchPath) return RateLimitPartition.GetNoLimiter("");
                var o = http.RequestServices.GetRequiredService<CollectorOptions>();
                http.Items[LimitedBy] = "address";
                return RateLimitPartition.GetTokenBucketLimiter("address:" + http.Connection.RemoteIpAddress, _ => Bucket(o.RateBurstPerAddress, o.RatePerAddressPerSecond));
            });
            r.AddPolicy(RatePolicy, http =>
            {
                var o = http.RequestServices.GetRequiredService<CollectorOptions>();
                http.Items[LimitedBy] = "install";
                return RateLimitPartition.GetTokenBucketLimiter(PartitionKey(http), _ => Bucket(o.RateBurstPerInstall, o.RatePerInstallPerSecond));
            });
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseForwardedHeaders();
        app.UseRateLimiter();
        app.MapPost(BatchPath, Batch).RequireRateLimiting(RatePolicy);
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = (http, _) => http.Response.WriteAsync("ok\n") });
        app.MapHealthChecks("/readyz", new HealthCheckOptions
        {
            Predicate = c => c.Tags.Contains(ReadyTag),
            ResponseWriter = (http, report) => http.Response.WriteAsync(report.Status == HealthStatus.Healthy
                ? "ready\n"
                : "not ready: " + string.Join("; ", report.Entries.Values.Where(e => e.Status != HealthStatus.Healthy).Select(e => e.Description)) + "\n"),
        });
        app.MapGet("/v1/stats", (CollectorStats s) => Results.Text(
            $"{{\"batches\":{s.Batches},\"rows\":{s.Rows},\"inserts\":{s.Inserts},\"failed_inserts\":{s.FailedInserts},\"refused\":{s.Refused},\"busy\":{s.Busy},\"late\":{s.Late},\"limited\":{s.Limited},\"queued\":{Interlocked.Read(ref s.Queued)}}}\n",
            "application/json"));
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var options = app.Services.GetRequiredService<CollectorOptions>();
            app.Services.GetRequiredService<CollectorMetrics>();
            app.Logger.LogInformation("Collector writing to ClickHouse at {Where}, table {Table}", options.Where(), options.Table);
            // The first look says in one line whether ClickHouse can store, and if not, why.
            _ = app.Services.GetRequiredService<ClickHouseReadiness>().CheckAsync();
        });
        return app;
    }

    private const string ReadyTag = "ready";
    private const string LimitedBy = "limited-by";

    // A token bucket of `burst` that refills at `rate` a second, topped up at most ten times a second.
    private static TokenBucketRateLimiterOptions Bucket(int burst, double rate)
    {
        double period = Math.Max(1 / rate, 0.1);
        return new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = Math.Max(1, (int)Math.Round(rate * period)),
            ReplenishmentPeriod = TimeSpan.FromSeconds(period),
            QueueLimit = 0,
            AutoReplenishment = true,
        };
    }

    // Games are limited per install id; a request without a usable one is refused anyway, limited by address meanwhile.
    private static string PartitionKey(HttpContext http)
    {
        // A missing header gives null, and repeated headers are joined with commas. The "address:"
        // prefix keeps address keys apart from install ids.
        string? install = http.Request.Headers[InstallHeader];
        return BatchReader.IsId(install) ? install! : "address:" + http.Connection.RemoteIpAddress;
    }

    private static async ValueTask Rejected(OnRejectedContext context, CancellationToken cancel)
    {
        var http = context.HttpContext;
        var response = http.Response;
        Interlocked.Increment(ref http.RequestServices.GetRequiredService<CollectorStats>().Limited);
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : 1;
        response.Headers.RetryAfter = Math.Max(1, seconds).ToString(CultureInfo.InvariantCulture);
        string by = http.Items[LimitedBy] as string ?? "install";
        await WriteError(response, $"too many batches from this {by}", cancel);
    }

    private static async Task Batch(HttpContext http, InsertQueue queue, CollectorStats stats, TimeProvider time, CollectorOptions options, BadRequestLog bad)
    {
        // The answer is due this long after the request came in, however slowly its body arrives.
        long arrived = time.GetTimestamp();
        var request = http.Request;
        var response = http.Response;
        string? install = request.Headers[InstallHeader];
        if (!BatchReader.IsId(install))
        {
            await Refuse(StatusCodes.Status400BadRequest, $"the {InstallHeader} header is missing or not 32 lowercase hex digits");
            return;
        }

        byte[] body;
        int length;
        using (var deadline = new CancellationTokenSource(options.AnswerWithin, time))
        using (var reading = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, deadline.Token))
        {
            try
            {
                (body, length) = await ReadBody(request, reading.Token);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                await Refuse(StatusCodes.Status413PayloadTooLarge, $"the batch is larger than {MaxBodyBytes / 1024 / 1024} MiB");
                return;
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
            {
                await Refuse(StatusCodes.Status408RequestTimeout, $"the batch arrived slower than {options.MinBodyBytesPerSecond} bytes a second", close: true);
                return;
            }
            catch (BadHttpRequestException e)
            {
                await Refuse(e.StatusCode, "the request body is malformed: " + e.Message, close: true);
                return;
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested && !http.RequestAborted.IsCancellationRequested)
            {
                await Refuse(StatusCodes.Status408RequestTimeout, $"the batch did not arrive within {options.AnswerWithin.TotalSeconds:0.#} s", close: true);
                return;
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client went away mid-body: no one to answer.
                Interlocked.Increment(ref stats.Refused);
                bad.Note(http, 499, "the client went away before its batch arrived");
                return;
            }
        }

        var rows = new ArrayBufferWriter<byte>(Math.Max(256, length * 2));
        BatchCheck check;
        try
        {
            check = BatchReader.Read(body.AsSpan(0, length), Encoding.ASCII.GetBytes(install!), time.GetUtcNow().ToUnixTimeMilliseconds(), rows);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(body);
        }
        if (!check.Ok)
        {
            await Refuse(StatusCodes.Status400BadRequest, check.Error!);
            return;
        }

        // Not cancelled with the request: once handed over, the rows go in whether or not the game still listens.
        switch (await queue.StoreAsync(rows, check.Rows, options.AnswerWithin - time.GetElapsedTime(arrived)))
        {
            case StoreOutcome.Stored:
                response.StatusCode = StatusCodes.Status200OK;
                response.ContentType = "application/json";
                await response.WriteAsync($"{{\"accepted\": {check.Rows}}}\n", http.RequestAborted);
                break;
            case StoreOutcome.Busy:
                Interlocked.Increment(ref stats.Busy);
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                response.Headers.RetryAfter = "1";
                await WriteError(response, "the collector is busy; send again later", http.RequestAborted);
                break;
            case StoreOutcome.Late:
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await WriteError(response, "ClickHouse did not answer in time; send again later", http.RequestAborted);
                break;
            default:
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await WriteError(response, "ClickHouse did not take the rows; send again later", http.RequestAborted);
                break;
        }

        async Task Refuse(int status, string reason, bool close = false)
        {
            Interlocked.Increment(ref stats.Refused);
            bad.Note(http, status, reason);
            response.StatusCode = status;
            // What is left of a body that came too slowly is not waited for.
            if (close) response.Headers.Connection = "close";
            try
            {
                await WriteError(response, reason, http.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // Kestrel already cut the connection (a body under the minimum rate): the line above is all there is.
            }
        }
    }

    // The whole body into one pooled buffer; Kestrel's MaxRequestBodySize stops it at 1 MiB.
    private static async Task<(byte[] Body, int Length)> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        long? declared = request.ContentLength;
        // The clamp keeps a declared length from renting more than the limit, and lifts 0 to 1
        // because doubling an empty buffer would never grow it. Without a declared length it
        // starts at 16 KiB.
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(declared ?? 16 * 1024, 1, MaxBodyBytes));
        int length = 0;
        try
        {
            while (true)
            {
                // A full buffer must grow before the next read, because reading into no space
                // returns 0 and would pass for the end of the body. That is why the cap is one
                // above the limit: a body of exactly 1 MiB still needs room for the read that
                // finds its end.
                if (length == buffer.Length)
                {
                    byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int n = await request.Body.ReadAsync(buffer.AsMemory(length), cancel);
                // The buffer now belongs to the caller, who must return it to the pool; on an
                // exception it is returned below instead.
                if (n == 0) return (buffer, length);
                length += n;
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static Task WriteError(HttpResponse response, string reason, CancellationToken cancel)
    {
        response.ContentType = "application/json";
        // Escapes quotes, backslashes and control characters so the reason fits inside the JSON
        // string. Callers set status and headers first, as they cannot change once writing has
        // begun.
        var encoded = JsonEncodedText.Encode(reason, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        return response.WriteAsync($"{{\"error\": \"{encoded}\"}}\n", cancel);
    }
}

