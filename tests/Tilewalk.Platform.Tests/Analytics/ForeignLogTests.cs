/*
 * Exercises opening a preference or analytics store next to a -wal or -shm that may not be its
 * own. Each test first writes and closes a real store, then puts a log or index beside it, reopens
 * the store and checks values, tables, log lines and set-aside files. ForeignLog builds the
 * stranger in a second database through Unfolded connections, which keep their log on close. The
 * order matters: the store has to be closed before anything is placed beside it, and the outcome
 * is expected as soon as it is open again.
 */
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Platform.Tests.Analytics;

/// <summary>
/// A -wal or -shm beside a store that another database wrote (a restore of one file from a backup leaves
/// the other's behind): what the store's own file holds must survive it, and the stranger must not be
/// folded into the file.
/// </summary>
public sealed class ForeignLogTests : IDisposable
{
    /// <summary>
    /// Fixed, so set-aside names end in 20250304T050607Z. The tests share it and never move it.
    /// </summary>
    private static readonly FakeTimeProvider Time = new(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero));
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    private string Prefs => _folder.File("prefs.db");
    private string Events => _folder.File(EventStore.FileName);
    private string Other => _folder.File("other.db");

    /// <summary>
    /// ForeignLog compares these strings to choose its statements, so a changed text must be
    /// changed there too; one it does not recognise falls through to making a table.
    /// </summary>
    public static TheoryData<string> Strangers => new()
    {
        "a log that makes a table",  // carries the other file's first page and its schema
        "a log of updates only",     // carries none of the first page: the other file's pages land on ours
        "a log of another page size",
    };

    [Theory]
    [MemberData(nameof(Strangers))]
    public void A_preference_store_keeps_its_own_values_and_sets_the_stranger_aside_with_one_line(string stranger)
    {
        using (var store = SqlitePreferenceStore.Open(Prefs, _log))
        {
            store.SetInt("UserLev", 7);
            store.SetInt("UserGems", 120);
        }
        // Read with the store closed. ForeignLog next overwrites any -wal beside it, so 7 and 120
        // must already be in this file to survive.
        byte[] main = File.ReadAllBytes(Prefs);
        byte[] wal = ForeignLog(stranger, Prefs);

        using (var store = SqlitePreferenceStore.Open(Prefs, _log, Time))
        {
            string aside = Prefs + ".damaged-20250304T050607Z";
            var line = Assert.Single(_log.Lines);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith($"Preference store {Prefs} came with a write-ahead log that is not its own", line.Line);
            Assert.EndsWith($"kept the file and that log as {aside} and went on with what the file itself holds", line.Line);
            Assert.Equal(aside, store.DamagedFileKeptAt);
            Assert.Equal((7, 120), (store.GetInt("UserLev"), store.GetInt("UserGems")));
            // File and log are set aside as a pair, byte for byte; the log takes the same name
            // plus -wal, which is how SQLite matches a log to its database.
            Assert.Equal(main, File.ReadAllBytes(aside));
            Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
            // A write after the recovery: the next opening must read 8 back, with 120 untouched.
            store.SetInt("UserLev", 8);
        }

        using (var again = SqlitePreferenceStore.Open(Prefs, _log, Time))
            Assert.Equal((8, 120), (again.GetInt("UserLev"), again.GetInt("UserGems")));
        // Still the one line from the recovery, so the third opening found nothing to report.
        Assert.Single(_log.Lines);
        // The stranger's table t would show up here if its pages had been folded in.
        Assert.Equal(["prefs"], Tables(Prefs));
    }

    [Theory]
    [MemberData(nameof(Strangers))]
    public void An_analytics_database_keeps_its_unsent_rows_and_sets_the_stranger_aside_with_one_line(string stranger)
    {
        using (var store = EventStore.Open(Events, _log, Time))
        {
            for (int i = 0; i < 3; i++)
                store.Record("game", "design", $"{{\"event_id\":\"before {i}\"}}");
        }
        byte[] main = File.ReadAllBytes(Events);
        ForeignLog(stranger, Events);

        using (var store = EventStore.Open(Events, _log, Time))
        {
            var line = Assert.Single(_log.Lines);
            Assert.StartsWith($"Analytics database {Events} came with a write-ahead log that is not its own", line.Line);
            Assert.Equal(main, File.ReadAllBytes(Events + ".damaged-20250304T050607Z"));
            store.Record("game", "design", "{\"event_id\":\"after\"}");
        }

        var rows = Rows.All(Events);
        // The old rows come first and the new one follows, so recording went on with the same
        // contents rather than in an empty database.
        Assert.Equal(["{\"event_id\":\"before 0\"}", "{\"event_id\":\"before 1\"}", "{\"event_id\":\"before 2\"}", "{\"event_id\":\"after\"}"],
            rows.Select(r => r.Fields));
        Assert.All(rows, r => Assert.False(r.Sent));
        Assert.DoesNotContain("t", Tables(Events));
    }

    [Fact]
    public void Its_own_log_left_by_a_kill_is_applied_without_a_word()
    {
        using (var store = SqlitePreferenceStore.Open(Prefs, _log))
            store.SetInt("UserLev", 7);
        // Plays the killed writer: once this connection closes, 9 is only in the -wal while the
        // main file still says 7.
        using (var killed = Unfolded(Prefs))
            Run(killed, "UPDATE prefs SET value = 9 WHERE key = 'UserLev'");
        // Guards the setup: had the log been folded in on close, 9 would come from the main file
        // and the test would prove nothing.
        Assert.True(new FileInfo(Prefs + "-wal").Length > 0);

        using (var store = SqlitePreferenceStore.Open(Prefs, _log))
            Assert.Equal(9, store.GetInt("UserLev"));
        Assert.Empty(_log.Lines);
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Fact]
    public void Another_database_s_index_file_is_rebuilt_and_nothing_is_lost()
    {
        using (var store = SqlitePreferenceStore.Open(Prefs, _log))
            store.SetInt("UserLev", 7);
        using (var other = Unfolded(Other))
        {
            // While the other file is open its index is full of its own log's frames.
            Run(other, "PRAGMA journal_mode = WAL", "CREATE TABLE t(x)", "INSERT INTO t VALUES (1), (2), (3)");
            // Only the index is copied, not the log it describes. Its entries point at frames this
            // store does not have, so it has to be rebuilt rather than believed.
            File.Copy(Other + "-shm", Prefs + "-shm");
        }

        using (var store = SqlitePreferenceStore.Open(Prefs, _log))
            Assert.Equal(7, store.GetInt("UserLev"));
        Assert.Empty(_log.Lines);
        Assert.Equal(["prefs"], Tables(Prefs));
    }

    /// <summary>Writes another database whose -wal is left behind and copies that log beside <paramref name="target"/>; its bytes.</summary>
    private byte[] ForeignLog(string stranger, string target)
    {
        using (var other = Unfolded(Other))
        {
            if (stranger == "a log of another page size")
                Run(other, "PRAGMA page_size = 1024");
            if (stranger == "a log of updates only")
            {
                // Made and folded in first, so the log holds the changed pages alone.
                SqliteFiles.SetCheckpointOnClose(other, true);
                Run(other, "PRAGMA journal_mode = WAL", "CREATE TABLE t(x TEXT)", "INSERT INTO t VALUES ('a'), ('b')");
            }
        }
        // This second connection writes the log that gets copied. In the updates-only case the
        // first one has already folded table t into the main file, so only the UPDATE is logged
        // here.
        using (var other = Unfolded(Other))
        {
            Run(other, "PRAGMA journal_mode = WAL");
            if (stranger == "a log of updates only")
                Run(other, "UPDATE t SET x = x || ' changed'");
            else
                Run(other, "CREATE TABLE t(x TEXT)", "INSERT INTO t VALUES ('theirs')");
        }
        // Still there after the close because Unfolded turned off the checkpoint that would
        // otherwise remove the log.
        byte[] wal = File.ReadAllBytes(Other + "-wal");
        Assert.NotEmpty(wal);
        // Replaces any log at the target, so the store there must not be open.
        File.WriteAllBytes(target + "-wal", wal);
        return wal;
    }

    /// <summary>A connection that leaves its log unfolded on close, as a killed writer does.</summary>
    private static SqliteConnection Unfolded(string path)
    {
        var c = SqliteFiles.Connect(path);
        c.Open();
        // The setting belongs to the connection, not the file, so each opening needs it again, and
        // ForeignLog can switch it back for one connection. The caller disposes what is returned.
        SqliteFiles.SetCheckpointOnClose(c, false);
        return c;
    }

    private static void Run(SqliteConnection c, params string[] statements)
    {
        foreach (string sql in statements)
            SqliteFiles.Execute(c, sql);
    }

    private static List<string> Tables(string path)
    {
        using var c = SqliteFiles.Connect(path, SqliteOpenMode.ReadOnly);
        c.Open();
        using var command = c.CreateCommand();
        // Leaves out SQLite's own tables, such as the sqlite_sequence that AUTOINCREMENT creates.
        // Comparing seven characters matches the underscore literally, where LIKE would treat it
        // as a wildcard.
        command.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND substr(name, 1, 7) <> 'sqlite_' ORDER BY name";
        using var r = command.ExecuteReader();
        var names = new List<string>();
        while (r.Read()) names.Add(r.GetString(0));
        return names;
    }
}
