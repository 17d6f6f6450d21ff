using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.SceneSetup;

/// <summary>The colours of the screens around the puzzle, picked to sit on the dark background.</summary>
internal static class Palette
{
    public static readonly Color Text = new(0.78f, 0.81f, 0.88f, 1f);
    public static readonly Color TextDim = new(0.55f, 0.6f, 0.7f, 1f);
    public static readonly Color Panel = new(0.106f, 0.133f, 0.188f, 1f);
    public static readonly Color PanelEdge = new(0.2f, 0.24f, 0.32f, 1f);
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.78f);
    public static readonly Color Gold = new(1f, 0.78f, 0.25f, 1f);
    public static readonly Color GoldDark = new(0.85f, 0.55f, 0.1f, 1f);
    public static readonly Color Green = new(0.3f, 0.82f, 0.5f, 1f);
    public static readonly Color Gem = new(0.36f, 0.88f, 1f, 1f);
    public static readonly Color GemLight = new(0.75f, 0.97f, 1f, 1f);
    public static readonly Color Ink = new(0.12f, 0.1f, 0.06f, 1f);
    public static readonly Color Off = new(0.3f, 0.34f, 0.42f, 1f);
}

/// <summary>Small makers of UI objects, so the part builders read as a description of the screen.</summary>
internal static class UiKit
{
    /// <summary>A UI object placed at <paramref name="pos"/> from the <paramref name="anchor"/> point of its parent.</summary>
    public static SceneObject Element(Scene scene, string name, SceneObject parent, Vector2 pos, Vector2 size, Anchor anchor = Anchor.Center, bool active = true)
    {
        var o = scene.CreateObject(name, parent, active);
        o.AddComponent<UIElement>(u => { u.Anchor = anchor; u.AnchoredPosition = pos; u.Size = size; });
        return o;
    }

    /// <summary>A filled shape; <paramref name="turn"/> in degrees, counter-clockwise.</summary>
    public static SceneObject Shape(Scene scene, string name, SceneObject parent, Vector2 pos, Vector2 size, Color color,
        SpriteShape shape = SpriteShape.RoundedSquare, float roundness = 0.25f, float turn = 0f, Anchor anchor = Anchor.Center)
    {
        var o = Element(scene, name, parent, pos, size, anchor);
        o.AddComponent<Image>(im => { im.Color = color; im.Shape = shape; im.Roundness = roundness; });
        if (turn != 0f) o.LocalRotationZ = turn;
        return o;
    }

    public static SceneObject Circle(Scene scene, string name, SceneObject parent, Vector2 pos, float diameter, Color color) =>
        Shape(scene, name, parent, pos, new Vector2(diameter, diameter), color, SpriteShape.Circle);

    public static TextLabel Text(Scene scene, string name, SceneObject parent, string text, float fontSize, Color color, Vector2 pos, Vector2 size,
        Anchor anchor = Anchor.Center, TextAlign align = TextAlign.Center)
    {
        var o = Element(scene, name, parent, pos, size, anchor);
        return o.AddComponent<TextLabel>(t => { t.Text = text; t.FontSize = fontSize; t.Color = color; t.Align = align; });
    }

    /// <summary>A rounded button with a centred caption; the caption is a child so the button's own image stays under it.</summary>
    public static Button Button(Scene scene, string name, SceneObject parent, string caption, Vector2 pos, Vector2 size, Color fill, Color ink,
        float fontSize = 30f, Anchor anchor = Anchor.Center, bool active = true)
    {
        var o = Element(scene, name, parent, pos, size, anchor, active);
        o.AddComponent<Image>(im => { im.Color = fill; im.Roundness = 0.5f; });
        var b = o.AddComponent<Button>();
        if (caption.Length > 0) Text(scene, "Label", o, caption, fontSize, ink, Vector2.Zero, size);
        return b;
    }

    /// <summary>The gem: a turned square with a lighter facet, the currency's one picture.</summary>
    public static SceneObject Gem(Scene scene, string name, SceneObject parent, Vector2 pos, float size, Anchor anchor = Anchor.Center)
    {
        var root = Element(scene, name, parent, pos, new Vector2(size, size), anchor);
        float side = size * 0.7f;
        Shape(scene, "Body", root, Vector2.Zero, new Vector2(side, side), Palette.Gem, roundness: 0.18f, turn: 45f);
        Shape(scene, "Facet", root, new Vector2(-size * 0.08f, size * 0.08f), new Vector2(side * 0.42f, side * 0.42f), Palette.GemLight, roundness: 0.2f, turn: 45f);
        return root;
    }
}
