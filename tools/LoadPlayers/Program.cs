using System.Globalization;
using Tilewalk.RunKit;

namespace LoadPlayers
{
    internal static class Program
    {
        public static Task<int> Main(string[] args) => Cli.RunAsync(args, Console.Out, Console.Error);
    }

    /// <summary>
    /// Simulated players posting real batches through the collector, then (with --clickhouse) a check
    /// that the table holds exactly the rows the collector acknowledged.
    /// </summary>
    internal static class Cli
    {
        public const string Usage =
            """
            usage: LoadPlayers --collector URL [--players N] [--seconds S] [options]

              --collector URL        the collector's address, e.g. http://127.0.0.1:5080/; only a loopback address
                                     (127.0.0.0/8, ::1, localhost) unless --allow-remote is given
              --players N            simulated installs, each posting its own batches (default 1000)
              --seconds S            how long the players play (default 60); then each exits cleanly and
                                     sends what is left
              --batch-seconds S      time between a player's batches, as the game's (default 5)
              --moments-per-second M game moments a player makes per second (default 1; each is 1 to 3 rows)
              --drain-seconds S      longest wait after the end for every row to be acknowledged (default 120)
              --max-backoff-seconds S  longest wait between retries after a failure (default 8)
              --days D               spread the players' sessions over the last D days (default 0: today)
              --seed N               the players' random seed; each run draws a new one unless given (it is printed,
                                     so a run can be repeated)
              --ab KEY=A,B           the A/B test the players take part in (default AdsGap=30,60): each install gets A
                                     or B at random and sends it as its applied remote value; B's players come back the
                                     next day more often (60 % of sessions against 35 %) and see half the interstitials
              --truth FILE           write what each player really did, one JSON object a line (for checking a report)
              --clickhouse URL       ClickHouse's HTTP interface: check count() FINAL of this run's installs' rows
                                     in the table against the rows acknowledged (rows of earlier runs do not count)
              --table NAME           the table to count (default tilewalk_events)
              --user NAME            ClickHouse user (or TILEWALK_CLICKHOUSE_USER)
              --password TEXT        ClickHouse password (or TILEWALK_CLICKHOUSE_PASSWORD; never printed)
              --allow-remote         let the load go to a collector on another machine (a staging server of yours)

            Ends with exit 0 when every row made was acknowledged (and ClickHouse holds exactly them),
            1 when not, 2 on a bad option.
            """;

        public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
        {
            Options options;
            try
            {
                options = Options.Parse(args);
            }
            catch (ArgumentException e)
            {
                error.WriteLine(e.Message);
                error.WriteLine(Usage);
                return 2;
            }
            if (options.Help)
            {
                output.WriteLine(Usage);
                return 0;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"players {options.Load.Players} seconds {options.Load.Duration.TotalSeconds:0.#} seed {options.Load.Seed} collector {options.Load.Collector.GetLeftPart(UriPartial.Authority)}"));
            var result = await new LoadRun(options.Load).RunAsync();
            Report(result, output);
            if (options.Truth != null)
            {
                try
                {
                    TruthFile.Write(options.Truth, result.Players);
                    output.WriteLine($"truth {options.Truth}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"cannot write {options.Truth}: {e.Message}");
                    return 1;
                }
            }
            bool ok = result.RowsAcknowledged == result.RowsMade && result.Refused == 0;
            if (options.ClickHouse != null)
            {
                try
                {
                    long held = await CountAsync(options, result.Players.Select(p => p.InstallId).ToList());
                    output.WriteLine($"clickhouse count() FINAL of this run's {result.Players.Count} installs {held} acknowledged {result.RowsAcknowledged} {(held == result.RowsAcknowledged ? "equal" : "DIFFERENT")}");
                    ok &= held == result.RowsAcknowledged;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or FormatException)
                {
                    error.WriteLine($"ClickHouse could not be asked: {e.Message}");
                    ok = false;
                }
            }
            if (result.RefusedReasons.Count > 0) error.WriteLine("refused: " + string.Join(" | ", result.RefusedReasons));
            return ok ? 0 : 1;
        }

