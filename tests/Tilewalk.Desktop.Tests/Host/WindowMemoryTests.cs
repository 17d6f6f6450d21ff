/*
 * Covers how the window's place is saved to a JSON file, loaded again and combined with the launch
 * options. WindowMemory.Save and Load work on a real file in a temporary folder, and the MemoryLog
 * shows how many lines each outcome costs the user. WindowOpening.Choose is tested apart from the
 * file, with a placement built in memory. The tests on damaged files, missing monitors and failed
 * saves each pin down both the result and what is left on disk.
 */
using System.Text.Json;
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop.Tests.Host;

public sealed class WindowMemoryTests : IDisposable
{
    /// <summary>
    /// The second monitor stands to the right of the first, covering x from 1920 up to 3200 and y
    /// from 0 up to 1024.
    /// </summary>
    private static readonly MonitorArea[] TwoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
    /// <summary>
    /// xUnit creates a new instance for every test and every data row, so the folder and the log
    /// start empty each time.
    /// </summary>
    private readonly TempFolder _dir = new("window-memory");
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => WindowMemory.PathIn(_dir.Path);

    [Fact]
    public void Nothing_remembered_opens_the_default_quietly_and_a_saved_place_comes_back()
    {
        Assert.Null(WindowMemory.Load(_dir.Path, TwoMonitors, _log));
        Assert.Empty(_log.Lines);

        // x = 2100 lies on the second monitor, so this also shows that a place off the first one
        // is kept.
        var place = new WindowPlacement(600, 800, 2100, 40, true, 1);
        WindowMemory.Save(_dir.Path, place, _log);
        Assert.Equal(place, WindowMemory.Load(_dir.Path, TwoMonitors, _log));
        Assert.Empty(_log.Lines);
        // The temporary file beside the real one must be gone after a successful save.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("""{"width":"wide","height":800,"x":10,"y":10,"fullscreen":false,"monitor":0}""")]
    [InlineData("""{"width":600,"height":800,"fullscreen":false,"monitor":0}""")] // no position
    [InlineData("""{"width":10,"height":800,"x":10,"y":10,"fullscreen":false,"monitor":0}""")] // below the smallest window
    [InlineData("""{"width":600,"height":800,"x":10,"y":10,"fullscreen":false,"monitor":-1}""")]
    [InlineData("null")]
    public void A_damaged_file_gives_the_centred_default_with_one_log_line_and_is_kept_aside(string text)
    {
        File.WriteAllText(FilePath, text);
        // A fixed time is passed in because it becomes part of the name of the file kept aside,
        // which the last assertion spells out.
        var now = new DateTimeOffset(2026, 12, 23, 17, 0, 0, TimeSpan.Zero);
        Assert.Null(WindowMemory.Load(_dir.Path, TwoMonitors, _log, now));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("window.json is damaged", line.Line);
        Assert.False(File.Exists(FilePath));
        // The old content survives unchanged under the new name, so a damaged file can still be
        // examined.
        Assert.Equal(text, File.ReadAllText(FilePath + ".damaged-20261223T170000Z"));
    }

    /// <summary>
    /// The window is 600 by 800. At x = 3180 only 3200 - 3180 = 20 pixels reach the second monitor,
    /// which is too few, while x = 3100 leaves 100. At x = -500 the visible part is 600 - 500 = 100
    /// pixels wide, which is enough.
    /// </summary>
    [Theory]
    [InlineData(5000, 100, false)]  // right of both monitors
    [InlineData(-2000, -2000, false)]
    [InlineData(3180, 100, false)]  // only 20 pixels on the second monitor
    [InlineData(100, 1060, false)]  // only 20 pixels above the bottom edge
    [InlineData(3100, 100, true)]   // 100 pixels on the second monitor
    [InlineData(-500, 100, true)]   // half off the left edge
    public void A_place_on_no_monitor_connected_now_gives_the_centred_default_with_one_log_line(int x, int y, bool kept)
    {
        var place = new WindowPlacement(600, 800, x, y, false, 0);
        // Saving accepts a place on no monitor without a log line; the check against the monitors
        // happens on loading, so the single line expected below comes from Load.
        WindowMemory.Save(_dir.Path, place, _log);
        var loaded = WindowMemory.Load(_dir.Path, TwoMonitors, _log);
        if (kept)
        {
            // A partly visible window comes back exactly as saved, not pushed onto the monitor.
            Assert.Equal(place, loaded);
            Assert.Empty(_log.Lines);
        }
        else
        {
            Assert.Null(loaded);
            Assert.Contains("on no monitor connected now", Assert.Single(_log.Lines).Line);
            Assert.True(File.Exists(FilePath)); // a good file for another set of monitors is not thrown away
        }
    }

    [Fact]
    public void The_file_is_plain_json_with_the_six_values()
    {
        WindowMemory.Save(_dir.Path, new WindowPlacement(600, 800, 12, 34, false, 0), _log);
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        // The names are sorted first, so the order in which the file lists them does not matter.
        var names = doc.RootElement.EnumerateObject().Select(p => p.Name).Order().ToArray();
        Assert.Equal(["fullscreen", "height", "monitor", "width", "x", "y"], names);
    }

    [Theory]
    // remembered (null: none), --width, --height -> size, position, fullscreen
    [InlineData(false, null, null, 540, 960, false, false)]
    [InlineData(false, 700, null, 700, 960, false, false)]
    [InlineData(true, null, null, 600, 800, true, true)]
    [InlineData(true, 700, null, 700, 800, true, false)]   // a size given for this launch wins, and opens windowed
    [InlineData(true, null, 500, 600, 500, true, false)]
    public void Options_given_for_this_launch_win_over_the_remembered_window(bool remembered, int? width, int? height, int w, int h, bool placed, bool fullscreen)
    {
        // The remembered window is fullscreen at (10, 20), so a row expecting windowed mode shows
        // that a given size has overridden it.
        var memory = remembered ? new WindowPlacement(600, 800, 10, 20, true, 0) : null;
        var args = new List<string>();
        if (width is int wv) args.AddRange(["--width", wv.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (height is int hv) args.AddRange(["--height", hv.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        // The options are loaded with an empty environment, so variables set on the machine cannot
        // change the size.
        var options = HostOptions.Load([.. args], _dir.Path, new Dictionary<string, string?>());

        var opening = WindowOpening.Choose(memory, options);

        Assert.Equal((w, h), opening.Size);
        Assert.Equal(placed ? (10, 20) : null, opening.Position);
        // One given dimension is enough to leave fullscreen, while the other dimension and the
        // position still come from memory.
        Assert.Equal(fullscreen, opening.Fullscreen);
    }

    [Fact]
    public void A_run_of_failed_saves_leaves_no_temporary_file_and_one_log_line_until_a_save_succeeds()
    {
        var place = new WindowPlacement(600, 800, 10, 10, false, 0);
        // A folder where the file should go: every save fails after its temporary file was written, as on a full disk.
        Directory.CreateDirectory(FilePath);
        // Three failures in a row must share one log line, so that repeated saves do not flood the
        // log.
        for (int i = 0; i < 3; i++) WindowMemory.Save(_dir.Path, place, _log);
        Assert.False(File.Exists(FilePath + ".tmp"));
        var line = Assert.Single(_log.Lines);
        Assert.Contains("could not be kept", line.Line);

        // Removing the folder clears the way for the file, and the next save must then work
        // without any reset by the caller.
        Directory.Delete(FilePath);
        WindowMemory.Save(_dir.Path, place, _log);
        Assert.Equal(place, WindowMemory.Load(_dir.Path, TwoMonitors, _log));
        // Still the line from the failures: neither the good save nor the load adds one.
        Assert.Single(_log.Lines);

        // After a good save a new failure is news again.
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);
        WindowMemory.Save(_dir.Path, place, _log);
        // The second line shows that the successful save ended the silence after the first
        // warning.
        Assert.Equal(2, _log.Lines.Count);
        Assert.False(File.Exists(FilePath + ".tmp"));
    }
}
