using System.Numerics;
using Raylib_cs;
using Tilewalk.Desktop;
using Tilewalk.Engine.Scenes;
using EColor = Tilewalk.Engine.Scenes.Color;
using RColor = Raylib_cs.Color;

namespace Tilewalk.Bench;

/// <summary>
/// The cheapest way raylib has to draw the picture the renderer draws: every tile, inner sprite and UI
/// box, every glyph and the line as textured quads from one texture, worked out once, sent in one
/// batch with raylib's own shader. The line is one piece a point (straight, corner or cap, cut at the
/// middles of its steps), so its pieces meet without overlapping and a translucent line blends once.
/// It assumes a line that steps between neighbouring tiles, as the benchmark's board has.
/// </summary>
internal sealed class DrawFloor : IDisposable
{
    private const int Cell = 64;
    private const int ShapesHeight = Cell;

    private readonly List<Quad> _quads = new();
    private readonly RColor _background;
    private Texture2D _atlas;

    private readonly record struct Quad(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector4 Uv, RColor Tint);

    /// <summary>
    /// Builds the atlas and the quads from the scene as it stands. Call after one drawn frame of
    /// <paramref name="renderer"/>, so the fonts the labels use are rasterised.
    /// </summary>
    public DrawFloor(Scene scene, SceneRenderer renderer, Vector2 render)
    {
        var camera = scene.MainCamera ?? throw new InvalidOperationException("the floor needs the scene's camera");
        _background = SceneRenderer.ToRaylib(camera.BackgroundColor);

        // Fonts the labels are drawn in, stacked under the shapes in one atlas.
        var ui = new List<UIItem>();
        DrawOrder.CollectUI(scene, ui, new List<Canvas>());
        var fonts = new List<(Font Font, int Top)>();
        int height = ShapesHeight, width = Cell * 6;
        var labels = new List<(UIItem Item, Font Font, float Px)>();
        ui.RemoveAll(item => item.Element.Size.X <= 0 || item.Element.Size.Y <= 0);
        foreach (var item in ui)
        {
            if (item.Text is not { } text) continue;
            var box = ScreenBox(item, render);
            float px = text.FontSize * box.PxPerUnit;
            var font = renderer.Fonts.Get(px, bold: SceneRenderer.IsOnButton(text.SceneObject));
            if (!fonts.Exists(f => f.Font.Texture.Id == font.Texture.Id))
            {
                fonts.Add((font, height));
                height += font.Texture.Height;
                width = Math.Max(width, font.Texture.Width);
            }
            labels.Add((item, font, px));
        }

        // Clear texels are white, so filtering at a shape's edge fades it rather than darkening it.
        var atlas = Raylib.GenImageColor(width, height, new RColor(255, 255, 255, 0));
        float ext = LinePieces(scene, camera, render, out var line);
        DrawShapes(ref atlas, line.LengthPx, ext);
        foreach (var (font, top) in fonts)
        {
            var glyphs = Raylib.LoadImageFromTexture(font.Texture);
            if (glyphs.Format == PixelFormat.UncompressedGrayscale)
            {
                // A one-channel page holds the glyphs' alpha alone, read as white under it when drawn.
                var white = Raylib.GenImageColor(glyphs.Width, glyphs.Height, RColor.White);
                Raylib.ImageAlphaMask(ref white, glyphs);
                Raylib.UnloadImage(glyphs);
                glyphs = white;
            }
            Raylib.ImageDraw(ref atlas, glyphs, new Rectangle(0, 0, glyphs.Width, glyphs.Height), new Rectangle(0, top, glyphs.Width, glyphs.Height), RColor.White);
            Raylib.UnloadImage(glyphs);
        }
        _atlas = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);

        // The world in the renderer's order: sprites, then each line's pieces.
        var world = new List<WorldItem>();
        DrawOrder.CollectWorld(scene, world);
        foreach (var item in world)
        {
            if (item.Target is SpriteRenderer s)
            {
                var m = s.SceneObject.WorldMatrix * SceneRenderer.ViewOf(camera, render).Matrix;
                int cell = s.Shape == SpriteShape.Circle ? 1 : s.Shape == SpriteShape.Square ? 2 : 0;
                AddBox(m, s.Size, cell, SceneRenderer.ToRaylib(s.Color));
            }
            else if (item.Target is LineRenderer l)
            {
                AddLine(l, camera, render);
            }
        }

