using System.Runtime.InteropServices;
using Raylib_cs;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>
/// The UI font, rasterised at the pixel sizes text is actually shown at. Sizes are rounded up to a
/// short ladder, so a label that grows in a tween reuses a few rasterisations and is drawn at most
/// about a tenth below its native size, which keeps every glyph sharp.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const string RegularFile = "DejaVuSans.ttf";
    public const string BoldFile = "DejaVuSans-Bold.ttf";

    private static readonly int[] Ladder =
        [8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 20, 22, 24, 26, 28, 30, 32, 35, 38, 42, 46, 50, 55, 60, 66, 72, 80, 88, 96, 106, 116, 128, 142, 160];

    // Latin text and the punctuation and symbols a game screen uses.
    private static readonly int[] Codepoints = BuildCodepoints();

    // Clear texels round each glyph, which raylib's text drawing reads as part of the glyph. Bilinear
    // filtering reaches one texel past a glyph's edge, so two keep neighbours apart; raylib's own four
    // made the small sizes' blocks half padding.
    private const int GlyphPadding = 2;

    private readonly Dictionary<(int Size, bool Bold), Font> _fonts = new();
    private readonly GlyphAtlas _atlas = new();
    private readonly List<Texture2D> _pages = new();
    // Paths of fonts that passed their check; each size reads its font afresh (see FontFile.Read).
    private readonly string? _regular;
    private readonly string? _bold;
    private readonly ILog _log;

    public FontCache(string fontDirectory, ILog log)
    {
        _log = log;
        _regular = Check(Path.Combine(fontDirectory, RegularFile));
        _bold = Check(Path.Combine(fontDirectory, BoldFile)) ?? _regular;
    }

    /// <summary>The path of a font the rasteriser can read safely, or null (with one line).</summary>
    private string? Check(string path)
    {
        using var bytes = FontFile.Read(path, out string? problem);
        if (bytes != null) return path;
        _log.Warning(OneLine.Of($"Font {path} {problem}; text falls back to the built-in pixel font"));
        return null;
    }

    /// <summary>Whether text is drawn in the shipped font (not the built-in pixel font), regular and bold.</summary>
    internal (bool Regular, bool Bold) Loaded => (_regular != null, _bold != null && !ReferenceEquals(_bold, _regular));

    /// <summary>The ladder size a text of <paramref name="pixels"/> is rasterised at.</summary>
    internal static int LadderSize(float pixels)
    {
        foreach (int s in Ladder)
            if (s >= pixels - 0.01f) return s;
        return Ladder[^1];
    }

    public Font Get(float pixels, bool bold)
    {
        int size = LadderSize(pixels);
        if (_fonts.TryGetValue((size, bold), out var f)) return f;
        string? path = bold ? _bold : _regular;
        if (path == null) return Raylib.GetFontDefault();
        long loading = StartupPhases.LoadStarted();
        f = Raylib.GetFontDefault();
        using (var data = FontFile.Read(path, out string? problem))
        {
            // It passed at start; one changed on disk since is said, and this size falls back.
            if (data == null) _log.Warning(OneLine.Of($"Font {path} {problem}; text at {size} px falls back to the built-in pixel font"));
            else if (Rasterise(data.Span, size) is { } font) f = font;
            else _log.Warning($"Font could not be rasterised at {size} px; using the built-in pixel font");
        }
        // The glyph pictures and the font's bytes were freed just now.
        NativeHeap.HandBackFree();
        StartupPhases.LoadEnded(loading);
        _fonts[(size, bold)] = f;
        return f;
    }

    /// <summary>
    /// The font at <paramref name="size"/> pixels, its glyphs packed into the shared atlas: every size
    /// the game shows is one texture, so the labels of a frame never cut a batch to change texture.
    /// </summary>
    private unsafe Font? Rasterise(ReadOnlySpan<byte> data, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        int count = Codepoints.Length;

        var sizes = new (int Width, int Height)[count];
        for (int i = 0; i < count; i++) sizes[i] = (glyphs[i].Image.Width, glyphs[i].Image.Height);
        var block = _atlas.Add(sizes, GlyphPadding);
        if (block.NewPage) _pages.Add(NewPage(_atlas.Pages[block.Page]));
        var page = _pages[block.Page];
        int blockW = block.Width, blockH = block.Height, top = block.Top;

        // The block is written whole, padding clear. The buffer is the system's, not the collector's: it is
        // handed back the moment the block is uploaded instead of staying in the managed heap after it.
        bool alphaOnly = page.Format == PixelFormat.UncompressedGrayscale;
        int texel = alphaOnly ? 1 : 2;
        nuint length = (nuint)blockW * (nuint)blockH * (nuint)texel;
        var texels = (byte*)NativeMemory.AllocZeroed(length);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        try
        {
            // Grey and alpha like raylib's own font atlases: white everywhere, the glyph in the alpha (the
            // high byte of each little-endian texel).
            if (!alphaOnly) new Span<ushort>(texels, blockW * blockH).Fill(0x00FF);
            for (int i = 0; i < count; i++)
            {
                ref var image = ref glyphs[i].Image;
                int gx = block.Glyphs[i].X, gy = block.Glyphs[i].Y - top;
                if (image.Data != null && image.Format == PixelFormat.UncompressedGrayscale)
                    for (int row = 0; row < image.Height; row++)
                    {
                        var from = new ReadOnlySpan<byte>((byte*)image.Data + row * image.Width, image.Width);
                        byte* to = texels + ((nint)(gy + row) * blockW + gx) * texel;
                        if (alphaOnly) from.CopyTo(new Span<byte>(to, image.Width));
                        else
                        {
                            var pairs = new Span<ushort>(to, image.Width);
                            for (int col = 0; col < from.Length; col++) pairs[col] = (ushort)(0xFF | from[col] << 8);
                        }
                    }
                recs[i] = new Rectangle(gx, top + gy, image.Width, image.Height);
                // Text is drawn from the atlas alone; the glyph's own picture is megabytes per size for nothing.
                Raylib.UnloadImage(image);
                image = default;
            }
            Raylib.UpdateTextureRec(page, new Rectangle(0, top, blockW, blockH), texels);
        }
        finally
        {
            NativeMemory.Free(texels);
        }

        return new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = page,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    private static Texture2D NewPage((int Width, int Height) size)
    {
        // One byte a texel where the driver can be told to read it as white with that byte as alpha: half the
        // memory of raylib's grey-and-alpha font texture, which stores the same white in every texel.
        var format = AlphaTexture.Available ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
        Texture2D page;
        unsafe
        {
            // Only the blocks written into it are ever sampled, so it starts unfilled.
            page = new Texture2D
            {
                Id = Rlgl.LoadTexture(null, size.Width, size.Height, format, 1),
                Width = size.Width,
                Height = size.Height,
                Mipmaps = 1,
                Format = format,
            };
        }
        if (format == PixelFormat.UncompressedGrayscale) AlphaTexture.ReadAsAlpha(page.Id);
        Raylib.SetTextureFilter(page, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page, TextureWrap.Clamp);
        return page;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x2716, 0x266A, 0x266B, 0x25B6, 0x00D7]);
        return list.Distinct().ToArray();
    }

    public unsafe void Dispose()
    {
        var defaultId = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in _fonts.Values)
        {
            if (f.Texture.Id == defaultId) continue;
            Raylib.UnloadFontData(f.Glyphs, f.GlyphCount);
            Raylib.MemFree(f.Recs);
        }
        _fonts.Clear();
        foreach (var page in _pages) Raylib.UnloadTexture(page);
        _pages.Clear();
    }
}
