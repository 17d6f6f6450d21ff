using System.Diagnostics;
using System.Net;
using System.Text;

namespace LoadPlayers;

/// <summary>What one run asked for.</summary>
internal sealed record LoadSettings(
    Uri Collector,
    int Players,
    TimeSpan Duration,
    TimeSpan BatchInterval,
    double MomentsPerSecond,
    TimeSpan Drain,
    int DaysBack,
    int Seed,
    TimeSpan MaxBackoff)
{
    /// <summary>The A/B test the players take part in.</summary>
    public Experiment Experiment { get; init; } = Experiment.Default;
}

/// <summary>What a run did: rows made and acknowledged, requests, answers and their times.</summary>
internal sealed class LoadResult
{
    /// <summary>
    /// RowsPosted counts a row once per attempt, so resends can take it past RowsMade. Batches
    /// counts posts that got an answer and equals Acknowledged + Refused + Limited + Busy + Failed;
    /// a post without an answer is in NoAnswer instead.
    /// </summary>
    public long RowsMade, RowsAcknowledged, RowsPosted, Batches, Acknowledged, Refused, Limited, Busy, Failed, NoAnswer;
    /// <summary>
    /// Holds the times of 200 answers only, so quick refusals and 503s do not pull the percentiles
    /// down.
    /// </summary>
    public List<double> AnswerMs { get; } = new();
    public List<string> RefusedReasons { get; } = new();
    public TimeSpan Elapsed;
    public int PlayersLeftWithRows;

    /// <summary>Every player of the run, with what it really did.</summary>
    public List<SimulatedPlayer> Players { get; } = new();

