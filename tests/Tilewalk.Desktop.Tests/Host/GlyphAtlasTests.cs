using Tilewalk.Desktop;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// Font sizes packed one after another into the shared glyph atlas: every glyph and its padding stay
/// inside their page and clear of every other glyph, and a size's block, which is written whole, never
/// covers another's.
/// </summary>
public sealed class GlyphAtlasTests
{
    private const int Padding = 4;

    public static TheoryData<string, int[][], int[]> Cases => new()
    {
        // Glyph sizes per font size, as "W x H" pairs flattened, and the page each size must land on.
        { "small sizes share one page", [Glyphs(95, 7, 10), Glyphs(95, 12, 16), Glyphs(95, 20, 26)], [0, 0, 0] },
        { "a size that no longer fits opens a page", [Glyphs(200, 40, 50), Glyphs(200, 40, 50), Glyphs(200, 40, 50)], [0, 1, 2] },
        { "a size taller than a page gets one to itself", [Glyphs(50, 10, 12), Glyphs(400, 100, 130), Glyphs(50, 10, 12)], [0, 1, 2] },
        { "a glyph wider than a page widens its page", [Glyphs(3, 1500, 20), Glyphs(20, 10, 12)], [0, 0] },
        { "empty glyphs (a space) still get their padding", [Glyphs(30, 0, 0), Glyphs(30, 8, 9)], [0, 0] },
    };

    private static int[] Glyphs(int count, int w, int h)
    {
        var g = new int[count * 2];
        for (int i = 0; i < count; i++)
        {
            // Vary them a little, as real glyphs do.
            g[2 * i] = Math.Max(0, w - i % 3);
            g[2 * i + 1] = Math.Max(0, h - i % 5);
        }
        return g;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_glyph_keeps_its_padding_inside_its_page_and_clear_of_every_other(string what, int[][] sizes, int[] pages)
    {
        var atlas = new GlyphAtlas();
        var placed = new List<(int Page, int X0, int Y0, int X1, int Y1, string Name)>();
        var blocks = new List<(int Page, int Top, int Bottom)>();
        for (int s = 0; s < sizes.Length; s++)
        {
            var glyphs = new (int Width, int Height)[sizes[s].Length / 2];
            for (int i = 0; i < glyphs.Length; i++) glyphs[i] = (sizes[s][2 * i], sizes[s][2 * i + 1]);
            var block = atlas.Add(glyphs, Padding);
            Assert.True(pages[s] == block.Page, $"{what}: size {s} went to page {block.Page}, not {pages[s]}");
            var (pw, ph) = atlas.Pages[block.Page];
            Assert.True(block.Top >= 0 && block.Top + block.Height <= ph && block.Width <= pw, $"{what}: size {s}'s block runs off its {pw}x{ph} page");
            blocks.Add((block.Page, block.Top, block.Top + block.Height));
            for (int i = 0; i < glyphs.Length; i++)
            {
                var (x, y) = block.Glyphs[i];
                var r = (block.Page, x - Padding, y - Padding, x + glyphs[i].Width + Padding, y + glyphs[i].Height + Padding, $"size {s} glyph {i}");
                Assert.True(r.Item2 >= 0 && r.Item3 >= block.Top && r.Item4 <= Math.Min(pw, block.Width) && r.Item5 <= block.Top + block.Height,
                    $"{what}: {r.Item6} at ({x},{y}) with its padding leaves its block");
                placed.Add(r);
            }
        }
        Assert.Equal(pages.Max() + 1, atlas.Pages.Count);

        for (int a = 0; a < blocks.Count; a++)
            for (int b = a + 1; b < blocks.Count; b++)
                Assert.False(blocks[a].Page == blocks[b].Page && blocks[a].Top < blocks[b].Bottom && blocks[b].Top < blocks[a].Bottom,
                    $"{what}: the blocks of sizes {a} and {b} overlap, so writing one wipes the other");

        // Sorted by page and left edge, a glyph can only meet those that start before it ends.
        placed.Sort((p, q) => p.Page != q.Page ? p.Page.CompareTo(q.Page) : p.X0.CompareTo(q.X0));
        for (int a = 0; a < placed.Count; a++)
            for (int b = a + 1; b < placed.Count && placed[b].Page == placed[a].Page && placed[b].X0 < placed[a].X1; b++)
                Assert.False(placed[a].Y0 < placed[b].Y1 && placed[b].Y0 < placed[a].Y1,
                    $"{what}: {placed[a].Name} and {placed[b].Name} overlap with their padding");
    }

    [Fact]
    public void Tall_glyphs_scattered_among_short_ones_share_shelves_rather_than_each_heightening_one()
    {
        // Like a font in codepoint order: every tenth glyph an accented capital four times as tall.
        var glyphs = new (int Width, int Height)[110];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = i % 11 == 0 ? (10, 40) : (10, 10);
        var block = new GlyphAtlas(pageWidth: 198).Add(glyphs, Padding);

        // Eleven glyphs of 18 texels with their padding fill a shelf: the ten tall ones and a short one
        // on the first (48 texels high), the other 99 short ones on nine more (18 each). In the given
        // order every shelf would hold a tall one: 480.
        Assert.Equal(48 + 9 * 18, block.Height);
    }
}
