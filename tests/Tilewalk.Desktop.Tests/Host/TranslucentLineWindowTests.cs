using System.Numerics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// The demo board's translucent hint line turns the board's corner: in the program's own screenshot
/// every point of it, joins and round corners included, shows the line blended once over the tile, and
/// the line is as wide as it is set: just beyond its edges the tile shows bare.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TranslucentLineWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilewalk-line-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void A_translucent_line_is_blended_once_along_its_steps_at_its_joins_and_in_its_round_corners()
    {
        string shot = Path.Combine(_dir, "line.png");
        var run = fixture.Start(_dir, TimeSpan.FromSeconds(60), null, "--demo", "--screenshot", shot, "--screenshot-after", "0.5");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var png = Png.Read(shot);
        var view = new Vector2(png.Width, png.Height);

        var host = new HeadlessHost(view);
        var demo = new DemoScene();
        var refs = demo.Build(host.Scene);
        host.Step();
        var hint = refs.HintLine;
        Assert.True(hint.PositionCount >= 6, "the demo's hint line must be long enough to turn a corner");
        var once = SceneRenderer.ToRaylib(Color.Lerp(DemoScene.InnerIdle, DemoScene.HintColor, DemoScene.HintAlpha));

        var probes = new List<(Vector2 World, string What)>();
        int turns = 0;
        // The first point lies under the path line; every other one is over an idle tile's inner sprite.
        for (int i = 1; i < hint.PositionCount; i++)
        {
            var p = new Vector2(hint.GetPosition(i).X, hint.GetPosition(i).Y);
            probes.Add((p, $"point {i}"));
            if (i == hint.PositionCount - 1) continue;
            var back = Vector2.Normalize(new Vector2(hint.GetPosition(i - 1).X, hint.GetPosition(i - 1).Y) - p);
            var on = Vector2.Normalize(new Vector2(hint.GetPosition(i + 1).X, hint.GetPosition(i + 1).Y) - p);
            float offset = DemoScene.HintWidth * 0.2f;
            if (MathF.Abs(Vector2.Dot(back, on)) > 0.5f)
            {
                // Where two steps meet straight on, just either side of the seam.
                probes.Add((p + back * 0.02f, $"before point {i}"));
                probes.Add((p + on * 0.02f, $"after point {i}"));
                continue;
            }
            turns++;
            // Inside the turn both steps cover the same corner; outside it only the round join does.
            probes.Add((p + (back + on) * offset, $"inside the turn at point {i}"));
            probes.Add((p - (back + on) * offset, $"round outer corner at point {i}"));
        }
        Assert.True(turns >= 2, $"the hint line turns {turns} times");

        // Its width: a quarter along each step, just inside its edge the line shows, just outside it the tile.
        var edges = new List<(Vector2 World, string What)>();
        for (int i = 1; i < hint.PositionCount - 1; i++)
        {
            var a = new Vector2(hint.GetPosition(i).X, hint.GetPosition(i).Y);
            var step = new Vector2(hint.GetPosition(i + 1).X, hint.GetPosition(i + 1).Y) - a;
            var across = Vector2.Normalize(new Vector2(-step.Y, step.X));
            var at = a + step * 0.25f;
            float half = DemoScene.HintWidth / 2;
            probes.Add((at + across * half * 0.75f, $"just inside the edge of step {i}"));
            edges.Add((at + across * half * 1.35f, $"just outside the edge of step {i}"));
            edges.Add((at - across * half * 1.35f, $"just outside the other edge of step {i}"));
        }

        var wrong = new List<string>();
        foreach (var (world, what) in probes)
        {
            var s = refs.Camera.WorldToScreen(world, view);
            var (r, g, b) = png[(int)MathF.Floor(s.X), (int)MathF.Floor(s.Y)];
            if (Math.Abs(r - once.R) > 4 || Math.Abs(g - once.G) > 4 || Math.Abs(b - once.B) > 4)
                wrong.Add($"{what} at ({s.X:F0},{s.Y:F0}): ({r},{g},{b})");
        }
        Assert.True(wrong.Count == 0, $"expected the line once over the tile, ({once.R},{once.G},{once.B}) ±4, but:\n{string.Join("\n", wrong)}");

        var tile = SceneRenderer.ToRaylib(DemoScene.InnerIdle);
        var covered = new List<string>();
        foreach (var (world, what) in edges)
        {
            var s = refs.Camera.WorldToScreen(world, view);
            var (r, g, b) = png[(int)MathF.Floor(s.X), (int)MathF.Floor(s.Y)];
            if (Math.Abs(r - tile.R) > 4 || Math.Abs(g - tile.G) > 4 || Math.Abs(b - tile.B) > 4)
                covered.Add($"{what} at ({s.X:F0},{s.Y:F0}): ({r},{g},{b})");
        }
        Assert.True(covered.Count == 0, $"expected the bare tile beside the line, ({tile.R},{tile.G},{tile.B}) ±4, but:\n{string.Join("\n", covered)}");
    }
}
