using System.Buffers;
using System.Text;
using System.Text.Json;
using Tilewalk.AnalyticsWire;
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
    private readonly ArrayBufferWriter<byte> _output = new(WireFormat.MaxBodyBytes);
    private byte[] _body = [];
    private long _now;

    [GlobalSetup]
    public void Setup()
    {
        _now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // A level's worth of what the game records, over and over: progression, design, ad and timer events.
        string[] fields =
        [
            """{"status":"Complete","status_code":2,"progression1":"Level_12","progression2":""}""",
            """{"event_id":"Hint:Used"}""",
            """{"action":"Show","action_code":3,"ad_type":"Interstitial","ad_type_code":1,"network":"local","placement":"LevelEnd"}""",
            """{"action":"stop","key":"rv_hint","duration_ms":30120}""",
        ];
        string[] kinds = ["progression", "design", "ad", "ad_timer"];
        var text = new ArrayBufferWriter<byte>(1 << 18);
        using var writer = new Utf8JsonWriter(text);
        for (int i = 0; i < WireFormat.MaxGameRows; i++)
        {
            writer.Reset(text);
            WireRowWriter.Write(writer, new WireRowHead(Guid.NewGuid().ToString("N"), Install, "5e55105e55105e55105e55105e55105e", 1000 + i,
                "0.1.0", "linux-x64", "game", kinds[i % 4], 12, _now - 60_000 + i), fields[i % 4]);
            writer.Flush();
            text.Write("\n"u8);
        }
        _body = text.WrittenSpan.ToArray();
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
