/*
 * Builds a plain-text report from the analytics database in a data folder, reading it without
 * changing any row. Describe checks that the file is there, has OpenForReading give it a
 * connection, then appends one line per entry of Counts, the time span of the events, the batches
 * kept aside and whether an upload address is set. The counts rest on the sent column as
 * CollectorUploader writes it: 0 waiting, 1 accepted, 2 kept aside. One StringBuilder is shared by
 * both methods, so lines appear in the order of the calls.
 */
using System.Globalization;
using System.Text;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Services;
namespace Tilewalk.Platform.Analytics;

/// <summary>A short account of what <c>analytics.db</c> holds, for <c>--stats</c>.</summary>
public static class AnalyticsSummary
{
    // Each count: a label and the rows it counts. Constant text; nothing from outside goes into it.
    private static readonly (string Label, string Where)[] Counts =
    [
        ("levels started", "source = 'game' AND kind = 'progression' AND json_extract(fields, '$.status') = 'Start'"),
        ("levels completed", "source = 'game' AND kind = 'progression' AND json_extract(fields, '$.status') = 'Complete'"),
        ("hints taken", "source = 'game' AND kind = 'design' AND json_extract(fields, '$.event_id') LIKE 'Hint_Ad : Level%'"),
        ("rewarded videos requested", "source = 'game' AND kind = 'ad_timer' AND json_extract(fields, '$.action') = 'start'"),
        ("rewarded videos shown", "source = 'game' AND kind = 'ad' AND json_extract(fields, '$.ad_type') = 'RewardedVideo' AND json_extract(fields, '$.action') = 'Show'"),
        ("rewarded videos rewarded", "source = 'game' AND kind = 'ad' AND json_extract(fields, '$.ad_type') = 'RewardedVideo' AND json_extract(fields, '$.action') = 'RewardReceived'"),
        ("rewarded videos not ready", "source = 'game' AND kind = 'ad' AND json_extract(fields, '$.ad_type') = 'RewardedVideo' AND json_extract(fields, '$.action') = 'FailedShow'"),
        ("interstitials shown", "source = 'game' AND kind = 'ad' AND json_extract(fields, '$.ad_type') = 'Interstitial' AND json_extract(fields, '$.action') = 'Show'"),
        ("interstitials refused", "source = 'game' AND kind = 'ad' AND json_extract(fields, '$.ad_type') = 'Interstitial' AND json_extract(fields, '$.action') = 'FailedShow'"),
        ("events recorded", "1 = 1"),
        ("events waiting for upload", "sent = 0"),
        ("events kept aside", "sent = 2"),
    ];

    /// <summary>The summary lines, and whether there was a database to read.</summary>
    public static (bool Found, string Text) Describe(string dataFolder, IReadOnlyDictionary<string, string?>? settings = null)
    {
        string path = Path.Combine(dataFolder, EventStore.FileName);
        // Found is false only on this path; a database with no events still gives true, with
        // counts of 0.
        if (!File.Exists(path))
            return (false, $"no analytics database at {path}: nothing has been recorded there yet\n");

        // A pipe in its place would hang the open.
        SqliteFiles.RefuseOddFiles(path);
        var text = new StringBuilder();
        text.Append("analytics database: ").Append(path).Append('\n');
        // Opened after the heading and before the counts, because OpenForReading may append a note
        // that qualifies the numbers below it.
        using var connection = OpenForReading(path, text);
        foreach (var (label, where) in Counts)
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT count(*) FROM events WHERE " + where;
            long n = (long)(command.ExecuteScalar() ?? 0L);
            text.Append(label).Append(": ").Append(n.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        using (var range = connection.CreateCommand())
        {
            range.CommandText = "SELECT min(recorded_at), max(recorded_at) FROM events";
            using var r = range.ExecuteReader();
            // min and max over an empty table still return one row, holding NULLs, so the null
            // test is what leaves this line out when there are no events.
            if (r.Read() && !r.IsDBNull(0))
                text.Append("first and last event (UTC): ").Append(r.GetString(0)).Append(" to ").Append(r.GetString(1)).Append('\n');
        }
        // The table may be absent, and naming a missing table in a query is an SQLite error, so
        // the schema is asked first.
        bool hasKeptAside = (long)(SqliteFiles.Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'kept_aside'") ?? 0L) > 0;
        if (hasKeptAside)
        {
            // The batches the collector refused, or rows that could not be read, with why: what someone must look at.
            using var kept = connection.CreateCommand();
            // One line per pair of status and reason, in order of first appearance, at most 20.
            // Two batches of 500 and 20 rows refused with the same 400 and reason read "520 events
            // in 2 batch(es), HTTP 400".
            kept.CommandText = "SELECT status, reason, count(*), sum(rows) FROM kept_aside GROUP BY status, reason ORDER BY min(id) LIMIT 20";
            using var r = kept.ExecuteReader();
            while (r.Read())
            {
                // CollectorUploader stores status 0 for a row it could not read, and keeps each
                // such row as a batch of its own, so there events and batches are equal.
                long status = r.GetInt64(0);
                text.Append("kept aside: ").Append(r.GetInt64(3).ToString(CultureInfo.InvariantCulture)).Append(" events in ")
                    .Append(r.GetInt64(2).ToString(CultureInfo.InvariantCulture)).Append(" batch(es), ")
                    .Append(status == 0 ? "unreadable" : "HTTP " + status.ToString(CultureInfo.InvariantCulture)).Append(": ")
                    .Append(LogText.Clean(r.GetString(1))).Append('\n');
            }
        }
        // Missing settings, a missing key and a blank value all count as off; the address itself
        // is not checked here.
        bool upload = settings != null && settings.TryGetValue(CollectorUploader.UrlSetting, out var url) && !string.IsNullOrWhiteSpace(url);
        text.Append(upload ? "upload: on" : $"upload: off ({CollectorUploader.UrlSetting} is not set)").Append('\n');
        return (true, text.ToString());
    }

    // On read-only media the shared index that a write-ahead log needs beside its file cannot be made; the
    // file is then read as it stands, as the game reads its progress there.
    private static SqliteConnection OpenForReading(string path, StringBuilder text)
    {
        var connection = SqliteFiles.Connect(path, SqliteOpenMode.ReadOnly);
        try
        {
            connection.Open();
            // SQLite opens lazily, so a first read is made here to bring out a failure inside the
            // try, while the fallback can still be used.
            SqliteFiles.Scalar(connection, "SELECT count(*) FROM sqlite_master");
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 8 or 14)
        {
            connection.Dispose();
        }
        // An immutable open needs no index or lock files, but SQLite then ignores the write-ahead
        // log.
        var frozen = SqliteFiles.Connect(path, immutable: true);
        frozen.Open();
        // With no log, or an empty one, nothing is missing from the counts and no note is due.
        if (new FileInfo(path + "-wal") is { Exists: true, Length: > 0 })
            text.Append("read as it stands (the folder may not be written): events still in its write-ahead log are not counted\n");
        return frozen;
    }
}