        private static void Report(LoadResult r, TextWriter output)
        {
            var c = CultureInfo.InvariantCulture;
            output.WriteLine(string.Create(c,
                $"rows made {r.RowsMade} acknowledged {r.RowsAcknowledged} posted {r.RowsPosted} (with resends) players-left-with-rows {r.PlayersLeftWithRows}"));
            // LoadRun leaves unanswered posts out of Batches, so NoAnswer is added to get all
            // posts that ended: 40 answered and 2 unanswered print as 42.
            output.WriteLine(string.Create(c,
                $"batches {r.Batches + r.NoAnswer} ok {r.Acknowledged} refused {r.Refused} limited {r.Limited} busy-503 {r.Busy} other-failures {r.Failed} no-answer {r.NoAnswer}"));
            // The percentiles are NaN when no batch was acknowledged. The rate divides by the
            // whole elapsed time, drain included, and the floor of 0.001 seconds keeps the divisor
            // above zero.
            output.WriteLine(string.Create(c,
                $"answer-ms p50 {r.Percentile(50):0.0} p90 {r.Percentile(90):0.0} p99 {r.Percentile(99):0.0} max {r.Percentile(100):0.0} elapsed-s {r.Elapsed.TotalSeconds:0.0} rows-per-s {r.RowsAcknowledged / Math.Max(0.001, r.Elapsed.TotalSeconds):0}"));
        }

