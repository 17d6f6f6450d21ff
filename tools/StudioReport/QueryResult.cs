/*
 * Holds a query's answer as a table of text and hands out its columns as numbers or strings.
 * FromJson reads the column list first, because that fixes the order and width of each row, then
 * fills the rows by column name. Values stay text until Numbers parses them. A malformed answer
 * and an unknown column both end in ReportException.
 */
using System.Globalization;
using System.Text.Json;

namespace StudioReport;

/// <summary>One query's answer: column names and types, and each row's values as ClickHouse wrote them (null for NULL).</summary>
internal sealed class QueryResult
{
    /// <summary>
    /// The lists are kept as given, unchecked: position i must mean the same column in columns,
    /// types and each row.
    /// </summary>
    public QueryResult(IReadOnlyList<string> columns, IReadOnlyList<string> types, IReadOnlyList<string?[]> rows)
    {
        Columns = columns;
        Types = types;
        Rows = rows;
    }

    public IReadOnlyList<string> Columns { get; }
    public IReadOnlyList<string> Types { get; }
    public IReadOnlyList<string?[]> Rows { get; }

    public int Index(string column)
    {
        // The match is exact, case included, and the first of two equal names wins.
        for (int i = 0; i < Columns.Count; i++)
            if (Columns[i] == column) return i;
        throw new ReportException($"the answer has no column '{column}' (it has {string.Join(", ", Columns)})");
    }

    /// <summary>The column's values as numbers; NULL and text that is not a number become NaN (a gap in a chart).</summary>
    public double[] Numbers(string column)
    {
        int i = Index(column);
        // Invariant culture makes "1.5" parse alike on any machine. NaN keeps the array as long as
        // Rows, so it still lines up with other columns.
        return Rows.Select(r => double.TryParse(r[i], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN).ToArray();
    }

    public string[] Texts(string column)
    {
        int i = Index(column);
        // NULL and an empty string both come out as "" here.
        return Rows.Select(r => r[i] ?? "").ToArray();
    }

    public bool IsNumeric(int column)
    {
        string t = Types[column];
        // Drops the 9 characters of "Nullable(" and the closing bracket, so "Nullable(Float64)" is
        // tested as "Float64".
        if (t.StartsWith("Nullable(", StringComparison.Ordinal)) t = t[9..^1];
        return t.StartsWith("UInt", StringComparison.Ordinal) || t.StartsWith("Int", StringComparison.Ordinal)
            || t.StartsWith("Float", StringComparison.Ordinal) || t.StartsWith("Decimal", StringComparison.Ordinal);
    }

    /// <summary>Reads ClickHouse's FORMAT JSON answer: {"meta": [{"name", "type"}], "data": [{...}], ...}.</summary>
    public static QueryResult FromJson(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var columns = new List<string>();
            var types = new List<string>();
            foreach (var m in root.GetProperty("meta").EnumerateArray())
            {
                columns.Add(m.GetProperty("name").GetString() ?? "");
                types.Add(m.GetProperty("type").GetString() ?? "");
            }
            var rows = new List<string?[]>();
            foreach (var row in root.GetProperty("data").EnumerateArray())
            {
                var values = new string?[columns.Count];
                for (int i = 0; i < columns.Count; i++)
                {
                    // A column missing from the row stays null, just like NULL.
                    if (!row.TryGetProperty(columns[i], out var v)) continue;
                    // Quoted "42" and bare 42 both become the text 42; an array or object keeps
                    // its raw JSON.
                    values[i] = v.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.String => v.GetString(),
                        _ => v.GetRawText(),
                    };
                }
                rows.Add(values);
            }
            return new QueryResult(columns, types, rows);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ReportException($"ClickHouse's answer is not the JSON expected: {e.Message}");
        }
    }
}

/// <summary>A fault the report names in one line.</summary>
internal sealed class ReportException(string message) : Exception(message);
