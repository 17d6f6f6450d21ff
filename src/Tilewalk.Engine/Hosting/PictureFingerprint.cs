using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Hosting;

/// <summary>What a walk over a frame's picture hands on: the words that say what is shown (kinds, shapes, texts) and the measures (places, sizes, colours).</summary>
public interface IPictureSink
{
    void Add(int word);
    void Add(float measure);
    void Add(string? text);
}

/// <summary>
/// A 64-bit digest of everything a frame of the scene shows: shown sprites, lines, particles, UI
/// images, texts and pressed buttons, the camera and the window size. Two frames with the same digest
/// draw the same picture, so a host that sleeps while nothing moves can skip drawing the second.
/// </summary>
public static class PictureFingerprint
{
    public static ulong Of(Scene scene)
    {
        var h = new Mixer();
        Walk(scene, ref h);
        return h.Value;
    }

    /// <summary>Hands everything the frame shows to <paramref name="h"/>, in drawing order; the digest is one such walk.</summary>
    public static void Walk<TSink>(Scene scene, ref TSink h) where TSink : struct, IPictureSink
    {
        h.Add(scene.ViewportSize);
        foreach (var cam in scene.Cameras)
        {
            if (!cam.IsActiveAndEnabled) continue;
            h.Add(cam.SceneObject.WorldPosition);
            h.Add(cam.OrthographicSize);
            h.Add(cam.BackgroundColor);
            break; // only the main camera draws
        }
        var sprites = scene.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled) continue;
            h.Add(i);
            h.Add(s.SceneObject.WorldMatrix);
            h.Add(s.SceneObject.WorldPosition.Z);
            h.Add(s.Color);
            h.Add((int)s.Shape);
            h.Add(s.Texture);
            h.Add(s.Size);
            h.Add(s.Roundness);
            h.Add(s.SortingOrder);
        }
        var lines = scene.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (!l.IsActiveAndEnabled) continue;
            h.Add(i);
            h.Add(l.SceneObject.WorldMatrix);
            h.Add(l.StartWidth);
            h.Add(l.EndWidth);
            h.Add(l.SortingOrder);
            foreach (var k in l.ColorGradient.ColorKeys)
            {
                h.Add(k.Color);
                h.Add(k.Time);
            }
            foreach (var k in l.ColorGradient.AlphaKeys)
            {
                h.Add(k.Alpha);
                h.Add(k.Time);
            }
            foreach (var p in l.Points) h.Add(p);
        }
        var bursts = scene.ParticleSystems;
        for (int i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (!b.IsActiveAndEnabled) continue;
            h.Add(i);
            foreach (var p in b.Particles)
            {
                h.Add(p.Position);
                h.Add(p.Size);
                h.Add(p.Color);
            }
        }
        Span<Vector2> corners = stackalloc Vector2[4];
        var ui = scene.UIElements;
        for (int i = 0; i < ui.Count; i++)
        {
            var e = ui[i];
            if (!e.IsActiveAndEnabled) continue;
            h.Add(i);
            e.GetCorners(corners);
            foreach (var c in corners) h.Add(c);
            var o = e.SceneObject;
            if (o.GetComponent<Image>() is { IsActiveAndEnabled: true } im)
            {
                h.Add(im.Color);
                h.Add((int)im.Shape);
                h.Add(im.Texture);
                h.Add(im.Roundness);
            }
            if (o.GetComponent<TextLabel>() is { IsActiveAndEnabled: true } t)
            {
                h.Add(t.Text);
                h.Add(t.FontSize);
                h.Add(t.Color);
                h.Add((int)t.Align);
            }
            if (o.GetComponent<Button>() is { } b) h.Add(b.IsPressed ? 1 : 0);
        }
        foreach (var c in scene.Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            h.Add(c.ScaleFactor);
            h.Add(c.SortingOrder);
        }
    }

    private static void Add<TSink>(this ref TSink h, Vector2 v) where TSink : struct, IPictureSink
    {
        h.Add(v.X);
        h.Add(v.Y);
    }

    private static void Add<TSink>(this ref TSink h, Vector3 v) where TSink : struct, IPictureSink
    {
        h.Add(v.X);
        h.Add(v.Y);
        h.Add(v.Z);
    }

    private static void Add<TSink>(this ref TSink h, Matrix3x2 m) where TSink : struct, IPictureSink
    {
        h.Add(m.M11);
        h.Add(m.M12);
        h.Add(m.M21);
        h.Add(m.M22);
        h.Add(m.M31);
        h.Add(m.M32);
    }

    private static void Add<TSink>(this ref TSink h, Color c) where TSink : struct, IPictureSink
    {
        h.Add(c.R);
        h.Add(c.G);
        h.Add(c.B);
        h.Add(c.A);
    }

    /// <summary>FNV-style mixing of 32-bit words; good enough to tell one frame from the next.</summary>
    private struct Mixer() : IPictureSink
    {
        public ulong Value = 14695981039346656037UL;

        public void Add(int v)
        {
            Value ^= (uint)v;
            Value *= 1099511628211UL;
            Value ^= Value >> 29;
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(string? s)
        {
            if (s == null)
            {
                Add(-1);
                return;
            }
            Add(s.Length);
            foreach (char ch in s) Add(ch);
        }
    }
}
