using System.Buffers;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Tilewalk.Collector;

namespace Tilewalk.Bench;

/// <summary>
/// The collector's work on one batch, without the network and ClickHouse: check a 500-row batch as the
/// game sends it (the largest it sends) and write the table's rows for the insert.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CollectorBenchmarks
{
    private const string Install = "0123456789abcdef0123456789abcdef";
    private readonly byte[] _install = Encoding.ASCII.GetBytes(Install);
    private readonly ArrayBufferWriter<byte> _output = new(1 << 20);
    private byte[] _body = [];
    private long _now;

    [GlobalSetup]
    public void Setup()
    {
        _now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A level's worth of what the game records, over and over: progression, design, ad and timer events.
        JsonObject[] fields =
        [
            new() { ["status"] = "Complete", ["status_code"] = 2, ["progression1"] = "Level_12", ["progression2"] = "" },
            new() { ["event_id"] = "Hint:Used" },
            new() { ["action"] = "Show", ["action_code"] = 3, ["ad_type"] = "Interstitial", ["ad_type_code"] = 1, ["network"] = "local", ["placement"] = "LevelEnd" },
            new() { ["action"] = "stop", ["key"] = "rv_hint", ["duration_ms"] = 30120 },
        ];
        string[] kinds = ["progression", "design", "ad", "ad_timer"];
        var text = new StringBuilder();
        for (int i = 0; i < 500; i++)
        {
            var row = new JsonObject
            {
                ["event_id"] = Guid.NewGuid().ToString("N"),
                ["install_id"] = Install,
                ["session_id"] = "5e55105e55105e55105e55105e55105e",
                ["seq"] = 1000 + i,
                ["app_version"] = "0.1.0",
                ["platform"] = "linux-x64",
                ["source"] = "game",
                ["kind"] = kinds[i % 4],
                ["level"] = 12,
                ["client_time_ms"] = _now - 60_000 + i,
                ["fields"] = fields[i % 4].DeepClone(),
            };
            text.Append(row.ToJsonString()).Append('\n');
        }
        _body = Encoding.UTF8.GetBytes(text.ToString());
    }

    [Benchmark]
    public int Check_and_encode_500_rows()
    {
        _output.ResetWrittenCount();
        var check = BatchReader.Read(_body, _install, _now, _output);
        if (!check.Ok) throw new InvalidOperationException(check.Error);
        return _output.WrittenCount;
    }
}
