using System.Numerics;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Scenes;

/// <summary>
/// Root of a screen-space UI. Canvas units: origin at the window centre, y up, one unit = one pixel of
/// the reference resolution; the whole canvas is scaled to fit the window (the smaller ratio wins).
/// A UI object's world position is its position in canvas units.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = Scene.DefaultViewportSize;
    /// <summary>Window pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The visible area in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; private set; } = Scene.DefaultViewportSize;
    public int SortingOrder { get; set; }
    /// <summary>
    /// While shown it owns the input, as a full-window overlay does: the world sees neither the
    /// pointer nor keys, and presses reach only the buttons that hit-testing finds on top.
    /// </summary>
    public bool Modal { get; set; }

    public Vector2 CanvasToScreen(Vector2 p, Vector2 viewport) => new(viewport.X * 0.5f + p.X * ScaleFactor, viewport.Y * 0.5f - p.Y * ScaleFactor);

    public Vector2 ScreenToCanvas(Vector2 s, Vector2 viewport) => new((s.X - viewport.X * 0.5f) / ScaleFactor, (viewport.Y * 0.5f - s.Y) / ScaleFactor);

    /// <summary>Places anchored elements for a window of <paramref name="viewport"/> pixels. Runs at the input step of each frame.</summary>
    public void Layout(Vector2 viewport)
    {
        ScaleFactor = Math.Max(1e-4f, Math.Min(viewport.X / ReferenceResolution.X, viewport.Y / ReferenceResolution.Y));
        Size = viewport / ScaleFactor;
        LayoutChildren(SceneObject, Size);
    }

    private static void LayoutChildren(SceneObject parent, Vector2 parentSize)
    {
        // Indexed loop: this runs every frame and must not allocate enumerators.
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var ch = parent.GetChild(i);
            if (!ch.ActiveSelf || ch.IsDestroyed) continue;
            var ui = ch.GetComponent<UIElement>();
            var size = parentSize;
            if (ui != null)
            {
                ui.Place(parentSize);
                size = ui.Size;
            }
            LayoutChildren(ch, size);
        }
    }
}

public enum Anchor
{
    /// <summary>Not laid out: the object's local position is used as it is.</summary>
    None,
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>The rectangle of a UI object: a size and a position anchored to a point of its parent's rectangle.</summary>
public sealed class UIElement : Component
{
    public Anchor Anchor { get; set; } = Anchor.Center;
    /// <summary>Offset from the anchor point, in canvas units, y up.</summary>
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>Take the parent's whole size (backdrops, overlays).</summary>
    public bool Stretch { get; set; }
    /// <summary>Catches pointer presses (buttons always do): a press on it never reaches the world.</summary>
    public bool BlocksPointer { get; set; }

    internal void Place(Vector2 parentSize)
    {
        if (Stretch) Size = parentSize;
        if (Anchor == Anchor.None) return;
        var f = AnchorFactor(Anchor);
        var p = new Vector2(f.X * parentSize.X, f.Y * parentSize.Y) + AnchoredPosition;
        SceneObject.LocalPosition = new Vector3(p, SceneObject.LocalPosition.Z);
    }

    public static Vector2 AnchorFactor(Anchor a) => a switch
    {
        Anchor.TopLeft => new(-0.5f, 0.5f),
        Anchor.Top => new(0f, 0.5f),
        Anchor.TopRight => new(0.5f, 0.5f),
        Anchor.Left => new(-0.5f, 0f),
        Anchor.Right => new(0.5f, 0f),
        Anchor.BottomLeft => new(-0.5f, -0.5f),
        Anchor.Bottom => new(0f, -0.5f),
        Anchor.BottomRight => new(0.5f, -0.5f),
        _ => Vector2.Zero,
    };

    /// <summary>The four corners in canvas units, after the object's and its parents' scale and turn.</summary>
    public void GetCorners(Span<Vector2> corners)
    {
        var m = SceneObject.WorldMatrix;
        var h = Size * 0.5f;
        corners[0] = Vector2.Transform(new Vector2(-h.X, h.Y), m);
        corners[1] = Vector2.Transform(new Vector2(h.X, h.Y), m);
        corners[2] = Vector2.Transform(new Vector2(h.X, -h.Y), m);
        corners[3] = Vector2.Transform(new Vector2(-h.X, -h.Y), m);
    }

