using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>
/// A small board that shows what the window can draw until the game's own scene is chosen: a grid of
/// tiles with inner sprites, a path line with a hint line after it, a title, and a button that
/// counts its presses (its label and colour change, a log line says so, and a burst pops).
/// </summary>
public sealed class DemoScene(int rows = 7, int columns = 5, int? pathTiles = null) : ISceneBuilder
{
    /// <summary>
    /// The colours, widths and texts are public, so a caller holding the built parts can compare
    /// them with the values used here.
    /// </summary>
    public static readonly Color Background = Color.FromHex("#E9EDF5");
    public static readonly Color TileColor = Color.FromHex("#FFFFFF");
    public static readonly Color InnerIdle = Color.FromHex("#DDE3EE");
    public static readonly Color PathColor = Color.FromHex("#FF7A3D");
    public static readonly Color PathEndColor = Color.FromHex("#FFB03D");
    public static readonly Color HintColor = Color.FromHex("#3D7BF7");
    public const float HintAlpha = 0.4f;
    public static readonly Color ButtonColor = Color.FromHex("#3D7BF7");
    public static readonly Color ButtonPressedColor = Color.FromHex("#2BB673");
    public static readonly Color TitleColor = Color.FromHex("#2B3044");

    public const float PathWidth = 0.3f;
    public const float HintWidth = 0.2f;
    public const string PressedLogLine = "Demo button pressed";
    /// <summary>Preference key counting presses across launches, so closing can be seen to keep them.</summary>
    public const string PressesKey = "DemoPresses";

    public int Rows { get; } = rows;
    public int Columns { get; } = columns;
    /// <summary>Tiles on the path line, along the snake from the bottom left.</summary>
    public int PathTiles { get; } = Math.Clamp(pathTiles ?? rows * columns * 3 / 5, 1, rows * columns);

    /// <summary>
    /// Null until a build has run; a further build replaces it with the newer scene's parts.
    /// </summary>
    public DemoRefs? Refs { get; private set; }

    /// <summary>
    /// The context goes unused: what the board needs, the log and the preference store, it takes
    /// from the scene itself.
    /// </summary>
    public void Build(Scene scene, HostContext context) => Refs = Build(scene);

    /// <summary>Builds the board into <paramref name="scene"/>; tests call this on a headless scene to know where things are.</summary>
    public DemoRefs Build(Scene scene)
    {
        var camObj = scene.CreateObject("Main Camera");
        var camera = camObj.AddComponent<Camera>(c => c.BackgroundColor = Background);
        // Must sit on the same object as the camera, because Fit looks the camera up with
        // GetComponent on its own object.
        var fit = camObj.AddComponent<FitBoard>(f => { f.Columns = Columns; f.Rows = Rows; });
        // With the camera at z -10, a smaller z is nearer to it: tiles 0, inner sprites -0.01,
        // hint line -0.1, path line -0.5, start dot -0.6, burst -1.
        camObj.LocalPosition = new Vector3(0, 0, -10);

        var board = scene.CreateObject("Board");
        var order = SnakeOrder();
        var tiles = new SpriteRenderer[Rows * Columns];
        var inners = new SpriteRenderer[Rows * Columns];
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var tile = scene.CreateObject($"{r}x{c}", board);
                tile.LocalPosition = new Vector3(TileCenter(r, c), 0);
                // Both arrays are row-major from the bottom left: with 5 columns, row 1 column 4
                // is index 9. Callers of DemoRefs index them the same way.
                tiles[r * Columns + c] = tile.AddComponent<SpriteRenderer>(s =>
                {
                    s.Color = TileColor;
                    // Tile centres are 1 unit apart, so a side of 0.92 leaves a gap of 0.08
                    // between neighbours.
                    s.Size = new Vector2(0.92f);
                    s.Roundness = 0.22f;
                });
                var inner = scene.CreateObject("Inner", tile);
                inner.LocalPosition = new Vector3(0, 0, -0.01f);
                inners[r * Columns + c] = inner.AddComponent<SpriteRenderer>(s =>
                {
                    s.Color = InnerIdle;
                    s.Size = new Vector2(0.64f);
                    s.Roundness = 0.3f;
                });
            }
        for (int i = 0; i < PathTiles; i++)
        {
            // The clamp on PathTiles keeps i inside the snake, whose length is Rows * Columns, and
            // its minimum of 1 ensures that order[0] exists for the start dot.
            var (r, c) = order[i];
            // The blend runs from 0 on the first tile to 1 on the last, so i = 10 of 21 tiles
            // gives 0.5. A one-tile path takes 0 instead of dividing by zero.
            inners[r * Columns + c].Color = Color.Lerp(PathColor, PathEndColor, PathTiles > 1 ? i / (float)(PathTiles - 1) : 0f);
        }