        // The UI: boxes and glyphs.
        foreach (var item in ui)
        {
            var box = ScreenBox(item, render);
            if (item.Image is { } image) AddBox(box.Matrix, item.Element.Size, image.Roundness > 0 ? 0 : 2, SceneRenderer.ToRaylib(image.Color));
        }
        foreach (var (item, font, px) in labels)
        {
            int top = fonts.Find(f => f.Font.Texture.Id == font.Texture.Id).Top;
            AddText(item, font, px, top, render);
        }
    }

    public int QuadCount => _quads.Count;

    public void Draw()
    {
        Raylib.ClearBackground(_background);
        Rlgl.SetTexture(_atlas.Id);
        float iw = 1f / _atlas.Width, ih = 1f / _atlas.Height;
        foreach (var q in _quads)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(q.Tint.R, q.Tint.G, q.Tint.B, q.Tint.A);
            Rlgl.TexCoord2f(q.Uv.X * iw, q.Uv.Y * ih); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.Uv.X * iw, q.Uv.W * ih); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.TexCoord2f(q.Uv.Z * iw, q.Uv.W * ih); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.Uv.Z * iw, q.Uv.Y * ih); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    // ---- the atlas: rounded box, disc, solid, straight piece, corner piece, cap piece, one cell each

    // Half a texel in from the cell's sides, so filtering never reaches the next cell.
    private static Vector4 CellUv(int cell) => new(cell * Cell + 0.5f, 0.5f, cell * Cell + Cell - 0.5f, Cell - 0.5f);

    private static void DrawShapes(ref Raylib_cs.Image atlas, float stepPx, float ext)
    {
        var white = RColor.White;
        // Rounded box with the tiles' corner share.
        int r = (int)(0.22f * Cell);
        Raylib.ImageDrawRectangle(ref atlas, r, 0, Cell - 2 * r, Cell, white);
        Raylib.ImageDrawRectangle(ref atlas, 0, r, Cell, Cell - 2 * r, white);
        foreach (var (cx, cy) in new[] { (r, r), (Cell - r - 1, r), (r, Cell - r - 1), (Cell - r - 1, Cell - r - 1) })
            Raylib.ImageDrawCircle(ref atlas, cx, cy, r, white);
        Raylib.ImageDrawCircle(ref atlas, Cell + Cell / 2, Cell / 2, Cell / 2 - 1, white);
        Raylib.ImageDrawRectangle(ref atlas, 2 * Cell, 0, Cell, Cell, white);
        Raylib.ImageDrawRectangle(ref atlas, 3 * Cell, 0, Cell, Cell, white);
        // A corner piece spans ext + half a step each way from its point; the band is 2 ext wide.
        float span = ext + stepPx * 0.5f;
        int e = (int)MathF.Round(ext / span * Cell);
        int x = 4 * Cell;
        Raylib.ImageDrawRectangle(ref atlas, x + e, 0, Cell - e, 2 * e, white);
        Raylib.ImageDrawRectangle(ref atlas, x, e, 2 * e, Cell - e, white);
        Raylib.ImageDrawCircle(ref atlas, x + e, e, e, white);
        // A cap piece: the round end at its point and the band on to the middle of the step. Across it
        // the cell holds the band's width, along it ext + half a step, so the round end is an ellipse here.
        x = 5 * Cell;
        Raylib.ImageDrawRectangle(ref atlas, x + e, 0, Cell - e, Cell, white);
        for (int py = 0; py < Cell; py++)
            for (int px = 0; px < e; px++)
            {
                float u = (px + 0.5f - e) / e, v = (py + 0.5f - Cell * 0.5f) / (Cell * 0.5f);
                if (u * u + v * v <= 1f) Raylib.ImageDrawPixel(ref atlas, x + px, py, white);
            }
    }

    // ---- quads

    private void AddBox(in Matrix3x2 toScreen, Vector2 size, int cell, RColor tint)
    {
        var h = size * 0.5f;
        _quads.Add(new Quad(
            Vector2.Transform(new Vector2(-h.X, h.Y), toScreen),
            Vector2.Transform(new Vector2(-h.X, -h.Y), toScreen),
            Vector2.Transform(new Vector2(h.X, -h.Y), toScreen),
            Vector2.Transform(new Vector2(h.X, h.Y), toScreen),
            CellUv(cell), tint));
    }

    /// <summary>The screen step between the path's points and the half-width of its pieces.</summary>
    private static float LinePieces(Scene scene, Camera camera, Vector2 render, out (float LengthPx, float Ext) line)
    {
        float step = 0, ext = 0;
        foreach (var l in scene.AllLines)
        {
            if (l.PositionCount < 2) continue;
            var a = camera.WorldToScreen(new Vector2(l.Points[0].X, l.Points[0].Y), render);
            var b = camera.WorldToScreen(new Vector2(l.Points[1].X, l.Points[1].Y), render);
            step = Math.Max(step, Vector2.Distance(a, b));
            ext = Math.Max(ext, HalfWidth(l, camera, render));
        }
        line = (step, ext);
        return ext;
    }

    private void AddLine(LineRenderer l, Camera camera, Vector2 render)
    {
        int n = l.PositionCount;
        float ext = HalfWidth(l, camera, render);
        var pts = new Vector2[n];
        for (int i = 0; i < n; i++) pts[i] = camera.WorldToScreen(new Vector2(l.Points[i].X, l.Points[i].Y), render);
        var g = l.ColorGradient;
        for (int i = 0; i < n; i++)
        {
            var tint = SceneRenderer.ToRaylib(g.Evaluate(n > 1 ? i / (float)(n - 1) : 0f));
            var p = pts[i];
            if (n == 1)
            {
                _quads.Add(Square(p - new Vector2(ext), new Vector2(2 * ext, 0), new Vector2(0, 2 * ext), CellUv(1), tint));
                continue;
            }
            Vector2? toPrev = i > 0 ? (pts[i - 1] - p) * 0.5f : null;
            Vector2? toNext = i < n - 1 ? (pts[i + 1] - p) * 0.5f : null;
            if (toPrev is { } a && toNext is { } b)
            {
                var da = Vector2.Normalize(a);
                var db = Vector2.Normalize(b);
                if (MathF.Abs(Vector2.Dot(da, db)) > 0.5f)
                {
                    // Straight through: a band from one step's middle to the other's.
                    var across = new Vector2(-db.Y, db.X) * ext;
                    _quads.Add(Square(p + a - across, b - a, 2 * across, CellUv(3), tint));
                }
                else
                {
                    // A corner: the cell's first axis runs to the next point, its second to the one before.
                    _quads.Add(Square(p - (da + db) * ext, b + db * ext, a + da * ext, CellUv(4), tint));
                }
            }
            else
            {
                var to = toPrev ?? toNext!.Value;
                var d = Vector2.Normalize(to);
                var across = new Vector2(-d.Y, d.X) * ext;
                _quads.Add(Square(p - d * ext - across, to + d * ext, 2 * across, CellUv(5), tint));
            }
        }
    }

    /// <summary>Half the line's width in pixels: the texture's filtering gives it its soft edge.</summary>
    private static float HalfWidth(LineRenderer l, Camera camera, Vector2 render) =>
        MathF.Max(l.StartWidth, l.EndWidth) * 0.5f / camera.UnitsPerPixel(render);

    /// <summary>A parallelogram from <paramref name="origin"/> along <paramref name="u"/> and <paramref name="v"/>, the cell's x along u.</summary>
    private static Quad Square(Vector2 origin, Vector2 u, Vector2 v, Vector4 uv, RColor tint) =>
        new(origin, origin + v, origin + u + v, origin + u, uv, tint);

    private void AddText(UIItem item, Font font, float px, int top, Vector2 render)
    {
        var text = item.Text!;
        var box = ScreenBox(item, render);
        float scale = px / font.BaseSize;
        float width = Raylib.MeasureTextEx(font, text.Text, px, 0).X;
        float boxW = item.Element.Size.X * box.PxPerUnit;
        float x = box.Centre.X + text.Align switch
        {
            TextAlign.Left => -boxW * 0.5f,
            TextAlign.Right => boxW * 0.5f - width,
            _ => -width * 0.5f,
        };
        float y = box.Centre.Y - px * 0.5f;
        var tint = SceneRenderer.ToRaylib(text.Color);
        foreach (var rune in text.Text.EnumerateRunes())
        {
            var rec = Raylib.GetGlyphAtlasRec(font, rune.Value);
            var glyph = Raylib.GetGlyphInfo(font, rune.Value);
            float pad = font.GlyphPadding;
            if (rune.Value != ' ')
            {
                var at = new Vector2(x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale);
                var size = new Vector2(rec.Width + 2 * pad, rec.Height + 2 * pad) * scale;
                var uv = new Vector4(rec.X - pad, top + rec.Y - pad, rec.X + rec.Width + pad, top + rec.Y + rec.Height + pad);
                _quads.Add(Square(at, new Vector2(size.X, 0), new Vector2(0, size.Y), uv, tint));
            }
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
        }
    }

    private static (Matrix3x2 Matrix, Vector2 Centre, float PxPerUnit) ScreenBox(UIItem item, Vector2 render)
    {
        var (ex, ey, centre) = SceneRenderer.ScreenAxes(item, render);
        return (new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, centre.X, centre.Y), centre, ey.Length());
    }

    public void Dispose() => Raylib.UnloadTexture(_atlas);
}
