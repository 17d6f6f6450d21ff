using System.Diagnostics;
using System.Globalization;

namespace Tilewalk.Testing;

/// <summary>
/// A real ClickHouse server (Debian's clickhouse-server) of the test's own: its config, data and logs
/// in a temporary folder, HTTP and native ports on 127.0.0.1 only, stopped and removed at the end. It
/// can be killed and started again on the same data and ports, as a crashed server comes back.
/// </summary>
internal sealed class ClickHouseServer : IDisposable
{
    /// <summary>Set by .ci/run: the real-server tests must run there, so a missing server fails them instead of skipping.</summary>
    public const string RequiredVariable = "TILEWALK_REQUIRE_CLICKHOUSE";

    /// <summary>The user the collector writes as; the tests' own queries go as "default", which needs no password.</summary>
    public const string Writer = "writer";

    private readonly string _binary;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly TempFolder _folder;
    private Process? _process;

    private ClickHouseServer(string binary, TempFolder folder, int httpPort)
    {
        _binary = binary;
        _folder = folder;
        Folder = folder.Path;
        Url = $"http://127.0.0.1:{httpPort}/";
        // Made fresh for every server, so no password is built into the tests.
        WriterPassword = Guid.NewGuid().ToString("N");
    }

    public string Folder { get; }
    public string Url { get; }
    public string WriterPassword { get; }

