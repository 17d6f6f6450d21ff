using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Color = Tilewalk.Engine.Scenes.Color;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// The renderer keeps the board's shapes on the graphics side between frames and sends again only
/// what changed. Whatever changes between two frames, the second is exactly what a renderer that has
/// never drawn draws of the same scene, and differs from the first; a frame with nothing new sends
/// nothing. Drawn in this process, in a window on the window tests' display.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BoardRedrawWindowTests(WindowFixture fixture, BoardRedrawWindowTests.InProcessWindow window) : IDisposable, IClassFixture<BoardRedrawWindowTests.InProcessWindow>
{
    private static readonly Vector2 Render = new(540, 960);
    private readonly TempFolder _dir = new("redraw");

    private sealed class Board
    {
        public Board(int rows, int columns, Vector2 render)
        {
            Render = render;
            Host = new HeadlessHost(render);
            Refs = new DemoScene(rows, columns).Build(Host.Scene);
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public DemoRefs Refs { get; }
        public Vector2 Render { get; set; }
    }

    /// <summary>What changes between the frames; it gives the board to draw next.</summary>
    private static readonly Dictionary<string, Func<Board, Board>> ChangeOf = new()
    {
        ["a tile joins the path: its inner sprite changes colour"] = b => { b.Refs.Inners[^2].Color = DemoScene.PathEndColor; return b; },
        ["a tween shrinks a tile over a few frames"] = b =>
        {
            b.Host.Scene.Tweens.Scale(b.Refs.Tiles[7].SceneObject, new Vector3(0.4f, 0.4f, 1f), 0.2f);
            b.Host.Step(4);
            return b;
        },
        ["the first tile is switched off, so every later quad moves down the buffer"] = b => { b.Refs.Tiles[0].SceneObject.SetActive(false); return b; },
        ["the path is cut back by three tiles"] = b => { b.Refs.PathLine.PositionCount -= 3; return b; },
        ["the path's end moves along, its point count the same"] = b =>
        {
            var line = b.Refs.PathLine;
            var a = line.GetPosition(line.PositionCount - 2);
            var end = line.GetPosition(line.PositionCount - 1);
            line.SetPosition(line.PositionCount - 1, Vector3.Lerp(a, end, 0.5f));
            return b;
        },
        ["the path narrows at its start"] = b => { b.Refs.PathLine.StartWidth *= 0.5f; return b; },
        ["a colour key of the path is changed in place"] = b => { b.Refs.PathLine.ColorGradient.ColorKeys[0] = new GradientColorKey(DemoScene.HintColor, 0); return b; },
        ["the path fades"] = b =>
        {
            var g = b.Refs.PathLine.ColorGradient;
            g.SetKeys(g.ColorKeys, [new GradientAlphaKey(0.5f, 0), new GradientAlphaKey(0.5f, 1)]);
            return b;
        },
        ["the camera moves"] = b => { b.Refs.Camera.SceneObject.LocalPosition += new Vector3(0.37f, -0.21f, 0); return b; },
        ["the translucent hint is taken away"] = b => { b.Refs.HintLine.SceneObject.SetActive(false); return b; },
        ["the button is pressed: an interface box changes colour"] = b => { b.Refs.ButtonImage.Color = DemoScene.ButtonPressedColor; return b; },
        ["a burst of particles starts"] = b => { b.Refs.Burst.Play(); b.Host.Step(2); return b; },
        ["a new, larger level"] = _ => new Board(11, 8, Render),
        ["the window is resized"] = b => { b.Render = new Vector2(480, 800); return b; },
    };

    public static TheoryData<string> Changes => new(ChangeOf.Keys);

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_change_between_frames_shows_in_the_very_next_frame_exactly_as_a_fresh_renderer_draws_it(string change)
    {
        window.Open(fixture.Display, Render);
        var board = new Board(9, 6, Render);
        using var renderer = new SceneRenderer(DesktopHost.ContentDirectory, board.Host.Log);
        Frame(renderer, board, "warm");
        var before = Frame(renderer, board, "before");

        board = ChangeOf[change](board);
        var after = Frame(renderer, board, "after");
        using var fresh = new SceneRenderer(DesktopHost.ContentDirectory, board.Host.Log);
        var expected = Frame(fresh, board, "fresh");

        Assert.True(Differ(before, expected) > 0, $"{change}: the change does not show at all, so this case proves nothing");
        int stale = Differ(after, expected);
        Assert.True(stale == 0, $"{change}: {stale} pixels of the next frame are not what a fresh renderer draws");
    }

    [WindowFact]
    public void A_still_frame_sends_no_shape_to_the_graphics_side_and_a_changed_tile_sends_only_what_follows_it()
    {
        window.Open(fixture.Display, Render);
        var board = new Board(24, 14, Render);
        using var renderer = new SceneRenderer(DesktopHost.ContentDirectory, board.Host.Log);
        Frame(renderer, board, "first");
        long first = renderer.SentShapeVertices;
        Assert.True(first > 4 * 2 * 24 * 14, $"the first frame sent {first} vertices, fewer than the board's tiles and inner sprites have");

        Frame(renderer, board, "still");
        Assert.Equal(first, renderer.SentShapeVertices);

        // The last tile's inner sprite is among the last sprites drawn: what comes after it is the lines and the dot.
        board.Refs.Inners[^1].Color = DemoScene.HintColor;
        Frame(renderer, board, "changed");
        long sent = renderer.SentShapeVertices - first;
        Assert.True(sent > 0 && sent < first / 2, $"a changed tile sent {sent} of the board's {first} vertices");
    }

    private byte[] Frame(SceneRenderer renderer, Board board, string name)
    {
        Raylib.BeginDrawing();
        renderer.Draw(board.Host.Scene, board.Render);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string path = Path.Combine(_dir.Path, name + ".png");
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        var png = Png.Read(path);
        var pixels = new byte[png.Width * png.Height * 3];
        for (int y = 0, i = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++, i += 3)
                (pixels[i], pixels[i + 1], pixels[i + 2]) = png[x, y];
        return pixels;
    }

    private static int Differ(byte[] a, byte[] b)
    {
        Assert.Equal(a.Length, b.Length);
        int n = 0;
        for (int i = 0; i < a.Length; i += 3)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) n++;
        return n;
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// One raylib window of this process for all the cases, on the window tests' display, closed when
    /// they are done: opening and closing a window per case, and pointing the process's environment at
    /// the display each time while other tests run beside it, crashed the test process now and then
    /// under load.
    /// </summary>
    public sealed class InProcessWindow : IDisposable
    {
        private bool _open;

        public void Open(string display, Vector2 size)
        {
            if (_open) return;
            // The window library reads the process's own environment, which .NET's copy does not reach.
            // It is set once and left so: nothing else in this process reads it natively.
            if (setenv("DISPLAY", display, 1) != 0) throw new InvalidOperationException("could not point this process at the display");
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitWindow((int)size.X, (int)size.Y, "Tilewalk redraw test");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException($"no window on display {display}");
            Raylib.SetTargetFPS(0);
            _open = true;
        }

        public void Dispose()
        {
            if (_open) Raylib.CloseWindow();
            _open = false;
        }

        [DllImport("libc")] private static extern int setenv(string name, string value, int overwrite);
    }
}
