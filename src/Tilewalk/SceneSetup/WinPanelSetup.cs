using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.UI;

namespace Tilewalk.SceneSetup;

/// <summary>
/// The win panel: backdrop and card, the emoji animations, the praise word, the level-cleared text,
/// the multiplier dial with its needle, the reward on offer, and the Claim, Skip and Continue buttons.
/// </summary>
internal static class WinPanelSetup
{
    /// <summary>The plain gem reward of a won level.</summary>
    public const int GemsRewardPerLev = 10;

    /// <summary>Centre of the reward display, in canvas units from the screen centre: the coins spring out from here.</summary>
    public static readonly Vector2 RewardPosition = new(0, -188);

    // The needle sweeps a little inside the dial's ends so it passes through every zone and turns back.
    public const float NeedleFrom = 6f;
    public const float NeedleTo = 264f;
    public const float NeedlePeriod = 2.6f;

    /// <summary>The needle points straight up at this reading, the middle of the x5 zone.</summary>
    private const float UpReading = 135f;
    private const float DialSpan = 270f;

    public static void Build(SceneParts parts)
    {
        var scene = parts.Scene;
        var ui = parts.UI;
        ui.GemsRewardPerLev = GemsRewardPerLev;

        var panel = scene.CreateObject("WinPanelParent", parts.CanvasObj, active: false);
        panel.AddComponent<UIElement>(u => { u.Stretch = true; u.BlocksPointer = true; });
        panel.AddComponent<Image>(im => { im.Color = Palette.Backdrop; im.Shape = SpriteShape.Square; });
        ui.WinPanelParent = panel;

        UiKit.Shape(scene, "CardEdge", panel, new Vector2(0, -12), new Vector2(488, 736), Palette.PanelEdge, roundness: 0.07f);
        UiKit.Shape(scene, "Card", panel, new Vector2(0, -12), new Vector2(480, 728), Palette.Panel, roundness: 0.07f);

        var emojis = UiKit.Element(scene, "EmojiAnimsParent", panel, new Vector2(0, 282), new Vector2(60, 60));
        Emojis.Build(scene, emojis);
        ui.EmojiAnimsParent = emojis;

        var praise = UiKit.Text(scene, "GoodJobObj", panel, "", 54, Palette.Gold, new Vector2(0, 168), new Vector2(460, 70));
        ui.GoodJobObj = praise.SceneObject;
        ui.WinLevelText = UiKit.Text(scene, "WinLevelText", panel, "", 28, Palette.TextDim, new Vector2(0, 114), new Vector2(440, 40));

        BuildDial(parts, panel);

        var reward = UiKit.Element(scene, "RewardObj", panel, RewardPosition, new Vector2(240, 64));
        UiKit.Gem(scene, "RewardGem", reward, new Vector2(-50, 0), 52);
        ui.RewardText = UiKit.Text(scene, "RewardText", reward, "", 46, Palette.Text, new Vector2(30, 0), new Vector2(130, 60));
        ui.RewardObj = reward;

        var claim = UiKit.Button(scene, "ClaimButtonObj", panel, "", new Vector2(0, -264), new Vector2(300, 74), Palette.Green, Palette.Ink);
        UiKit.Text(scene, "Label", claim.SceneObject, "CLAIM", 34, Palette.Ink, new Vector2(26, 0), new Vector2(180, 60));
        VideoMark(scene, claim.SceneObject, new Vector2(-82, 0));
        // The pulse is switched on by the panel once the button has grown in, so it breathes around full size.
        claim.SceneObject.AddComponent<KeyframeAnimation>(a => { a.Kind = AnimationKind.ScalePulse; a.From = 1f; a.To = 1.07f; a.Period = 0.9f; a.Enabled = false; });
        claim.Clicked += ui.ClaimButton;
        ui.ClaimButtonObj = claim.SceneObject;

        var cont = UiKit.Button(scene, "ContButtonObj", panel, "CONTINUE", new Vector2(0, -264), new Vector2(300, 74), Palette.Gold, Palette.Ink, fontSize: 34, active: false);
        cont.Clicked += () => ui.ContButton("Continue");
        ui.ContButtonObj = cont.SceneObject;

        var skip = UiKit.Button(scene, "SkipButton", panel, "SKIP", new Vector2(0, -345), new Vector2(180, 52), Palette.PanelEdge, Palette.Text, fontSize: 26);
        skip.Clicked += () => ui.ContButton("Skip");
        ui.SkipButton = skip.SceneObject;
    }

