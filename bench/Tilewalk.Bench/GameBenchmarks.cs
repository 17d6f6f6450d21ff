using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilewalk.Content;
using Tilewalk.Engine.Hosting;
using Tilewalk.Game;
using Tilewalk.SceneSetup;

namespace Tilewalk.Bench;

/// <summary>
/// The puzzle on its largest template: one frame with the pointer held and moving where no tile joins
/// the path (inside the path's end and in the gaps next to it), and one load of the level copy.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameBenchmarks
{
    private HeadlessHost _host = null!;
    private GameManager _game = null!;
    private int _largest;
    private Vector2[] _wiggle = [];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        var (host, refs, content) = BenchGame.Start(storedLevel: 1);
        _host = host;
        _game = refs.GameManager;

        // The largest playable template (the last one is never played).
        _largest = Enumerable.Range(0, content.Templates.Count - 1).MaxBy(i => content.Templates[i].Tiles.Count);
        _game.CurrRanRot = 90;
        _game.LoadLevel(_largest);
        // As the level swap does: the rest scale of this grid, read before the first tile's pop settles.
        _game.CurrTileLocalScale = _game.CurrLevGrid!.GetChild(1).LocalScale;
        _game.SetTargetLineSize();
        _host.RunFor(0.5f);

        var first = _game.CurrLevGrid!.GetChild(0).WorldPosition;
        float half = content.Parameters.TileSpriteSize * _game.CurrTileLocalScale.X * 0.5f;
        var centre = new Vector2(first.X, first.Y);
        _wiggle = new[]
        {
            centre, centre + new Vector2(half * 0.5f, 0), centre + new Vector2(0, half * 0.5f),
            centre - new Vector2(half * 0.5f, 0), centre + new Vector2(half * 1.08f, 0), // the last one lies in the gap
        }.Select(_host.WorldToScreen).ToArray();
        _host.PointerDown(_wiggle[0]);
        _host.Step(10);
    }

    [Benchmark(Description = "frame, pointer dragging, no tile joins")]
    public void DragFrame()
    {
        _host.PointerMove(_wiggle[_frame++ % _wiggle.Length]);
        _host.Step();
    }

    /// <summary>
    /// A load followed by the frame that always comes after it (the frame also lets the scene drop the
    /// destroyed copy from its lists, which a tight loop of loads alone would never do).
    /// </summary>
    [Benchmark(Description = "LoadLevel of the largest template, then one frame")]
    public void LoadLargest()
    {
        _game.LoadLevel(_largest);
        _host.Step();
    }
}
