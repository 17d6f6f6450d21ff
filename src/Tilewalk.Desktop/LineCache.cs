using System.Numerics;
using System.Runtime.InteropServices;
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Desktop;

/// <summary>
/// The quads of the last few lines drawn as walks from tile to tile, with everything they were made
/// from: the points, the widths, every key of the colour gradient and the view. A line whose inputs
/// are all byte for byte the same gives the same quads, so they are written again as they were
/// instead of worked out point by point; anything else is drawn afresh. The game's path is the
/// largest thing on a board built point by point, and on most frames it has not moved.
/// </summary>
internal sealed class LineCache
{
    /// <summary>Lines kept at once: a board has its path and a hint or two.</summary>
    private const int Slots = 4;

    private sealed class Entry
    {
        public LineRenderer? Line;
        public Vector3[] Points = [];
        public int Count;
        public float StartWidth, EndWidth;
        public GradientColorKey[] ColorKeys = [];
        public GradientAlphaKey[] AlphaKeys = [];
        public SceneRenderer.View View;
        public ShapeBatch.ShapeVertex[] Vertices = [];
        public int VertexCount;
    }

    private readonly Entry[] _entries = CreateEntries();
    private int _next;

    private static Entry[] CreateEntries()
    {
        var e = new Entry[Slots];
        for (int i = 0; i < Slots; i++) e[i] = new Entry();
        return e;
    }

    /// <summary>Writes the line's kept quads into the batch when nothing they were made from has changed.</summary>
    public bool TryReplay(LineRenderer line, in SceneRenderer.View view, ShapeBatch batch)
    {
        var e = Find(line);
        if (e == null || !Matches(e, line, view)) return false;
        batch.Append(e.Vertices.AsSpan(0, e.VertexCount));
        return true;
    }

    /// <summary>Keeps the quads just drawn for the line with what they were made from.</summary>
    public void Keep(LineRenderer line, in SceneRenderer.View view, ReadOnlySpan<ShapeBatch.ShapeVertex> vertices)
    {
        var e = Find(line);
        if (e == null)
        {
            e = _entries[_next];
            _next = (_next + 1) % Slots;
            e.Line = line;
        }
        var points = line.Points;
        Copy(points, ref e.Points);
        e.Count = points.Length;
        e.StartWidth = line.StartWidth;
        e.EndWidth = line.EndWidth;
        var gradient = line.ColorGradient;
        e.ColorKeys = gradient.ColorKeys.Length == e.ColorKeys.Length ? e.ColorKeys : new GradientColorKey[gradient.ColorKeys.Length];
        gradient.ColorKeys.CopyTo(e.ColorKeys, 0);
        e.AlphaKeys = gradient.AlphaKeys.Length == e.AlphaKeys.Length ? e.AlphaKeys : new GradientAlphaKey[gradient.AlphaKeys.Length];
        gradient.AlphaKeys.CopyTo(e.AlphaKeys, 0);
        e.View = view;
        Copy(vertices, ref e.Vertices);
        e.VertexCount = vertices.Length;
    }

    private Entry? Find(LineRenderer line)
    {
        foreach (var e in _entries)
            if (ReferenceEquals(e.Line, line)) return e;
        return null;
    }

    private static bool Matches(Entry e, LineRenderer line, in SceneRenderer.View view)
    {
        var gradient = line.ColorGradient;
        return Same(e.View, view)
            && Same(e.StartWidth, line.StartWidth) && Same(e.EndWidth, line.EndWidth)
            && Same(e.Points.AsSpan(0, e.Count), line.Points)
            && Same<GradientColorKey>(e.ColorKeys, gradient.ColorKeys)
            && Same<GradientAlphaKey>(e.AlphaKeys, gradient.AlphaKeys);
    }

    // Bytes, not values: -0 and 0, or two NaNs, are not assumed to draw alike.
    private static bool Same<T>(T a, T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));

    private static bool Same<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) where T : unmanaged =>
        MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));

    private static void Copy<T>(ReadOnlySpan<T> from, ref T[] into)
    {
        if (into.Length < from.Length) into = new T[Math.Max(from.Length, into.Length * 2)];
        from.CopyTo(into);
    }
}
