using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Bench;

/// <summary>
/// One drawn frame of a large board in a real window: a 24 x 14 grid (336 tiles with inner sprites),
/// a 336-point path line and the UI, at 540 x 960. Run under a display, e.g.
/// <c>xvfb-run -a dotnet run -c Release --project bench/Tilewalk.Bench -- --filter '*Draw*'</c>.
/// In process, so the window and its GL context live where the frames are measured.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[MedianColumn]
public class DrawBenchmarks
{
    private HeadlessHost _host = null!;
    private SceneRenderer _renderer = null!;
    private Vector2 _render;

    /// <summary>Opacity of the path line: 1 draws straight into the frame; below 1 goes through the stroke layer (the game's line is 0.9).</summary>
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
        // Warm the fonts and the stroke layer so the first measured frame is like every other.
        DrawFrame();
    }

    [Benchmark]
    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        _renderer.Draw(_host.Scene, _render);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
