using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tilewalk.Engine;

/// <summary>
/// The preference store on disk: one SQLite database with the table
/// <c>prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)</c>.
/// </summary>
/// <remarks>
/// Reads come from a dictionary kept in front of the database, so they cost no I/O. Every
/// <see cref="SetInt"/> is committed to the database before it returns; with the write-ahead log and
/// synchronous NORMAL that commit survives the process being killed at any moment after it returns
/// (a power loss may lose the last moments, but never damages the file).
/// A file that cannot be read as our store is renamed aside (<c>prefs.db.damaged-&lt;UTC time&gt;</c>,
/// with its -wal and -shm files), reported with one error line, and a fresh store is started.
/// Reads and writes happen on the main thread; <see cref="Dispose"/> may come from any thread.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private readonly Dictionary<string, int> _cache;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParameter;
    private readonly SqliteParameter _valueParameter;
    private readonly ILog _log;
    private readonly object _gate = new();
    private bool _closed;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Dictionary<string, int> cache, ILog log)
    {
        Path = path;
        _connection = connection;
        _cache = cache;
        _log = log;
        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, value) VALUES ($key, $value) " +
            "ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _valueParameter = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();
    }

    /// <summary>Full path of the database file.</summary>
    public string Path { get; }

    /// <summary>Set when this open found a damaged file and moved it here; null otherwise.</summary>
    public string? DamagedFileKeptAt { get; private set; }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its folder when missing.
    /// A damaged file is moved aside and reported on <paramref name="log"/>; other failures (a file held
    /// locked by another program, a folder that cannot be written) are thrown.
    /// </summary>
    /// <param name="time">Source of the UTC time in the name of a damaged file; the system clock by default.</param>
    public static SqlitePreferenceStore Open(string path, ILog log, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        string fullPath = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(fullPath);
        if (folder is not null)
            Directory.CreateDirectory(folder);

        var store = SqliteFiles.OpenOrKeepAside(fullPath, "Preference store", log, time, () => OpenIntact(fullPath, log), out string? keptAt);
        store.DamagedFileKeptAt = keptAt;
        return store;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _cache.TryGetValue(key, out int value) ? value : defaultValue;
    }

    /// <summary>
    /// Commits the value to the database, then makes it visible to reads. A write the disk refuses is
    /// logged as an error and the value is still kept for the rest of this run, so play goes on.
    /// </summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_closed)
            {
                _log.Warning($"Preference store closed; \"{key}\" = {value} is kept for this run only");
            }
            else
            {
                try
                {
                    _keyParameter.Value = key;
                    _valueParameter.Value = value;
                    _upsert.ExecuteNonQuery();
                }
                catch (SqliteException e)
                {
                    _log.Error($"Preference \"{key}\" = {value} could not be saved to {Path}: {SqliteFiles.Describe(e)}");
                }
            }
            _cache[key] = value;
        }
    }

    /// <summary>Closes the database cleanly; later writes are kept in memory only.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _closed = true;
            _upsert.Dispose();
            _connection.Dispose();
        }
    }

    private static SqlitePreferenceStore OpenIntact(string path, ILog log)
    {
        var connection = SqliteFiles.Connect(path);
        try
        {
            connection.Open();
            // Look before touching: nothing below writes to the file until it has passed, and closing
            // it after a failed check must not fold its log into it either.
            SqliteFiles.SetCheckpointOnClose(connection, false);
            SqliteFiles.Check(connection);
            bool hasTable = CheckTable(connection);

            string journal = SqliteFiles.Scalar(connection, "PRAGMA journal_mode = WAL") as string ?? "";
            if (!journal.Equals("wal", StringComparison.OrdinalIgnoreCase))
                log.Warning($"Preference store {path} runs without a write-ahead log (journal mode {journal})");
            SqliteFiles.Execute(connection, "PRAGMA synchronous = NORMAL");
            if (!hasTable)
                SqliteFiles.Execute(connection, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)");
            var cache = Load(connection);
            SqliteFiles.SetCheckpointOnClose(connection, true);
            return new SqlitePreferenceStore(path, connection, cache, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // A table of that name made by someone else can't be trusted with the player's progress.
    // Returns false when there is no table yet.
    private static bool CheckTable(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, pk FROM pragma_table_info('prefs')";
        var columns = new Dictionary<string, long>(StringComparer.OrdinalIgnoreCase);
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
                columns[reader.GetString(0)] = reader.GetInt64(1);
        }
        if (columns.Count == 0)
            return false;
        if (columns.Count != 2 || !columns.TryGetValue("key", out long keyPk) || keyPk != 1 || !columns.ContainsKey("value"))
            throw new DamagedFileException("table prefs is not a preference table");

        long odd = (long)(SqliteFiles.Scalar(connection,
            "SELECT count(*) FROM prefs WHERE typeof(key) <> 'text' OR typeof(value) <> 'integer' " +
            "OR value < -2147483648 OR value > 2147483647") ?? 0L);
        if (odd > 0)
            throw new DamagedFileException($"{odd} stored values are not 32-bit integers under text keys");
        return true;
    }

    private static Dictionary<string, int> Load(SqliteConnection connection)
    {
        var cache = new Dictionary<string, int>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM prefs";
        using var reader = command.ExecuteReader();
        while (reader.Read())
            cache[reader.GetString(0)] = checked((int)reader.GetInt64(1));
        return cache;
    }
}
