/*
 * Turns finished sections into one HTML string and a query's rows into CSV text; both come back as
 * strings, and saving them is the caller's job. Build writes the header, the filter line and the
 * navigation, then for each section the parts it has, in a fixed order, and hands the rows to
 * Table. Table may show only the first rows and then links to the query's name plus .csv, a
 * relative address, so that file has to sit beside the page. Titles, picture sizes and the choice
 * to show every row come from Charts.
 */
using System.Net;
using System.Text;

namespace StudioReport;

/// <summary>One section of the page: a query, its chart, its rows, or why it failed.</summary>
internal sealed record Section(QueryFile Query, QueryResult? Result, string? Image, string? Note, string? Error)
{
    /// <summary>A second picture of the same answer (level difficulty against the generator's).</summary>
    public string? Extra { get; init; }
}

/// <summary>The one-page report.html: every chart with a small table under it. Everything from the server is escaped.</summary>
internal static class HtmlPage
{
    /// <summary>
    /// Rows shown when the query has no chart spec with AllRows set; the note under a longer table
    /// gives the full count.
    /// </summary>
    public const int TableRows = 15;

    public static string Build(IReadOnlyList<Section> sections, string where, string table, DateTimeOffset made, Filters? filters = null)
    {
        var h = new StringBuilder();
        h.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Tilewalk studio report</title>\n<style>\n")
         .Append("body{font-family:sans-serif;max-width:1240px;margin:1em auto;color:#222}h1{margin-bottom:0}.meta{color:#666;margin-top:.2em}")
         .Append("section{margin:2em 0;border-top:1px solid #ddd}img{max-width:100%;height:auto}table{border-collapse:collapse;font-size:.9em}")
         .Append("th,td{padding:2px 10px;border-bottom:1px solid #eee;text-align:right}th{background:#f4f4f4}td:first-child,th:first-child{text-align:left}")
         .Append(".error{color:#b00020;font-weight:bold}.filters{font-weight:bold}tr.clears td{font-weight:bold;background:#fff4d6}.note{color:#555;font-style:italic}nav a{margin-right:1em}\n</style></head><body>\n")
         .Append("<h1>Tilewalk studio report</h1>\n<p class=\"meta\">")
         .Append(E($"Table {table} on {where}, read with FINAL, made {made.UtcDateTime:yyyy-MM-dd HH:mm} UTC. Players are installs."))
         .Append("</p>\n<p class=\"filters\">").Append(E((filters ?? Filters.None).Describe())).Append("</p>\n<nav>");
        // The link target and the section's id below are built from the same escaped query name,
        // so names must be unique for each link to reach its own section.
        foreach (var s in sections) h.Append($"<a href=\"#{E(s.Query.Name)}\">{E(Title(s))}</a>");
        h.Append("</nav>\n");
        foreach (var s in sections)
        {
            h.Append($"<section id=\"{E(s.Query.Name)}\"><h2>{E(Title(s))}</h2>\n");
            if (s.Query.Description.Length > 0) h.Append($"<p>{E(s.Query.Description)}</p>\n");
            // A failed section closes its own element and moves on, so its pictures, note and rows
            // are left out even if they are set.
            if (s.Error != null)
            {
                h.Append($"<p class=\"error\">{E(s.Error)}</p></section>\n");
                continue;
            }
            if (s.Image != null) h.Append($"<img src=\"{E(s.Image)}\" alt=\"{E(Title(s))}\" width=\"{Charts.Width}\" height=\"{Charts.Height}\">\n");
            if (s.Extra != null) h.Append($"<img src=\"{E(s.Extra)}\" alt=\"{E(Title(s))}: against the generator's difficulty\" width=\"{Charts.Width}\" height=\"{Charts.Height}\">\n");
            if (s.Note != null) h.Append($"<p class=\"note\">{E(s.Note)}</p>\n");
            if (s.Result is { Rows.Count: > 0 } r) Table(h, s.Query.Name, r);
            h.Append("</section>\n");
        }
        h.Append("</body></html>\n");
        return h.ToString();
    }

    private static void Table(StringBuilder h, string name, QueryResult r)
    {
        h.Append("<table><tr>");
        foreach (string c in r.Columns) h.Append($"<th>{E(c.Replace('_', ' '))}</th>");
        h.Append("</tr>\n");
        // With 40 rows, an experiments table shows all 40 and a retention table shows 15, as does
        // a query that Charts.Known doesn't list.
        int shown = Charts.Known.TryGetValue(name, out var chart) && chart.AllRows ? r.Rows.Count : TableRows;
        // Gives -1 when the answer has no such column, and then no row is highlighted.
        int clears = r.Columns.ToList().IndexOf("clears");
        foreach (var row in r.Rows.Take(shown))
        {
            // A variant whose interval clears its control's stands out.
            h.Append(clears >= 0 && !string.IsNullOrEmpty(row[clears]) ? "<tr class=\"clears\">" : "<tr>");
            // Format shows NULL as a dash and rounds Float columns to two decimals, so a cell can
            // differ from the same cell in the CSV, which keeps the value's own text.
            for (int i = 0; i < r.Columns.Count; i++) h.Append($"<td>{E(Charts.Format(row[i], r.Types[i]))}</td>");
            h.Append("</tr>\n");
        }
        h.Append("</table>\n");
        if (r.Rows.Count > shown)
            h.Append($"<p class=\"note\">{E($"{shown} of {r.Rows.Count} rows; all of them in")} <a href=\"{E(name)}.csv\">{E(name)}.csv</a>.</p>\n");
    }

    private static string Title(Section s) => Charts.Known.TryGetValue(s.Query.Name, out var chart) ? chart.Title : s.Query.Name.Replace('_', ' ');

    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>The rows as CSV (RFC 4180 quoting), for a spreadsheet.</summary>
    public static string Csv(QueryResult r)
    {
        var b = new StringBuilder();
        b.AppendJoin(',', r.Columns.Select(Quote)).Append("\r\n");
        // A NULL is written as an empty field, the same as an empty string.
        foreach (var row in r.Rows) b.AppendJoin(',', row.Select(v => Quote(v ?? ""))).Append("\r\n");
        return b.ToString();

        static string Quote(string v)
        {
            // A cell starting with = + - @ would run as a formula in a spreadsheet.
            if (v.Length > 0 && "=+-@".Contains(v[0]) && !double.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)) v = "'" + v;
            // Quoting comes after the apostrophe is added, so the apostrophe ends up inside the
            // quotes: =A1,B1 becomes "'=A1,B1", while -3.5 parses as a number and stays unchanged.
            return v.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + v.Replace("\"", "\"\"") + "\"" : v;
        }
    }
}
