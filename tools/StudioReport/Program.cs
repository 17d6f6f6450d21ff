/*
 * Turns command-line options into a folder of charts, CSV files and one HTML page, and reports the
 * outcome as the process exit code. Main only hands the console writers to Cli.RunAsync, which
 * parses and checks the options, loads the queries with table name and filters already worked into
 * their SQL, then runs them one after another. Each query adds one section to a shared list,
 * whether it succeeded or failed, and the page is built from that list at the end. ReportException
 * inside the loop costs one query; outside it, the whole run.
 */
using Tilewalk.RunKit;

namespace StudioReport
{
    internal static class Program
    {
        public static Task<int> Main(string[] args) => Cli.RunAsync(args, Console.Out, Console.Error);
    }

    /// <summary>Runs the studio's queries against ClickHouse and writes each answer as a PNG chart, a CSV file and a section of report.html.</summary>
    internal static class Cli
    {
        public const string UserVariable = "TILEWALK_CLICKHOUSE_USER";
        public const string PasswordVariable = "TILEWALK_CLICKHOUSE_PASSWORD";

        /// <summary>
        /// It can be const only because both interpolated names are const strings. The defaults 60
        /// and 120 in the text repeat those in RunAsync, so change them together.
        /// </summary>
        public const string Usage =
            $"""
            usage: StudioReport --clickhouse URL --out DIR [options]

              --clickhouse URL   ClickHouse's HTTP interface, e.g. http://127.0.0.1:8123/
              --out DIR          where report.html, one PNG and one CSV per query go (made if missing)
              --queries DIR      the query files (default: deploy/clickhouse/queries of this repository)
              --table NAME       read this table in place of tilewalk_events (letters, digits, _, optionally database.table)
              --user NAME        ClickHouse user (or {UserVariable})
              --password TEXT    ClickHouse password (or {PasswordVariable}, which keeps it out of the process list); never printed
              --max-levels N     levels drawn in the per-level charts (default 60; the tables hold all)
              --version V[,V]    only rows of these app versions
              --platform P[,P]   only rows of these platforms, e.g. linux-x64
              --from DAY         only rows from this day on (yyyy-MM-dd, UTC, the game's clock)
              --to DAY           only rows up to and including this day
              --levels FILE      the level list whose difficulty goes beside play (default content/levels.json of this repository)
              --timeout S        longest wait for one query, in seconds (default 120)

            Exit 0 when every query ran, 1 when one failed (its section says why), 2 on a bad option.
            """;

