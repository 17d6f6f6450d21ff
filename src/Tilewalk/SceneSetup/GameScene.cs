using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine;
using Tilewalk.Game;
using Tilewalk.Haptics;
using Tilewalk.UI;

namespace Tilewalk.SceneSetup;

/// <summary>What the game scene is made of, for hosts and tests that drive it.</summary>
public sealed record GameSceneRefs(
    GameManager GameManager,
    UIManager UIManager,
    Camera Camera,
    Canvas Canvas,
    SceneObject HintButton,
    SceneObject LevStartingText,
    SceneObject SettingPanelParent,
    SpriteRenderer LevelFadeImage);

/// <summary>
/// The one place that builds the game's scene from the content files: camera, level templates,
/// the puzzle controller with its two lines, fade image, level-start text, tutorial, particles and
/// the hint button and the haptics manager. Services (preference store, random source, log; a Java
/// bridge where there is one) must already be in the scene.
/// </summary>
public static class GameScene
{
    /// <summary>Layer of the tiles' colliders.</summary>
    public const int TileLayerIndex = 8;

    // Camera framing: every template, turned or not, fits the play area of a 540 x 960 window (between
    // the top labels and the banner strip) and of a landscape 1280 x 720 one. Checked by the tests.
    public const float SideMargins_Camera = 2.9f;
    public const float XOffSet_Center = 0f;
    public const float YOffset_Center = 0f;
    public const float XPosMult_XZoom = 0.9f;
    public const float YPosMult_XZoom = 0.9f;

    public const float PlayingLineAlpha = 0.9f;
    public const float HintLineAlpha = 0.35f;

    /// <summary>Canvas units kept clear at the top (labels) and at the bottom (start text, hint button, banner).</summary>
    public const float TopReserve = 170f;
    public const float BottomReserve = 210f;

