using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.UI;

namespace Tilewalk.SceneSetup;

/// <summary>
/// The top bar (settings button, level label, gem counter) and the settings overlay: backdrop, box,
/// close button, the sound, music and haptics switches, privacy policy, the placeholder button and
/// the version label.
/// </summary>
internal static class TopBarSetup
{
    public static void Build(SceneParts parts)
    {
        var scene = parts.Scene;
        var ui = parts.UI;
        var canvasObj = parts.CanvasObj;

        // The label is centred on the window and takes the room the settings button and the gem counter
        // leave it on the narrowest window; a longer number is drawn smaller rather than under the counter.
        ui.LevelText = UiKit.Text(scene, "LevelText", canvasObj, "", 40, Palette.Text, new Vector2(0, GameScene.TopBarY), new Vector2(228, 60), Anchor.Top);

        // Gem counter: the coins of a burst fly into its gem. It stays in sight over the win panel.
        var pill = UiKit.Shape(scene, "GemsCounter", parts.OverlayObj, new Vector2(-84, GameScene.TopBarY), new Vector2(144, 58), Palette.Panel, roundness: 0.5f, anchor: Anchor.TopRight);
        var gem = UiKit.Gem(scene, "GemIcon", pill, new Vector2(-44, 0), 46);
        ui.GemsText = UiKit.Text(scene, "GemsText", pill, "", 32, Palette.Text, new Vector2(20, 0), new Vector2(92, 50));
        parts.GemTarget = gem.GetComponent<UIElement>()!;

        var settingsButton = UiKit.Button(scene, "SettingsButton", canvasObj, "", new Vector2(52, GameScene.TopBarY), new Vector2(64, 64), Palette.Panel, Palette.Text, anchor: Anchor.TopLeft);
        Gear(scene, settingsButton.SceneObject, 40, Palette.Text, Palette.Panel);
        settingsButton.Clicked += ui.ShowSettingPannel;

        // The overlay carries the backdrop image; while it is shown the grid ignores the pointer.
        var overlay = scene.CreateObject("SettingPanelParent", canvasObj, active: false);
        overlay.AddComponent<UIElement>(u => { u.Stretch = true; u.BlocksPointer = true; });
        overlay.AddComponent<Image>(im => { im.Color = Palette.Backdrop; im.Shape = SpriteShape.Square; });
        ui.SettingPanelParent = overlay;
        parts.SettingPanelParent = overlay;
        parts.Game.ParentSettingPannel = overlay;

        var box = UiKit.Shape(scene, "MainSettingPannel", overlay, Vector2.Zero, new Vector2(440, 600), Palette.Panel, roundness: 0.08f);
        box.GetComponent<UIElement>()!.BlocksPointer = true;
        ui.MainSettingPannel = box;
        UiKit.Text(scene, "Title", box, "SETTINGS", 40, Palette.Text, new Vector2(0, 240), new Vector2(300, 56));

        var close = UiKit.Button(scene, "CloseButton", box, "", new Vector2(180, 245), new Vector2(54, 54), Palette.PanelEdge, Palette.Text);
        UiKit.Shape(scene, "Bar1", close.SceneObject, Vector2.Zero, new Vector2(30, 6), Palette.Text, roundness: 0.5f, turn: 45f);
        UiKit.Shape(scene, "Bar2", close.SceneObject, Vector2.Zero, new Vector2(30, 6), Palette.Text, roundness: 0.5f, turn: -45f);
        close.Clicked += ui.CloseSettingPannel;

        UiKit.Shape(scene, "Rule", box, new Vector2(0, 200), new Vector2(380, 2), Palette.PanelEdge, SpriteShape.Square);
        ui.SoundButton = Switch(scene, box, "SoundButton", "SOUND", 135, ui.SettingSoundButton);
        ui.MusicButton = Switch(scene, box, "MusicButton", "MUSIC", 55, ui.SettingMusicButton);
        ui.HapticButton = Switch(scene, box, "HapticButton", "VIBRATION", -25, ui.SettingHapticButton);
        UiKit.Shape(scene, "Rule", box, new Vector2(0, -75), new Vector2(380, 2), Palette.PanelEdge, SpriteShape.Square);

        var privacy = UiKit.Button(scene, "PrivacyPolicyButton", box, "PRIVACY POLICY", new Vector2(0, -125), new Vector2(320, 60), Palette.PanelEdge, Palette.Text, fontSize: 26);
        privacy.Clicked += ui.PrivacyPolicyButton;
        var build = UiKit.Button(scene, "BuildButton", box, "MORE GAMES", new Vector2(0, -200), new Vector2(320, 60), Palette.PanelEdge, Palette.Text, fontSize: 26);
        build.Clicked += ui.BuildButton;
        ui.versionText = UiKit.Text(scene, "VersionText", box, "", 26, Palette.TextDim, new Vector2(0, -262), new Vector2(400, 34));
    }

    /// <summary>
    /// A switch row: its caption, and the switch itself, whose first child is the off look and whose
    /// second child is the on look. All switches start on.
    /// </summary>
    private static SceneObject Switch(Scene scene, SceneObject box, string name, string caption, float y, Action press)
    {
        UiKit.Text(scene, name + "Caption", box, caption, 30, Palette.Text, new Vector2(-75, y), new Vector2(230, 50), align: TextAlign.Left);
        var size = new Vector2(120, 56);
        var sw = UiKit.Element(scene, name, box, new Vector2(120, y), size);
        sw.AddComponent<Button>().Clicked += press;

        var off = UiKit.Shape(scene, "Off", sw, Vector2.Zero, size, Palette.Off, roundness: 0.5f);
        UiKit.Text(scene, "Label", off, "OFF", 26, Palette.TextDim, new Vector2(18, 0), new Vector2(66, 40));
        UiKit.Circle(scene, "Knob", off, new Vector2(-32, 0), 44, Palette.TextDim);
        off.SetActive(false);

        var on = UiKit.Shape(scene, "On", sw, Vector2.Zero, size, Palette.Green, roundness: 0.5f);
        UiKit.Text(scene, "Label", on, "ON", 26, Palette.Ink, new Vector2(-18, 0), new Vector2(60, 40));
        UiKit.Circle(scene, "Knob", on, new Vector2(32, 0), 44, Color.White);
        return sw;
    }

    /// <summary>A cog: four bars through the centre make eight teeth, a disc and a hole in the button's colour.</summary>
    private static void Gear(Scene scene, SceneObject parent, float size, Color color, Color hole)
    {
        for (int i = 0; i < 4; i++)
            UiKit.Shape(scene, "Tooth", parent, Vector2.Zero, new Vector2(size * 0.24f, size), color, SpriteShape.Square, turn: i * 45f);
        UiKit.Circle(scene, "Wheel", parent, Vector2.Zero, size * 0.8f, color);
        UiKit.Circle(scene, "Hole", parent, Vector2.Zero, size * 0.34f, hole);
    }
}
