using System.Diagnostics;
using System.Numerics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// The real program in a real window under X: each test starts it, lets it draw the demo board, and
/// reads the pixels of its screenshot where a headless copy of the same board says things must be.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests(WindowFixture fixture) : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private readonly TempFolder _dir = new("window");

    public void Dispose()
    {
        _dir.Dispose();
    }

    /// <summary>The demo board as the program builds it, laid out headless for a window of this size.</summary>
    private static (DemoScene Demo, DemoRefs Refs, HeadlessHost Host) Board(int width, int height)
    {
        var host = new HeadlessHost(new Vector2(width, height));
        var demo = new DemoScene();
        var refs = demo.Build(host.Scene);
        host.Step();
        return (demo, refs, host);
    }

    private static Vector2 ToScreen(DemoRefs refs, Vector2 world, Vector2 viewport) => refs.Camera.WorldToScreen(world, viewport);

    private static void AssertColor(Png png, Vector2 at, Color expected, int tolerance, string what)
    {
        int x = (int)MathF.Floor(at.X), y = (int)MathF.Floor(at.Y);
        var (r, g, b) = png[x, y];
        var e = SceneRenderer.ToRaylib(expected);
        bool near = Math.Abs(r - e.R) <= tolerance && Math.Abs(g - e.G) <= tolerance && Math.Abs(b - e.B) <= tolerance;
        Assert.True(near, $"{what} at ({x},{y}): expected ({e.R},{e.G},{e.B}) ±{tolerance}, got ({r},{g},{b})");
    }

    private static Color Over(Color top, float alpha, Color under) => Color.Lerp(under, top, alpha);

    /// <summary>Screen rectangle of a UI element, from its canvas corners.</summary>
    private static (Vector2 Min, Vector2 Max) ScreenRect(Canvas canvas, UIElement ui, Vector2 viewport)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        ui.GetCorners(c);
        var a = canvas.CanvasToScreen(c[0], viewport);
        var b = canvas.CanvasToScreen(c[2], viewport);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Pixels of the text colour inside the label's box: a drawn word has many, but far from all; and
    /// every other pixel there is the background or the text colour blended over it, so the glyphs'
    /// clear surroundings are clear (not boxes of another colour).
    /// </summary>
    private static void AssertTextDrawn(Png png, DemoRefs refs, Vector2 viewport)
    {
        var (min, max) = ScreenRect(refs.Canvas, refs.Title.SceneObject.GetRequiredComponent<UIElement>(), viewport);
        var ink = SceneRenderer.ToRaylib(DemoScene.TitleColor);
        var under = SceneRenderer.ToRaylib(DemoScene.Background);
        var line = new Vector3(ink.R - under.R, ink.G - under.G, ink.B - under.B);
        int inked = 0, total = 0, stray = 0;
        for (int y = (int)min.Y; y < (int)max.Y; y++)
            for (int x = (int)min.X; x < (int)max.X; x++)
            {
                total++;
                var (r, g, b) = png[x, y];
                if (Math.Abs(r - ink.R) + Math.Abs(g - ink.G) + Math.Abs(b - ink.B) < 40) inked++;
                var p = new Vector3(r - under.R, g - under.G, b - under.B);
                float t = Math.Clamp(Vector3.Dot(p, line) / line.LengthSquared(), 0, 1);
                if (Vector3.Distance(p, line * t) > 24) stray++;
            }
        Assert.True(inked > 200 && inked < total / 3, $"title box has {inked} of {total} pixels in the text colour");
        Assert.True(stray == 0, $"title box has {stray} of {total} pixels neither background nor text colour over it");
    }

    /// <summary>A point inside the button's left end (clear of its label), and one just outside it.</summary>
    private static (Vector2 Inside, Vector2 Outside) ButtonProbe(DemoRefs refs, Vector2 viewport)
    {
        var (min, max) = ScreenRect(refs.Canvas, refs.ButtonRect, viewport);
        float unit = refs.Canvas.ScaleFactor;
        float midY = (min.Y + max.Y) * 0.5f;
        return (new Vector2(min.X + 25 * unit, midY), new Vector2(min.X - 12 * unit, midY));
    }

    [WindowFact]
    public void Portrait_window_draws_sprites_lines_text_and_the_button_where_the_scene_puts_them()
    {
        string shot = Path.Combine(_dir.Path, "portrait.png");
        var run = fixture.Start(_dir.Path, Timeout, null, "--demo", "--screenshot", shot, "--screenshot-after", "0.5");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        var (demo, refs, _) = Board(540, 960);
        var view = new Vector2(540, 960);
        var order = demo.SnakeOrder();
        int Index((int Row, int Col) t) => t.Row * demo.Columns + t.Col;

        // Sprites: an idle tile's inner square and its white rim; a path tile's coloured inner square beside the line.
        var idle = order[^3];
        AssertColor(png, ToScreen(refs, demo.TileCenter(idle.Row, idle.Col), view), DemoScene.InnerIdle, 3, "idle inner sprite");
        AssertColor(png, ToScreen(refs, demo.TileCenter(idle.Row, idle.Col) + new Vector2(0.39f, 0), view), DemoScene.TileColor, 3, "tile rim");
        var onPath = order[5];
        AssertColor(png, ToScreen(refs, demo.TileCenter(onPath.Row, onPath.Col) + new Vector2(0.24f, 0.24f), view), refs.Inners[Index(onPath)].Color, 3, "path tile's inner sprite");
        // The start dot (a circle) lies over the line.
        AssertColor(png, ToScreen(refs, demo.TileCenter(order[0].Row, order[0].Col), view), Color.White, 3, "start dot");

        // The path line's gradient along its length, between tiles where nothing else is drawn.
        for (int i = 0; i < demo.PathTiles - 1; i += 3)
        {
            var mid = (demo.TileCenter(order[i].Row, order[i].Col) + demo.TileCenter(order[i + 1].Row, order[i + 1].Col)) * 0.5f;
            var expected = refs.PathLine.ColorGradient.Evaluate((i + 0.5f) / (demo.PathTiles - 1));
            AssertColor(png, ToScreen(refs, mid, view), expected, 4, $"path line after tile {i}");
        }
        // The hint line at its opacity over the background, once per gap.
        var hintMid = (demo.TileCenter(order[demo.PathTiles].Row, order[demo.PathTiles].Col) + demo.TileCenter(order[demo.PathTiles + 1].Row, order[demo.PathTiles + 1].Col)) * 0.5f;
        AssertColor(png, ToScreen(refs, hintMid, view), Over(DemoScene.HintColor, DemoScene.HintAlpha, DemoScene.Background), 4, "hint line");

        AssertTextDrawn(png, refs, view);
        var (inside, outside) = ButtonProbe(refs, view);
        AssertColor(png, inside, DemoScene.ButtonColor, 3, "button");
        AssertColor(png, outside, DemoScene.Background, 3, "beside the button");

        // No sound device here: at most one line about it, and none of the sound library's own chatter.
        Assert.True(run.Stdout.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.Stdout);
        Assert.DoesNotContain("ALSA", run.Stderr);
    }

    [WindowFact]
    public void Landscape_window_scales_the_UI_frames_the_board_and_a_press_reaches_the_button_under_it()
    {
        string shot = Path.Combine(_dir.Path, "landscape.png");
        var (demo, refs, _) = Board(1280, 720);
        var view = new Vector2(1280, 720);
        var (min, max) = ScreenRect(refs.Canvas, refs.ButtonRect, view);
        var centre = (min + max) * 0.5f;
        var run = fixture.Start(_dir.Path, Timeout, null, "--demo", "--width", "1280", "--height", "720",
            "--click-at", FormattableString.Invariant($"{centre.X},{centre.Y}@0.2"), "--screenshot", shot, "--screenshot-after", "1.7");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));

        // The canvas shrinks to fit the height: the button is 0.75 of its portrait size, at the bottom centre.
        Assert.Equal(0.75f, refs.Canvas.ScaleFactor, 3);
        var (inside, outside) = ButtonProbe(refs, view);
        AssertColor(png, inside, DemoScene.ButtonPressedColor, 3, "pressed button");
        AssertColor(png, outside, DemoScene.Background, 3, "beside the button");
        Assert.Contains($"{DemoScene.PressedLogLine} 1", run.Log);
        AssertTextDrawn(png, refs, view);

        var idle = demo.SnakeOrder()[^1];
        AssertColor(png, ToScreen(refs, demo.TileCenter(idle.Row, idle.Col), view), DemoScene.InnerIdle, 3, "idle inner sprite");
        AssertColor(png, ToScreen(refs, demo.TileCenter(idle.Row, idle.Col) + new Vector2(0.6f, 0), view), DemoScene.Background, 3, "beside the board");
    }

    [WindowFact]
    public void Asked_to_stop_while_running_the_program_closes_cleanly_and_keeps_what_was_stored()
    {
        var run = fixture.Start(_dir.Path, Timeout, p =>
        {
            // Wait (bounded) for the scripted press to be logged, then ask the program to stop as a desktop would.
            string log = Path.Combine(_dir.Path, GameIdentity.LogFileName);
            bool Pressed() => File.Exists(log) && ReadShared(log).Contains(DemoScene.PressedLogLine);
            if (!Wait.Until(() => Pressed() || p.HasExited, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(50)) || !Pressed()) return;
            Commands.Terminate(p.Id);
        }, "--demo", "--click-at", "270,830@0.2");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.EndsWith("Tilewalk closed", run.Log.TrimEnd());

        using var store = SqlitePreferenceStore.Open(Path.Combine(_dir.Path, DataFolder.PreferencesFileName), new MemoryLog());
        Assert.Equal(1, store.GetInt(DemoScene.PressesKey));
    }

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
