/*
 * Starts the program repeatedly over one temporary folder and checks that window.json carries the
 * window's size and fullscreen state between runs. The outcome is read from two sides: the JSON
 * fields on disk and the pixel size of a screenshot. Runs within a test share _dir, so their order
 * matters: each starts from what the previous step left there.
 */
using System.Text.Json;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>The real window remembers its size and place in window.json across launches.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlaceTests(WindowFixture fixture) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly TempFolder _dir = new("place");

    public void Dispose()
    {
        _dir.Dispose();
    }

    /// <summary>
    /// Passes no --width or --height, so the picture's size shows what the program chose from
    /// window.json or its default. The exit code is checked first, so a failed run reports its
    /// stderr rather than a missing picture.
    /// </summary>
    private (int Width, int Height) Screenshot(string name)
    {
        string shot = Path.Combine(_dir.Path, name);
        var run = fixture.Start(_dir.Path, Timeout, null, "--demo", "--screenshot", shot, "--screenshot-after", "0.2");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        var png = Png.Read(shot);
        return (png.Width, png.Height);
    }

    [WindowFact]
    public void The_size_given_once_is_kept_in_window_json_and_a_damaged_file_gives_the_default_again()
    {
        var first = fixture.Start(_dir.Path, Timeout, null, "--demo", "--width", "600", "--height", "700", "--quit-after", "0.3");
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{first.Stderr}");
        string file = Path.Combine(_dir.Path, "window.json");
        using (var doc = JsonDocument.Parse(File.ReadAllText(file)))
        {
            Assert.Equal(600, doc.RootElement.GetProperty("width").GetInt32());
            Assert.Equal(700, doc.RootElement.GetProperty("height").GetInt32());
            Assert.False(doc.RootElement.GetProperty("fullscreen").GetBoolean());
        }

        Assert.Equal((600, 700), Screenshot("remembered.png"));

        // Cut off after a comma, this cannot parse; a reader that salvaged the width would not
        // give 540 by 960.
        File.WriteAllText(file, "{ \"width\": 600, ");
        Assert.Equal((540, 960), Screenshot("default.png"));
        var log = File.ReadAllText(Path.Combine(_dir.Path, "tilewalk.log"));
        Assert.Single(log.Split('\n'), l => l.Contains("window.json is damaged", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_remembered_fullscreen_window_opens_fullscreen_and_keeps_its_windowed_place_for_next_time()
    {
        Directory.CreateDirectory(_dir.Path);
        string file = Path.Combine(_dir.Path, "window.json");
        const string remembered = """{"width":600,"height":800,"x":100,"y":50,"fullscreen":true,"monitor":0}""";
        File.WriteAllText(file, remembered);

        Assert.Equal((1920, 1080), Screenshot("fullscreen.png")); // the fixture's display

        // Read after the run ends: 600 by 800 at (100, 50) must survive a session drawn at 1920 by
        // 1080.
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        Assert.Equal((600, 800, 100, 50, true), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(),
            root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(), root.GetProperty("fullscreen").GetBoolean()));
    }
}