        var startDot = scene.CreateObject("Start", board);
        startDot.LocalPosition = new Vector3(TileCenter(order[0].Row, order[0].Col), -0.6f);
        startDot.AddComponent<SpriteRenderer>(s =>
        {
            s.Shape = SpriteShape.Circle;
            s.Color = Color.White;
            s.Size = new Vector2(0.2f);
        });

        var pathLine = MakeLine(scene, "PathLine", -0.5f, PathWidth, PathColor, PathEndColor, 1f,
            order.Take(PathTiles).Select(t => TileCenter(t.Row, t.Col)).ToArray());
        // The hint starts on the path's last tile, so the two lines join, and runs up to four
        // tiles further. On the default 7 by 5 board PathTiles is 21 and hintEnd 25: skip 20, take
        // 5. When the path fills the board only the shared tile remains, one point.
        int hintEnd = Math.Min(order.Length, PathTiles + 4);
        var hintLine = MakeLine(scene, "HintLine", -0.1f, HintWidth, HintColor, HintColor, HintAlpha,
            order.Skip(PathTiles - 1).Take(hintEnd - PathTiles + 1).Select(t => TileCenter(t.Row, t.Col)).ToArray());

        var burstObj = scene.CreateObject("Burst", board);
        burstObj.LocalPosition = new Vector3(0, 0, -1);
        var burst = burstObj.AddComponent<ParticleBurst>(p =>
        {
            p.Count = 36;
            p.Size = 0.22f;
            p.Colors = [PathColor, PathEndColor, HintColor, ButtonPressedColor];
        });

        // UI
        var canvasObj = scene.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        var title = Label(scene, canvasObj, "Title", "Tilewalk", 64, TitleColor, Anchor.Top, new Vector2(0, -95), new Vector2(500, 80));
        Label(scene, canvasObj, "Subtitle", "Fill every tile with one path", 26, TitleColor.WithAlpha(0.7f), Anchor.Top, new Vector2(0, -160), new Vector2(500, 40));
        Label(scene, canvasObj, "Version", "v" + AppVersion.Current, 18, TitleColor.WithAlpha(0.5f), Anchor.TopRight, new Vector2(-60, -24), new Vector2(100, 30), TextAlign.Right);

        var buttonObj = scene.CreateObject("Button", canvasObj);
        var buttonRect = buttonObj.AddComponent<UIElement>(u =>
        {
            u.Anchor = Anchor.Bottom;
            u.AnchoredPosition = new Vector2(0, 130);
            u.Size = new Vector2(300, 88);
        });
        var buttonImage = buttonObj.AddComponent<Image>(i =>
        {
            i.Color = ButtonColor;
            i.Roundness = 0.5f;
        });
        var button = buttonObj.AddComponent<Button>();
        var buttonLabel = Label(scene, buttonObj, "Label", "Press me", 36, Color.White, Anchor.Center, Vector2.Zero, new Vector2(300, 88));

        var log = scene.Log;
        // Looked up once, at build time, so the store has to be registered in the scene's services
        // before Build. Without one the button still works and only the lasting count is skipped.
        var prefs = scene.Services.TryGet<IPreferenceStore>();
        int presses = 0;
        // Two counts run here: presses starts at zero with each build and feeds the label and log
        // line, while the stored number carries on from its earlier value.
        button.Clicked += () =>
        {
            presses++;
            prefs?.SetInt(PressesKey, prefs.GetInt(PressesKey) + 1);
            buttonLabel.Text = $"Pressed {presses}";
            buttonImage.Color = ButtonPressedColor;
            burst.Play();
            log.Info($"{PressedLogLine} {presses}");
        };

