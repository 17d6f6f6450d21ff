using System.Text;

namespace Tilewalk.Testing;

/// <summary>Paths to the shipped content, and small hand-written level files around one bad template.</summary>
internal static class ContentTestFiles
{
    public static string RepoRoot { get; } = Repository.Root();

    public static string ContentDirectory => Path.Combine(RepoRoot, "content");

    public static string Shipped(string file) => File.ReadAllText(Path.Combine(ContentDirectory, file));

    /// <summary>
    /// A sound levels file of <paramref name="count"/> straight lines (template k has k + 1 tiles),
    /// with template <paramref name="badIndex"/> replaced by <paramref name="badTemplate"/> when given.
    /// </summary>
    public static string Levels(int count = 23, int badIndex = -1, string? badTemplate = null)
    {
        var sb = new StringBuilder("{\"templates\": [\n");
        for (var k = 0; k < count; k++)
        {
            if (k > 0) sb.Append(",\n");
            if (k == badIndex && badTemplate is not null)
            {
                sb.Append(badTemplate);
                continue;
            }
            var tiles = string.Join(", ", Enumerable.Range(1, k + 1).Select(c => $"\"1x{c}\""));
            sb.Append($"{{\"size\": \"25x25\", \"hints\": 1, \"tiles\": [{tiles}]}}");
        }
        return sb.Append("\n]}").ToString();
    }

    /// <summary>A fresh folder holding the three shipped files, for the loader to read.</summary>
    public static TempFolder CopyOfShippedContent()
    {
        var dir = new TempFolder("content");
        foreach (var f in new[] { "levels.json", "level-parameters.json", "colors.json" })
            File.Copy(Path.Combine(ContentDirectory, f), dir.File(f));
        return dir;
    }
}
