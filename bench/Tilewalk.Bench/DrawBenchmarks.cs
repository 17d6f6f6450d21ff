using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tilewalk.Desktop;
using Tilewalk.Engine;

namespace Tilewalk.Bench;

/// <summary>
/// One drawn frame of a large board in a real window: a 24 x 14 grid (336 tiles with inner sprites),
/// a 336-point path line and the UI, at 540 x 960, against the floor: the same picture as textured
/// quads from one texture in one batch (<see cref="DrawFloor"/>), measured in the same run. Run under
/// a display, e.g.
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Tilewalk.Bench -- --filter '*Draw*'</c>.
/// In process, so the window and its GL context live where the frames are measured.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MedianColumn]
public class DrawBenchmarks
{
    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private DrawFloor _floor = null!;
    private Vector2 _render;

    /// <summary>Opacity of the path line: 1 is opaque; the game's line is 0.9.</summary>
    [Params(1f, 0.9f)]
    public float PathAlpha { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("drawing needs a display: run under xvfb-run -a");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(540, 960, "Tilewalk bench");
        Raylib.SetTargetFPS(0);
        _render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        _host = new HeadlessHost(_render);
        var demo = new DemoScene(rows: 24, columns: 14, pathTiles: 24 * 14);
        var refs = demo.Build(_host.Scene);
        var g = new Gradient();
        g.SetKeys(refs.PathLine.ColorGradient.ColorKeys, [new GradientAlphaKey(PathAlpha, 0), new GradientAlphaKey(PathAlpha, 1)]);
        refs.PathLine.ColorGradient = g;
        _host.Step();
        if (refs.PathLine.PositionCount != 336) throw new InvalidOperationException("the path line must have 336 points");
        _renderer = new SceneRenderer(DesktopHost.ContentDirectory, _host.Log);
        // Warm the fonts so the first measured frame is like every other, and so the floor finds them.
        DrawFrame();
        _floor = new DrawFloor(_host.Scene, _renderer, _render);
        DrawFloorFrame();
    }

    [Benchmark(Baseline = true, Description = "floor: textured quads, one texture")]
    public void DrawFloorFrame()
    {
        Raylib.BeginDrawing();
        _floor.Draw();
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "the game's renderer")]
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        _renderer.Draw(_host.Scene, _render);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Saves what the floor and the renderer draw, for each line opacity, as PNG files in
    /// <paramref name="folder"/>, so the two can be seen to be the same picture.
    /// </summary>
    public static void SavePictures(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (float alpha in new[] { 1f, 0.9f })
        {
            var bench = new DrawBenchmarks { PathAlpha = alpha };
            bench.Setup();
            foreach (var (name, draw) in new (string, Action)[] { ("floor", bench._floor.Draw), ("renderer", () => bench._renderer.Draw(bench._host.Scene, bench._render)) })
            {
                Raylib.BeginDrawing();
                draw();
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                string path = Path.Combine(folder, FormattableString.Invariant($"{name}-alpha{alpha:0.0}.png"));
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                Console.WriteLine(path);
            }
            Console.WriteLine($"floor quads: {bench._floor.QuadCount}");
            bench.Cleanup();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _floor.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