    public double Percentile(double p)
    {
        if (AnswerMs.Count == 0) return double.NaN;
        var sorted = AnswerMs.ToArray();
        Array.Sort(sorted);
        // Nearest rank, no interpolation: with 10 times, p50 gives ceil(5) - 1 = index 4, the
        // fifth fastest, and p99 gives ceil(9.9) - 1 = index 9, the slowest. The clamp below
        // catches p = 0, which would give -1.
        int i = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// Runs the simulated players against a collector: each posts its rows every
/// <see cref="LoadSettings.BatchInterval"/> (at most 500 a batch, as the game does), keeps every row
/// until a 200 acknowledges its batch, waits out a 429's Retry-After, and backs off on 503, any other
/// answer or none. At the end each player exits cleanly (session_end) and keeps sending until all its
/// rows are acknowledged or <see cref="LoadSettings.Drain"/> runs out.
/// </summary>
internal sealed class LoadRun
{
    public const int MaxBatchRows = WireFormat.MaxGameRows;
    private readonly LoadSettings _settings;
    private readonly HttpClient _http;
    private readonly LoadResult _result = new();
    /// <summary>
    /// Guards _result while players run: neither += on a counter nor List.Add is atomic, so updates
    /// made outside it could be lost.
    /// </summary>
    private readonly object _gate = new();

    public LoadRun(LoadSettings settings, HttpMessageHandler? handler = null)
    {
        _settings = settings;
        // A player has one post open at a time, so a connection limit of at least the number of
        // players keeps posts from queueing here and adding to the measured times. With redirects
        // off, a 3xx reply reaches PostAsync and counts as a failure.
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseProxy = false,
            MaxConnectionsPerServer = Math.Max(16, settings.Players),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
    }

    public async Task<LoadResult> RunAsync(CancellationToken cancel = default)
    {
        var watch = Stopwatch.StartNew();
        var stopMaking = DateTime.UtcNow + _settings.Duration;
        var giveUp = stopMaking + _settings.Drain;
        var made = Enumerable.Range(0, _settings.Players)
            .Select(i => new SimulatedPlayer(Mix(_settings.Seed, 2 * i), _settings.DaysBack, _settings.Experiment))
            .ToList();
        _result.Players.AddRange(made);
        var players = made.Select((p, i) => Task.Run(() => PlayAsync(p, i, stopMaking, giveUp, cancel), cancel)).ToArray();
        await Task.WhenAll(players);
        _result.Elapsed = watch.Elapsed;
        return _result;
    }

    private async Task PlayAsync(SimulatedPlayer player, int index, DateTime stopMaking, DateTime giveUp, CancellationToken cancel)
    {
        var random = new Random(Mix(_settings.Seed, 2 * index + 1));
        var unsent = new List<string>();
        var fresh = new List<string>();
        // Players do not all start in the same instant.
        await Task.Delay(TimeSpan.FromMilliseconds(random.NextDouble() * _settings.BatchInterval.TotalMilliseconds), cancel);
        var firstBackoff = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(1).Ticks, _settings.MaxBackoff.Ticks));
        var backoff = firstBackoff;
        var lastMoment = DateTime.UtcNow;
        double owed = 1; // a launch sends its first rows at once
        bool ended = false, madeAny = false;
        while (!cancel.IsCancellationRequested)
        {
            var now = DateTime.UtcNow;
            if (player.Finished && !ended)
            {
                // Stopped for good, or its next session lies after the real clock: nothing more to make.
                ended = true;
            }
            else if (now < stopMaking || !madeAny)
            {
                madeAny = true;
                owed += (now - lastMoment).TotalSeconds * _settings.MomentsPerSecond;
                for (; owed >= 1; owed--) player.Step(Ms(now), fresh);
            }
            else if (!ended)
            {
                player.EndSession(Ms(now), fresh);
                ended = true;
            }
            lastMoment = now;
            if (fresh.Count > 0)
            {
                lock (_gate) _result.RowsMade += fresh.Count;
                unsent.AddRange(fresh);
                fresh.Clear();
            }
            if (ended && unsent.Count == 0) return;
            if (now > giveUp)
            {
                lock (_gate) _result.PlayersLeftWithRows++;
                return;
            }

            TimeSpan wait = _settings.BatchInterval;
            if (unsent.Count > 0)
            {
                int take = Math.Min(MaxBatchRows, unsent.Count);
                var (outcome, retryAfter) = await PostAsync(player.InstallId, unsent, take, cancel);
                switch (outcome)
                {
                    case Outcome.Acknowledged:
                        unsent.RemoveRange(0, take);
                        backoff = firstBackoff;
                        // A backlog left from a failure goes at once, not one batch per interval.
                        if (unsent.Count > 0) wait = TimeSpan.FromMilliseconds(100);
                        break;
                    case Outcome.Refused:
                        unsent.RemoveRange(0, take); // a game keeps it aside and goes on; counted as a fault of the run
                        break;
                    case Outcome.Limited:
                        wait = retryAfter ?? TimeSpan.FromSeconds(1);
                        break;
                    default:
                        wait = backoff + TimeSpan.FromMilliseconds(random.Next(250));
                        backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, _settings.MaxBackoff.Ticks));
                        break;
                }
            }
            if (ended && unsent.Count == 0) return;
            // Jitter of a tenth keeps the players from falling into step with each other; never a busy loop.
            wait *= 0.9 + 0.2 * random.NextDouble();
            await Task.Delay(wait > TimeSpan.FromMilliseconds(1) ? wait : TimeSpan.FromMilliseconds(1), cancel);
        }
    }

    private enum Outcome { Acknowledged, Refused, Limited, Failed }

    private async Task<(Outcome, TimeSpan?)> PostAsync(string install, List<string> rows, int take, CancellationToken cancel)
    {
        var body = new StringBuilder(take * 360);
        for (int i = 0; i < take; i++) body.Append(rows[i]).Append('\n');
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_settings.Collector, WireFormat.BatchPath))
        {
            Content = new StringContent(body.ToString(), Encoding.UTF8, WireFormat.ContentType),
        };
        request.Headers.Add(WireFormat.InstallHeader, install);
        var watch = Stopwatch.StartNew();
        try
        {
            using var reply = await _http.SendAsync(request, cancel);
            string text = await reply.Content.ReadAsStringAsync(cancel);
            double ms = watch.Elapsed.TotalMilliseconds;
            lock (_gate)
            {
                _result.Batches++;
                _result.RowsPosted += take;
                switch (reply.StatusCode)
                {
                    case HttpStatusCode.OK:
                        _result.Acknowledged++;
                        _result.RowsAcknowledged += take;
                        _result.AnswerMs.Add(ms);
                        return (Outcome.Acknowledged, null);
                    case HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge:
                        _result.Refused++;
                        if (_result.RefusedReasons.Count < 5) _result.RefusedReasons.Add(text.Trim());
                        return (Outcome.Refused, null);
                    case HttpStatusCode.TooManyRequests:
                        _result.Limited++;
                        return (Outcome.Limited, reply.Headers.RetryAfter?.Delta);
                    case HttpStatusCode.ServiceUnavailable:
                        _result.Busy++;
                        return (Outcome.Failed, null);
                    default:
                        _result.Failed++;
                        return (Outcome.Failed, null);
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or IOException || (e is TaskCanceledException && !cancel.IsCancellationRequested))
        {
            lock (_gate)
            {
                _result.NoAnswer++;
                _result.RowsPosted += take;
            }
            return (Outcome.Failed, null);
        }
    }

    /// <summary>A seed of its own for each player: Random's first draws from neighbouring seeds are alike.</summary>
    internal static int Mix(int seed, int n)
    {
        // Seed fills the upper half and n the lower, so each pair starts from a different 64-bit
        // value. The casts to uint keep a negative seed or n from spreading its sign bits, and the
        // multiplications rely on wrapping overflow.
        ulong z = ((ulong)(uint)seed << 32 | (uint)n) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>
    /// Needs a DateTime of kind Utc, as UtcNow gives; one of unspecified kind would be read as
    /// local time and shifted.
    /// </summary>
    private static long Ms(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeMilliseconds();
}
