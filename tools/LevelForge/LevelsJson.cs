using System.Text;
using System.Text.Json;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>Writes levels.json compactly, one template per line and its tiles as one string, so diffs stay readable and start-up reads few tokens.</summary>
public static class LevelsJson
{
    public static string Write(IEnumerable<LevelTemplateData> templates)
    {
        var sb = new StringBuilder();
        sb.Append("{\"templates\": [\n");
        var first = true;
        foreach (var t in templates)
        {
            if (!first) sb.Append(",\n");
            first = false;
            sb.Append("{\"size\": ").Append(JsonSerializer.Serialize(t.Size))
              .Append(", \"hints\": ").Append(t.Hints)
              .Append(", \"tiles\": ")
              .Append(JsonSerializer.Serialize(string.Join(' ', t.Tiles)))
              .Append('}');
        }
        sb.Append("\n]}\n");
        return sb.ToString();
    }
}