    /// <summary>Screen angle (degrees, counter-clockwise from the right) at which the needle points at a reading.</summary>
    public static float PointingAngle(float reading) => 90f + reading - UpReading;

    /// <summary>Distance of the dial's labels from its centre: outside the ring, which the needle stops short of.</summary>
    internal const float MarkRadius = 96f;
    /// <summary>Length of the needle from the dial's centre.</summary>
    internal const float NeedleLength = 70f;

    private static void BuildDial(SceneParts parts, SceneObject panel)
    {
        var scene = parts.Scene;
        var ui = parts.UI;
        var dial = UiKit.Element(scene, "MultObj", panel, new Vector2(0, -60), new Vector2(200, 200));
        ui.MultObj = dial;

        const float outer = 76f, band = 20f;
        const float mid = outer - band * 0.5f;
        UiKit.Circle(scene, "Bezel", dial, Vector2.Zero, outer * 2f + 10f, new Color(0.07f, 0.09f, 0.13f, 1f));
        // The ring is laid in thin segments, each turned to face the centre, coloured by its zone.
        const float step = 3f;
        float segment = mid * step * MathF.PI / 180f + 1.2f;
        for (float r = step * 0.5f; r < DialSpan; r += step)
        {
            float a = PointingAngle(r) * MathF.PI / 180f;
            UiKit.Shape(scene, "Zone", dial, new Vector2(MathF.Cos(a), MathF.Sin(a)) * mid, new Vector2(band, segment), ZoneColor(UIManager.DialValue(r)),
                SpriteShape.Square, turn: PointingAngle(r));
        }
        // The labels sit just outside the ring, beyond the needle's reach, so it never covers one.
        foreach (var (reading, value) in new[] { (13.5f, 1), (43.5f, 2), (84f, 3), (135f, 5), (186.5f, 3), (230.5f, 2), (260f, 1) })
        {
            float a = PointingAngle(reading) * MathF.PI / 180f;
            string caption = "×" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiKit.Text(scene, "Mark", dial, caption, value == 5 ? 28 : 26, value == 5 ? Palette.Gold : Palette.Text,
                new Vector2(MathF.Cos(a), MathF.Sin(a)) * MarkRadius, new Vector2(36, 24));
        }

        var needle = UiKit.Element(scene, "MultiplierNeedle", dial, Vector2.Zero, new Vector2(8, 8));
        needle.AddComponent<KeyframeAnimation>(a => { a.Kind = AnimationKind.RotationSweep; a.From = NeedleFrom; a.To = NeedleTo; a.Period = NeedlePeriod; });
        // The pointer is drawn along the needle's zero turn, so the needle's own turn is its reading.
        float zero = PointingAngle(0f);
        float za = zero * MathF.PI / 180f;
        const float length = NeedleLength;
        UiKit.Shape(scene, "Pointer", needle, new Vector2(MathF.Cos(za), MathF.Sin(za)) * (length * 0.5f), new Vector2(length, 9), Color.White, roundness: 0.5f, turn: zero);
        UiKit.Circle(scene, "Hub", needle, Vector2.Zero, 26, Color.White);
        UiKit.Circle(scene, "HubDot", needle, Vector2.Zero, 10, Palette.GoldDark);
        ui.MultiplierNeedle = needle;
    }

    private static Color ZoneColor(int value) => value switch
    {
        5 => Palette.Gold,
        3 => Palette.Green,
        2 => new Color(0.27f, 0.66f, 0.86f, 1f),
        _ => Palette.Off,
    };

    /// <summary>The mark of a rewarded video: a small camera, a body and a lens flap.</summary>
    private static void VideoMark(Scene scene, SceneObject parent, Vector2 at)
    {
        var mark = UiKit.Element(scene, "VideoMark", parent, at, new Vector2(50, 34));
        UiKit.Shape(scene, "Flap", mark, new Vector2(14, 0), new Vector2(20, 20), Palette.Ink, roundness: 0.15f, turn: 45f);
        UiKit.Shape(scene, "Body", mark, new Vector2(-6, 0), new Vector2(34, 28), Palette.Ink, roundness: 0.25f);
        UiKit.Text(scene, "Play", mark, "▶", 19, Palette.Green, new Vector2(-5, 0), new Vector2(24, 24));
    }
}
