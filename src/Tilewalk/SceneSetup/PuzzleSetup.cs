using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Contracts.Java;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;
using Tilewalk.Haptics;

namespace Tilewalk.SceneSetup;

/// <summary>
/// The puzzle: camera with its fade image, completion particles, level parameters and templates, the
/// puzzle controller with its two lines, the level-start text, the hint button, the tutorial fingertip
/// and the haptics manager. The controller's object stays off: the game screen switches it on.
/// </summary>
internal static class PuzzleSetup
{
    public static void Build(SceneParts parts)
    {
        var scene = parts.Scene;
        var content = parts.Content;
        var ui = parts.UI;

        // Haptics: pulses go through the Java bridge, which on this desktop reports that it is no Android.
        AndroidHapticManagerNew.Configure(scene.Services.TryGet<IJavaBridge>() ?? new DesktopJavaBridge(), scene.Log);
        scene.CreateObject("HapticsManager").AddComponent<HapticsManager>();

        var colors = content.Colors;
        var background = GameScene.ToColor(colors.BackgroundColor);

        // Camera, with the fade sprite riding in front of it so it always covers the view.
        var camObj = scene.CreateObject("Main Camera");
        camObj.LocalPosition = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = background;
            c.OrthographicSize = 6f;
        });
        camObj.AddComponent<PlayAreaFraming>(f =>
        {
            f.TopReserve = GameScene.TopReserve;
            f.BottomReserve = GameScene.BottomReserve;
            f.SideReserve = GameScene.SideReserve;
            f.Fill = GameScene.PlayAreaFill;
        });
        var fadeObj = scene.CreateObject("LevelFadeImage", camObj);
        fadeObj.LocalPosition = new Vector3(0, 0, 1f);
        var fade = fadeObj.AddComponent<SpriteRenderer>(s =>
        {
            s.Shape = SpriteShape.Square;
            s.Size = new Vector2(4000, 4000);
            s.Color = background; // opaque at start: the first level fades in from it
            s.SortingOrder = 1000;
        });

        // Completion particles sit on the view's centre plane.
        var particlesObj = scene.CreateObject("CompletionParticles", camObj);
        particlesObj.LocalPosition = new Vector3(0, 0, 9.7f);
        var particles = particlesObj.AddComponent<ParticleBurst>(p =>
        {
            p.Count = 70;
            p.Colors = colors.RandomInnerColors.Select(GameScene.ToColor).ToArray();
            p.SortingOrder = 500;
        });

        var prm = content.Parameters;
        var perObj = scene.CreateObject("LevelsPerameters");
        perObj.AddComponent<LevelPerameters>(l =>
        {
            l.GridScale8x6 = prm.GridScale8x6;
            l.GridScale10x7 = prm.GridScale10x7;
            l.GridScale12x8 = prm.GridScale12x8;
            l.GridScale14x9 = prm.GridScale14x9;
            l.GridScale16x10 = prm.GridScale16x10;
            l.GridScale18x11 = prm.GridScale18x11;
            l.GridScale20x12 = prm.GridScale20x12;
            l.GridScale22x13 = prm.GridScale22x13;
            l.GridScale24x14 = prm.GridScale24x14;
            l.GridUnitsDist8x6 = prm.GridUnitsDist8x6;
            l.GridUnitsDist10x7 = prm.GridUnitsDist10x7;
            l.GridUnitsDist12x8 = prm.GridUnitsDist12x8;
            l.GridUnitsDist14x9 = prm.GridUnitsDist14x9;
            l.GridUnitsDist16x10 = prm.GridUnitsDist16x10;
            l.GridUnitsDist18x11 = prm.GridUnitsDist18x11;
            l.GridUnitsDist20x12 = prm.GridUnitsDist20x12;
            l.GridUnitsDist22x13 = prm.GridUnitsDist22x13;
            l.GridUnitsDist24x14 = prm.GridUnitsDist24x14;
            l.DefaultScale = prm.DefaultScale;
            l.DefaultUnitDistance = prm.DefaultUnitDistance;
        });

        var tileColor = GameScene.ToColor(colors.TileColor);
        var templates = new LevelTemplates(scene, content.Templates, prm, tileColor);

        var canvasObj = parts.CanvasObj;
        var startText = UiKit.Text(scene, "LevStartingText", canvasObj, "DRAG TO FILL EVERY TILE", 30, Palette.Text.WithAlpha(0.8f),
            new Vector2(0, GameScene.BottomRowY), new Vector2(500, 50), Anchor.Bottom);

        var hintButton = UiKit.Button(scene, "HintButton", canvasObj, "HINT", new Vector2(0, GameScene.BottomRowY), new Vector2(190, 70), Palette.Gold, Palette.Ink,
            fontSize: 34, anchor: Anchor.Bottom, active: false);
        var hintObj = hintButton.SceneObject;
        hintButton.Clicked += ui.HintButtonFunc;

        // Tutorial fingertip: a finger leaning in from the lower right, its tip (the object's origin) on
        // the tile it presses, with a nail, a shadow edge and a soft glow where it touches.
        var tutObj = scene.CreateObject("TutObject", active: false);
        tutObj.LocalScale = new Vector3(0.55f, 0.55f, 1f);
        Fingertip(scene, tutObj);
        var hand = tutObj.AddComponent<TutorialHand>();

        // The puzzle controller: path line first child, hint line second.
        var gmObj = scene.CreateObject("GameManager", active: false);
        float lineWidth = 2f * MathF.Min(prm.GridScale8x6.X, prm.GridScale8x6.Y);
        // Each level sets the lines' start width to its tiles; their end keeps the width set here, the
        // finest grid's, so the line's head never runs over the edges of the smallest tiles.
        float endWidth = ThinnestLine(prm);
        var pathObj = scene.CreateObject("PlayingLine", gmObj);
        pathObj.AddComponent<LineRenderer>(l => { l.StartWidth = lineWidth; l.EndWidth = endWidth; });
        var hintLineObj = scene.CreateObject("HintLine", gmObj);
        hintLineObj.AddComponent<LineRenderer>(l => { l.StartWidth = lineWidth; l.EndWidth = endWidth; });

        var gm = gmObj.AddComponent<GameManager>(g =>
        {
            g.LevelTemplates = templates;
            g.RandomInnerColors = colors.RandomInnerColors.Select(GameScene.ToColor).ToList();
            g.HintButton = hintObj;
            g.Cam = camObj;
            g.TileLayer = 1 << GameScene.TileLayerIndex;
            g.LevStartingText = startText.SceneObject;
            g.UISettingScript = ui;
            g.Particles = particles;
            g.TutObject = tutObj;
            g.LevelFadeImage = fade;
            g.SideMargins_Camera = GameScene.SideMargins_Camera;
            g.XOffSet_Center = GameScene.XOffSet_Center;
            g.YOffset_Center = GameScene.YOffset_Center;
            g.XPosMult_XZoom = GameScene.XPosMult_XZoom;
            g.YPosMult_XZoom = GameScene.YPosMult_XZoom;
            g.PlayingLineAlpha = GameScene.PlayingLineAlpha;
            g.HintLineAlpha = GameScene.HintLineAlpha;
        });
        var framing = camObj.GetComponent<PlayAreaFraming>()!;
        framing.ShapeChanged = gm.TurnForNewWindow;
        framing.FrameByExtents = gm.FrameByExtents;
        gmObj.AddComponent<LevelSkipKey>(k => k.Game = gm);
        hand.Game = gm;

        ui.GameManagerObj = gmObj;
        ui.GameManageScript = gm;

        parts.Game = gm;
        parts.Camera = camera;
        parts.Fade = fade;
        parts.HintButton = hintObj;
        parts.LevStartingText = startText.SceneObject;
    }

    private static readonly Color Skin = new(1f, 0.84f, 0.7f, 0.95f);
    private static readonly Color SkinShade = new(0.36f, 0.24f, 0.18f, 0.75f);
    private static readonly Color Nail = new(1f, 0.95f, 0.92f, 0.95f);

    private static void Fingertip(Scene scene, SceneObject hand)
    {
        void Sprite(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, SpriteShape shape, float roundness, int order)
        {
            var o = scene.CreateObject(name, parent);
            o.LocalPosition = new Vector3(at, 0);
            o.AddComponent<SpriteRenderer>(s => { s.Shape = shape; s.Size = size; s.Color = color; s.Roundness = roundness; s.SortingOrder = order; });
        }

        Sprite(hand, "Touch", Vector2.Zero, new Vector2(1.1f, 1.1f), new Color(1f, 1f, 1f, 0.35f), SpriteShape.Circle, 0.5f, 399);
        var finger = scene.CreateObject("Finger", hand);
        finger.LocalRotationZ = 24f;
        Sprite(finger, "Edge", new Vector2(0, -1.15f), new Vector2(0.8f, 2.5f), SkinShade, SpriteShape.RoundedSquare, 0.5f, 400);
        Sprite(finger, "PalmEdge", new Vector2(0.25f, -2.55f), new Vector2(1.74f, 1.44f), SkinShade, SpriteShape.RoundedSquare, 0.38f, 400);
        Sprite(finger, "Palm", new Vector2(0.25f, -2.55f), new Vector2(1.6f, 1.3f), Skin, SpriteShape.RoundedSquare, 0.35f, 401);
        Sprite(finger, "Digit", new Vector2(0, -1.15f), new Vector2(0.66f, 2.36f), Skin, SpriteShape.RoundedSquare, 0.5f, 402);
        Sprite(finger, "Nail", new Vector2(0, -0.38f), new Vector2(0.42f, 0.5f), Nail, SpriteShape.RoundedSquare, 0.45f, 403);
    }

    /// <summary>The line width of the grid size with the smallest tiles (twice its smaller tile scale).</summary>
    internal static float ThinnestLine(LevelParametersData prm)
    {
        Vector2[] scales = [prm.GridScale8x6, prm.GridScale10x7, prm.GridScale12x8, prm.GridScale14x9, prm.GridScale16x10,
            prm.GridScale18x11, prm.GridScale20x12, prm.GridScale22x13, prm.GridScale24x14, prm.DefaultScale];
        return scales.Min(s => 2f * MathF.Min(s.X, s.Y));
    }
}
