using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

internal enum WorldItemKind : byte
{
    Sprite,
    Line,
    Particles,
}

/// <summary>One world drawable in the order it is drawn.</summary>
internal readonly record struct WorldItem(WorldItemKind Kind, int SortingOrder, float Z, int Index, Component Target);

/// <summary>One UI drawable: an image or a text label of a laid-out element, with the canvas that places it.</summary>
internal readonly record struct UIItem(Canvas Canvas, UIElement Element, Image? Image, TextLabel? Text);

/// <summary>
/// The order things are drawn in. World: by sorting order, then farther first (the camera looks down
/// +z, so a larger z is farther), then sprites before lines before particle bursts, then creation
/// order. UI: canvases by sorting order, then each canvas's objects depth first, an object's image
/// under its own text.
/// </summary>
internal static class DrawOrder
{
    private static readonly Comparison<WorldItem> WorldComparison = CompareWorld;

    public static void CollectWorld(Scene scene, List<WorldItem> into)
    {
        into.Clear();
        var sprites = scene.AllSprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled || s.Color.A <= 0f) continue;
            into.Add(new WorldItem(WorldItemKind.Sprite, s.SortingOrder, s.SceneObject.WorldPosition.Z, i, s));
        }
        var lines = scene.AllLines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (!l.IsActiveAndEnabled || l.PositionCount == 0) continue;
            into.Add(new WorldItem(WorldItemKind.Line, l.SortingOrder, l.DepthZ, i, l));
        }
        var bursts = scene.AllParticleSystems;
        for (int i = 0; i < bursts.Count; i++)
        {
            var p = bursts[i];
            if (!p.IsActiveAndEnabled || !p.IsPlaying) continue;
            into.Add(new WorldItem(WorldItemKind.Particles, p.SortingOrder, p.SceneObject.WorldPosition.Z, i, p));
        }
        into.Sort(WorldComparison);
    }

    private static int CompareWorld(WorldItem a, WorldItem b)
    {
        int c = a.SortingOrder.CompareTo(b.SortingOrder);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z);
        if (c != 0) return c;
        c = ((int)a.Kind).CompareTo((int)b.Kind); // Enum.CompareTo would box
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    public static void CollectUI(Scene scene, List<UIItem> into, List<Canvas> canvasScratch)
    {
        into.Clear();
        canvasScratch.Clear();
        foreach (var c in scene.AllCanvases)
            if (c.IsActiveAndEnabled) canvasScratch.Add(c);
        // Stable by sorting order: equal orders keep creation order.
        for (int i = 1; i < canvasScratch.Count; i++)
        {
            var c = canvasScratch[i];
            int j = i - 1;
            while (j >= 0 && canvasScratch[j].SortingOrder > c.SortingOrder)
            {
                canvasScratch[j + 1] = canvasScratch[j];
                j--;
            }
            canvasScratch[j + 1] = c;
        }
        foreach (var canvas in canvasScratch) Walk(canvas, canvas.SceneObject, into);
    }

    private static void Walk(Canvas canvas, SceneObject o, List<UIItem> into)
    {
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.ActiveSelf || ch.IsDestroyed) continue;
            // A canvas below a canvas is drawn as a canvas of its own.
            if (ch.GetComponent<Canvas>() != null) continue;
            var ui = ch.GetComponent<UIElement>();
            if (ui != null && ui.IsActiveAndEnabled)
            {
                var image = ch.GetComponent<Image>();
                var text = ch.GetComponent<TextLabel>();
                if (image is { IsActiveAndEnabled: true } && image.Color.A > 0f) into.Add(new UIItem(canvas, ui, image, null));
                if (text is { IsActiveAndEnabled: true } && text.Color.A > 0f && text.Text.Length > 0) into.Add(new UIItem(canvas, ui, null, text));
            }
            Walk(canvas, ch, into);
        }
    }
}
