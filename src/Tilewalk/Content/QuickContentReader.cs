/*
 * Turns the bytes of the two small content files into LevelParametersData and ColorsData in a
 * single forward pass. Each public method walks one top-level object with its own QuickJson
 * cursor: opening brace, then key, value and comma in a loop, then closing brace and end of input.
 * Vector and Color read the nested values and take the cursor by ref, since QuickJson is a struct
 * and a copy would leave the caller's position behind. The result is assigned just before
 * returning true, so after false it is null.
 */
using System.Numerics;
using System.Text;

namespace Tilewalk.Content;

/// <summary>
/// Start-up's fast road through sound level-parameters.json and colors.json (<see cref="QuickJson"/>):
/// every key known and given once, every value of its kind. It answers only "read" or "not"; on
/// "not" the full check reads the file again and names the faults.
/// </summary>
internal static class QuickContentReader
{
    /// <summary>More level colours than this take the full road.</summary>
    private const int MaxColors = 64;

    /// <summary>
    /// A name's index here is also its slot in the vectors handed to ContentFiles.Parameters, so
    /// both must keep the same order. UTF-8 lets keys be compared with the file's bytes undecoded.
    /// </summary>
    private static readonly byte[][] VectorKeys = [.. ContentFiles.VectorNames.Select(Encoding.UTF8.GetBytes)];

    public static bool TryReadParameters(ReadOnlySpan<byte> utf8, out LevelParametersData parameters)
    {
        parameters = null!;
        var j = new QuickJson(utf8);
        var vectors = new Vector2[VectorKeys.Length];
        var given = new bool[VectorKeys.Length];
        // Plain flags and values rather than nullables: every generic type met here is compiled at start-up.
        float sprite = 0, inner = 0;
        bool haveSprite = false, haveInner = false;
        if (!j.Take((byte)'{')) return false;
        do
        {
            if (!j.Key(out var key)) return false;
            if (key.SequenceEqual("TileSpriteSize"u8))
            {
                if (haveSprite || !j.Float(out sprite)) return false;
                haveSprite = true;
                // In a do-while, continue jumps to the condition, so the comma after this value is
                // still taken.
                continue;
            }
            if (key.SequenceEqual("InnerSpriteSize"u8))
            {
                if (haveInner || !j.Float(out inner)) return false;
                haveInner = true;
                continue;
            }
            // Searches from the end; an unknown key leaves k at -1, which must be tested before
            // given[k] is indexed.
            var k = VectorKeys.Length - 1;
            while (k >= 0 && !key.SequenceEqual(VectorKeys[k])) k--;
            if (k < 0 || given[k] || !Vector(ref j, out vectors[k])) return false;
            given[k] = true;
        }
        while (j.Take((byte)','));
        if (!j.Take((byte)'}') || !j.AtEnd() || !haveSprite || !haveInner) return false;
        foreach (var g in given) if (!g) return false;
        parameters = ContentFiles.Parameters(vectors, sprite, inner);
        return true;
    }

    /// <summary>{"x": number, "y": number}, in either order.</summary>
    private static bool Vector(ref QuickJson j, out Vector2 vector)
    {
        vector = default;
        bool haveX = false, haveY = false;
        if (!j.Take((byte)'{')) return false;
        do
        {
            if (!j.Key(out var key) || !j.Float(out var v)) return false;
            // A repeated "x" fails both key tests and ends in the last branch, so {"x": 1, "x": 2}
            // returns false.
            if (key.SequenceEqual("x"u8) && !haveX) (vector.X, haveX) = (v, true);
            else if (key.SequenceEqual("y"u8) && !haveY) (vector.Y, haveY) = (v, true);
            else return false;
        }
        while (j.Take((byte)','));
        return j.Take((byte)'}') && haveX && haveY;
    }

    public static bool TryReadColors(ReadOnlySpan<byte> utf8, out ColorsData colors)
    {
        colors = null!;
        var j = new QuickJson(utf8);
        var list = new Vector4[MaxColors];
        // -1 means the list's key has not been met; 0 means it was met with an empty array, which
        // is accepted here.
        var count = -1;
        Vector4 tile = default, back = default;
        bool haveTile = false, haveBack = false;
        if (!j.Take((byte)'{')) return false;
        do
        {
            if (!j.Key(out var key)) return false;
            if (key.SequenceEqual("RandomInnerColors"u8))
            {
                if (count >= 0 || !j.Take((byte)'[')) return false;
                count = 0;
                if (!j.Take((byte)']'))
                {
                    do
                    {
                        // The bound is tested before list[count] is touched: 64 colours fit, and a
                        // 65th returns false.
                        if (count == MaxColors || !Color(ref j, out list[count])) return false;
                        count++;
                    }
                    while (j.Take((byte)','));
                    if (!j.Take((byte)']')) return false;
                }
            }
            else if (key.SequenceEqual("TileColor"u8) && !haveTile && Color(ref j, out tile)) haveTile = true;
            else if (key.SequenceEqual("BackgroundColor"u8) && !haveBack && Color(ref j, out back)) haveBack = true;
            else return false;
        }
        while (j.Take((byte)','));
        if (!j.Take((byte)'}') || !j.AtEnd() || count < 0 || !haveTile || !haveBack) return false;
        // Trimmed to the colours read, or the unused slots would pass as all-zero colours.
        var colorList = new Vector4[count];
        Array.Copy(list, colorList, count);
        colors = new ColorsData { RandomInnerColors = colorList, TileColor = tile, BackgroundColor = back };
        return true;
    }

    private static bool Color(ref QuickJson j, out Vector4 color)
    {
        color = default;
        return j.String(out var text) && ContentFiles.TryParseHexColor(Encoding.UTF8.GetString(text), out color);
    }
}
