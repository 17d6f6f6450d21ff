using System.Globalization;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// What every SQLite file of the data folder shares: opening it without pooling, telling damage from
/// other failures, and moving a damaged file aside (with its -wal and -shm files) so that nothing the
/// player had is overwritten.
/// </summary>
public static class SqliteFiles
{
    private static readonly string[] SideFiles = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Opens with <paramref name="openIntact"/>; when that finds the file damaged, moves the file aside,
    /// writes one error line naming <paramref name="what"/> and opens a fresh one. When the damage came with
    /// a write-ahead log that the file alone, checked by <paramref name="checkAlone"/>, shows to be someone
    /// else's (a restore of one file from a backup leaves the newer log beside it), the file and its log are
    /// kept aside together and the store goes on from what the file itself holds. A file or side file that
    /// is not a regular file is refused with <see cref="UnusableFileException"/> before anything opens it
    /// (a pipe would hang the open); other failures are thrown, and whatever this open made is removed.
    /// </summary>
    public static T OpenOrKeepAside<T>(string fullPath, string what, ILog log, TimeProvider? time, Func<T> openIntact,
        Action<SqliteConnection> checkAlone, out string? keptAt)
    {
        RefuseOddFiles(fullPath);
        bool[] had = [.. Family(fullPath).Select(File.Exists)];
        try
        {
            try
            {
                keptAt = null;
                return openIntact();
            }
            catch (Exception e) when (IsDamage(e) && File.Exists(fullPath))
            {
                bool foreignLog = LogIsForeign(fullPath, checkAlone);
                keptAt = MoveAside(fullPath, (time ?? TimeProvider.System).GetUtcNow());
                if (foreignLog)
                {
                    File.Copy(keptAt, fullPath);
                    log.Error($"{what} {fullPath} came with a write-ahead log that is not its own ({Describe(e)}); " +
                        $"kept the file and that log as {keptAt} and went on with what the file itself holds");
                }
                else
                {
                    log.Error($"{what} {fullPath} is damaged ({Describe(e)}); kept it as {keptAt} and started a fresh store");
                }
                return openIntact();
            }
        }
        catch
        {
            RemoveWhatThisOpenMade(fullPath, had);
            throw;
        }
    }

    /// <summary>The file and its side files, in that order.</summary>
    private static IEnumerable<string> Family(string path) => SideFiles.Select(s => path + s).Prepend(path);

    /// <summary>
    /// Throws when the file or one of its side files is a pipe, a device or a socket. A folder is left to
    /// SQLite, whose refusal to open it says as much.
    /// </summary>
    public static void RefuseOddFiles(string path)
    {
        foreach (string file in Family(path))
        {
            if (BoundedFile.NotRegularFile(file) is string problem && !Directory.Exists(file))
                throw new UnusableFileException(file, problem);
        }
    }

    // A start that fails (a full disk) leaves the folder as it found it: a log or index made by this open
    // holds nothing of the player's, and an empty file it made is not a store.
    private static void RemoveWhatThisOpenMade(string path, bool[] had)
    {
        int i = 0;
        foreach (string file in Family(path))
        {
            bool madeHere = !had[i++];
            try
            {
                var info = new FileInfo(file);
                if (madeHere && info.Exists && (file != path || info.Length == 0) && BoundedFile.NotRegularFile(file) is null)
                    info.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left there; the failure that brought us here is the one to report.
            }
        }
    }

    // The log is to blame when the file without it is intact and ours. Read as it stands (immutable), SQLite
    // leaves the log alone.
    private static bool LogIsForeign(string path, Action<SqliteConnection> checkAlone)
    {
        var log = new FileInfo(path + "-wal");
        if (!log.Exists || log.Length == 0)
            return false;
        try
        {
            using var alone = Connect(path, immutable: true);
            alone.Open();
            checkAlone(alone);
            return true;
        }
        catch (Exception e) when (e is SqliteException or DamagedFileException)
        {
            return false;
        }
    }