    public static string? FindBinary()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Concat(["/usr/sbin", "/usr/bin"]);
        return dirs.Select(d => Path.Combine(d, "clickhouse-server")).FirstOrDefault(File.Exists);
    }

    public static bool Required => Environment.GetEnvironmentVariable(RequiredVariable) == "1";

    /// <summary>Starts a server with the table of deploy/clickhouse/schema.sql.</summary>
    public static async Task<ClickHouseServer> StartWithTableAsync()
    {
        string binary = FindBinary()
            ?? throw new InvalidOperationException($"clickhouse-server is not installed, and {RequiredVariable}=1 says this test must run");
        var server = await StartAsync(binary);
        try
        {
            await server.QueryAsync(File.ReadAllText(SchemaFile("schema.sql")));
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    public static string SchemaFile(string name) =>
        Path.Combine(TestContent.ContentDirectory(), "..", "deploy", "clickhouse", name);

    /// <summary>Starts a server; <paramref name="extraConfig"/> is added to its config.xml (e.g. remote_servers).</summary>
    public static async Task<ClickHouseServer> StartAsync(string binary, int? httpPortGiven = null, int? tcpPortGiven = null, string extraConfig = "")
    {
        int httpPort = httpPortGiven ?? LoopbackServer.ClosedPort(), tcpPort = tcpPortGiven ?? LoopbackServer.ClosedPort();
        var server = new ClickHouseServer(binary, new TempFolder("clickhouse"), httpPort);
        string folder = server.Folder;
        File.WriteAllText(Path.Combine(folder, "users.xml"),
            $"""
            <?xml version="1.0"?>
            <yandex>
                <profiles><default><log_queries>1</log_queries></default></profiles>
                <users>
                    <default>
                        <password></password>
                        <networks><ip>127.0.0.1</ip></networks>
                        <profile>default</profile>
                        <quota>default</quota>
                    </default>
                    <{Writer}>
                        <password>{server.WriterPassword}</password>
                        <networks><ip>127.0.0.1</ip></networks>
                        <profile>default</profile>
                        <quota>default</quota>
                    </{Writer}>
                </users>
                <quotas><default></default></quotas>
            </yandex>
            """);
        File.WriteAllText(Path.Combine(folder, "config.xml"),
            $"""
            <?xml version="1.0"?>
            <yandex>
                <logger>
                    <level>warning</level>
                    <log>{folder}/server.log</log>
                    <errorlog>{folder}/server.err.log</errorlog>
                    <console>0</console>
                </logger>
                <http_port>{httpPort}</http_port>
                <tcp_port>{tcpPort}</tcp_port>
                <listen_host>127.0.0.1</listen_host>
                <path>{folder}/data/</path>
                <tmp_path>{folder}/tmp/</tmp_path>
                <user_files_path>{folder}/user_files/</user_files_path>
                <format_schema_path>{folder}/format_schemas/</format_schema_path>
                <users_config>{folder}/users.xml</users_config>
                <default_profile>default</default_profile>
                <default_database>default</default_database>
                <mark_cache_size>67108864</mark_cache_size>
                <uncompressed_cache_size>67108864</uncompressed_cache_size>
                <query_log><database>system</database><table>query_log</table><flush_interval_milliseconds>500</flush_interval_milliseconds></query_log>
                {extraConfig}
            </yandex>
            """);
        try
        {
            await server.RunAsync();
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    private async Task RunAsync()
    {
        var start = new ProcessStartInfo(_binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        start.ArgumentList.Add($"--config-file={Folder}/config.xml");
        _process = Tilewalk.RunKit.TiedProcess.Start(start);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        await WaitUntilUpAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>Kills the server as a crash would (SIGKILL) and waits until it is gone.</summary>
    public void Kill()
    {
        if (_process == null) return;
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(30_000);
        }
        _process.Dispose();
        _process = null;
    }

    /// <summary>Starts the killed server again on the same data and ports, and waits until it answers.</summary>
    public Task RestartAsync()
    {
        Kill();
        return RunAsync();
    }

    private async Task WaitUntilUpAsync(TimeSpan bound)
    {
        // Waiting for another process to open its port; nothing of the collector is timed here.
        bool up = await Wait.UntilAsync(async () =>
        {
            if (_process!.HasExited)
                throw new InvalidOperationException($"clickhouse-server exited with code {_process.ExitCode}: {ErrorLog()}");
            try
            {
                return (await _http.GetStringAsync(Url + "ping")).Trim() == "Ok.";
            }
            catch (HttpRequestException)
            {
                return false;
            }
        }, bound, TimeSpan.FromMilliseconds(100));
        if (!up) throw new TimeoutException($"clickhouse-server not up within {bound.TotalSeconds} s: {ErrorLog()}");
    }

    /// <summary>Runs one statement as "default" and returns the answer text; a server error fails the test with its message.</summary>
    public async Task<string> QueryAsync(string sql)
    {
        using var content = new StringContent(sql);
        using var reply = await _http.PostAsync(Url, content);
        string text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"ClickHouse said {(int)reply.StatusCode}: {text}");
        return text;
    }

    /// <summary>One number from a query, e.g. a count.</summary>
    public async Task<long> CountAsync(string sql) => long.Parse((await QueryAsync(sql)).Trim(), CultureInfo.InvariantCulture);

    private string ErrorLog()
    {
        string path = Path.Combine(Folder, "server.err.log");
        return File.Exists(path) ? string.Join('\n', File.ReadLines(path).TakeLast(5)) : "(no error log)";
    }

    public void Dispose()
    {
        try
        {
            Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _http.Dispose();
        _folder.Dispose();
    }
}

/// <summary>
/// A test against the real server: skipped with the reason where the server is not installed, unless
/// .ci/run says it must run (then a missing server is a failure).
/// </summary>
public sealed class ClickHouseFactAttribute : FactAttribute
{
    public ClickHouseFactAttribute()
    {
        if (!ClickHouseServer.Required && ClickHouseServer.FindBinary() == null)
            Skip = $"clickhouse-server is not installed (apt-get install clickhouse-server); {ClickHouseServer.RequiredVariable}=1 makes this a failure";
    }
}

/// <summary>A table of cases against the real server, skipped like <see cref="ClickHouseFactAttribute"/>.</summary>
public sealed class ClickHouseTheoryAttribute : TheoryAttribute
{
    public ClickHouseTheoryAttribute()
    {
        if (!ClickHouseServer.Required && ClickHouseServer.FindBinary() == null)
            Skip = $"clickhouse-server is not installed (apt-get install clickhouse-server); {ClickHouseServer.RequiredVariable}=1 makes this a failure";
    }
}