    /// <summary>The canvas this element belongs to, or none.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var o = SceneObject.Parent; o != null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }
}

/// <summary>A UI picture: a shape or named picture filling its element's rectangle, tinted.</summary>
public sealed class Image : Component, IHasColor
{
    public Color Color { get; set; } = Color.White;
    public SpriteShape Shape { get; set; } = SpriteShape.RoundedSquare;
    public string? Texture { get; set; }
    public float Roundness { get; set; } = 0.25f;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line of UI text, drawn in its element's rectangle.</summary>
public sealed class TextLabel : Component, IHasColor
{
    public string Text { get; set; } = "";
    /// <summary>Height of the text in canvas units.</summary>
    public float FontSize { get; set; } = 32;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>A pressable UI element; clicks on release over itself.</summary>
public sealed class Button : Component
{
    public event Action? Clicked;
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; private set; }

    internal void SetPressed(bool on) => IsPressed = on;

    /// <summary>Runs the click handlers, as a press and release over the button would.</summary>
    public void Click() => Clicked?.Invoke();
}

internal static class UIHitTest
{
    /// <summary>The button that owns a press at this screen point, or none. Elements later in the hierarchy lie on top.</summary>
    public static Button? TopButtonAt(Scene scene, Vector2 screen)
    {
        var list = scene.UIElements;
        Span<Vector2> corners = stackalloc Vector2[4];
        UIElement? top = null;
        int topCanvasOrder = int.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            var ui = list[i];
            if (!ui.IsActiveAndEnabled) continue;
            var button = ui.SceneObject.GetComponent<Button>();
            if (!ui.BlocksPointer && button == null) continue;
            var canvas = ui.Canvas;
            if (canvas == null || !canvas.IsActiveAndEnabled) continue;
            if (!Contains(ui, canvas, screen, scene.ViewportSize, corners, button != null)) continue;
            int order = canvas.SortingOrder;
            if (top == null || order > topCanvasOrder || (order == topCanvasOrder && IsAfter(ui.SceneObject, top.SceneObject)))
            {
                top = ui;
                topCanvasOrder = order;
            }
        }
        if (top == null) return null;
        for (var o = top.SceneObject; o != null; o = o.Parent)
        {
            var b = o.GetComponent<Button>();
            if (b != null && b.IsActiveAndEnabled) return b.Interactable ? b : BlockedPress;
        }
        return BlockedPress;
    }

    /// <summary>Stands for a press caught by a blocking element that is no button.</summary>
    private static readonly Button BlockedPress = new();

    public static bool Contains(Button b, Vector2 screen, Vector2 viewport)
    {
        var ui = b.SceneObject.GetComponent<UIElement>();
        var canvas = ui?.Canvas;
        if (ui == null || canvas == null) return false;
        Span<Vector2> corners = stackalloc Vector2[4];
        return Contains(ui, canvas, screen, viewport, corners, pressArea: true);
    }

    /// <summary>
    /// Where a button takes presses: its rectangle, or while it grows in (a pop-in), the rectangle it
    /// grows to, so a tap on a button that has just appeared counts however small it still is.
    /// </summary>
    internal static void PressCorners(UIElement ui, Span<Vector2> corners)
    {
        ui.GetCorners(corners);
        var o = ui.SceneObject;
        if (o.Scene.Tweens.GrowingTo(o) is not { } goal || o.LocalScale.X <= 1e-6f) return;
        float k = goal.X / o.LocalScale.X;
        var pivot = Vector2.Transform(Vector2.Zero, o.WorldMatrix);
        for (int i = 0; i < 4; i++) corners[i] = pivot + (corners[i] - pivot) * k;
    }

    private static bool Contains(UIElement ui, Canvas canvas, Vector2 screen, Vector2 viewport, Span<Vector2> corners, bool pressArea)
    {
        var p = canvas.ScreenToCanvas(screen, viewport);
        if (pressArea) PressCorners(ui, corners);
        else ui.GetCorners(corners);
        // Inside a convex quad: same side of every edge.
        float sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            if (sign == 0) sign = MathF.Sign(cross);
            else if (MathF.Sign(cross) != sign) return false;
        }
        return sign != 0;
    }

    /// <summary>True when a comes after b in a depth-first walk of the hierarchy.</summary>
    internal static bool IsAfter(SceneObject a, SceneObject b)
    {
        var pa = PathOf(a);
        var pb = PathOf(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i] > pb[i];
        return pa.Count > pb.Count;
    }

    private static List<int> PathOf(SceneObject o)
    {
        var path = new List<int>();
        for (var x = o; x != null; x = x.Parent) path.Add(x.IndexInParent);
        path.Reverse();
        return path;
    }
}
