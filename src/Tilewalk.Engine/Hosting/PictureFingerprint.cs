/*
 * Folds what the scene shows into a running 64-bit value, one 32-bit word at a time, and returns
 * that value for the caller to compare with another frame's. The walk goes from window size and
 * camera through sprites, lines, particles and UI elements to canvases, and each word is mixed
 * into the result of those before it, so the order is part of the digest. Nothing is kept between
 * calls. A new property that affects drawing has to be added to the walk, or a change in it goes
 * unseen.
 */
using System.Numerics;

namespace Tilewalk.Engine;

/// <summary>
/// A 64-bit digest of everything a frame of the scene shows: shown sprites, lines, particles, UI
/// images, texts and pressed buttons, the camera and the window size. Two frames with the same digest
/// draw the same picture, so a host that sleeps while nothing moves can skip drawing the second.
/// </summary>
public static class PictureFingerprint
{
    public static ulong Of(Scene scene)
    {
        // A mutable struct, so it stays in this one local: a copy passed to a helper would take
        // the words and leave this one unchanged.
        var h = new Mixer();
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
            // The list index tells which sprite is shown: hiding sprite 0 and showing an identical
            // sprite 1 mixes 1 instead of 0.
            h.Add(i);
            h.Add(s.SceneObject.WorldMatrix);
            // The 3x2 matrix holds no depth, so Z goes in separately.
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
            h.Add(l.DrawnEndWidth);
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
        // One buffer, allocated outside the loop and overwritten for each element; a stackalloc
        // inside it would use more stack on each pass.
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
            // Unlike the image and label, a button counts even when its component is disabled; an
            // element without one adds no word.
            if (o.GetComponent<Button>() is { } b) h.Add(b.IsPressed ? 1 : 0);
        }
        foreach (var c in scene.Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            h.Add(c.ScaleFactor);
            h.Add(c.SortingOrder);
        }
        return h.Value;
    }

    /// <summary>FNV-style mixing of 32-bit words; good enough to tell one frame from the next.</summary>
    private struct Mixer()
    {
        /// <summary>
        /// Starts away from zero, because zero words mixed into a zero value would leave it zero.
        /// </summary>
        public ulong Value = 14695981039346656037UL;

        public void Add(int v)
        {
            Value ^= (uint)v;
            Value *= 1099511628211UL;
            // Multiplying carries changes only towards higher bits; this brings the high bits back
            // down.
            Value ^= Value >> 29;
        }

        /// <summary>
        /// Takes the exact bits, without rounding, so the smallest change in a float counts.
        /// </summary>
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector2 v)
        {
            Add(v.X);
            Add(v.Y);
        }

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(Matrix3x2 m)
        {
            Add(m.M11);
            Add(m.M12);
            Add(m.M21);
            Add(m.M22);
            Add(m.M31);
            Add(m.M32);
        }

        public void Add(Color c)
        {
            Add(c.R);
            Add(c.G);
            Add(c.B);
            Add(c.A);
        }

        public void Add(string? s)
        {
            if (s == null)
            {
                Add(-1);
                return;
            }
            // The length marks where a text ends: "ab" then "c" mixes 2, a, b, 1, c, while "a"
            // then "bc" mixes 1, a, 2, b, c. The -1 for null can't be a length.
            Add(s.Length);
            foreach (char ch in s) Add(ch);
        }
    }
}
