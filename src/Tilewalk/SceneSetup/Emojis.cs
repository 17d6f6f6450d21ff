/*
 * Builds five faces under one parent in two stages: Face makes a switched-off root, a moving face
 * inside it and the head's discs, then the emoji's own method adds features to the face it gets
 * back. Because the features are children of that moving face, they turn or pulse with it. Later
 * shapes lie over earlier ones, and skin-coloured shapes hide the parts of a mouth that must not
 * show, so the order of calls is part of each drawing.
 */
using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.SceneSetup;

/// <summary>
/// The win panel's emoji animations, drawn from discs and bars: each is one child of the emoji parent,
/// off until the panel shows it, with a face that keeps moving while it is on.
/// </summary>
internal static class Emojis
{
    /// <summary>
    /// Scales only the head's discs; the features' offsets and sizes are literals measured from the
    /// face's centre, so they must be changed along with it.
    /// </summary>
    private const float Size = 56f;
    private static readonly Color Skin = new(1f, 0.83f, 0.27f, 1f);
    private static readonly Color Rim = new(0.88f, 0.6f, 0.12f, 1f);
    private static readonly Color Feature = new(0.32f, 0.2f, 0.08f, 1f);
    private static readonly Color Heart = new(0.95f, 0.28f, 0.36f, 1f);
    private static readonly Color Tear = new(0.45f, 0.78f, 1f, 1f);

    public static void Build(Scene scene, SceneObject parent)
    {
        Grin(scene, parent);
        HeartEyes(scene, parent);
        Shades(scene, parent);
        Wink(scene, parent);
        Laugh(scene, parent);
    }

    /// <summary>
    /// Returns the inner face, not the root: the root carries the on/off state, while the animation
    /// moves only the face. The meaning of from and to follows kind: angles for a sweep, scale
    /// factors for a pulse.
    /// </summary>
    private static SceneObject Face(Scene scene, SceneObject parent, string name, AnimationKind kind, float from, float to, float period)
    {
        var root = UiKit.Element(scene, name, parent, Vector2.Zero, new Vector2(Size, Size), active: false);
        var face = UiKit.Element(scene, "Face", root, Vector2.Zero, new Vector2(Size, Size));
        face.AddComponent<KeyframeAnimation>(a => { a.Kind = kind; a.From = from; a.To = to; a.Period = period; });
        // Lies under the skin disc and is 3 units wider, so a 1.5-unit ring stays visible.
        UiKit.Circle(scene, "Rim", face, Vector2.Zero, Size + 3f, Rim);
        UiKit.Circle(scene, "Skin", face, Vector2.Zero, Size, Skin);
        return face;
    }

    /// <summary>A smile: a dark disc whose upper part a skin-coloured disc covers, leaving a crescent.</summary>
    private static void Smile(Scene scene, SceneObject face, float y, float width, float depth)
    {
        UiKit.Circle(scene, "Mouth", face, new Vector2(0, y), width, Feature);
        // The crescent is depth - 1 thick at its lowest point: for Grin the mouth reaches down to
        // -21 and the cover to -15, leaving 6. The cover also reaches up to eye height, so eyes
        // must be added after the smile.
        UiKit.Circle(scene, "MouthCover", face, new Vector2(0, y + depth), width + 2f, Skin);
    }

    private static void Grin(Scene scene, SceneObject parent)
    {
        var f = Face(scene, parent, "Grin", AnimationKind.RotationSweep, -10f, 10f, 1.2f);
        Smile(scene, f, -5, 32, 7);
        UiKit.Shape(scene, "EyeL", f, new Vector2(-10, 8), new Vector2(7, 11), Feature, SpriteShape.Circle);
        UiKit.Shape(scene, "EyeR", f, new Vector2(10, 8), new Vector2(7, 11), Feature, SpriteShape.Circle);
    }

