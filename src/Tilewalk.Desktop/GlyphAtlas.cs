namespace Tilewalk.Desktop;

/// <summary>
/// Where each font size's glyphs go in the shared atlas: pages of at least <see cref="PageWidth"/> by
/// <see cref="PageHeight"/> texels, each size a block of shelves below the one before, its glyphs on the
/// shelves tallest first, each glyph with
/// clear padding all round (raylib's text drawing reads the padding as part of the glyph). A size that
/// does not fit the page in use starts a new one, as big as it needs.
/// </summary>
internal sealed class GlyphAtlas(int pageWidth = GlyphAtlas.PageWidth, int pageHeight = GlyphAtlas.PageHeight)
{
    public const int PageWidth = 1024;
    public const int PageHeight = 1024;

    private readonly List<(int Width, int Height)> _pages = new();
    private int _used;

    /// <summary>The pages opened so far, in order.</summary>
    public IReadOnlyList<(int Width, int Height)> Pages => _pages;

    /// <summary>One size's glyphs placed: the page, the block's rectangle in it and each glyph's rectangle (padding excluded) in the page.</summary>
    public readonly record struct Block(int Page, bool NewPage, int Top, int Width, int Height, (int X, int Y)[] Glyphs);

    /// <summary>Places glyphs of the given sizes in texels, with <paramref name="padding"/> clear texels round each.</summary>
    public Block Add(ReadOnlySpan<(int Width, int Height)> glyphs, int padding)
    {
        var places = new (int X, int Y)[glyphs.Length];
        // Tallest first, so each shelf holds glyphs of about its own height: in codepoint order the tall
        // accented capitals and brackets set the height of shelves of short letters, a third of the block
        // for nothing.
        var order = new int[glyphs.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        var heights = new int[glyphs.Length];
        for (int i = 0; i < heights.Length; i++) heights[i] = -glyphs[i].Height;
        Array.Sort(heights, order);
        int x = 0, y = 0, shelf = 0, widest = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Width + 2 * padding, h = glyphs[i].Height + 2 * padding;
            widest = Math.Max(widest, w);
            if (x + w > pageWidth && x > 0)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            places[i] = (x, y);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        int width = Math.Max(pageWidth, widest), height = y + shelf;

        bool fits = _pages.Count > 0 && _used + height <= _pages[^1].Height && width <= _pages[^1].Width;
        if (!fits)
        {
            _pages.Add((width, Math.Max(pageHeight, height)));
            _used = 0;
        }
        int top = _used;
        _used += height;
        for (int i = 0; i < places.Length; i++) places[i] = (places[i].X + padding, top + places[i].Y + padding);
        return new Block(_pages.Count - 1, !fits, top, width, height, places);
    }
}
