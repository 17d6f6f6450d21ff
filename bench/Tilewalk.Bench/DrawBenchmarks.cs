using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tilewalk;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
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
        // One window serves every opacity the tools below measure in turn.
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow);
            Raylib.InitWindow((int)GameIdentity.DefaultViewport.X, (int)GameIdentity.DefaultViewport.Y, "Tilewalk bench");
            Raylib.SetTargetFPS(0);
        }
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
            bench.Release();
        }
        Raylib.CloseWindow();
    }

    /// <summary>
    /// The renderer's frame against the floor's, in turn: <paramref name="pairs"/> pairs of 50 frames
    /// each, which goes first changing every pair, so a machine whose load comes and goes weighs on
    /// both alike. Prints, for each line opacity, the median of the pairs' ratios and of each side.
    /// </summary>
    public static void MeasureInTurn(int pairs)
    {
        const int Frames = 50;
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, {Environment.ProcessorCount} cores");
        foreach (float alpha in new[] { 1f, 0.9f })
        {
            var bench = new DrawBenchmarks { PathAlpha = alpha };
            bench.Setup();
            double Time(Action draw)
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < Frames; i++) draw();
                return System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
            }
            for (int i = 0; i < 3; i++) { Time(bench.DrawFloorFrame); Time(bench.DrawFrame); }
            var floor = new List<double>();
            var game = new List<double>();
            var ratio = new List<double>();
            for (int p = 0; p < pairs; p++)
            {
                double f, g;
                if (p % 2 == 0) { f = Time(bench.DrawFloorFrame); g = Time(bench.DrawFrame); }
                else { g = Time(bench.DrawFrame); f = Time(bench.DrawFloorFrame); }
                floor.Add(f);
                game.Add(g);
                ratio.Add(g / f);
            }
            static double Median(List<double> v) { v.Sort(); return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) * 0.5; }
            Console.WriteLine(FormattableString.Invariant(
                $"line opacity {alpha:0.0}: renderer {Median(game):F3} ms, floor {Median(floor):F3} ms, ratio {Median(ratio):F3} (median of {pairs} pairs of {Frames} frames; ratios {ratio.Min():F2} to {ratio.Max():F2})"));
            bench.Release();
        }
        Raylib.CloseWindow();
        Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Release();
        Raylib.CloseWindow();
    }

    private void Release()
    {
        _floor.Dispose();
        _renderer.Dispose();
    }
}
