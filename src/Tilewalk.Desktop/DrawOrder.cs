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
            into.Add(new WorldItem(WorldItemKind.Sprite, s.SortingOrder, s.SceneObject.WorldZ, i, s));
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
            into.Add(new WorldItem(WorldItemKind.Particles, p.SortingOrder, p.SceneObject.WorldZ, i, p));
        }
        SortWorld(into);
    }

    /// <summary>
    /// Items arrive by kind and then index, so a stable sort by sorting order and depth gives the
    /// full order. Packed into one number each, with the item's place in its low bits, the keys alone
    /// are sorted and the items follow them; a frame whose keys are last frame's takes last frame's
    /// order without sorting, as nearly every frame of a still board does. What does not pack
    /// (extreme sorting orders, NaN depths, a huge scene) sorts by comparison.
    /// </summary>
    private static void SortWorld(List<WorldItem> items)
    {
        int n = items.Count;
        if (n > ushort.MaxValue + 1)
        {
            items.Sort(WorldComparison);
            return;
        }
        var order = t_order ??= new SortOrder();
        order.Fit(n);
        var keys = order.Keys;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 0; i < n; i++)
        {
            ref readonly var item = ref span[i];
            if (item.SortingOrder is < short.MinValue or > short.MaxValue || float.IsNaN(item.Z))
            {
                order.Forget();
                items.Sort(WorldComparison);
                return;
            }
            keys[i] = ((ulong)(item.SortingOrder - short.MinValue) << 48) | ((ulong)FartherFirst(item.Z) << 16) | (uint)i;
        }
        var sorted = order.Sorted(n);
        var scratch = order.Items;
        span.CopyTo(scratch);
        for (int i = 0; i < n; i++) span[i] = scratch[(int)(sorted[i] & 0xFFFF)];
        // Nothing of this frame's is held past it.
        scratch.AsSpan(0, n).Clear();
    }

    /// <summary>The keys of the last frame sorted, kept so an unchanged frame need not sort again.</summary>
    private sealed class SortOrder
    {
        public ulong[] Keys = new ulong[256];
        public WorldItem[] Items = new WorldItem[256];
        private ulong[] _lastKeys = new ulong[256];
        private ulong[] _sorted = new ulong[256];
        private int _lastCount = -1;

        public void Fit(int n)
        {
            if (Keys.Length >= n) return;
            int size = Math.Max(n, Keys.Length * 2);
            Keys = new ulong[size];
            Items = new WorldItem[size];
            _lastKeys = new ulong[size];
            _sorted = new ulong[size];
            _lastCount = -1;
        }

        public void Forget() => _lastCount = -1;

        /// <summary>The first <paramref name="n"/> keys in order: last frame's order when they are last frame's keys.</summary>
        public ReadOnlySpan<ulong> Sorted(int n)
        {
            var keys = Keys.AsSpan(0, n);
            if (n != _lastCount || !keys.SequenceEqual(_lastKeys.AsSpan(0, n)))
            {
                keys.CopyTo(_lastKeys);
                keys.CopyTo(_sorted);
                _sorted.AsSpan(0, n).Sort();
                _lastCount = n;
            }
            return _sorted.AsSpan(0, n);
        }
    }

    [ThreadStatic] private static SortOrder? t_order;

    /// <summary>A number that grows as <paramref name="z"/> shrinks, for the 32 bits of a sort key.</summary>
    private static uint FartherFirst(float z)
    {
        if (z == 0f) z = 0f; // -0 and +0 are one depth
        uint bits = BitConverter.SingleToUInt32Bits(z);
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        return ~ascending;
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