    private static void HeartEyes(Scene scene, SceneObject parent)
    {
        var f = Face(scene, parent, "HeartEyes", AnimationKind.RotationSweep, -6f, 6f, 1.6f);
        Smile(scene, f, -8, 28, 6);
        foreach (float x in new[] { -11f, 11f })
        {
            var heart = UiKit.Element(scene, "Heart", f, new Vector2(x, 7), new Vector2(16, 16));
            // The heart has its own pulse, which runs on top of the face's sweep.
            heart.AddComponent<KeyframeAnimation>(a => { a.Kind = AnimationKind.ScalePulse; a.From = 0.8f; a.To = 1.2f; a.Period = 0.55f; });
            UiKit.Circle(scene, "Lobe", heart, new Vector2(-3.4f, 2.4f), 9.5f, Heart);
            UiKit.Circle(scene, "Lobe", heart, new Vector2(3.4f, 2.4f), 9.5f, Heart);
            UiKit.Shape(scene, "Tip", heart, new Vector2(0, -1.2f), new Vector2(9.6f, 9.6f), Heart, roundness: 0.15f, turn: 45f);
        }
    }

    private static void Shades(Scene scene, SceneObject parent)
    {
        var f = Face(scene, parent, "Shades", AnimationKind.RotationSweep, -7f, 7f, 0.8f);
        Smile(scene, f, -9, 24, 5);
        UiKit.Shape(scene, "LensL", f, new Vector2(-11, 7), new Vector2(19, 12), Feature, roundness: 0.4f);
        UiKit.Shape(scene, "LensR", f, new Vector2(11, 7), new Vector2(19, 12), Feature, roundness: 0.4f);
        // The lenses' inner edges are at -1.5 and 1.5, so this bar spans the gap and overlaps
        // both.
        UiKit.Shape(scene, "Bridge", f, new Vector2(0, 9), new Vector2(10, 3), Feature, SpriteShape.Square);
        UiKit.Shape(scene, "Shine", f, new Vector2(-14, 9), new Vector2(5, 3), Color.White.WithAlpha(0.7f), roundness: 0.5f, turn: 20f);
    }

    private static void Wink(Scene scene, SceneObject parent)
    {
        var f = Face(scene, parent, "Wink", AnimationKind.ScalePulse, 0.93f, 1.07f, 0.7f);
        UiKit.Shape(scene, "EyeL", f, new Vector2(-10, 8), new Vector2(7, 11), Feature, SpriteShape.Circle);
        UiKit.Shape(scene, "EyeR", f, new Vector2(10, 7), new Vector2(13, 4), Feature, roundness: 0.5f, turn: 12f);
        UiKit.Circle(scene, "Mouth", f, new Vector2(0, -11), 17, Feature);
        // Ends at -19.5, exactly where the mouth disc does, so it stays inside the mouth.
        UiKit.Circle(scene, "Tongue", f, new Vector2(0, -15), 9, Heart);
    }

    private static void Laugh(Scene scene, SceneObject parent)
    {
        var f = Face(scene, parent, "Laugh", AnimationKind.RotationSweep, -14f, 14f, 0.5f);
        // A wide open mouth: a disc with its upper half covered, and a tongue.
        UiKit.Circle(scene, "Mouth", f, new Vector2(0, -6), 30, Feature);
        // Spans -6 to 14, so its lower edge cuts the mouth disc through its centre. It also lies
        // behind the eyes' place, so the lids must come later.
        UiKit.Shape(scene, "MouthTop", f, new Vector2(0, 4), new Vector2(34, 20), Skin, SpriteShape.Square);
        UiKit.Circle(scene, "Tongue", f, new Vector2(0, -16), 12, Heart);
        // The sign places an eye and a tear on each side; the lids' turns don't depend on it, so
        // both eyes have the same shape.
        foreach (float s in new[] { -1f, 1f })
        {
            // Squeezed eyes: two short bars meeting in a point.
            UiKit.Shape(scene, "Lid", f, new Vector2(s * 10 - 3, 12), new Vector2(9, 3.4f), Feature, roundness: 0.5f, turn: 30f);
            UiKit.Shape(scene, "Lid", f, new Vector2(s * 10 + 3, 12), new Vector2(9, 3.4f), Feature, roundness: 0.5f, turn: -30f);
            UiKit.Circle(scene, "Tear", f, new Vector2(s * 24, 2), 9, Tear);
        }
    }
}
