using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;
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
    SpriteRenderer LevelFadeImage,
    CoinsCollector Coins);

/// <summary>Choices a host or a test makes about the scene.</summary>
public sealed record GameSceneOptions
{
    /// <summary>Show the loading screen for its 4 s before play starts; without it play starts at once.</summary>
    public bool ShowLoadingScreen { get; init; } = true;
}

/// <summary>What the part builders hand each other while the game scene is made.</summary>
internal sealed class SceneParts(Scene scene, GameContent content, GameSceneOptions options, SceneObject canvasObj, Canvas canvas, SceneObject overlayObj, UIManager ui)
{
    public Scene Scene { get; } = scene;
    public GameContent Content { get; } = content;
    public GameSceneOptions Options { get; } = options;
    public SceneObject CanvasObj { get; } = canvasObj;
    public Canvas Canvas { get; } = canvas;
    /// <summary>A canvas drawn over the panels: the gem counter, the coins and the loading screen.</summary>
    public SceneObject OverlayObj { get; } = overlayObj;
    public UIManager UI { get; } = ui;

    // Set by the puzzle builder.
    public GameManager Game { get; set; } = null!;
    public Camera Camera { get; set; } = null!;
    public SpriteRenderer Fade { get; set; } = null!;
    public SceneObject HintButton { get; set; } = null!;
    public SceneObject LevStartingText { get; set; } = null!;

    // Set by the top bar builder.
    public SceneObject SettingPanelParent { get; set; } = null!;
    /// <summary>The gem counter's icon: where the coins fly.</summary>
    public UIElement GemTarget { get; set; } = null!;

    // Set by the coin burst builder.
    public CoinsCollector Coins { get; set; } = null!;
}

/// <summary>
/// The one place that builds the game's scene from the content files, one part of the screen at a
/// time. Services (preference store, random source, log; a Java bridge where there is one) must
/// already be in the scene.
/// </summary>
public static class GameScene
{
    /// <summary>Layer of the tiles' colliders.</summary>
    public const int TileLayerIndex = 8;

    // Camera framing by the sum of the extents, kept in a window of the phone's shape (540 x 960): chosen
    // over the shipped levels in both lies so that every level stays inside the play area between the
    // top bar and the bottom row there, and the largest still fills at least 85% of it along its limiting
    // side. The zoom follows the level's width alone: a level lying across the narrow window needs the
    // room, an upright one is held by the margin. The level sits a little above the window's middle, as
    // the play area does. In every other shape the play area's fit (below) takes over.
    public const float SideMargins_Camera = 6.1f;
    public const float XOffSet_Center = 0f;
    public const float YOffset_Center = 0.4f;
    public const float XPosMult_XZoom = 0.7f;
    public const float YPosMult_XZoom = 0f;

    public const float PlayingLineAlpha = 0.9f;
    public const float HintLineAlpha = 0.35f;

    /// <summary>Centre of the top bar (settings, level label, gem counter), in canvas units below the top.</summary>
    public const float TopBarY = -70f;
    /// <summary>
    /// Centre of the start text and the hint button, in canvas units above the bottom. The banner lies
    /// under them, its strip up to 68 units high: the hint button's lower edge (35 below this) keeps 32
    /// units clear of it, 24 pixels in the smallest interface (a 720-pixel-high window).
    /// </summary>
    public const float BottomRowY = 135f;

    /// <summary>
    /// Canvas units kept clear at the top (the bar), at the bottom (start text, hint button, banner) and
    /// on each side; the level fills the rest of the window, whatever its shape.
    /// </summary>
    public const float TopReserve = 125f;
    public const float BottomReserve = 180f;
    public const float SideReserve = 12f;
    /// <summary>Share of the free play area a level takes along its limiting side.</summary>
    public const float PlayAreaFill = 0.94f;

    /// <summary>Wires the host's services into the scene, then builds it: what every host does.</summary>
    public static GameSceneRefs Build(Scene scene, GameContent content, GameServices services, GameSceneOptions? options = null)
    {
        services.WireInto(scene);
        return Build(scene, content, options);
    }

    public static GameSceneRefs Build(Scene scene, GameContent content, GameSceneOptions? options = null)
    {
        AnalyticsSetup.Build(scene);
        var canvasObj = scene.CreateObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>(c => c.ReferenceResolution = GameIdentity.DefaultViewport);
        var overlayObj = scene.CreateObject("OverlayCanvas");
        overlayObj.AddComponent<Canvas>(c => { c.ReferenceResolution = GameIdentity.DefaultViewport; c.SortingOrder = 10; });
        var ui = scene.CreateObject("UIManager").AddComponent<UIManager>();
        var parts = new SceneParts(scene, content, options ?? new GameSceneOptions(), canvasObj, canvas, overlayObj, ui);

        // Later parts lie on top of earlier ones, on screen and for the pointer.
        PuzzleSetup.Build(parts);
        SoundsSetup.Build(parts);
        TopBarSetup.Build(parts);
        WinPanelSetup.Build(parts);
        CoinBurstSetup.Build(parts);
        LoadingSetup.Build(parts);
        AdsSetup.Build(scene);
        SaveNotice.Build(parts);

        // Keys and gamepad: the same moves and presses as the pointer's.
        parts.Game.SceneObject.AddComponent<KeyboardPlay>(k => { k.Game = parts.Game; k.UI = ui; });

        return new GameSceneRefs(parts.Game, ui, parts.Camera, canvas, parts.HintButton, parts.LevStartingText, parts.SettingPanelParent, parts.Fade, parts.Coins);
    }

    public static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