    public static GameSceneRefs Build(Scene scene, GameContent content)
    {
        // Haptics: pulses go through the Java bridge, which on this desktop reports that it is no Android.
        AndroidHapticManagerNew.Configure(scene.Services.TryGet<IJavaBridge>() ?? new DesktopJavaBridge(), scene.Log);
        scene.CreateObject("HapticsManager").AddComponent<HapticsManager>();

        var colors = content.Colors;
        var background = ToColor(colors.BackgroundColor);

        // Camera, with the fade sprite riding in front of it so it always covers the view.
        var camObj = scene.CreateObject("Main Camera");
        camObj.LocalPosition = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = background;
            c.OrthographicSize = 6f;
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
            p.Colors = colors.RandomInnerColors.Select(ToColor).ToArray();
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

        var tileColor = ToColor(colors.TileColor);
        // Labels sit on the background, so they take a light grey rather than the tile colour.
        var textColor = new Color(0.78f, 0.81f, 0.88f, 1f);
        var templates = new LevelTemplates(scene, content.Templates, prm, tileColor);

        // Screen-space UI.
        var canvasObj = scene.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>(c => c.ReferenceResolution = new Vector2(540, 960));

        var levelTextObj = scene.CreateObject("LevelText", canvasObj);
        levelTextObj.AddComponent<UIElement>(u => { u.Anchor = Anchor.Top; u.AnchoredPosition = new Vector2(0, -95); u.Size = new Vector2(400, 60); });
        var levelText = levelTextObj.AddComponent<TextLabel>(t => { t.Text = ""; t.FontSize = 44; t.Color = textColor; });

        var startTextObj = scene.CreateObject("LevStartingText", canvasObj);
        startTextObj.AddComponent<UIElement>(u => { u.Anchor = Anchor.Bottom; u.AnchoredPosition = new Vector2(0, 160); u.Size = new Vector2(500, 50); });
        startTextObj.AddComponent<TextLabel>(t => { t.Text = "DRAG TO FILL EVERY TILE"; t.FontSize = 30; t.Color = textColor.WithAlpha(0.8f); });

        var hintObj = scene.CreateObject("HintButton", canvasObj, active: false);
        hintObj.AddComponent<UIElement>(u => { u.Anchor = Anchor.Bottom; u.AnchoredPosition = new Vector2(0, 160); u.Size = new Vector2(190, 70); });
        hintObj.AddComponent<Image>(im => { im.Color = new Color(1f, 0.78f, 0.25f, 1f); im.Roundness = 0.5f; });
        var hintButton = hintObj.AddComponent<Button>();
        var hintLabelObj = scene.CreateObject("Label", hintObj);
        hintLabelObj.AddComponent<UIElement>(u => { u.Size = new Vector2(190, 70); });
        hintLabelObj.AddComponent<TextLabel>(t => { t.Text = "HINT"; t.FontSize = 34; t.Color = new Color(0.16f, 0.12f, 0.05f, 1f); });

        // The settings overlay arrives with the game screen; while it is shown the grid ignores the pointer.
        var settingsObj = scene.CreateObject("SettingPanelParent", canvasObj, active: false);
        settingsObj.AddComponent<UIElement>(u => { u.Stretch = true; u.BlocksPointer = true; });

        var uiObj = scene.CreateObject("UIManager");
        var ui = uiObj.AddComponent<UIManager>(u => u.LevelText = levelText);

        // Tutorial fingertip.
        var tutObj = scene.CreateObject("TutObject", active: false);
        tutObj.LocalScale = new Vector3(0.55f, 0.55f, 1f);
        tutObj.AddComponent<SpriteRenderer>(s =>
        {
            s.Shape = SpriteShape.Circle;
            s.Color = new Color(1f, 1f, 1f, 0f);
            s.SortingOrder = 400;
        });
        var hand = tutObj.AddComponent<TutorialHand>();

        // The puzzle controller: path line first child, hint line second.
        var gmObj = scene.CreateObject("GameManager", active: false);
        float lineWidth = 2f * MathF.Min(prm.GridScale8x6.X, prm.GridScale8x6.Y);
        var pathObj = scene.CreateObject("PlayingLine", gmObj);
        // Both lines keep an even width: each level sets the start width, and the end follows it.
        pathObj.AddComponent<LineRenderer>(l => { l.StartWidth = lineWidth; l.EndWidth = lineWidth; l.EndWidthFollowsStart = true; });
        var hintLineObj = scene.CreateObject("HintLine", gmObj);
        hintLineObj.AddComponent<LineRenderer>(l => { l.StartWidth = lineWidth; l.EndWidth = lineWidth; l.EndWidthFollowsStart = true; });

        var gm = gmObj.AddComponent<GameManager>(g =>
        {
            g.LevelTemplates = templates;
            g.RandomInnerColors = colors.RandomInnerColors.Select(ToColor).ToList();
            g.HintButton = hintObj;
            g.ParentSettingPannel = settingsObj;
            g.Cam = camObj;
            g.TileLayer = 1 << TileLayerIndex;
            g.LevStartingText = startTextObj;
            g.UISettingScript = ui;
            g.Particles = particles;
            g.TutObject = tutObj;
            g.LevelFadeImage = fade;
            g.SideMargins_Camera = SideMargins_Camera;
            g.XOffSet_Center = XOffSet_Center;
            g.YOffset_Center = YOffset_Center;
            g.XPosMult_XZoom = XPosMult_XZoom;
            g.YPosMult_XZoom = YPosMult_XZoom;
            g.PlayingLineAlpha = PlayingLineAlpha;
            g.HintLineAlpha = HintLineAlpha;
        });
        ui.GameManageScript = gm;
        gmObj.AddComponent<LevelSkipKey>(k => k.Game = gm);
        hand.Game = gm;
        hintButton.Clicked += () => ui.HintButtonFunc();

        // Until the game screen hands over from a loading screen, play starts at once.
        gmObj.SetActive(true);

        return new GameSceneRefs(gm, ui, camera, canvas, hintObj, startTextObj, settingsObj, fade);
    }

    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
