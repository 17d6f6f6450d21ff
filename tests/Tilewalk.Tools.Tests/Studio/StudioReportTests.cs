/*
 * Runs the report through Cli.RunAsync in this process, with StandIn as the HTTP handler, so
 * requests are recorded and answered without a network. Most tests write .sql files into the
 * queries folder, run the command line against it, and then check the exit code, the requests sent
 * and the page, CSV and PNG files in the output folder. The exit code is 0 when the queries
 * succeed, 1 when one fails and 2 for a bad command line. Each test instance has its own two
 * folders, removed in Dispose.
 */
using System.Net;
using System.Text;
using StudioReport;

namespace Tilewalk.Tools.Tests.Studio;

/// <summary>The report's command line, its dealings with ClickHouse and what it writes, against a stand-in server in this process.</summary>
public sealed class StudioReportTests : IDisposable
{
    /// <summary>
    /// Must not occur in any other text a run produces, because its absence from page and output is
    /// what shows that it did not leak.
    /// </summary>
    private const string Password = "pw-9f3c1d";
    private readonly TempFolder _out = new("report");
    private readonly TempFolder _queries = new("queries");

    public void Dispose()
    {
        _out.Dispose();
        _queries.Dispose();
    }

    /// <summary>
    /// Arguments are separated by '|' because some values contain spaces. Each case has one fault,
    /// or the message expected might not be the one reported.
    /// </summary>
    [Theory]
    [InlineData("--out|DIR", "--clickhouse must be")]
    [InlineData("--clickhouse|ftp://127.0.0.1/|--out|DIR", "--clickhouse must be")]
    [InlineData("--clickhouse|http://u:p@127.0.0.1:8123/|--out|DIR", "must not carry a user or password")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/", "--out DIR is needed")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/|--out|DIR|--table|x; DROP TABLE y", "--table must be")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/|--out|DIR|--max-levels|0", "--max-levels must be")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/|--out|DIR|--colour|red", "unknown option '--colour'")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/|--out", "--out needs a value")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/|--out|DIR|--version|1.0'; DROP", "--version \"1.0'; DROP\" is not a value rows carry")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/|--out|DIR|--platform|Linux", "--platform \"Linux\" is not a value rows carry")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/|--out|DIR|--from|2026-13-01", "--from must be a day as yyyy-MM-dd")]
    [InlineData("--clickhouse|http://127.0.0.1:8123/|--out|DIR|--from|2026-12-10|--to|2026-12-01", "--from 2026-12-10 is after --to 2026-12-01")]
    public async Task A_bad_command_line_ends_with_exit_2_and_says_why_before_asking_the_server(string line, string message)
    {
        // Throwing alone would not prove that nothing was sent, as the command line may catch the
        // exception. StandIn records a request before it answers, so the empty list at the end
        // settles it.
        var server = new StandIn(_ => throw new InvalidOperationException("no request expected"));
        var error = new StringWriter();
        // DIR is replaced wherever it stands, before the split, so a new case cannot use these
        // capitals for anything else.
        string[] args = line.Replace("DIR", _out.Path).Split('|');
        Assert.Equal(2, await Cli.RunAsync(args, new StringWriter(), error, server));
        Assert.Contains(message, error.ToString());
        Assert.Empty(server.Requests);
    }

    [Fact]
    public async Task Each_query_goes_read_only_with_the_credentials_in_headers_and_a_failing_one_is_named_without_the_password()
    {
        File.WriteAllText(Path.Combine(_queries.Path, "level_funnel.sql"), "-- The funnel.\nSELECT level FROM tilewalk_events FINAL\n");
        File.WriteAllText(Path.Combine(_queries.Path, "broken.sql"), "SELECT nothing FROM tilewalk_events_old\n");
        // The word "nothing" in the SQL picks the failing answer. Its body repeats the password,
        // so the test covers text that comes back from the server as well as what the program
        // writes itself.
        var server = new StandIn(sql => sql.Contains("nothing")
            ? (HttpStatusCode.InternalServerError, $"Code: 47, e.displayText() = DB::Exception: Unknown identifier: nothing, password {Password}")
            : (HttpStatusCode.OK, Funnel));
        var output = new StringWriter();
        var error = new StringWriter();

        // The address already has a query string, which must be kept with readonly=1 added to it.
        // The table name carries a database part, which the --table check must let through.
        int code = await Cli.RunAsync(["--clickhouse", "http://127.0.0.1:8123/?database=studio", "--out", _out.Path, "--queries", _queries.Path,
            "--table", "archive.events_2026", "--user", "designer", "--password", Password], output, error, server);

        // One failing query does not stop the other: both are sent and the page is written, but
        // the exit code still reports the failure.
        Assert.Equal(1, code);
        Assert.Equal(2, server.Requests.Count);
        Assert.All(server.Requests, r =>
        {
            Assert.Equal("?database=studio&readonly=1", r.Query);
            Assert.Equal("designer", r.User);
            Assert.Equal(Password, r.Key);
        });
        // Only the whole name is replaced: another table that starts alike is left as it is.
        Assert.Contains("FROM archive.events_2026 FINAL", server.Requests.Single(r => r.Sql.Contains("level")).Sql);
        Assert.Contains("FROM tilewalk_events_old", server.Requests.Single(r => r.Sql.Contains("nothing")).Sql);
        string page = File.ReadAllText(Path.Combine(_out.Path, "report.html"));
        Assert.Contains("Unknown identifier: nothing", page);
        Assert.Contains("broken: ClickHouse answered 500", error.ToString());
        foreach (string text in new[] { page, output.ToString(), error.ToString() }) Assert.DoesNotContain(Password, text);
        Assert.True(File.Exists(Path.Combine(_out.Path, "level_funnel.png")));
        Assert.False(File.Exists(Path.Combine(_out.Path, "broken.png")));
    }

    [Fact]
    public async Task Text_from_the_server_is_escaped_in_the_page_kept_from_running_as_a_spreadsheet_formula_and_an_empty_or_all_NULL_answer_still_gets_a_chart()
    {
        File.WriteAllText(Path.Combine(_queries.Path, "session_length_distribution.sql"), "SELECT 1\n");
        File.WriteAllText(Path.Combine(_queries.Path, "retention.sql"), "SELECT 2\n");
        File.WriteAllText(Path.Combine(_queries.Path, "daily_active_installs.sql"), "SELECT 3\n");
        File.WriteAllText(Path.Combine(_queries.Path, "gems_spent.sql"), "SELECT 4\n");
        // The digit in each SELECT chooses the answer, tested in the order 4, 1, 2, with 3 falling
        // through to the empty one. The SQL sent must therefore hold no other of these digits.
        // UInt64 values arrive as quoted strings, as in "40", so the report has to read numbers
        // from text too.
        var server = new StandIn(sql => (HttpStatusCode.OK, sql.Contains('4')
            ? """{"meta":[{"name":"day","type":"Date"},{"name":"gems","type":"UInt64"},{"name":"note","type":"String"}],"data":[{"day":"2026-12-23","gems":"40","note":"a"},{"day":"2026-12-24","gems":"55","note":"b"}],"rows":2}"""
            : sql.Contains('1')
            ? """{"meta":[{"name":"band","type":"UInt8"},{"name":"label","type":"String"},{"name":"sessions","type":"UInt64"}],"data":[{"band":1,"label":"<script>alert(1)</script>","sessions":"3"},{"band":2,"label":"=HYPERLINK(\"x\")","sessions":"-4"}],"rows":2}"""
            : sql.Contains('2')
            ? """{"meta":[{"name":"cohort_day","type":"Date"},{"name":"day1_pct","type":"Nullable(Float64)"},{"name":"day7_pct","type":"Nullable(Float64)"}],"data":[{"cohort_day":"2026-12-24","day1_pct":null,"day7_pct":null}],"rows":1}"""
            : """{"meta":[{"name":"day","type":"Date"},{"name":"active_installs","type":"UInt64"},{"name":"new_installs","type":"UInt64"}],"data":[],"rows":0}"""));

        Assert.Equal(0, await Cli.RunAsync(["--clickhouse", "http://127.0.0.1:8123/", "--out", _out.Path, "--queries", _queries.Path], new StringWriter(), new StringWriter(), server));

        string page = File.ReadAllText(Path.Combine(_out.Path, "report.html"));
        // The label holds a script element, so finding this tag unescaped would mean server text
        // reached the page as markup. The page itself can have no plain script tag either, or this
        // fails.
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("&lt;script&gt;", page);
        Assert.Contains("No rows yet.", page);
        Assert.Contains("No figures yet", page);
        Assert.Contains("<td>–</td>", page); // NULL shown as a dash, not as 0
        string csv = File.ReadAllText(Path.Combine(_out.Path, "session_length_distribution.csv"));
        // Text that starts with '=' gets an apostrophe in front, and its quotes then force CSV
        // quoting with each inner quote doubled. The -4 stays bare, since in a numeric column a
        // leading minus is no formula. The script label is unchanged because HTML escaping belongs
        // to the page only.
        Assert.Equal("band,label,sessions\r\n1,<script>alert(1)</script>,3\r\n2,\"'=HYPERLINK(\"\"x\"\")\",-4\r\n", csv);
        // A file the report does not know is drawn too: a line per numeric column against the first.
        Assert.Contains("<h2>gems spent</h2>", page);
        // The size limit tells a drawn picture from an empty or cut-off file, also for the answers
        // with no rows or only NULL.
        foreach (string name in new[] { "daily_active_installs", "retention", "session_length_distribution", "gems_spent" })
            Assert.True(new FileInfo(Path.Combine(_out.Path, name + ".png")).Length > 1000, $"{name}.png missing");
    }

    [Fact]
    public async Task Filters_narrow_every_read_of_the_table_and_the_page_says_which_made_it()
    {
        // One read is at the top and one inside a subquery. If only the first were narrowed, the
        // maximum day would still come from unfiltered rows.
        File.WriteAllText(Path.Combine(_queries.Path, "retention.sql"), "-- Two reads.\nSELECT 1 FROM tilewalk_events FINAL CROSS JOIN (SELECT max(event_date) FROM tilewalk_events FINAL)\n");
        File.WriteAllText(Path.Combine(_queries.Path, "gems_spent.sql"), "SELECT count() FROM tilewalk_events\n");
        var server = new StandIn(_ => (HttpStatusCode.OK, """{"meta":[{"name":"x","type":"UInt8"}],"data":[],"rows":0}"""));

        Assert.Equal(0, await Cli.RunAsync(["--clickhouse", "http://127.0.0.1:8123/", "--out", _out.Path, "--queries", _queries.Path, "--table", "studio.events",
            "--version", "0.2.0,0.2.1", "--platform", "win-x64", "--from", "2026-12-01", "--to", "2026-12-24"], new StringWriter(), new StringWriter(), server));

        // Each read of the table becomes a subquery that holds all the filters. A FINAL after the
        // name moves inside with it and fills {0}; a read without FINAL leaves {0} empty. Values
        // given with commas become one IN list, and both end days are included.
        const string Rows = "(SELECT * FROM studio.events{0} WHERE app_version IN ('0.2.0', '0.2.1') AND platform IN ('win-x64') AND event_date >= toDate('2026-12-01') AND event_date <= toDate('2026-12-24'))";
        string final = string.Format(System.Globalization.CultureInfo.InvariantCulture, Rows, " FINAL");
        var retention = server.Requests.Single(r => r.Sql.Contains("CROSS JOIN")).Sql;
        // Splitting yields one part more than there are matches, so three parts mean two narrowed
        // reads.
        Assert.Equal(2, retention.Split(final).Length - 1);
        Assert.DoesNotContain("tilewalk_events", retention);
        Assert.Contains("SELECT count() FROM " + string.Format(System.Globalization.CultureInfo.InvariantCulture, Rows, ""), server.Requests.Single(r => r.Sql.Contains("count()")).Sql);
        Assert.Contains("Filters: app versions 0.2.0, 0.2.1; platform win-x64; days 2026-12-01 to 2026-12-24", File.ReadAllText(Path.Combine(_out.Path, "report.html")));
    }

    [Fact]
    public async Task A_server_that_does_not_answer_is_named_by_host_and_port_and_the_page_still_written()
    {
        File.WriteAllText(Path.Combine(_queries.Path, "daily_active_installs.sql"), "SELECT 1\n");
        // Throws from inside the handler, which reaches the caller through HttpClient much as a
        // refused connection would.
        var server = new StandIn(_ => throw new HttpRequestException("Connection refused"));
        var error = new StringWriter();
        Assert.Equal(1, await Cli.RunAsync(["--clickhouse", "http://127.0.0.1:8123/", "--out", _out.Path, "--queries", _queries.Path, "--password", Password], new StringWriter(), error, server));
        // The message gives scheme, host and port, without the path.
        Assert.Contains("ClickHouse at http://127.0.0.1:8123 did not answer: Connection refused", error.ToString());
        Assert.Contains("did not answer", File.ReadAllText(Path.Combine(_out.Path, "report.html")));
    }

    /// <summary>
    /// One row in ClickHouse's JSON shape, with "meta" naming the columns and their types. The
    /// UInt64 counts are quoted while Int32 and Float64 are bare, so both forms are read.
    /// </summary>
    private const string Funnel =
        """{"meta":[{"name":"level","type":"Int32"},{"name":"players_started","type":"UInt64"},{"name":"players_completed","type":"UInt64"},{"name":"completed_pct","type":"Float64"},{"name":"hints","type":"UInt64"},{"name":"players_hinted","type":"UInt64"}],"data":[{"level":1,"players_started":"2","players_completed":"1","completed_pct":50,"hints":"0","players_hinted":"0"}],"rows":1}""";

    /// <summary>
    /// Sql is the request body and Query the address's query string with its '?'. User and Key are
    /// null when their header was not sent, which keeps a missing header apart from an empty one.
    /// </summary>
    private sealed record Seen(string Sql, string Query, string? User, string? Key);

    /// <summary>Answers each query as told, keeping what it was sent.</summary>
    private sealed class StandIn(Func<string, (HttpStatusCode, string)> answer) : HttpMessageHandler
    {
        public List<Seen> Requests { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            string sql = await request.Content!.ReadAsStringAsync(cancellationToken);
            // Recorded before the answer is made, so a request whose answer throws is still
            // listed. Single throws if a header carries more than one value.
            Requests.Add(new Seen(sql, request.RequestUri!.Query,
                request.Headers.TryGetValues("X-ClickHouse-User", out var u) ? u.Single() : null,
                request.Headers.TryGetValues("X-ClickHouse-Key", out var k) ? k.Single() : null));
            var (status, body) = answer(sql);
            return new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8) };
        }
    }
}
