using System.Numerics;

namespace Tilewalk.Engine.Scenes;

public enum SpriteShape
{
    Square,
    RoundedSquare,
    Circle,
    /// <summary>Drawn from the named picture; the host loads it.</summary>
    Texture,
}

/// <summary>A flat picture in the world: a shape or a named picture, tinted, of <see cref="Size"/> local units.</summary>
public sealed class SpriteRenderer : Component, IHasColor
{
    public Color Color { get; set; } = Color.White;
    public SpriteShape Shape { get; set; } = SpriteShape.RoundedSquare;
    public string? Texture { get; set; }
    /// <summary>Width and height in the object's local units, before its scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Corner radius of a rounded square as a share of its shorter side (0..0.5).</summary>
    public float Roundness { get; set; } = 0.2f;
    /// <summary>Higher orders draw later (on top); ties go by depth, farther first, then by creation.</summary>
    public int SortingOrder { get; set; }
}

public readonly record struct GradientColorKey(Color Color, float Time);
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>A colour gradient of colour keys and alpha keys over 0..1.</summary>
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys { get; private set; } = [new(Color.White, 0), new(Color.White, 1)];
    public GradientAlphaKey[] AlphaKeys { get; private set; } = [new(1, 0), new(1, 1)];

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        if (colorKeys.Length == 0 || alphaKeys.Length == 0) throw new ArgumentException("a gradient needs at least one colour key and one alpha key");
        ColorKeys = (GradientColorKey[])colorKeys.Clone();
        AlphaKeys = (GradientAlphaKey[])alphaKeys.Clone();
        Array.Sort(ColorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(AlphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public Color Evaluate(float t)
    {
        var c = EvalColor(t);
        return c with { A = EvalAlpha(t) };
    }

    private Color EvalColor(float t)
    {
        var k = ColorKeys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return Color.Lerp(k[i - 1].Color, k[i].Color, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
            }
        return k[^1].Color;
    }

    private float EvalAlpha(float t)
    {
        var k = AlphaKeys;
        if (t <= k[0].Time) return k[0].Alpha;
        for (int i = 1; i < k.Length; i++)
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float u = span <= 0 ? 1 : (t - k[i - 1].Time) / span;
                return k[i - 1].Alpha + (k[i].Alpha - k[i - 1].Alpha) * u;
            }
        return k[^1].Alpha;
    }
}

/// <summary>A stroke through world-space points; width goes from start to end width along it.</summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _points = new Vector3[16];
    private int _count;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Gradient ColorGradient { get; set; } = new();
    public int SortingOrder { get; set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have fewer than 0 points");
            EnsureCapacity(value);
            // New points start at the origin, as an unset point would.
            for (int i = _count; i < value; i++) _points[i] = Vector3.Zero;
            _count = value;
        }
    }

    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        _points[index] = p;
    }

    /// <summary>Sets the first points from the array; the point count is not changed.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        int n = Math.Min(points.Length, _count);
        points[..n].CopyTo(_points);
    }

    /// <summary>The z of the first point, used to order lines against sprites (a line lies in one plane).</summary>
    public float DepthZ => _count == 0 ? 0 : _points[0].Z;

    private void EnsureCapacity(int n)
    {
        if (n <= _points.Length) return;
        Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
    }

    protected internal override void OnCopied(Component original)
    {
        _points = (Vector3[])_points.Clone();
        var g = new Gradient();
        g.SetKeys(ColorGradient.ColorKeys, ColorGradient.AlphaKeys);
        ColorGradient = g;
    }
}

/// <summary>An orthographic camera looking down +z; the view is centred on its object's position.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 1f);

    /// <summary>World units per pixel for a viewport of the given height.</summary>
    public float UnitsPerPixel(Vector2 viewport) => 2f * OrthographicSize / Math.Max(1f, viewport.Y);

    /// <summary>Window pixels (origin top left, y down) to world x, y.</summary>
    public Vector2 ScreenToWorld(Vector2 screen, Vector2 viewport)
    {
        var c = SceneObject.WorldPosition;
        float upp = UnitsPerPixel(viewport);
        return new Vector2(c.X + (screen.X - viewport.X * 0.5f) * upp, c.Y - (screen.Y - viewport.Y * 0.5f) * upp);
    }

    public Vector2 WorldToScreen(Vector2 world, Vector2 viewport)
    {
        var c = SceneObject.WorldPosition;
        float ppu = 1f / UnitsPerPixel(viewport);
        return new Vector2(viewport.X * 0.5f + (world.X - c.X) * ppu, viewport.Y * 0.5f - (world.Y - c.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen) => ScreenToWorld(screen, Scene.ViewportSize);
    public Vector2 WorldToScreen(Vector2 world) => WorldToScreen(world, Scene.ViewportSize);
}

/// <summary>A box of <see cref="Size"/> local units around the object (plus <see cref="Offset"/>), turned and scaled with it.</summary>
public sealed class BoxCollider : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    internal bool TryHit(Vector2 origin, Vector2 dir, float distance, out float t)
    {
        t = 0;
        var m = SceneObject.WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var o = Vector2.Transform(origin, inv) - Offset;
        var half = Size * 0.5f;
        if (distance <= 0 || dir == Vector2.Zero)
            return MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y;
        // Segment against the box in local space (slab test); t is measured in world units.
        var end = Vector2.Transform(origin + dir * distance, inv) - Offset;
        var d = end - o;
        float tmin = 0f, tmax = 1f;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? o.X : o.Y, dd = axis == 0 ? d.X : d.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (MathF.Abs(p) > h) return false;
                continue;
            }
            float t1 = (-h - p) / dd, t2 = (h - p) / dd;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        t = tmin * distance;
        return true;
    }
}
