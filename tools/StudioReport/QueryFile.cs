using System.Text.RegularExpressions;

namespace StudioReport;

/// <summary>One file of deploy/clickhouse/queries: its name, what its leading comment says, and its SQL.</summary>
internal sealed partial record QueryFile(string Name, string Description, string Sql)
{
    public const string DefaultTable = "tilewalk_events";

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*(\\.[A-Za-z_][A-Za-z0-9_]*)?$")]
    public static partial Regex TableName();

    // The table with or without FINAL; with filters it becomes a subquery of the rows they keep.
    [GeneratedRegex("\\btilewalk_events\\b(\\s+FINAL\\b)?")]
    private static partial Regex TableWord();

    /// <summary>Every *.sql of <paramref name="folder"/>, by name, reading <paramref name="table"/> in place of tilewalk_events.</summary>
    public static IReadOnlyList<QueryFile> Load(string folder, string table, Filters? filters = null)
    {
        // The name goes into SQL, so it is checked, never quoted around.
        if (!TableName().IsMatch(table)) throw new ReportException("--table must be letters, digits and _, optionally database.table");
        if (!Directory.Exists(folder)) throw new ReportException($"{folder}: no such folder of queries");
        var files = Directory.GetFiles(folder, "*.sql").OrderBy(f => f, StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new ReportException($"{folder}: holds no .sql file");
        return files.Select(f => Parse(Path.GetFileNameWithoutExtension(f), File.ReadAllText(f), table, filters)).ToList();
    }

    public static QueryFile Parse(string name, string text, string table, Filters? filters = null)
    {
        var comment = new List<string>();
        foreach (string line in text.Split('\n'))
        {
            string t = line.Trim();
            if (!t.StartsWith("--", StringComparison.Ordinal)) break;
            comment.Add(t[2..].Trim());
        }
        string condition = filters?.Condition() ?? "";
        string sql = TableWord().Replace(text, m =>
        {
            string final = m.Groups[1].Success ? " FINAL" : "";
            return condition.Length == 0 ? table + final : $"(SELECT * FROM {table}{final} WHERE {condition})";
        });
        return new QueryFile(name, string.Join(' ', comment), sql);
    }

    /// <summary>The queries folder of the repository: given, or found above the working folder or the program.</summary>
    public static string Find(string? given) =>
        given ?? Above(Path.Combine("deploy", "clickhouse", "queries"), folder: true)
        ?? throw new ReportException("deploy/clickhouse/queries not found above this folder; give --queries DIR");

    /// <summary>The first <paramref name="relative"/> path above the working folder or the program, or null.</summary>
    internal static string? Above(string relative, bool folder)
    {
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, relative);
                if (folder ? Directory.Exists(candidate) : File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