        public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, HttpMessageHandler? handler = null)
        {
            Dictionary<string, string> o;
            try
            {
                o = Parse(args);
            }
            catch (ArgumentException e)
            {
                error.WriteLine(e.Message);
                error.WriteLine(Usage);
                return 2;
            }
            // Tested before the required options, so help does not demand --clickhouse or --out.
            if (o.ContainsKey("--help"))
            {
                output.WriteLine(Usage);
                return 0;
            }
            try
            {
                // The scheme test matters even after parsing succeeds: "localhost:8123" is an
                // absolute URI whose scheme is "localhost", and is refused here.
                if (!o.TryGetValue("--clickhouse", out string? chText) || !Uri.TryCreate(chText, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
                    throw new ArgumentException("--clickhouse must be the http:// or https:// address of ClickHouse's HTTP interface");
                if (url.UserInfo.Length > 0) throw new ArgumentException("--clickhouse must not carry a user or password; use --user and --password");
                if (!o.TryGetValue("--out", out string? outDir) || outDir.Length == 0) throw new ArgumentException("--out DIR is needed");
                int maxLevels = PositiveInt(o, "--max-levels", 60);
                int timeout = PositiveInt(o, "--timeout", 120);
                string table = o.GetValueOrDefault("--table", QueryFile.DefaultTable);
                // ?? passes over null only, so the environment is read just when the option is
                // absent; an option holding empty text still wins.
                string user = o.GetValueOrDefault("--user") ?? Environment.GetEnvironmentVariable(UserVariable) ?? "";
                string password = o.GetValueOrDefault("--password") ?? Environment.GetEnvironmentVariable(PasswordVariable) ?? "";
                var filters = Filters.Parse(o.GetValueOrDefault("--version"), o.GetValueOrDefault("--platform"), o.GetValueOrDefault("--from"), o.GetValueOrDefault("--to"));

                // Find and Load throw ReportException for a missing folder, a folder without .sql
                // files or a bad table name, which ends the run with 2 before the output folder is
                // made. With --table demo.ev and a filter, "tilewalk_events FINAL" in a query
                // becomes "(SELECT * FROM demo.ev FINAL WHERE ...)". The sort fixes both running
                // order and section order, with equal ranks falling back to the name.
                var queries = QueryFile.Load(QueryFile.Find(o.GetValueOrDefault("--queries")), table, filters)
                    .OrderBy(q => Charts.Rank(q.Name)).ThenBy(q => q.Name, StringComparer.Ordinal).ToList();
                Directory.CreateDirectory(outDir);
                using var clickhouse = new ClickHouseHttp(url, user, password, TimeSpan.FromSeconds(timeout), handler);
                var sections = new List<Section>();
                (double[]? Values, string? Why)? forge = null;
                int failed = 0;
                foreach (var q in queries)
                {
                    try
                    {
                        var result = await clickhouse.QueryAsync(q.Sql);
                        string image = q.Name + ".png";
                        // Draws from the result as queried, before any difficulty is joined to it.
                        string? note = Charts.Draw(q.Name, result, Path.Combine(outDir, image), maxLevels);
                        string? extra = null;
                        if (q.Name == "level_difficulty" && result.Columns.Contains("level") && result.Columns.Contains("median_seconds_to_complete"))
                        {
                            // Read at most once per run unless it throws: the cached tuple is
                            // non-null even when its values are null, so a failed read keeps its
                            // reason too.
                            var (difficulty, why) = forge ??= ForgeDifficulty.Read(o.GetValueOrDefault("--levels"));
                            if (difficulty != null)
                            {
                                // Replacing result here is what carries the joined data into the
                                // scatter chart, the CSV and the section below.
                                result = ForgeDifficulty.Join(result, difficulty);
                                extra = q.Name + "_vs_forge.png";
                                ForgeDifficulty.DrawScatter(result, Path.Combine(outDir, extra), maxLevels);
                            }
                            else note = note == null ? why : note + " " + why;
                        }
                        File.WriteAllText(Path.Combine(outDir, q.Name + ".csv"), HtmlPage.Csv(result));
                        sections.Add(new Section(q, result, image, note, null) { Extra = extra });
                        output.WriteLine($"{q.Name}: {result.Rows.Count} rows");
                    }
                    catch (ReportException e)
                    {
                        // The loop goes on to the next query. A chart already drawn may stay in
                        // the folder, but the failed section does not refer to it. An IOException
                        // is not caught here and ends the run without a new report.html.
                        failed++;
                        sections.Add(new Section(q, null, null, null, e.Message));
                        error.WriteLine($"{q.Name}: {e.Message}");
                    }
                }
                string page = Path.Combine(outDir, "report.html");
                // Written even when every query failed, so the page can show the reasons.
                File.WriteAllText(page, HtmlPage.Build(sections, clickhouse.Where, table, DateTimeOffset.UtcNow, filters));
                output.WriteLine($"report: {page}");
                return failed == 0 ? 0 : 1;
            }
            catch (ArgumentException e)
            {
                // A bad value found after parsing prints only its message, without the usage text.
                error.WriteLine(e.Message);
                return 2;
            }
            catch (ReportException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"cannot write the report: {e.Message}");
                return 1;
            }
        }

        /// <summary>
        /// A new option needs its name here as well as a read in RunAsync and a line in Usage.
        /// </summary>
        private static readonly HashSet<string> Known =
            ["--clickhouse", "--out", "--queries", "--table", "--user", "--password", "--max-levels", "--timeout", "--version", "--platform", "--from", "--to", "--levels"];

        /// <summary>
        /// A null from ReadOptions means fault is set; throwing it as ArgumentException makes
        /// RunAsync print the message with the usage text and return 2.
        /// </summary>
        private static Dictionary<string, string> Parse(string[] args) =>
            ToolCommandLine.ReadOptions(args, Known, [], out var fault)
            ?? throw new ArgumentException(fault!.Say(word => $"unknown option '{word}'"));

        private static int PositiveInt(Dictionary<string, string> o, string name, int fallback) =>
            ToolCommandLine.WholeNumber(o.GetValueOrDefault(name), name, fallback, 1, 100_000);
    }
}
