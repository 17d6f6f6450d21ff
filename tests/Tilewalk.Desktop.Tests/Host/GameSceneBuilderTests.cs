/*
 * Checks that GameSceneBuilder refuses a bad levels.json in its constructor, with a one-line
 * ContentException that names the file. The other two content files are copies of the shipped
 * ones, so the fault lies in levels.json.
 */
using Tilewalk.Content;
using Tilewalk.Desktop;

namespace Tilewalk.Desktop.Tests.Host;

public class GameSceneBuilderTests
{
    [Fact]
    public void A_bad_level_file_stops_start_up_before_any_window_with_one_line_naming_it()
    {
        using var dir = new TempFolder("content");
        var shipped = TestContent.ContentDirectory();
        foreach (var f in new[] { "level-parameters.json", "colors.json" })
            File.Copy(Path.Combine(shipped, f), dir.File(f));
        File.WriteAllText(dir.File("levels.json"), "{\"templates\": [{\"size\": \"8x6\", \"hints\": 1, \"tiles\": [\"1x1\", \"3x3\"]}]}");

        var e = Assert.Throws<ContentException>(() => new GameSceneBuilder(dir.Path, null));
        Assert.Contains("levels.json", e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.Equal(2, ContentException.ExitCode);
    }
}
