using System.Globalization;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// The preference store on disk: one SQLite database with the table
/// <c>prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)</c>.
/// </summary>
/// <remarks>
/// Reads come from a dictionary kept in front of the database, so they cost no I/O. Every
/// <see cref="SetInt"/> is committed to the database before it returns; with the write-ahead log and
/// synchronous NORMAL that commit survives the process being killed at any moment after it returns
/// (a power loss may lose the last moments, but never damages the file).
/// A file that SQLite opens and finds damaged (not a database, malformed, failing its integrity check,
/// a table that is not ours, a write-ahead log that is not its own) is renamed aside (<c>prefs.db.damaged-&lt;UTC time&gt;</c>, with its -wal
/// and -shm files), reported with one error line, and a fresh store is started. A file that cannot be
/// opened at all (no rights, no space, a folder in its place) is no proof of damage: it is left alone
/// and <see cref="PreferenceStoreUnavailableException"/> is thrown. A file that opens read-only is
/// used read-only, with one warning that what changes is not kept (in the program's words, when it gives them).
/// Reads and writes happen on the main thread; <see cref="Dispose"/> may come from any thread.
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IPreferenceSaveStatus, IDisposable
{
    /// <summary>The read-only warning's ending when the program gives none of its own.</summary>
    public const string ReadOnlyMeans = "changes will not be kept";

    private readonly Dictionary<string, int> _cache;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _keyParameter;
    private readonly SqliteParameter _valueParameter;
    private readonly ILog _log;
    private readonly object _gate = new();
    private bool _closed;

    private SqlitePreferenceStore(string path, SqliteConnection connection, Dictionary<string, int> cache, ILog log, bool readOnly)
    {
        Path = path;
        IsReadOnly = readOnly;
        if (readOnly) SaveProblem = $"{path} is read-only";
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

    /// <summary>The file could only be opened for reading: values are read, writes are kept for this run only.</summary>
    public bool IsReadOnly { get; }

    public int UnsavedWrites { get; private set; }

    public string? SaveProblem { get; private set; }

    /// <summary>The connection itself, so a test can make SQLite refuse writes as a full disk would.</summary>
    internal SqliteConnection ConnectionForTests => _connection;

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating the file and its folder when missing.
    /// A damaged file is moved aside and reported on <paramref name="log"/>; a file or folder that cannot
    /// be opened is left as it is and reported by <see cref="PreferenceStoreUnavailableException"/>.
    /// </summary>
    /// <param name="time">Source of the UTC time in the name of a damaged file; the system clock by default.</param>
    /// <param name="readOnlyMeans">What a file that may only be read means, in the program's own words, for its warning.</param>
    public static SqlitePreferenceStore Open(string path, ILog log, TimeProvider? time = null, string readOnlyMeans = ReadOnlyMeans)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        string fullPath = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(fullPath);
        if (folder is not null)
            Directory.CreateDirectory(folder);

        try
        {
            var store = SqliteFiles.OpenOrKeepAside(fullPath, "Preference store", log, time, () => OpenIntact(fullPath, log, readOnlyMeans), CheckAlone, out string? keptAt);
            store.DamagedFileKeptAt = keptAt;
            return store;
        }
        catch (UnusableFileException e)
        {
            throw new PreferenceStoreUnavailableException(fullPath, e.Message);
        }
        catch (SqliteException e) when (!SqliteFiles.IsDamage(e))
        {
            // On a read-only disk a store in write-ahead mode cannot even be read the usual way.
            if (e.SqliteErrorCode is 8 or 14 && File.Exists(fullPath))
            {
                try
                {
                    return OpenIntact(fullPath, log, readOnlyMeans, frozen: true);
                }
                catch (Exception) when (File.Exists(fullPath))
                {
                    // Unreadable, or damaged where it cannot be moved aside: the first reason stands.
                }
            }
            throw new PreferenceStoreUnavailableException(fullPath, SqliteFiles.Describe(e));
        }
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
                Unsaved("the store is closed");
            }
            else if (IsReadOnly)
            {
                // Said once at open; a line per write would bury the log.
                UnsavedWrites++;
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
                    Unsaved(SqliteFiles.Describe(e));
                }
            }
            _cache[key] = value;
        }
    }

    private void Unsaved(string why)
    {
        UnsavedWrites++;
        SaveProblem = why;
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

    /// <param name="frozen">Read the file as it stands, without the shared index its write-ahead log
    /// needs beside it: for a folder (a read-only disk) where that index cannot be made.</param>
    private static SqlitePreferenceStore OpenIntact(string path, ILog log, string readOnlyMeans, bool frozen = false)
    {
        var connection = SqliteFiles.Connect(path, immutable: frozen);
        try
        {
            connection.Open();
            // Look before touching: nothing below writes to the file until it has passed, and closing
            // it after a failed check must not fold its log into it either.
            SqliteFiles.SetCheckpointOnClose(connection, false);
            // The full check: the file is a few pages, and the player's progress must be writable.
            SqliteFiles.Check(connection, full: true);
            bool hasTable = CheckTable(connection);

            // SQLite falls back to reading when the file may not be written; play on without saving.
            bool readOnly = SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;
            if (readOnly)
            {
                log.Warning($"Preference store {path} is read-only: {readOnlyMeans}");
                var values = hasTable ? Load(connection) : new Dictionary<string, int>(StringComparer.Ordinal);
                return new SqlitePreferenceStore(path, connection, values, log, readOnly: true);
            }

            SqliteFiles.UseWriteAheadLog(connection, "Preference store", path, log);
            if (!hasTable)
                SqliteFiles.Execute(connection, "CREATE TABLE prefs(key TEXT PRIMARY KEY, value INTEGER NOT NULL)");
            var cache = Load(connection);
            SqliteFiles.SetCheckpointOnClose(connection, true);
            return new SqlitePreferenceStore(path, connection, cache, log, readOnly: false);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void CheckAlone(SqliteConnection connection)
    {
        SqliteFiles.Check(connection, full: true);
        CheckTable(connection);
    }

    // A table of that name made by someone else can't be trusted with the player's progress, and a file
    // that holds another program's tables is that program's. Returns false when there is no table yet.
    private static bool CheckTable(SqliteConnection connection)
    {
        SqliteFiles.RefuseForeignObjects(connection, "prefs");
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

/// <summary>
/// The preference store's file exists (or should) but cannot be opened: no rights, no space, a folder in
/// its place. Nothing was changed; the program stops with this one line rather than start without progress.
/// </summary>
public sealed class PreferenceStoreUnavailableException(string path, string reason)
    : IOException($"the preference store {path} cannot be opened ({reason}); nothing was changed: check that its folder and file may be read and written and that the disk has space")
{
    public string StorePath { get; } = path;
}