    /// <summary>
    /// Throws <see cref="DamagedFileException"/> when the file holds a table, index, view or trigger that is
    /// none of <paramref name="ours"/>: another program's file, whose rows ours must not be mixed with.
    /// </summary>
    public static void RefuseForeignObjects(SqliteConnection connection, params string[] ours)
    {
        using var command = connection.CreateCommand();
        // SQLite keeps names starting "sqlite_" to itself (autoindexes, sqlite_sequence).
        command.CommandText = "SELECT type, name FROM sqlite_master WHERE substr(name, 1, 7) <> 'sqlite_' ORDER BY rowid";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string name = reader.GetString(1);
            if (!ours.Contains(name, StringComparer.OrdinalIgnoreCase))
                throw new DamagedFileException($"it holds a {reader.GetString(0)} that is not ours, {LogTextOf(name)}");
        }
    }

    // A name from someone else's file goes into one log line: no line breaks, not too long.
    private static string LogTextOf(string name)
    {
        string flat = new(name.Select(c => char.IsControl(c) ? ' ' : c).ToArray());
        return flat.Length <= 60 ? $"\"{flat}\"" : $"\"{flat[..60]}...\"";
    }

    /// <summary>
    /// Opens the file in write-ahead mode with synchronous NORMAL, after an integrity check and
    /// <paramref name="hasOurTables"/> (false: none yet, so <paramref name="createTables"/> runs; a table
    /// that is not ours throws <see cref="DamagedFileException"/>). Nothing is written before both checks pass.
    /// </summary>
    public static SqliteConnection OpenChecked(string path, string what, ILog log, Func<SqliteConnection, bool> hasOurTables, Action<SqliteConnection> createTables)
    {
        var connection = Connect(path);
        try
        {
            connection.Open();
            // Look before touching: closing after a failed check must not fold its log into the file either.
            SetCheckpointOnClose(connection, false);
            Check(connection);
            bool hasTables = hasOurTables(connection);
            UseWriteAheadLog(connection, what, path, log);
            if (!hasTables)
                createTables(connection);
            SetCheckpointOnClose(connection, true);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Write-ahead log with synchronous NORMAL: a commit that has returned survives the process being
    /// killed. A file system that refuses the log gets one warning and plays on in its journal mode.
    /// </summary>
    public static void UseWriteAheadLog(SqliteConnection connection, string what, string path, ILog log)
    {
        string journal = Scalar(connection, "PRAGMA journal_mode = WAL") as string ?? "";
        if (!journal.Equals("wal", StringComparison.OrdinalIgnoreCase))
            log.Warning($"{what} {path} runs without a write-ahead log (journal mode {journal})");
        Execute(connection, "PRAGMA synchronous = NORMAL");
    }

    /// <summary>A connection to the file; without pooling, so closing really releases it and a damaged one can be moved aside.</summary>
    /// <param name="immutable">Read the file as it stands, without the shared index its write-ahead log
    /// needs beside it: for a folder (a read-only disk) where that index cannot be made.</param>
    public static SqliteConnection Connect(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate, bool immutable = false) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(path).AbsoluteUri + "?immutable=1" : path,
            Mode = immutable ? SqliteOpenMode.ReadOnly : mode,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());

    /// <summary>Whether closing the connection may fold the write-ahead log into the file.</summary>
    public static void SetCheckpointOnClose(SqliteConnection connection, bool on)
    {
        int rc = SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);
        if (rc != SQLitePCL.raw.SQLITE_OK)
            throw new SqliteException($"could not set checkpoint-on-close ({rc})", rc);
    }

    /// <summary>
    /// Runs SQLite's integrity check and throws <see cref="DamagedFileException"/> when it fails. The
    /// quick form skips comparing indexes with their tables, so a file can pass it and still refuse
    /// its first write as malformed; <paramref name="full"/> checks that too, at a cost that grows with
    /// the file (about 2 ms per thousand rows here).
    /// </summary>
    public static void Check(SqliteConnection connection, bool full = false)
    {
        string check = Scalar(connection, full ? "PRAGMA integrity_check" : "PRAGMA quick_check") as string ?? "";
        if (check != "ok")
            throw new DamagedFileException($"integrity check says: {check}");
    }

    public static bool IsDamage(Exception e) => e switch
    {
        DamagedFileException => true,
        // 11 corrupt, 26 not a database: what SQLite says of a file it has read. Failing to open one
        // (14) says nothing of its contents.
        SqliteException s => s.SqliteErrorCode is 11 or 26,
        _ => false,
    };

    /// <summary>One line for a failure, with SQLite's error number said once.</summary>
    public static string Describe(Exception e)
    {
        if (e is not SqliteException s)
            return e.Message;
        // Its message already starts "SQLite Error 14: 'unable to open database file'."
        string text = s.Message;
        string lead = $"SQLite Error {s.SqliteErrorCode}:";
        if (text.StartsWith(lead, StringComparison.OrdinalIgnoreCase))
            text = text[lead.Length..];
        text = text.Trim().TrimEnd('.').Trim('\'').ReplaceLineEndings(" ");
        return $"SQLite error {s.SqliteErrorCode}: {text}";
    }

    private static string MoveAside(string path, DateTimeOffset utcNow)
    {
        string stamp = utcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; Taken(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";

        File.Move(path, target);
        // The log and shared-memory files belong with the database; keeping their suffix keeps them paired.
        foreach (string side in SideFiles)
        {
            if (File.Exists(path + side))
                File.Move(path + side, target + side);
        }
        return target;

        static bool Taken(string candidate) =>
            File.Exists(candidate) || Directory.Exists(candidate) || SideFiles.Any(s => File.Exists(candidate + s));
    }

    public static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

/// <summary>A file that opens but is not what we stored in it.</summary>
public sealed class DamagedFileException(string message) : Exception(message);

/// <summary>Something other than a regular file (a pipe, a device, a socket) where a database or its side file belongs.</summary>
public sealed class UnusableFileException(string path, string problem) : IOException($"{path} {problem}")
{
    public string FilePath { get; } = path;
}
