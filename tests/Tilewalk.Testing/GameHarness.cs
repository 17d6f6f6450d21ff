using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.SceneSetup;

namespace Tilewalk.Testing;

/// <summary>
/// The real game scene on the headless host, with a memory store and a seeded random source. Play starts
/// at once unless the loading screen is asked for.
/// </summary>
internal sealed class GameHarness
{
    public GameHarness(GameContent content, int? storedLevel = null, int seed = 7, Vector2? viewport = null, IPreferenceStore? prefs = null, IJavaBridge? javaBridge = null, bool showLoadingScreen = false, Action<ServiceRegistry>? services = null)
    {
        Host = new HeadlessHost(viewport);
        Prefs = prefs ?? new MemoryPreferenceStore();
        if (storedLevel is int lev) Prefs.SetInt(PrefKeys.UserLev, lev);
        // Fakes a test adds go in beside the wired ones, before the scene is built.
        services?.Invoke(Host.Scene.Services);
        Refs = GameScene.Build(Host.Scene, content, new GameServices { Preferences = Prefs, Random = new SeededRandom(seed), JavaBridge = javaBridge },
            new GameSceneOptions { ShowLoadingScreen = showLoadingScreen });
    }

    /// <summary>The level on the second stored level (no tutorial hint), turned as asked, its path at the first tile.</summary>
    public static GameHarness Turned(IReadOnlyList<string> tiles, int rotation = 0)
    {
        var level = new LevelTemplateData("8x6", 2, tiles);
        var h = new GameHarness(TestContent.With(level, level, TestContent.TwoTiles), storedLevel: 1);
        h.WaitForLevel();
        h.Game.CurrRanRot = rotation;
        h.Game.LoadLevel(h.Game.UserProgressLev);
        h.Host.Step();
        return h;
    }

    /// <summary>A 5 x 6 rectangle whose path starts at 3x4, as <see cref="Turned"/> gives it.</summary>
    public static GameHarness From3x4(int rotation = 0)
    {
        var tiles = new List<string> { "3x4" };
        tiles.AddRange(TestContent.FullGrid(5, 6).Where(n => n != "3x4"));
        return Turned(tiles, rotation);
    }

    public HeadlessHost Host { get; }
    public IPreferenceStore Prefs { get; }
    public GameSceneRefs Refs { get; }
    public GameManager Game => Refs.GameManager;
    public int StoredLevel => Prefs.GetInt(PrefKeys.UserLev, 0);

    /// <summary>Runs until the level is swapped in and the fade image is clear again.</summary>
    public void WaitForLevel(float maxSeconds = 5f) =>
        Host.RunUntil(() => Game.CurrLevGrid is { IsDestroyed: false } && Refs.LevelFadeImage.Color.A == 0f && Host.Scene.Tweens.RunningCount == 0, maxSeconds);

    public SceneObject Tile(string name) =>
        Game.CurrLevGrid!.FindChild(name) ?? throw new InvalidOperationException($"the level has no tile {name}");

    public string[] PathNames => Game.UserIncludedTiles.Select(t => t.Name).ToArray();

    public void PressOn(string tile)
    {
        Host.PointerDownWorld(Center(tile));
        Host.Step();
    }

    public void MoveTo(string tile)
    {
        Host.PointerMoveWorld(Center(tile));
        Host.Step();
    }

    public void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Presses on the first name, moves over the others a frame each, and keeps holding.</summary>
    public void Drag(params string[] tiles)
    {
        PressOn(tiles[0]);
        foreach (var t in tiles.Skip(1)) MoveTo(t);
    }

    private Vector2 Center(string tile)
    {
        var p = Tile(tile).WorldPosition;
        return new Vector2(p.X, p.Y);
    }
}

internal static class TestContent
{
    public static LevelParametersData Parameters(Vector2? scale = null, Vector2? distance = null)
    {
        var s = scale ?? new Vector2(0.25f, 0.25f);
        var d = distance ?? new Vector2(1f, 1f);
        return new LevelParametersData
        {
            GridScale8x6 = s,
            GridScale10x7 = s,
            GridScale12x8 = s,
            GridScale14x9 = s,
            GridScale16x10 = s,
            GridScale18x11 = s,
            GridScale20x12 = s,
            GridScale22x13 = s,
            GridScale24x14 = s,
            GridUnitsDist8x6 = d,
            GridUnitsDist10x7 = d,
            GridUnitsDist12x8 = d,
            GridUnitsDist14x9 = d,
            GridUnitsDist16x10 = d,
            GridUnitsDist18x11 = d,
            GridUnitsDist20x12 = d,
            GridUnitsDist22x13 = d,
            GridUnitsDist24x14 = d,
            DefaultScale = s,
            DefaultUnitDistance = d,
            TileSpriteSize = 3.6f,
            InnerSpriteSize = 2.6f,
        };
    }

    public static ColorsData Colors() => new()
    {
        RandomInnerColors = [new Vector4(0.9f, 0.3f, 0.3f, 1f), new Vector4(0.2f, 0.6f, 0.9f, 1f)],
        TileColor = new Vector4(0.9f, 0.9f, 0.9f, 1f),
        BackgroundColor = new Vector4(0.1f, 0.1f, 0.12f, 1f),
    };

    /// <summary>Every cell of a rows x columns rectangle, row by row.</summary>
    public static IEnumerable<string> FullGrid(int rows, int cols)
    {
        for (int r = 1; r <= rows; r++)
            for (int c = 1; c <= cols; c++)
                yield return $"{r}x{c}";
    }

    /// <summary>
    /// A snake through a rows x cols block whose first tile is (top, left): the odd rows of the block left
    /// to right, the even ones right to left, so the order is a real path.
    /// </summary>
    public static List<string> Snake(int rows, int cols, int top = 1, int left = 1)
    {
        var tiles = new List<string>();
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < cols; k++)
                tiles.Add($"{top + r}x{left + (r % 2 == 0 ? k : cols - 1 - k)}");
        return tiles;
    }

    /// <summary>A 3 x 3 snake: row 1 left to right, row 2 right to left, row 3 left to right.</summary>
    public static readonly string[] Snake3x3 = ["1x1", "1x2", "1x3", "2x3", "2x2", "2x1", "3x1", "3x2", "3x3"];

    /// <summary>Tiles 1 to <paramref name="length"/> of one row, left to right.</summary>
    public static string[] Line(int row, int length) => Enumerable.Range(1, length).Select(c => $"{row}x{c}").ToArray();

    /// <summary>The 3 x 3 snake on the smallest grid.</summary>
    public static LevelTemplateData SnakeLevel(int hints = 1) => new("8x6", hints, Snake3x3);

    /// <summary>A level of two tiles, won in one step: the filler around the level a test plays.</summary>
    public static readonly LevelTemplateData TwoTiles = new("8x6", 1, ["1x1", "1x2"]);

    /// <summary>Two tiles in the middle of the smallest grid, so a turn of the level moves them.</summary>
    public static readonly LevelTemplateData MiddlePair = new("8x6", 1, ["4x3", "4x4"]);

    public static GameContent With(params LevelTemplateData[] templates) => new(templates, Parameters(), Colors());

    /// <summary>Any number of copies of one template.</summary>
    public static GameContent Repeated(LevelTemplateData template, int count) =>
        new(Enumerable.Repeat(template, count).ToList(), Parameters(), Colors());

    public static string ContentDirectory() => ContentTestFiles.ContentDirectory;
}