        /// <summary>The rows of these installs only, so a table that already holds other runs' rows still checks this one.</summary>
        private static async Task<long> CountAsync(Options options, IReadOnlyList<string> installs)
        {
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseProxy = false }) { Timeout = TimeSpan.FromSeconds(60) };
            long total = 0;
            // A thousand ids a query stays well inside ClickHouse's 256 KiB query limit.
            foreach (var chunk in installs.Chunk(1000))
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, options.ClickHouse)
                {
                    Content = new StringContent($"SELECT count() FROM {options.Table} FINAL WHERE install_id IN ('{string.Join("', '", chunk)}')"),
                };
                // Credentials in headers: never in the address, where logs and proxies keep them.
                if (options.User.Length > 0) request.Headers.Add("X-ClickHouse-User", options.User);
                if (options.Password.Length > 0) request.Headers.Add("X-ClickHouse-Key", options.Password);
                using var reply = await http.SendAsync(request);
                string text = (await reply.Content.ReadAsStringAsync()).Trim();
                if (!reply.IsSuccessStatusCode) throw new HttpRequestException($"ClickHouse answered {(int)reply.StatusCode}: {Clip(text)}");
                total += long.Parse(text, CultureInfo.InvariantCulture);
            }
            return total;
        }

        private static string Clip(string text) => text.Length > 300 ? text[..300] + "..." : text;
    }

    internal sealed record Options(LoadSettings Load, Uri? ClickHouse, string Table, string User, string Password, bool Help)
    {
        /// <summary>Where what each player really did is written, if anywhere.</summary>
        public string? Truth { get; init; }

        private static readonly System.Text.RegularExpressions.Regex TableName = new("^[A-Za-z_][A-Za-z0-9_]*(\\.[A-Za-z_][A-Za-z0-9_]*)?$");

        public static Options Parse(string[] args)
        {
            var values = ToolCommandLine.ReadOptions(args, Known, ["--allow-remote"], out var fault)
                ?? throw new ArgumentException(fault!.Say(word => $"unknown option '{word}'"));
            bool help = values.ContainsKey("--help"), remote = values.ContainsKey("--allow-remote");
            if (help) return new Options(Defaults(new Uri("http://127.0.0.1/")), null, "tilewalk_events", "", "", true);
            if (!values.TryGetValue("--collector", out string? collector)) throw new ArgumentException("--collector URL is needed");
            var collectorUrl = HttpUrl("--collector", collector);
            // A load is an attack on whoever else is there: it stays on this machine unless asked otherwise.
            if (!remote && !IsLoopback(collectorUrl))
                throw new ArgumentException("--collector must be a loopback address (127.0.0.1, ::1, localhost); --allow-remote sends the load elsewhere");
            var load = Defaults(collectorUrl) with
            {
                Players = Int(values, "--players", 1000, 1, 100_000),
                Duration = TimeSpan.FromSeconds(Number(values, "--seconds", 60, 0.1, 86_400)),
                BatchInterval = TimeSpan.FromSeconds(Number(values, "--batch-seconds", 5, 0.01, 3600)),
                MomentsPerSecond = Number(values, "--moments-per-second", 1, 0.001, 1000),
                Drain = TimeSpan.FromSeconds(Number(values, "--drain-seconds", 120, 0, 86_400)),
                MaxBackoff = TimeSpan.FromSeconds(Number(values, "--max-backoff-seconds", 8, 0.01, 3600)),
                DaysBack = Int(values, "--days", 0, 0, 365),
                // A fresh seed per run: two runs into one table must not make the same ids.
                Seed = values.ContainsKey("--seed") ? Int(values, "--seed", 1, int.MinValue, int.MaxValue) : Random.Shared.Next(),
                Experiment = values.TryGetValue("--ab", out string? ab) ? AbTest(ab) : Experiment.Default,
            };
            Uri? clickhouse = values.TryGetValue("--clickhouse", out string? ch) ? HttpUrl("--clickhouse", ch) : null;
            string table = values.GetValueOrDefault("--table", "tilewalk_events");
            if (!TableName.IsMatch(table)) throw new ArgumentException("--table must be letters, digits and _, optionally database.table");
            string user = values.GetValueOrDefault("--user") ?? Environment.GetEnvironmentVariable("TILEWALK_CLICKHOUSE_USER") ?? "";
            string password = values.GetValueOrDefault("--password") ?? Environment.GetEnvironmentVariable("TILEWALK_CLICKHOUSE_PASSWORD") ?? "";
            return new Options(load, clickhouse, table, user, password, false) { Truth = values.GetValueOrDefault("--truth") };
        }

        private static readonly HashSet<string> Known =
        [
            "--collector", "--players", "--seconds", "--batch-seconds", "--moments-per-second", "--drain-seconds",
            "--max-backoff-seconds", "--days", "--seed", "--clickhouse", "--table", "--user", "--password", "--ab", "--truth",
        ];

        private static readonly System.Text.RegularExpressions.Regex AbRule = new("^([A-Za-z][A-Za-z0-9_]{0,31})=([^,=\\s\"]{1,32}),([^,=\\s\"]{1,32})$");

        private static Experiment AbTest(string text)
        {
            var m = AbRule.Match(text);
            if (!m.Success || m.Groups[2].Value == m.Groups[3].Value)
                throw new ArgumentException("--ab must be KEY=A,B with two different values, e.g. AdsGap=30,60");
            return new Experiment(m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value);
        }

        private static LoadSettings Defaults(Uri collector) =>
            new(collector, 1000, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(5), 1, TimeSpan.FromSeconds(120), 0, 1, TimeSpan.FromSeconds(8));

        private static bool IsLoopback(Uri url) =>
            url.IsLoopback || (System.Net.IPAddress.TryParse(url.DnsSafeHost, out var ip) && System.Net.IPAddress.IsLoopback(ip));

        private static Uri HttpUrl(string option, string text)
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
                throw new ArgumentException($"{option} must be an http:// or https:// address");
            if (url.UserInfo.Length > 0) throw new ArgumentException($"{option} must not carry a user or password; use --user and --password");
            // The relative batch path must land under the given path.
            return url.AbsolutePath.EndsWith('/') ? url : new Uri(url + "/");
        }

        private static int Int(Dictionary<string, string> values, string name, int fallback, int min, int max) =>
            ToolCommandLine.WholeNumber(values.GetValueOrDefault(name), name, fallback, min, max);

        private static double Number(Dictionary<string, string> values, string name, double fallback, double min, double max)
        {
            if (!values.TryGetValue(name, out string? text)) return fallback;
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !(n >= min && n <= max))
                throw new ArgumentException($"{name} must be a number from {min} to {max}");
            return n;
        }
    }
}
