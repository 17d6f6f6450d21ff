
namespace Tilewalk.Tools.Tests.Icons;

public class IconTests
{
    private static string Committed => Path.Combine(TestContent.ContentDirectory(), "icon.png");

    [Fact]
    public void The_committed_icon_is_what_the_tool_draws_today()
    {
        var fresh = IconForge.Png.Encode(IconForge.Icon.Draw(IconForge.Program.Size), IconForge.Program.Size, IconForge.Program.Size);
        Assert.Equal(fresh, File.ReadAllBytes(Committed));
    }

    [Fact]
    public void The_icon_decodes_to_its_drawing_with_a_see_through_outside_and_the_path_colour_inside()
    {
        var png = Png.Read(Committed);
        Assert.Equal((256, 256), (png.Width, png.Height));
        var rgba = IconForge.Icon.Draw(256);
        // Top left tile's inner square: the path orange of the game's colours.
        int at = (56 * 256 + 56) * 4;
        Assert.Equal((0xF5, 0x8D, 0x35, 255), (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]));
        Assert.Equal((0xF5, 0x8D, 0x35), png[56, 56]);
        Assert.Equal(0, rgba[3]); // the corner lies outside the rounded square
    }

    [Theory]
    [InlineData("123456789", 0xCBF43926u)] // the check value of the CRC-32 every PNG chunk carries
    [InlineData("", 0u)]
    [InlineData("IEND", 0xAE426082u)]
    public void Chunk_checksums_are_the_standard_crc_32(string text, uint expected) =>
        Assert.Equal(expected, IconForge.Png.Crc32(System.Text.Encoding.ASCII.GetBytes(text)));
}
