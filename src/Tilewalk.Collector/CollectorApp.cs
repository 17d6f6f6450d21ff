using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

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

    /// <summary>Builds the collector from the command line, appsettings.json and the environment; <paramref name="configure"/> lets a test add to it.</summary>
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
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.AddServerHeader = false;
        });

        var options = new CollectorOptions();
        builder.Configuration.GetSection(CollectorOptions.Section).Bind(options);
        var faults = options.Faults().ToList();
        if (faults.Count > 0) throw new CollectorSettingsException(string.Join(Environment.NewLine, faults));

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<CollectorStats>();
        builder.Services.AddSingleton<ClickHouseInserter>();
        builder.Services.AddSingleton<InsertQueue>();
        builder.Services.AddHostedService(s => s.GetRequiredService<InsertQueue>());
        builder.Services.AddRateLimiter(r =>
        {
            r.OnRejected = Rejected;
            r.AddPolicy(RatePolicy, http => RateLimitPartition.GetTokenBucketLimiter(PartitionKey(http), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = options.RateBurstPerInstall,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1 / options.RatePerInstallPerSecond),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseRateLimiter();
        app.MapPost(BatchPath, Batch).RequireRateLimiting(RatePolicy);
        app.MapGet("/healthz", () => Results.Text("ok\n"));
        app.MapGet("/v1/stats", (CollectorStats s) => Results.Text(
            $"{{\"batches\":{s.Batches},\"rows\":{s.Rows},\"inserts\":{s.Inserts},\"failed_inserts\":{s.FailedInserts},\"refused\":{s.Refused},\"busy\":{s.Busy},\"queued\":{Interlocked.Read(ref s.Queued)}}}\n",
            "application/json"));
        app.Lifetime.ApplicationStarted.Register(() => app.Logger.LogInformation(
            "Collector writing to ClickHouse at {Where}, table {Table}", options.Where(), options.Table));
        return app;
    }

    // Games are limited per install id; a request without a usable one is refused anyway, limited by address meanwhile.
    private static string PartitionKey(HttpContext http)
    {
        string? install = http.Request.Headers[InstallHeader];
        return BatchReader.IsId(install) ? install! : "address:" + http.Connection.RemoteIpAddress;
    }

    private static async ValueTask Rejected(OnRejectedContext context, CancellationToken cancel)
    {
        var response = context.HttpContext.Response;
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        int seconds = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? (int)Math.Ceiling(after.TotalSeconds) : 1;
        response.Headers.RetryAfter = Math.Max(1, seconds).ToString(CultureInfo.InvariantCulture);
        await WriteError(response, "too many batches from this install", cancel);
    }

    private static async Task Batch(HttpContext http, InsertQueue queue, CollectorStats stats, TimeProvider time)
    {
        var request = http.Request;
        var response = http.Response;
        string? install = request.Headers[InstallHeader];
        if (!BatchReader.IsId(install))
        {
            Interlocked.Increment(ref stats.Refused);
            response.StatusCode = StatusCodes.Status400BadRequest;
            await WriteError(response, $"the {InstallHeader} header is missing or not 32 lowercase hex digits", http.RequestAborted);
            return;
        }

        byte[] body;
        int length;
        try
        {
            (body, length) = await ReadBody(request, http.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            Interlocked.Increment(ref stats.Refused);
            response.StatusCode = StatusCodes.Status413PayloadTooLarge;
            await WriteError(response, $"the batch is larger than {MaxBodyBytes / 1024 / 1024} MiB", http.RequestAborted);
            return;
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
            Interlocked.Increment(ref stats.Refused);
            response.StatusCode = StatusCodes.Status400BadRequest;
            await WriteError(response, check.Error!, http.RequestAborted);
            return;
        }

        // Not cancelled with the request: once handed over, the rows go in whether or not the game still listens.
        switch (await queue.StoreAsync(rows, check.Rows))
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
            default:
                response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                await WriteError(response, "ClickHouse did not take the rows; send again later", http.RequestAborted);
                break;
        }
    }

    // The whole body into one pooled buffer; Kestrel's MaxRequestBodySize stops it at 1 MiB.
    private static async Task<(byte[] Body, int Length)> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        long? declared = request.ContentLength;
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(declared ?? 16 * 1024, 1, MaxBodyBytes));
        int length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    byte[] bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int n = await request.Body.ReadAsync(buffer.AsMemory(length), cancel);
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
        var encoded = JsonEncodedText.Encode(reason, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
        return response.WriteAsync($"{{\"error\": \"{encoded}\"}}\n", cancel);
    }
}

/// <summary>The settings cannot be used; the message names each fault.</summary>
public sealed class CollectorSettingsException(string message) : Exception(message);