        var refs = new DemoRefs(camera, fit, tiles, inners, pathLine, hintLine, burst, canvas, title, buttonRect, buttonImage, button, buttonLabel);
        // Set here as well, so that a direct call to this overload also fills Refs.
        Refs = refs;
        return refs;
    }

    /// <summary>World centre of a tile; the board is centred on the origin.</summary>
    public Vector2 TileCenter(int row, int col) => new(col - (Columns - 1) * 0.5f, row - (Rows - 1) * 0.5f);

    /// <summary>Tiles in snake order: along the bottom row, up, back along the next row, and so on.</summary>
    public (int Row, int Col)[] SnakeOrder()
    {
        var list = new List<(int, int)>(Rows * Columns);
        // Odd rows run backwards so that consecutive entries are always neighbours: with 5 columns
        // (0,4) is followed by (1,4), then (1,3). The lines rely on this to turn without crossing
        // the board.
        for (int r = 0; r < Rows; r++)
            for (int i = 0; i < Columns; i++)
                list.Add((r, r % 2 == 0 ? i : Columns - 1 - i));
        return list.ToArray();
    }

    private static LineRenderer MakeLine(Scene scene, string name, float z, float width, Color from, Color to, float alpha, Vector2[] points)
    {
        // Created without the board as parent, unlike the tiles. The points match the tiles as
        // long as the board object stays at the origin.
        var obj = scene.CreateObject(name);
        var line = obj.AddComponent<LineRenderer>(l =>
        {
            l.StartWidth = width;
            l.EndWidth = width;
            var g = new Gradient();
            // Both alpha keys hold the same value, so only the colour changes along the line.
            g.SetKeys([new GradientColorKey(from, 0), new GradientColorKey(to, 1)], [new GradientAlphaKey(alpha, 0), new GradientAlphaKey(alpha, 1)]);
            l.ColorGradient = g;
        });
        line.PositionCount = points.Length;
        for (int i = 0; i < points.Length; i++) line.SetPosition(i, new Vector3(points[i], z));
        return line;
    }

    private static TextLabel Label(Scene scene, SceneObject parent, string name, string text, float size, Color color, Anchor anchor, Vector2 pos, Vector2 box, TextAlign align = TextAlign.Center)
    {
        var o = scene.CreateObject(name, parent);
        o.AddComponent<UIElement>(u =>
        {
            u.Anchor = anchor;
            u.AnchoredPosition = pos;
            u.Size = box;
        });
        return o.AddComponent<TextLabel>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Color = color;
            t.Align = align;
        });
    }
}

/// <summary>What the demo board is made of.</summary>
public sealed record DemoRefs(
    Camera Camera,
    FitBoard Fit,
    SpriteRenderer[] Tiles,
    SpriteRenderer[] Inners,
    LineRenderer PathLine,
    LineRenderer HintLine,
    ParticleBurst Burst,
    Canvas Canvas,
    TextLabel Title,
    UIElement ButtonRect,
    Image ButtonImage,
    Button Button,
    TextLabel ButtonLabel);

/// <summary>Frames the board for the window's real aspect, in the band between the title and the button.</summary>
public sealed class FitBoard : Component
{
    public int Columns { get; set; } = 5;
    public int Rows { get; set; } = 7;
    /// <summary>Share of the view height the board may use.</summary>
    public float HeightShare { get; set; } = 0.56f;
    /// <summary>Share of the view width the board may use.</summary>
    public float WidthShare { get; set; } = 0.9f;

    /// <summary>It fits the board when the window changes.</summary>
    protected override bool IsStill => true;

    /// <summary>
    /// The host sets the viewport size before each scene step, so refitting here follows a resize
    /// or fullscreen switch within the same frame.
    /// </summary>
    protected override void OnLateUpdate() => Fit(Scene.ViewportSize);

    protected override void OnStart() => Fit(Scene.ViewportSize);

    public void Fit(Vector2 viewport)
    {
        var cam = GetComponent<Camera>();
        // Without a camera or with an empty viewport the previous size stays, which also keeps the
        // aspect division away from zero.
        if (cam == null || viewport.X <= 0 || viewport.Y <= 0) return;
        float aspect = viewport.X / viewport.Y;
        // Half the view height at which the rows fill exactly HeightShare of it: 7 / 0.56 * 0.5 =
        // 6.25.
        float byHeight = Rows / HeightShare * 0.5f;
        float byWidth = Columns / WidthShare * 0.5f / aspect;
        // The larger size satisfies both limits. With 5 columns the width needs about 2.78 /
        // aspect, so at 0.5625 (4.94) the height's 6.25 wins, and at 0.4 the width's 6.94 does.
        cam.OrthographicSize = MathF.Max(byHeight, byWidth);
    }
}
