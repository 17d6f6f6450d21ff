/*
 * Pins down the "RxC" text form shared by `TileName` and `GridSize`, and the two geometry
 * questions asked of them: whether two tiles touch and whether a grid holds a tile. Each text goes
 * through both the string and the UTF-8 parser, which must agree on what they accept. Parsing
 * judges the form only; whether a row or column is in range is left to `GridSize.Contains`.
 */
using System.Text;
using Tilewalk.Content;

namespace Tilewalk.Tests.Content;

public class TileNameTests
{
    /// <summary>
    /// "0x5" parses although no grid has a row 0, because range is not the parser's concern.
    /// </summary>
    [Theory]
    [InlineData("3x4", 3, 4)]
    [InlineData("1x1", 1, 1)]
    [InlineData("24x14", 24, 14)]
    [InlineData("0x5", 0, 5)]
    public void Parses_plain_decimal_row_and_column(string text, int row, int column)
    {
        Assert.True(TileName.TryParse(text, out var name));
        Assert.Equal(new TileName(row, column), name);
        // The text survives the round trip because leading zeros are refused, which leaves one
        // spelling for each name.
        Assert.Equal(text, name.ToString());
        // The levels file is read as UTF-8 bytes on start-up's fast road: the same rules hold there.
        Assert.True(TileName.TryParse(Encoding.UTF8.GetBytes(text), out var fromBytes));
        Assert.Equal(name, fromBytes);
        Assert.True(GridSize.TryParse(Encoding.UTF8.GetBytes(text), out var size));
        Assert.Equal(new GridSize(row, column), size);
    }

    /// <summary>
    /// "３x4" starts with a full-width digit, which Unicode counts as a decimal digit but the parser
    /// must not. 1234567890 would still fit in an int, so its refusal is a limit on length and not
    /// an overflow.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("34")]
    [InlineData("3X4")]
    [InlineData("03x4")]
    [InlineData("3x04")]
    [InlineData(" 3x4")]
    [InlineData("3 x4")]
    [InlineData("3x4 ")]
    [InlineData("x4")]
    [InlineData("3x")]
    [InlineData("3x4x5")]
    [InlineData("-3x4")]
    [InlineData("+3x4")]
    [InlineData("3.0x4")]
    [InlineData("３x4")]
    [InlineData("1234567890x1")]
    public void Rejects_anything_but_two_decimal_integers_joined_by_x(string? text)
    {
        Assert.False(TileName.TryParse(text, out _));
        Assert.False(GridSize.TryParse(text, out _));
        // `GetBytes` throws on null, so the null row is tried as empty bytes here.
        var bytes = Encoding.UTF8.GetBytes(text ?? "");
        Assert.False(TileName.TryParse(bytes, out _));
        Assert.False(GridSize.TryParse(bytes, out _));
    }

    /// <summary>
    /// Neighbours differ by one in exactly one coordinate: 2x5 differs from 3x4 in both, 3x6 by
    /// two, and a tile is not its own neighbour.
    /// </summary>
    [Theory]
    [InlineData("3x4", "3x5", true)]
    [InlineData("3x4", "3x3", true)]
    [InlineData("3x4", "2x4", true)]
    [InlineData("3x4", "4x4", true)]
    [InlineData("3x4", "2x5", false)]
    [InlineData("3x4", "3x6", false)]
    [InlineData("3x4", "3x4", false)]
    public void Neighbours_are_left_right_up_or_down_only(string a, string b, bool expected)
    {
        TileName.TryParse(a, out var x);
        TileName.TryParse(b, out var y);
        Assert.Equal(expected, x.IsNeighbourOf(y));
    }

    /// <summary>
    /// An 8x6 grid holds rows 1 to 8 and columns 1 to 6, both ends included, so 9x1, 1x7 and 0x3
    /// each miss by one.
    /// </summary>
    [Theory]
    [InlineData("8x6", "8x6", true)]
    [InlineData("8x6", "1x1", true)]
    [InlineData("8x6", "9x1", false)]
    [InlineData("8x6", "1x7", false)]
    [InlineData("8x6", "0x3", false)]
    public void Grid_contains_tiles_from_1_to_its_counts(string size, string tile, bool inside)
    {
        GridSize.TryParse(size, out var grid);
        TileName.TryParse(tile, out var t);
        Assert.Equal(inside, grid.Contains(t));
    }
}
