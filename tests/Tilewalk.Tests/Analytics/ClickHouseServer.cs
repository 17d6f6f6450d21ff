using System.Diagnostics;
using Tilewalk.Tests.Services;

namespace Tilewalk.Tests.Analytics;

/// <summary>
/// A real ClickHouse server (Debian's clickhouse-server) of the test's own: its config, data and logs
/// in a temporary folder, HTTP and native ports on 127.0.0.1 only, stopped and removed at the end.
/// </summary>
internal sealed class ClickHouseServer : IDisposable
{
    /// <summary>Set by .ci/run: the real-server test must run there, so a missing server fails it instead of skipping.</summary>
    public const string RequiredVariable = "TILEWALK_REQUIRE_CLICKHOUSE";

    private readonly Process _process;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private ClickHouseServer(string folder, int httpPort, Process process)
    {
        Folder = folder;
        Url = $"http://127.0.0.1:{httpPort}/";
        _process = process;
    }

    public string Folder { get; }
    public string Url { get; }

    public static string? FindBinary()
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Concat(["/usr/sbin", "/usr/bin"]);
        return dirs.Select(d => Path.Combine(d, "clickhouse-server")).FirstOrDefault(File.Exists);
    }

    public static bool Required => Environment.GetEnvironmentVariable(RequiredVariable) == "1";

    public static async Task<ClickHouseServer> StartAsync(string binary)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tilewalk-clickhouse-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        int httpPort = LoopbackServer.ClosedPort(), tcpPort = LoopbackServer.ClosedPort();
        File.WriteAllText(Path.Combine(folder, "users.xml"),
            """
            <?xml version="1.0"?>
            <yandex>
                <profiles><default></default></profiles>
                <users>
                    <default>
                        <password></password>
                        <networks><ip>127.0.0.1</ip></networks>
                        <profile>default</profile>
                        <quota>default</quota>
                    </default>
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
            </yandex>
            """);
        var start = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        start.ArgumentList.Add($"--config-file={folder}/config.xml");
        var process = Process.Start(start) ?? throw new InvalidOperationException("clickhouse-server did not start");
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ClickHouseServer(folder, httpPort, process);
        try
        {
            await server.WaitUntilUpAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    private async Task WaitUntilUpAsync(TimeSpan bound)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (_process.HasExited)
                throw new InvalidOperationException($"clickhouse-server exited with code {_process.ExitCode}: {ErrorLog()}");
            try
            {
                if ((await _http.GetStringAsync(Url + "ping")).Trim() == "Ok.") return;
            }
            catch (HttpRequestException)
            {
            }
            if (watch.Elapsed > bound) throw new TimeoutException($"clickhouse-server not up within {bound.TotalSeconds} s: {ErrorLog()}");
            await Task.Delay(100); // waiting for another process to open its port; nothing of the game is timed here
        }
    }

    /// <summary>Runs one statement and returns the answer text; a server error fails the test with its message.</summary>
    public async Task<string> QueryAsync(string sql)
    {
        using var content = new StringContent(sql);
        using var reply = await _http.PostAsync(Url, content);
        string text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"ClickHouse said {(int)reply.StatusCode}: {text}");
        return text;
    }

    private string ErrorLog()
    {
        string path = Path.Combine(Folder, "server.err.log");
        return File.Exists(path) ? string.Join('\n', File.ReadLines(path).TakeLast(5)) : "(no error log)";
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _http.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A test against the real server: skipped with the reason where the server is not installed, unless
/// .ci/run says it must run (then a missing server is a failure). It plays the real program, so it
/// also needs a display or Xvfb, like the window tests.
/// </summary>
public sealed class ClickHouseFactAttribute : FactAttribute
{
    public ClickHouseFactAttribute()
    {
        if (ClickHouseServer.Required) return;
        if (ClickHouseServer.FindBinary() == null)
            Skip = $"clickhouse-server is not installed (apt-get install clickhouse-server); {ClickHouseServer.RequiredVariable}=1 makes this a failure";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Tilewalk.Tests.Desktop.WindowFactAttribute.FindXvfb() == null)
            Skip = "no display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)";
    }
}
