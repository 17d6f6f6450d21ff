/*
 * Checks what an EventStore leaves in its SQLite file: row order, levels, times, ids and sequence
 * numbers, and what it does with a damaged file or one with an older table. A test opens the store
 * on a path in a temporary folder, records events, and closes it before reading the final rows
 * with Rows.All, so the assertions see the file rather than the store's memory. The clock is set
 * by hand, which makes recorded times and the names of set-aside files exact. The log is asserted
 * too, since in several tests an unexpected line there is a failure.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Platform.Tests.Analytics;

public sealed class EventStoreTests : IDisposable
{
    /// <summary>
    /// Ceiling for waiting on a flush or a thread, so a stuck writer fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    private readonly TempFolder _folder = new();
    /// <summary>
    /// One log serves every store opened within a test, so line counts add up across reopenings.
    /// </summary>
    private readonly MemoryLog _log = new();
    private readonly FakeTimeProvider _time = TestTime.Manual();

    public void Dispose() => _folder.Dispose();

    private string Db => _folder.File(EventStore.FileName);

    [Fact]
    public void Events_come_back_in_order_with_their_fields_level_and_UTC_time_each_with_its_own_id()
    {
        int level = 3;
        using (var store = EventStore.Open(Db, _log, _time, Player with { InstallIsNew = true }))
        {
            // The lambda reads the local variable at each call, so setting level to 4 below
            // changes what the second event gets.
            store.LevelOnShow = () => level;
            store.Record("game", "design", "{\"event_id\":\"a\"}");
            _time.Advance(TimeSpan.FromMilliseconds(1500));
            level = 4;
            store.Record("app", "event", "{\"name\":\"login\"}");
            Assert.True(store.Flush(Bound));
        }

        var rows = Rows.All(Db);
        // Level and time belong to the moment of recording: the first row keeps 3 and
        // 12:00:00.000, the second has 4 and a time 1500 ms later. Numbering starts at 1 because
        // the install is marked as new.
        Assert.Equal(
            [(1L, "game", "design", "{\"event_id\":\"a\"}", 3, "2026-12-23 12:00:00.000", false), (2L, "app", "event", "{\"name\":\"login\"}", 4, "2026-12-23 12:00:01.500", false)],
            rows.Select(r => (r.Seq, r.Source, r.Kind, r.Fields, r.Level, r.RecordedAt, r.Sent)));
        Assert.All(rows, r => Assert.Matches("^[0-9a-f]{32}$", r.EventId));
        Assert.NotEqual(rows[0].EventId, rows[1].EventId);
        Assert.All(rows, r => Assert.Equal((Player.InstallId, Player.SessionId, Player.AppVersion, Player.Platform), (r.InstallId, r.SessionId, r.AppVersion, r.Platform)));
        // The same two instants as Unix milliseconds, 1500 apart, so the number and the UTC text
        // must agree.
        Assert.Equal([1_798_027_200_000L, 1_798_027_201_500L], rows.Select(r => r.ClientTimeMs));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void An_event_from_another_thread_carries_the_last_level_seen_on_the_main_thread_without_asking_the_game()
    {
        var askedFrom = new List<int>();
        int main = Environment.CurrentManagedThreadId;
        using (var store = EventStore.Open(Db, _log, _time))
        {
            store.LevelOnShow = () =>
            {
                askedFrom.Add(Environment.CurrentManagedThreadId);
                return 6;
            };
            store.Record("game", "a", "{}");
            var worker = new Thread(() => store.Record("app", "b", "{}"));
            worker.Start();
            Assert.True(worker.Join(Bound));
            Assert.True(store.Flush(Bound));
        }
        Assert.Equal([6, 6], Rows.All(Db).Select(r => r.Level));
        // A single entry proves both halves: the callback ran once, on this thread, and the
        // worker's event took the remembered 6 without calling it.
        Assert.Equal([main], askedFrom);
    }

    [Fact]
    public void Closing_commits_everything_still_queued_and_the_file_is_in_write_ahead_mode()
    {
        // Nothing calls Flush here, so Dispose alone must write out whatever is still queued.
        using (var store = EventStore.Open(Db, _log, _time))
        {
            for (int i = 0; i < 2000; i++)
                store.Record("game", "n", $"{{\"i\":{i}}}");
        }
        var rows = Rows.All(Db);
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => $"{{\"i\":{i}}}"), rows.Select(r => r.Fields));

        // Write-ahead mode is stored in the database file itself, so a fresh connection sees what
        // the store set.
        using var connection = SqliteFiles.Connect(Db);
        connection.Open();
        Assert.Equal("wal", SqliteFiles.Scalar(connection, "PRAGMA journal_mode"));
    }

    [Fact]
    public void Events_recorded_after_closing_are_refused_with_a_warning()
    {
        var store = EventStore.Open(Db, _log, _time);
        store.Dispose();
        store.Record("game", "late", "{}");
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("late"));
        Assert.Empty(Rows.All(Db));
    }

    /// <summary>
    /// The first case is not SQLite at all. The other two are valid databases that fail on their
    /// tables: one has an events table with the wrong columns, the other has none.
    /// </summary>
    [Theory]
    [InlineData("not a database")]
    [InlineData("foreign table")]
    [InlineData("another program's table")]
    public void A_damaged_file_is_kept_aside_reported_once_and_a_fresh_database_started(string damage)
    {
        byte[] original;
        if (damage == "not a database")
        {
            original = "these are not the events you are looking for"u8.ToArray();
            File.WriteAllBytes(Db, original);
        }
        else
        {
            using (var c = SqliteFiles.Connect(Db))
            {
                c.Open();
                SqliteFiles.Execute(c, damage == "foreign table" ? "CREATE TABLE events(id INTEGER, what TEXT)" : "CREATE TABLE scores(player TEXT, points INTEGER)");
            }
            // Taken once the connection is disposed, so these are the bytes the store finds and
            // must preserve.
            original = File.ReadAllBytes(Db);
        }
        var time = new FakeTimeProvider(new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero));
        // The suffix is the clock's UTC time: 2025-01-02 03:04:05 becomes 20250102T030405Z.
        string aside = Db + ".damaged-20250102T030405Z";

        using (var store = EventStore.Open(Db, _log, time))
        {
            var error = Assert.Single(_log.Lines);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.StartsWith($"Analytics database {Db} is damaged", error.Line);
            Assert.Contains(aside, error.Line);
            Assert.Equal(aside, store.DamagedFileKeptAt);
            store.Record("game", "after", "{}");
        }
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(["after"], Rows.All(Db).Select(r => r.Kind));
    }

    private static readonly InstallIdentity Player = new(new string('1', 32), new string('2', 32), "1.5.0", "linux-x64", InstallIsNew: false);

    [Fact]
    public async Task A_file_of_the_version_before_gains_the_new_columns_in_place_and_its_unsent_rows_still_go()
    {
        using (var c = SqliteFiles.Connect(Db))
        {
            c.Open();
            // This older table has nowhere to keep install, session, version, platform or client
            // time. Row 1 is already sent and row 2 still waits, so carrying over and uploading
            // can be told apart.
            SqliteFiles.Execute(c,
                "CREATE TABLE events(seq INTEGER PRIMARY KEY AUTOINCREMENT, event_id TEXT NOT NULL UNIQUE, source TEXT NOT NULL, " +
                "kind TEXT NOT NULL, fields TEXT NOT NULL, level INTEGER NOT NULL, recorded_at TEXT NOT NULL, sent INTEGER NOT NULL DEFAULT 0)");
            SqliteFiles.Execute(c, "CREATE INDEX events_unsent ON events(sent, seq)");
            SqliteFiles.Execute(c,
                "INSERT INTO events(event_id, source, kind, fields, level, recorded_at, sent) VALUES " +
                "('aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa', 'game', 'design', '{\"event_id\":\"old sent\"}', 2, '2026-12-20 08:00:00.000', 1), " +
                "('bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb', 'game', 'design', '{\"event_id\":\"old waiting\"}', 3, '2026-12-20 08:00:01.250', 0)");
        }

        using (var store = EventStore.Open(Db, _log, _time, Player))
        {
            store.Record("game", "design", "{\"event_id\":\"new\"}");
            Assert.True(store.Flush(Bound));
            var line = Assert.Single(_log.Lines);
            Assert.Equal(LogLevel.Info, line.Level);
            Assert.Contains("2 earlier events carried over", line.Line);

            using var collector = new CollectorServer(_ => CollectorAnswer.Accept);
            using var uploader = CollectorUploader.FromSettings(new Dictionary<string, string?> { [CollectorUploader.UrlSetting] = collector.Url }, store, _log, time: _time)!;
            // Two go out, the old waiting row and the new one; the old row marked as sent must not
            // go again.
            Assert.Equal(2, (await uploader.SendOnceAsync(CancellationToken.None)).Sent);
            Assert.Empty(collector.Violations);
            var sent = Rows.ParseBody(collector.Requests[0].Body);
            // The new event takes 3, after the two carried rows, although Player is not a new
            // install: the clock-based start tested below is for a fresh file.
            Assert.Equal([2L, 3L], sent.Select(r => r.Seq));
            // The old row keeps its id, fields and time. What its table never held is filled in:
            // the version as unknown, the install from the identity passed to Open.
            Assert.Equal(["bbbbbbbbbbbbbbbbbbbbbbbbbbbbbbbb", "{\"event_id\":\"old waiting\"}", "unknown", Player.InstallId, "2026-12-20 08:00:01.250"],
                new[] { sent[0].EventId, sent[0].Fields, sent[0].AppVersion, sent[0].InstallId, sent[0].RecordedAt });
            // The old row stored no client time, so it has to match the recorded_at text read as
            // UTC, including its 250 ms.
            Assert.Equal(new DateTimeOffset(2026, 12, 20, 8, 0, 1, 250, TimeSpan.Zero).ToUnixTimeMilliseconds(), sent[0].ClientTimeMs);
            Assert.NotEqual(Player.SessionId, sent[0].SessionId); // launches before sessions were kept: one made up for them
            Assert.Equal((Player.SessionId, "1.5.0"), (sent[1].SessionId, sent[1].AppVersion));
        }
        using (EventStore.Open(Db, _log, _time, Player))
        {
        }
        Assert.Single(_log.Lines, l => l.Line.Contains("carried over")); // once
        Assert.Equal([true, true, true], Rows.All(Db).Select(r => r.Sent));
    }

    /// <summary>
    /// A known install whose file is gone starts at the clock's milliseconds times 1000, plus 1:
    /// 1_798_027_200_000 gives 1_798_027_200_000_001. Starting at 1 again could repeat numbers the
    /// lost file had already used. A new install has no such past and starts at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1L)]
    [InlineData(false, 1_798_027_200_000_000L + 1)]
    public void A_fresh_file_of_an_install_seen_before_numbers_its_rows_above_any_the_lost_file_reached(bool newInstall, long firstSeq)
    {
        // 1_798_027_200_000 ms is the test clock's 2026-12-23 12:00 UTC.
        using (var store = EventStore.Open(Db, _log, _time, Player with { InstallIsNew = newInstall }))
        {
            store.Record("game", "design", "{}");
            store.Record("game", "design", "{}");
        }
        Assert.Equal([firstSeq, firstSeq + 1], Rows.All(Db).Select(r => r.Seq));
    }
}
