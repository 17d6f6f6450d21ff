using System.Globalization;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Platform.Analytics;

/// <summary>One stored event, as the database and the collector see it.</summary>
public sealed record StoredEvent(long Seq, string EventId, string Source, string Kind, string Fields, int Level, string RecordedAt, bool Sent)
{
    public string InstallId { get; init; } = "";
    public string SessionId { get; init; } = "";
    public string AppVersion { get; init; } = "";
    public string Platform { get; init; } = "";
    public long ClientTimeMs { get; init; }
}

/// <summary>
/// Every analytics event of the desktop services, in <c>analytics.db</c> (SQLite, write-ahead log):
/// <c>events(seq, event_id, source, kind, fields, level, recorded_at, sent, install_id, session_id,
/// app_version, platform, client_time_ms, kept_aside)</c>, and <c>kept_aside</c>, the batches the
/// collector refused (or rows that could not be read), with the reason. <c>sent</c> is 0 while a row
/// waits, 1 once the collector has it and 2 once it is kept aside.
/// </summary>
/// <remarks>
/// <see cref="Record"/> only queues the event, so the frame that sends it never waits for the disk; a
/// writer thread commits what is queued at once, one transaction per batch, and always within a second
/// while the disk takes writes. Killed at any moment, the file keeps every batch committed before and
/// never holds half of one. <see cref="Dispose"/> commits what is left. A file that is not our
/// database is moved aside like the preference store's, and a fresh one started.
/// </remarks>
public sealed class EventStore : IDisposable
{
    public const string FileName = "analytics.db";

    /// <summary>Longest a recorded event waits for its commit while the disk takes writes.</summary>
    public static readonly TimeSpan CommitInterval = TimeSpan.FromSeconds(1);

    private const string OldColumns = "seq, event_id, source, kind, fields, level, recorded_at, sent";
    private const string Columns = OldColumns + ", install_id, session_id, app_version, platform, client_time_ms, kept_aside";

    /// <summary>Values of <c>sent</c>.</summary>
    public const int Unsent = 0, Sent = 1, KeptAside = 2;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _insert;
    private readonly SqliteParameter[] _p;
    private readonly ILog _log;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly Thread _writer;
    private readonly int _mainThreadId;
    private List<Pending> _queue = new();
    private List<Pending> _spare = new();
    private long _recorded;
    private long _committed;
    private bool _stopping;
    private bool _failing;
    private volatile int _lastLevel;

    private readonly record struct Pending(Guid Id, string Source, string Kind, string Fields, int Level, DateTimeOffset At);

