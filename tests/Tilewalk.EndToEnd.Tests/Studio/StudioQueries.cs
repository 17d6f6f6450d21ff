/*
 * RunAllAsync loads the SQL files for the given table, runs them over HTTP and keys each result by
 * query name, after which Records turns a result into dictionaries by column whose cells Long and
 * Double parse.
 */
using System.Globalization;
using StudioReport;

namespace Tilewalk.EndToEnd.Tests.Studio;

/// <summary>The query files of deploy/clickhouse/queries, run as the report runs them, read back by column name.</summary>
internal static class StudioQueries
{
    public static string Folder => Path.Combine(TestContent.ContentDirectory(), "..", "deploy", "clickhouse", "queries");

    public static readonly string[] Names =
    [
        "ad_impressions", "ads_per_install", "ads_per_level", "cohort_retention", "daily_active_installs", "experiments", "level_difficulty", "level_funnel",
        "retention", "rewarded_watch_rate", "session_length", "session_length_distribution",
    ];

    public static async Task<Dictionary<string, QueryResult>> RunAllAsync(ClickHouseServer server, string table)
    {
        using var http = new ClickHouseHttp(new Uri(server.Url), "", "", TimeSpan.FromSeconds(60));
        var results = new Dictionary<string, QueryResult>();
        // Awaited inside the loop, so the queries run one at a time, and the first that throws
        // ends the run without results.
        foreach (var q in QueryFile.Load(Folder, table)) results[q.Name] = await http.QueryAsync(q.Sql);
        return results;
    }

    /// <summary>Each row as column → value, for readable asserts.</summary>
    public static List<Dictionary<string, string?>> Records(this QueryResult r) =>
        r.Rows.Select(row => r.Columns.Select((c, i) => (c, row[i])).ToDictionary(p => p.c, p => p.Item2)).ToList();

    /// <summary>
    /// A NULL cell throws with the column's name, so a missing figure cannot pass for 0. Tests that
    /// expect NULL read the cell directly.
    /// </summary>
    public static long Long(this Dictionary<string, string?> row, string column) =>
        long.Parse(row[column] ?? throw new InvalidOperationException($"{column} is NULL"), CultureInfo.InvariantCulture);

    public static double Double(this Dictionary<string, string?> row, string column) =>
        double.Parse(row[column] ?? throw new InvalidOperationException($"{column} is NULL"), CultureInfo.InvariantCulture);
}
