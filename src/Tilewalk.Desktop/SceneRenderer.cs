using System.Numerics;
using Raylib_cs;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using EColor = Tilewalk.Engine.Scenes.Color;
using RColor = Raylib_cs.Color;

namespace Tilewalk.Desktop;

/// <summary>
/// Draws a scene into the current window in render pixels: the world through its camera, then the UI
/// canvases. Shapes, lines and particles go through one shader that reads no texture, from one vertex
/// buffer that is sent again only where it changed (<see cref="ShapeBatch"/>), so a whole level is one
/// call; text (every size from one atlas) and pictures go through raylib's own batch, and only a
/// change between the two, a picture or a translucent line that is not a walk from tile to tile cuts
/// the run.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private const int GlOne = 1;
    private const int GlMax = 0x8008;
    private const int GlFuncAdd = 0x8006;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    /// <summary>
    /// Pixels of room around every shape for its soft edge, which fades out half a pixel past the edge;
    /// the rest is a margin for rounding. Every pixel more is paid for in fragments that draw nothing.
    /// </summary>
    private const float Fringe = 0.625f;

    private readonly Shader _shader;
    private readonly ShapeBatch _batch;
    private readonly PictureCache _pictures;
    private readonly FontCache _fonts;
    private readonly List<WorldItem> _world = new();
    private readonly List<UIItem> _ui = new();
    private readonly List<Canvas> _canvases = new();
    private Vector2[] _linePoints = new Vector2[64];
    private float[] _lineT = new float[64];
    private readonly HashSet<long> _walked = new();
    private readonly LineCache _lineCache = new();
    private RenderTexture2D _layer;
    private bool _hasLayer;
    private uint _boundTexture;
    private Vector2 _render;

    public SceneRenderer(string contentDirectory, ILog log)
    {
        _shader = Raylib.LoadShaderFromMemory(ShapeShader.Vertex, ShapeShader.Fragment);
        if (!Raylib.IsShaderValid(_shader)) throw new InvalidOperationException("the shape shader did not compile on this graphics driver");
        _batch = new ShapeBatch(_shader);
        _pictures = new PictureCache(Path.Combine(contentDirectory, "images"), log);
        _fonts = new FontCache(Path.Combine(contentDirectory, "fonts"), log);
    }

    public FontCache Fonts => _fonts;

    /// <summary>Shape vertices sent to the graphics side so far; a frame that shows nothing new sends none.</summary>
    internal long SentShapeVertices => _batch.SentVertices;

    /// <summary>Draws the frame; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene, Vector2 renderSize)
    {
        _render = renderSize;
        SetupPixelSpace();
        var camera = scene.MainCamera;
        Raylib.ClearBackground(ToRaylib(camera?.BackgroundColor ?? EColor.Black));
        _batch.Begin();
        _batch.Premultiply = false;
        _boundTexture = 0;
        if (camera != null) DrawWorld(scene, camera);
        DrawUI(scene);
        _batch.Flush();
        Rlgl.DrawRenderBatchActive();
    }

    // Raylib draws in window coordinates scaled to the framebuffer; we draw in framebuffer pixels.
    private void SetupPixelSpace()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, (int)_render.X, (int)_render.Y);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _render.X, _render.Y, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableBackfaceCulling(); // mirrored sprites (negative scale) turn their quads over
    }

    /// <summary>Raylib's textured quads from here on: the shapes written before them go down first.</summary>
    private void UseTextures() => _batch.Flush();

    // ---- world

    internal readonly struct View(Vector2 center, float ppu, Vector2 render)
    {
        public readonly Vector2 Center = center;
        public readonly float Ppu = ppu;
        public readonly Vector2 Render = render;

        public Vector2 ToScreen(Vector2 w) => new(Render.X * 0.5f + (w.X - Center.X) * Ppu, Render.Y * 0.5f - (w.Y - Center.Y) * Ppu);

        /// <summary>World to screen as a matrix (row vectors, like <see cref="Matrix3x2"/>).</summary>
        public Matrix3x2 Matrix => new(Ppu, 0, 0, -Ppu, Render.X * 0.5f - Center.X * Ppu, Render.Y * 0.5f + Center.Y * Ppu);
    }

    /// <summary>The camera's view of the world in render pixels.</summary>
    internal static View ViewOf(Camera camera, Vector2 render)
    {
        var c = camera.SceneObject.WorldPosition;
        return new View(new Vector2(c.X, c.Y), 1f / camera.UnitsPerPixel(render), render);
    }

    private void DrawWorld(Scene scene, Camera camera)
    {
        var view = ViewOf(camera, _render);
        DrawOrder.CollectWorld(scene, _world);
        foreach (var item in _world)
        {
            switch (item.Kind)
            {
                case WorldItemKind.Sprite: DrawSprite((SpriteRenderer)item.Target, view); break;
                case WorldItemKind.Line: DrawLine((LineRenderer)item.Target, view); break;
                case WorldItemKind.Particles: DrawParticles((ParticleBurst)item.Target, view); break;
            }
        }
    }

    private void DrawSprite(SpriteRenderer s, in View view)
    {
        var m = s.SceneObject.WorldMatrix * view.Matrix;
        DrawBox(m, s.Size, s.Shape, s.Roundness, s.Texture, s.Color, pressed: false);
    }

    /// <summary>
    /// A rectangle of <paramref name="size"/> local units centred on the origin of <paramref name="toScreen"/>,
    /// as a shape or a picture. Shared by sprites and UI images.
    /// </summary>
    private void DrawBox(in Matrix3x2 toScreen, Vector2 size, SpriteShape shape, float roundness, string? picture, EColor color, bool pressed)
    {
        float pxX = new Vector2(toScreen.M11, toScreen.M12).Length();
        float pxY = new Vector2(toScreen.M21, toScreen.M22).Length();
        if (pxX * size.X < 0.05f || pxY * size.Y < 0.05f) return;
        var tint = ToRaylib(color);
        if (pressed) tint = new RColor((byte)(tint.R * 0.82f), (byte)(tint.G * 0.82f), (byte)(tint.B * 0.82f), tint.A);
        var half = size * 0.5f;

        if (picture != null && _pictures.TryGet(picture, out var tex))
        {
            UseTextures();
            BindTexture(tex.Id);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            PictureVertex(toScreen, new Vector2(-half.X, half.Y), new Vector2(0, 0));
            PictureVertex(toScreen, new Vector2(-half.X, -half.Y), new Vector2(0, 1));
            PictureVertex(toScreen, new Vector2(half.X, -half.Y), new Vector2(1, 1));
            PictureVertex(toScreen, new Vector2(half.X, half.Y), new Vector2(1, 0));
            Rlgl.End();
            return;
        }

        if (shape == SpriteShape.Circle)
        {
            // Unit circle in coordinates scaled to the box, so a stretched box gives an ellipse.
            float mx = 1f + Fringe / (pxX * half.X), my = 1f + Fringe / (pxY * half.Y);
            ShapeQuad(toScreen, new Vector2(half.X * mx, half.Y * my), new Vector2(mx, my), Vector2.One, 1f, tint);
        }
        else
        {
            float r = shape == SpriteShape.Square ? 0f : Math.Clamp(roundness, 0f, 0.5f) * MathF.Min(size.X, size.Y);
            var ext = new Vector2(half.X + Fringe / pxX, half.Y + Fringe / pxY);
            ShapeQuad(toScreen, ext, ext, half, r, tint);
        }
    }

    /// <summary>
    /// A quad of local half-extent <paramref name="ext"/> whose corners sit at ±<paramref name="coord"/> in the
    /// coordinates of a rounded box of half-size <paramref name="half"/> and corner radius <paramref name="radius"/>.
    /// </summary>
    private void ShapeQuad(in Matrix3x2 toScreen, Vector2 ext, Vector2 coord, Vector2 half, float radius, RColor tint)
    {
        float unit = half.X + half.Y;
        coord /= unit;
        ShapeNormal(half.X / unit, radius / unit);
        _batch.Color(tint);
        ShapeVertex(toScreen, new Vector2(-ext.X, ext.Y), new Vector2(-coord.X, coord.Y));
        ShapeVertex(toScreen, new Vector2(-ext.X, -ext.Y), new Vector2(-coord.X, -coord.Y));
        ShapeVertex(toScreen, new Vector2(ext.X, -ext.Y), new Vector2(coord.X, -coord.Y));
        ShapeVertex(toScreen, new Vector2(ext.X, ext.Y), new Vector2(coord.X, coord.Y));
    }

    /// <summary>
    /// The shape of the next quads: half-width share and radius, in units where the half-sides add up to 1.
    /// </summary>
    private void ShapeNormal(float halfWidth, float radius)
    {
        halfWidth = Math.Clamp(halfWidth, 0.001f, 0.999f);
        radius = Math.Clamp(radius, 0f, MathF.Min(halfWidth, 1f - halfWidth));
        _batch.Shape(halfWidth, radius);
    }

    private void ShapeVertex(in Matrix3x2 toScreen, Vector2 local, Vector2 uv) => _batch.Vertex(Vector2.Transform(local, toScreen), uv.X, uv.Y);

    private static void PictureVertex(in Matrix3x2 toScreen, Vector2 local, Vector2 uv)
    {
        var p = Vector2.Transform(local, toScreen);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void BindTexture(uint id)
    {
        if (_boundTexture == id) return;
        Rlgl.SetTexture(id);
        _boundTexture = id;
    }

    private void DrawLine(LineRenderer line, in View view)
    {
        // A walk drawn last frame from the same points, widths, colours and view is the same quads.
        if (_lineCache.TryReplay(line, view, _batch)) return;
        int n = line.PositionCount;
        if (_linePoints.Length < n)
        {
            _linePoints = new Vector2[Math.Max(n, _linePoints.Length * 2)];
            _lineT = new float[_linePoints.Length];
        }
        var pts = line.Points;
        float total = 0;
        for (int i = 0; i < n; i++)
        {
            _linePoints[i] = view.ToScreen(new Vector2(pts[i].X, pts[i].Y));
            if (i > 0) total += Vector2.Distance(_linePoints[i - 1], _linePoints[i]);
            _lineT[i] = total;
        }
        // Colour and width run along the length, as the stroke is seen.
        for (int i = 0; i < n; i++) _lineT[i] = total > 0 ? _lineT[i] / total : (n > 1 ? i / (float)(n - 1) : 0f);

        // A line that walks from tile to tile is drawn in pieces that meet without overlapping, straight
        // into the frame, so a translucent one blends once everywhere without a layer of its own.
        float extent = MathF.Max(line.StartWidth, line.EndWidth) * view.Ppu * 0.5f + Fringe;
        if (IsTileWalk(_linePoints.AsSpan(0, n), extent, _walked))
        {
            int start = _batch.Count;
            EmitPieces(line, n, view);
            _lineCache.Keep(line, view, _batch.WrittenFrom(start));
            return;
        }

        var gradient = line.ColorGradient;
        bool translucent = false;
        foreach (var k in gradient.AlphaKeys)
            if (k.Alpha < 0.999f) { translucent = true; break; }

        // A single point is one disc, which cannot overlap itself either.
        if (translucent && n > 1)
        {
            // Overlapping pieces of one translucent stroke must not darken each other: draw it alone at
            // full strength (max blending keeps the strongest coverage), then lay it on the frame.
            EnsureLayer();
            var (x0, y0, x1, y1) = StrokeBounds(line, n, view);
            if (x1 <= x0 || y1 <= y0) return;
            _batch.Flush();
            Raylib.BeginTextureMode(_layer);
            // Only the stroke's own rectangle is cleared and laid on the frame.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, (int)_render.Y - y1, x1 - x0, y1 - y0);
            Raylib.ClearBackground(new RColor(0, 0, 0, 0));
            _batch.Premultiply = true;
            Rlgl.SetBlendFactors(GlOne, GlOne, GlMax);
            Raylib.BeginBlendMode(BlendMode.Custom);
            EmitStroke(line, n, view, premultiplied: true);
            _batch.Flush();
            Raylib.EndBlendMode();
            _batch.Premultiply = false;
            Rlgl.DisableScissorTest();
            Raylib.EndTextureMode();
            SetupPixelSpace();
            _boundTexture = 0;
            UseTextures();
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            BindTexture(_layer.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.Color4ub(255, 255, 255, 255);
            // Render textures are stored upside down.
            float u0 = x0 / _render.X, u1 = x1 / _render.X, v0 = 1f - y0 / _render.Y, v1 = 1f - y1 / _render.Y;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
            Rlgl.End();
            Raylib.EndBlendMode();
            // Restore the plain blend factors so a later custom blend starts clean.
            Rlgl.SetBlendFactors(GlSrcAlpha, GlOneMinusSrcAlpha, GlFuncAdd);
        }
        else
        {
            EmitStroke(line, n, view, premultiplied: false);
        }
    }

    /// <summary>
    /// Whether the points step one tile at a time along two square axes, never coming back to a tile,
    /// on tiles wider than twice the stroke's <paramref name="extent"/> (half-width with soft edge).
    /// Then pieces of steps that do not meet keep at least a tile apart and cannot overlap, and each
    /// point's piece ends can be cut on the bisector of its turn. A single step is one piece.
    /// </summary>
    internal static bool IsTileWalk(ReadOnlySpan<Vector2> points, float extent, HashSet<long> walked)
    {
        int n = points.Length;
        if (n < 2) return false;
        var first = points[1] - points[0];
        float step = first.Length();
        // The pieces carry their half-widths in steps, which must stay below half a step.
        if (step < 2f * extent + 1f) return false;
        if (n == 2) return true;
        var e1 = first / step;
        var e2 = new Vector2(-e1.Y, e1.X);
        const float Tolerance = 1e-3f;
        int x = 0, y = 0;
        walked.Clear();
        walked.Add(0);
        for (int i = 1; i < n; i++)
        {
            var d = (points[i] - points[i - 1]) / step;
            float a = Vector2.Dot(d, e1), b = Vector2.Dot(d, e2);
            if (MathF.Abs(MathF.Abs(a) - 1f) < Tolerance && MathF.Abs(b) < Tolerance) x += a > 0 ? 1 : -1;
            else if (MathF.Abs(MathF.Abs(b) - 1f) < Tolerance && MathF.Abs(a) < Tolerance) y += b > 0 ? 1 : -1;
            else return false;
            if (!walked.Add(((long)x << 32) | (uint)y)) return false;
        }
        return true;
    }

    /// <summary>
    /// One piece a step: a quad from the bisector of the turn at its start to the one at its end (or
    /// past a line's end by the cap), whose fragments measure their distance to that step alone, so
    /// the join's round outer corner comes from the step on either side of the bisector.
    /// </summary>
    private void EmitPieces(LineRenderer line, int n, in View view)
    {
        var gradient = line.ColorGradient;
        float w0 = line.StartWidth * view.Ppu * 0.5f, w1 = line.EndWidth * view.Ppu * 0.5f;
        var a = _linePoints[0];
        float halfA = MathF.Max(0.01f, w0 + (w1 - w0) * _lineT[0]);
        var colA = ToRaylib(gradient.Evaluate(_lineT[0]));
        var dirA = Vector2.Normalize(_linePoints[1] - a);
        // The start's cap: the piece reaches back by the stroke's extent.
        var sideA = new Vector2(-dirA.Y, dirA.X) * (halfA + Fringe);
        var startA = a - dirA * (halfA + Fringe);
        for (int i = 1; i < n; i++)
        {
            var b = _linePoints[i];
            var d = b - a;
            float len = d.Length();
            var dir = d / len;
            var nrm = new Vector2(-dir.Y, dir.X);
            float halfB = MathF.Max(0.01f, w0 + (w1 - w0) * _lineT[i]);
            var colB = ToRaylib(gradient.Evaluate(_lineT[i]));
            float extB = halfB + Fringe;
            Vector2 sideB, endB;
            if (i == n - 1)
            {
                sideB = nrm * extB;
                endB = b + dir * extB;
            }
            else
            {
                // The bisector of the turn at b, as long as the stroke's extent across both steps.
                var next = Vector2.Normalize(_linePoints[i + 1] - b);
                var miter = Vector2.Normalize(nrm + new Vector2(-next.Y, next.X));
                sideB = miter * (extB / Vector2.Dot(miter, nrm));
                endB = b;
            }

            float ha = halfA / len, hb = halfB / len;
            // The first half-width goes in negative: that is what tells a stroke piece from a box.
            _batch.Shape(-ha, hb);
            _batch.Color(colA);
            Along(startA + sideA, a, dir, nrm, len);
            Along(startA - sideA, a, dir, nrm, len);
            _batch.Color(colB);
            Along(endB - sideB, a, dir, nrm, len);
            Along(endB + sideB, a, dir, nrm, len);

            a = b;
            halfA = halfB;
            colA = colB;
            sideA = sideB;
            startA = endB;
        }
    }

    /// <summary>A vertex of a stroke piece, with its place along and across the step from <paramref name="from"/> in steps.</summary>
    private void Along(Vector2 p, Vector2 from, Vector2 dir, Vector2 nrm, float len)
    {
        var r = p - from;
        _batch.Vertex(p, Vector2.Dot(r, dir) / len, Vector2.Dot(r, nrm) / len);
    }

    /// <summary>The stroke's pixel rectangle, soft edges included, clipped to the frame.</summary>
    private (int X0, int Y0, int X1, int Y1) StrokeBounds(LineRenderer line, int n, in View view)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            min = Vector2.Min(min, _linePoints[i]);
            max = Vector2.Max(max, _linePoints[i]);
        }
        float pad = MathF.Max(line.StartWidth, line.EndWidth) * view.Ppu * 0.5f + Fringe + 2f;
        int x0 = Math.Clamp((int)MathF.Floor(min.X - pad), 0, (int)_render.X);
        int y0 = Math.Clamp((int)MathF.Floor(min.Y - pad), 0, (int)_render.Y);
        int x1 = Math.Clamp((int)MathF.Ceiling(max.X + pad), 0, (int)_render.X);
        int y1 = Math.Clamp((int)MathF.Ceiling(max.Y + pad), 0, (int)_render.Y);
        return (x0, y0, x1, y1);
    }

    private void EmitStroke(LineRenderer line, int n, in View view, bool premultiplied)
    {
        var gradient = line.ColorGradient;
        float w0 = line.StartWidth * view.Ppu * 0.5f, w1 = line.EndWidth * view.Ppu * 0.5f;
        RColor prevColor = default;
        float prevHalf = 0;
        for (int i = 0; i < n; i++)
        {
            float t = _lineT[i];
            float half = MathF.Max(0.01f, w0 + (w1 - w0) * t);
            var col = ToRaylib(gradient.Evaluate(t), premultiplied);
            var p = _linePoints[i];
            float ext = half + Fringe, k = ext / half;
            // Round caps at the ends and round joins where the stroke turns; straight through, the bands meet flush.
            if (i == 0 || i == n - 1 || Turns(_linePoints[i - 1], p, _linePoints[i + 1])) Disc(p, ext, k, col);
            if (i > 0)
            {
                var a = _linePoints[i - 1];
                var d = p - a;
                float len = d.Length();
                if (len > 1e-4f)
                {
                    var nrm = new Vector2(-d.Y, d.X) / len;
                    float extA = prevHalf + Fringe, kA = extA / prevHalf;
                    // A straight band: a box as long as it is wide, of which only the across coordinate moves.
                    ShapeNormal(0.5f, 0f);
                    _batch.Color(prevColor);
                    _batch.Vertex(a + nrm * extA, 0, kA * 0.5f);
                    _batch.Vertex(a - nrm * extA, 0, -kA * 0.5f);
                    _batch.Color(col);
                    _batch.Vertex(p - nrm * ext, 0, -k * 0.5f);
                    _batch.Vertex(p + nrm * ext, 0, k * 0.5f);
                }
            }
            prevColor = col;
            prevHalf = half;
        }
    }

    private static bool Turns(Vector2 a, Vector2 b, Vector2 c)
    {
        var u = b - a;
        var v = c - b;
        float lu = u.Length(), lv = v.Length();
        // A zero-length step has no direction: keep the join so nothing can open a gap.
        if (lu < 1e-3f || lv < 1e-3f) return true;
        return Vector2.Dot(u, v) < 0.99999f * lu * lv;
    }

    private void Disc(Vector2 c, float ext, float k, RColor col)
    {
        // A unit circle is a box of half-size 1 and radius 1: half-width share 0.5, radius 0.5.
        k *= 0.5f;
        ShapeNormal(0.5f, 0.5f);
        _batch.Color(col);
        _batch.Vertex(new Vector2(c.X - ext, c.Y - ext), -k, k);
        _batch.Vertex(new Vector2(c.X - ext, c.Y + ext), -k, -k);
        _batch.Vertex(new Vector2(c.X + ext, c.Y + ext), k, -k);
        _batch.Vertex(new Vector2(c.X + ext, c.Y - ext), k, k);
    }

    private void EnsureLayer()
    {
        int w = (int)_render.X, h = (int)_render.Y;
        if (_hasLayer && _layer.Texture.Width == w && _layer.Texture.Height == h) return;
        if (_hasLayer) Raylib.UnloadRenderTexture(_layer);
        _layer = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_layer.Texture, TextureFilter.Point);
        _hasLayer = true;
    }

    private void DrawParticles(ParticleBurst burst, in View view)
    {
        foreach (ref readonly var p in burst.Particles)
        {
            float fade = p.Life > 0 ? 1f - p.Age / p.Life : 0f;
            var col = p.Color;
            col = col with { A = col.A * fade };
            float half = p.Size * 0.5f * view.Ppu;
            if (half < 0.05f || col.A <= 0) continue;
            float ext = half + Fringe;
            Disc(view.ToScreen(p.Position), ext, ext / half, ToRaylib(col));
        }
    }

    // ---- UI

    private void DrawUI(Scene scene)
    {
        DrawOrder.CollectUI(scene, _ui, _canvases);
        foreach (var item in _ui)
        {
            var size = item.Element.Size;
            if (size.X <= 0 || size.Y <= 0) continue;
            var (ex, ey, centre) = ScreenAxes(item, _render);
            var m = new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, centre.X, centre.Y);
            if (item.Image is { } image)
            {
                var button = image.SceneObject.GetComponent<Button>();
                DrawBox(m, size, image.Shape, image.Roundness, image.Texture, image.Color, pressed: button is { IsPressed: true });
            }
            else if (item.Text is { } text)
            {
                DrawText(text, size, ex, ey, centre);
            }
        }
    }

    /// <summary>An element's box on screen: render pixels per unit along its x and y, and its centre.</summary>
    internal static (Vector2 Ex, Vector2 Ey, Vector2 Centre) ScreenAxes(in UIItem item, Vector2 render)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        item.Element.GetCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = item.Canvas.CanvasToScreen(corners[i], render);
        // Corners: top left, top right, bottom right, bottom left, on screen.
        var size = item.Element.Size;
        return ((corners[1] - corners[0]) / size.X, (corners[0] - corners[3]) / size.Y, (corners[0] + corners[2]) * 0.5f);
    }

    private void DrawText(TextLabel label, Vector2 size, Vector2 ex, Vector2 ey, Vector2 centre)
    {
        float pxPerUnit = ey.Length();
        float px = label.FontSize * pxPerUnit;
        if (px < 2f) return;
        bool bold = IsOnButton(label.SceneObject);
        var font = _fonts.Get(px, bold);
        float boxW = size.X * ex.Length();
        // A single line wider than its box (a long level number, a big gem total) is drawn smaller to fit
        // rather than running into its neighbours.
        float measured = -1f;
        if (label.Text.IndexOf('\n') < 0 && label.Text.Length > 0)
        {
            float wide = Raylib.MeasureTextEx(font, label.Text, px, 0).X;
            if (wide > boxW && boxW > 0)
            {
                px = MathF.Max(2f, MathF.Floor(px * boxW / wide));
                font = _fonts.Get(px, bold);
            }
            else
            {
                measured = wide;
            }
        }
        float angle = MathF.Atan2(ex.Y, ex.X) * (180f / MathF.PI);
        bool upright = MathF.Abs(angle) < 0.01f;
        var tint = ToRaylib(label.Color);

        string text = label.Text;
        int lineCount = 1;
        foreach (char ch in text) if (ch == '\n') lineCount++;
        float lineH = px * 1.15f;
        float top = -lineH * lineCount * 0.5f;
        int start = 0;
        for (int line = 0; line < lineCount; line++)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            string part = lineCount == 1 ? text : text[start..end];
            start = end + 1;
            if (part.Length == 0) continue;
            // A line that fits was measured above; raylib looks every glyph up again to measure.
            float w = measured >= 0f ? measured : Raylib.MeasureTextEx(font, part, px, 0).X;
            float x = label.Align switch
            {
                TextAlign.Left => -boxW * 0.5f,
                TextAlign.Right => boxW * 0.5f - w,
                _ => -w * 0.5f,
            };
            // Offset of the line's top left from the box centre, in pixels along the box's axes.
            var offset = new Vector2(x, top + line * lineH + (lineH - px) * 0.5f);
            var exN = ex / ex.Length();
            var down = -ey / pxPerUnit;
            var pos = centre + exN * offset.X + down * offset.Y;
            UseTextures();
            _boundTexture = 0; // raylib binds the font's texture itself
            if (upright)
            {
                // Whole pixels keep glyphs as sharp as they were rasterised.
                Raylib.DrawTextEx(font, part, new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y)), px, 0, tint);
            }
            else
            {
                Raylib.DrawTextPro(font, part, pos, Vector2.Zero, angle, px, 0, tint);
            }
        }
    }

    /// <summary>Text on a button is drawn bold.</summary>
    internal static bool IsOnButton(SceneObject o)
    {
        for (var x = o; x != null; x = x.Parent)
        {
            if (x.GetComponent<Button>() != null) return true;
            if (x.GetComponent<Canvas>() != null) return false;
        }
        return false;
    }

    // ---- colours

    public static RColor ToRaylib(EColor c, bool premultiplied = false)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        float k = premultiplied ? a : 1f;
        return new RColor(ToByte(c.R * k), ToByte(c.G * k), ToByte(c.B * k), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        if (_hasLayer) Raylib.UnloadRenderTexture(_layer);
        _hasLayer = false;
        _batch.Dispose();
        _pictures.Dispose();
        _fonts.Dispose();
        Raylib.UnloadShader(_shader);
    }
}
