using Tilewalk.Engine.Core;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Platform.Tests.Analytics;

/// <summary>
/// A real child process records events and is killed mid-stream: every event it saw committed is in
/// the file, what is there is whole runs in the order recorded, and the file opens undamaged.
/// </summary>
public sealed class EventStoreKillTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_committed_event_survives_the_writer_being_killed_and_no_batch_is_left_half_written()
    {
        string db = _folder.File(EventStore.FileName);
        var reported = new Dictionary<string, int>();
        for (int round = 0; round < 3; round++)
        {
            string tag = $"r{round}";
            reported[tag] = KillProbe.RunAndKill(["--events", db, tag], afterLines: 300 + 200 * round);
        }

        var log = new MemoryLog();
        using (var store = EventStore.Open(db, log))
        {
            Assert.Empty(log.Lines);
            Assert.Null(store.DamagedFileKeptAt);
        }
        var rows = Rows.All(db);
        Assert.Equal(rows.Count, rows.Select(r => r.EventId).Distinct().Count());
        foreach (var (tag, last) in reported)
        {
            var numbers = rows.Where(r => r.Kind == tag).Select(r => System.Text.Json.JsonDocument.Parse(r.Fields).RootElement.GetProperty("i").GetInt32()).ToList();
            // In order from 0, with nothing missing in between; at least all that was reported committed.
            Assert.Equal(Enumerable.Range(0, numbers.Count), numbers);
            Assert.True(numbers.Count > last, $"{tag}: {numbers.Count} rows, but {last} was reported committed");
        }
    }
}