    private EventStore(string path, SqliteConnection connection, ILog log, TimeProvider time, InstallIdentity identity, int mainThreadId)
    {
        Path = path;
        _connection = connection;
        _log = log;
        _time = time;
        Identity = identity;
        _mainThreadId = mainThreadId;
        _insert = connection.CreateCommand();
        _insert.CommandText =
            "INSERT INTO events(event_id, source, kind, fields, level, recorded_at, install_id, session_id, app_version, platform, client_time_ms) " +
            "VALUES ($id, $source, $kind, $fields, $level, $at, $install, $session, $version, $platform, $ms)";
        _p =
        [
            _insert.Parameters.Add("$id", SqliteType.Text),
            _insert.Parameters.Add("$source", SqliteType.Text),
            _insert.Parameters.Add("$kind", SqliteType.Text),
            _insert.Parameters.Add("$fields", SqliteType.Text),
            _insert.Parameters.Add("$level", SqliteType.Integer),
            _insert.Parameters.Add("$at", SqliteType.Text),
            _insert.Parameters.Add("$ms", SqliteType.Integer),
        ];
        // The same for every row of this launch.
        _insert.Parameters.AddWithValue("$install", identity.InstallId);
        _insert.Parameters.AddWithValue("$session", identity.SessionId);
        _insert.Parameters.AddWithValue("$version", identity.AppVersion);
        _insert.Parameters.AddWithValue("$platform", identity.Platform);
        _insert.Prepare();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>The install and launch every row recorded here carries.</summary>
    public InstallIdentity Identity { get; }

    /// <summary>Set when this open found a damaged file and moved it here; null otherwise.</summary>
    public string? DamagedFileKeptAt { get; private set; }

    /// <summary>
    /// The level being played, asked on the main thread (the thread that opened the store) at each
    /// event; events from other threads carry the last level seen there, so they touch no game state.
    /// </summary>
    public Func<int>? LevelOnShow { get; set; }

    /// <summary>Raised on the writer thread after each commit; the uploader wakes on it.</summary>
    public event Action? Committed;

    /// <summary>
    /// Opens the database at <paramref name="path"/>, creating it and its folder when missing, and brings
    /// a file of an earlier version up to date in place, unsent rows and all. Rows recorded here carry
    /// <paramref name="identity"/> (by default an install id of this open's own). <see cref="LevelOnShow"/> is
    /// asked only on <paramref name="mainThreadId"/>: by default the thread that opens the store, which a host
    /// opening it on another names here.
    /// </summary>
    public static EventStore Open(string path, ILog log, TimeProvider? time = null, InstallIdentity? identity = null, int? mainThreadId = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        string full = System.IO.Path.GetFullPath(path);
        if (System.IO.Path.GetDirectoryName(full) is { } folder)
            Directory.CreateDirectory(folder);
        var clock = time ?? TimeProvider.System;
        var who = identity ?? InstallIdentity.Transient();
        var connection = SqliteFiles.OpenOrKeepAside(full, "Analytics database", log, clock, () => OpenIntact(full, log, who, clock), CheckAlone, out string? keptAt);
        return new EventStore(full, connection, log, clock, who, mainThreadId ?? Environment.CurrentManagedThreadId) { DamagedFileKeptAt = keptAt };
    }

    /// <summary>Queues one event; any thread. <paramref name="fields"/> is a JSON object.</summary>
    public void Record(string source, string kind, string fields)
    {
        int level;
        if (Environment.CurrentManagedThreadId == _mainThreadId && LevelOnShow is { } onShow)
            _lastLevel = level = onShow();
        else
            level = _lastLevel;
        var item = new Pending(Guid.NewGuid(), source, kind, fields, level, _time.GetUtcNow());
        lock (_gate)
        {
            if (_stopping)
            {
                _log.Warning($"Analytics database closed; event {kind} {fields} was not recorded");
                return;
            }
            _queue.Add(item);
            _recorded++;
            if (_queue.Count == 1)
                Monitor.Pulse(_gate);
        }
    }

    /// <summary>Waits until every event recorded before this call is committed; false when <paramref name="timeout"/> ran out first.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _recorded;
            while (_committed < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_writer.IsAlive)
                    return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>Commits what is queued and closes the database.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping)
                return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _writer.Join();
        _insert.Dispose();
        _connection.Dispose();
    }

    private void WriteLoop()
    {
        while (true)
        {
            List<Pending> batch;
            bool last;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopping)
                    Monitor.Wait(_gate);
                batch = _queue;
                _queue = _spare;
                last = _stopping;
            }

            int count = batch.Count;
            bool written = count == 0 || TryCommit(batch);
            lock (_gate)
            {
                if (written)
                {
                    _committed += batch.Count;
                    batch.Clear();
                    _spare = batch;
                    Monitor.PulseAll(_gate);
                }
                else
                {
                    // Kept in front of what came since, so the order of events survives a bad moment of the disk.
                    batch.AddRange(_queue);
                    _queue.Clear();
                    _spare = _queue;
                    _queue = batch;
                }
            }
            if (written && count > 0)
                Committed?.Invoke();
            if (last && written)
                return;
            if (last)
            {
                _log.Error($"Analytics database {Path}: {_queue.Count} events could not be saved before closing");
                return;
            }
            if (!written)
                Thread.Sleep(CommitInterval);
        }
    }

    private bool TryCommit(List<Pending> batch)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            _insert.Transaction = transaction;
            foreach (var e in batch)
            {
                _p[0].Value = e.Id.ToString("N");
                _p[1].Value = e.Source;
                _p[2].Value = e.Kind;
                _p[3].Value = e.Fields;
                _p[4].Value = e.Level;
                _p[5].Value = FormatTime(e.At);
                _p[6].Value = e.At.ToUnixTimeMilliseconds();
                _insert.ExecuteNonQuery();
            }
            transaction.Commit();
            if (_failing)
                _log.Info($"Analytics database {Path} takes writes again");
            _failing = false;
            return true;
        }
        catch (SqliteException e)
        {
            if (!_failing)
                _log.Error($"Analytics events could not be saved to {Path}: {SqliteFiles.Describe(e)}; retrying every second");
            _failing = true;
            return false;
        }
    }

    /// <summary>UTC, to the millisecond, in a form both SQLite and the collector sort as text.</summary>
    public static string FormatTime(DateTimeOffset at) =>
        at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private static SqliteConnection OpenIntact(string path, ILog log, InstallIdentity identity, TimeProvider time)
    {
        bool fresh = false;
        var connection = SqliteFiles.OpenChecked(path, "Analytics database", log, CheckTable, c =>
        {
            fresh = true;
            SqliteFiles.Execute(c, "BEGIN IMMEDIATE");
            SqliteFiles.Execute(c,
                "CREATE TABLE events(" +
                "seq INTEGER PRIMARY KEY AUTOINCREMENT, event_id TEXT NOT NULL UNIQUE, source TEXT NOT NULL, " +
                "kind TEXT NOT NULL, fields TEXT NOT NULL, level INTEGER NOT NULL, recorded_at TEXT NOT NULL, " +
                "sent INTEGER NOT NULL DEFAULT 0, install_id TEXT NOT NULL DEFAULT '', session_id TEXT NOT NULL DEFAULT '', " +
                "app_version TEXT NOT NULL DEFAULT '', platform TEXT NOT NULL DEFAULT '', client_time_ms INTEGER NOT NULL DEFAULT 0, " +
                "kept_aside INTEGER)");
            SqliteFiles.Execute(c, "CREATE INDEX events_unsent ON events(sent, seq)");
            CreateKeptAside(c);
            if (!identity.InstallIsNew)
            {
                // The install's earlier rows went with a file that is gone (damaged and moved aside, or
                // deleted), and the collector wants seq to rise for the whole install: start above any
                // seq the old file can have reached, from the clock (a thousand a millisecond).
                using var floor = c.CreateCommand();
                floor.CommandText = "INSERT INTO sqlite_sequence(name, seq) VALUES ('events', $floor)";
                floor.Parameters.AddWithValue("$floor", time.GetUtcNow().ToUnixTimeMilliseconds() * 1000);
                floor.ExecuteNonQuery();
            }
            SqliteFiles.Execute(c, "COMMIT");
        });
        try
        {
            if (!fresh) Migrate(connection, identity, log, path);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void CreateKeptAside(SqliteConnection c) =>
        SqliteFiles.Execute(c,
            "CREATE TABLE IF NOT EXISTS kept_aside(" +
            "id INTEGER PRIMARY KEY AUTOINCREMENT, kept_at TEXT NOT NULL, status INTEGER NOT NULL, reason TEXT NOT NULL, rows INTEGER NOT NULL)");

    // A file of the version before install and session ids: the new columns join in place, and the
    // rows still waiting keep waiting. They are this install's, from launches that had no session id:
    // they share one made up now, a version that says it is not known, and their time from recorded_at.
    private static void Migrate(SqliteConnection c, InstallIdentity identity, ILog log, string path)
    {
        if (ColumnNames(c).Count == ExpectedColumns.Length)
        {
            CreateKeptAside(c);
            return;
        }
        SqliteFiles.Execute(c, "BEGIN IMMEDIATE");
        foreach (string column in new[]
        {
            "install_id TEXT NOT NULL DEFAULT ''", "session_id TEXT NOT NULL DEFAULT ''", "app_version TEXT NOT NULL DEFAULT ''",
            "platform TEXT NOT NULL DEFAULT ''", "client_time_ms INTEGER NOT NULL DEFAULT 0", "kept_aside INTEGER",
        })
        {
            SqliteFiles.Execute(c, "ALTER TABLE events ADD COLUMN " + column);
        }
        CreateKeptAside(c);
        using (var fill = c.CreateCommand())
        {
            fill.CommandText =
                "UPDATE events SET install_id = $install, session_id = $session, app_version = 'unknown', platform = $platform, " +
                "client_time_ms = CAST(round((julianday(recorded_at) - 2440587.5) * 86400000) AS INTEGER)";
            fill.Parameters.AddWithValue("$install", identity.InstallId);
            fill.Parameters.AddWithValue("$session", InstallIdentity.NewId());
            fill.Parameters.AddWithValue("$platform", identity.Platform);
            int rows = fill.ExecuteNonQuery();
            SqliteFiles.Execute(c, "COMMIT");
            log.Info($"Analytics database {path} now keeps install and session ids; {rows} earlier events carried over");
        }
    }

    private static readonly string[] ExpectedColumns = Columns.Split(", ");
    private static readonly string[] EarlierColumns = OldColumns.Split(", ");

    private static List<string> ColumnNames(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info('events') ORDER BY cid";
        var names = new List<string>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
            names.Add(reader.GetString(0));
        return names;
    }

    private static void CheckAlone(SqliteConnection connection)
    {
        SqliteFiles.Check(connection);
        CheckTable(connection);
    }

    // A table of that name made by someone else would mix its rows with ours, and a file that holds
    // another program's tables is that program's.
    private static bool CheckTable(SqliteConnection connection)
    {
        SqliteFiles.RefuseForeignObjects(connection, "events", "events_unsent", "kept_aside");
        var names = ColumnNames(connection);
        if (names.Count == 0)
            return false;
        if (!names.SequenceEqual(ExpectedColumns, StringComparer.OrdinalIgnoreCase) && !names.SequenceEqual(EarlierColumns, StringComparer.OrdinalIgnoreCase))
            throw new DamagedFileException("table events is not an analytics table");
        return true;
    }

    /// <summary>Reads rows straight from a connection of the caller's (the summary, tests); every value must be in range.</summary>
    public static List<StoredEvent> ReadRows(SqliteConnection connection, bool unsentOnly, int max)
    {
        using var command = connection.CreateCommand();
        // A condition of its own, not a parameter, so SQLite can walk the unsent index rather than every row ever sent.
        command.CommandText =
            $"SELECT {Columns} FROM events {(unsentOnly ? "WHERE sent = 0 " : "")}ORDER BY seq LIMIT $max";
        command.Parameters.AddWithValue("$max", max);
        var rows = new List<StoredEvent>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.GetString(4), reader.GetInt32(5), reader.GetString(6), reader.GetInt64(7) == Sent)
            {
                InstallId = reader.GetString(8),
                SessionId = reader.GetString(9),
                AppVersion = reader.GetString(10),
                Platform = reader.GetString(11),
                ClientTimeMs = reader.GetInt64(12),
            });
        }
        return rows;
    }
}
