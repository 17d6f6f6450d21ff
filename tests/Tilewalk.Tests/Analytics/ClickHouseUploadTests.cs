using System.Diagnostics;
using System.Text.Json;
using Tilewalk.Platform.Analytics;
using Tilewalk.Tests.Desktop;

namespace Tilewalk.Tests.Analytics;

/// <summary>The real program uploading to a real ClickHouse server, killed in the middle of an upload.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClickHouseUploadTests(WindowFixture fixture) : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(90);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilewalk-upload-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [ClickHouseFact]
    public async Task After_a_kill_during_an_upload_and_a_restart_ClickHouse_holds_exactly_the_rows_of_analytics_db()
    {
        string binary = ClickHouseServer.FindBinary()
            ?? throw new InvalidOperationException($"clickhouse-server is not installed, and {ClickHouseServer.RequiredVariable}=1 says this test must run");
        using var clickhouse = await ClickHouseServer.StartAsync(binary);
        string schema = File.ReadAllText(Path.Combine(Tilewalk.Tests.Game.TestContent.ContentDirectory(), "..", "deploy", "clickhouse", "tilewalk_events.sql"));
        await clickhouse.QueryAsync(schema);
        // Between the program and the server, so the test knows when an upload is under way and can lose its answer.
        using var proxy = new CollectorServer(_ => CollectorAnswer.ForwardThenHang) { Upstream = clickhouse.Url };

        // First run: killed once the server has taken a batch whose answer the program never gets.
        using (var first = Launch(proxy.Url, "--autoplay", "1", "--seed", "4"))
        {
            bool forwarded = await proxy.NextForwarded(Bound);
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync().WaitAsync(Bound);
            Assert.True(forwarded, "the first run never uploaded");
        }
        Assert.Equal(200, proxy.UpstreamStatuses[0]);
        var lost = Rows.ParseBody(proxy.Requests[0].Body).Select(r => r.EventId).ToList();
        var afterKill = Rows.All(Path.Combine(_dir, EventStore.FileName));
        Assert.All(afterKill.Where(r => lost.Contains(r.EventId)), r => Assert.False(r.Sent)); // sent, but never acknowledged

        // Second run: the answers come through; it plays a level and exits by itself.
        proxy.Answer = _ => CollectorAnswer.Forward;
        using (var second = Launch(proxy.Url, "--autoplay", "1", "--seed", "5"))
        {
            await second.WaitForExitAsync().WaitAsync(Bound);
            Assert.True(second.ExitCode == 0, $"second run ended with {second.ExitCode}");
        }

        var local = Rows.All(Path.Combine(_dir, EventStore.FileName));
        Assert.All(local, r => Assert.True(r.Sent, $"row {r.Seq} ({r.Kind}) was never acknowledged"));
        Assert.Contains(local, r => r.Kind == "progression" && r.Fields.Contains("\"Complete\""));
        var resent = proxy.Requests.Skip(1).SelectMany(r => Rows.ParseBody(r.Body)).Select(r => r.EventId).ToHashSet();
        Assert.Superset(lost.ToHashSet(), resent); // the lost batch went again

        string held = await clickhouse.QueryAsync(
            "SELECT event_id, seq, source, kind, fields, level, recorded_at FROM tilewalk_events FINAL ORDER BY seq FORMAT JSONEachRow");
        var remote = Rows.ParseBody(held);
        Assert.Equal(local.Select(r => r with { Sent = false }), remote);
        // The server took the lost batch twice, and the table still holds each row once.
        int delivered = proxy.Requests.Sum(r => Rows.ParseBody(r.Body).Count);
        Assert.True(delivered > local.Count, $"{delivered} rows delivered for {local.Count} recorded: nothing went twice");
    }

    private Process Launch(string collector, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(fixture.Program);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_dir);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = fixture.Display;
        psi.Environment["TILEWALK_Analytics__CollectorUrl"] = collector;
        psi.Environment["TILEWALK_Analytics__CollectorTable"] = ClickHouseUploader.DefaultTable;
        psi.Environment["TILEWALK_Ads__ProbeUrl"] = "http://127.0.0.1:9/"; // the probe stays on this machine
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }
}
