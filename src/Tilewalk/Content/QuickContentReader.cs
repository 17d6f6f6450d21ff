using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tilewalk.Content;

/// <summary>
/// Start-up's fast road through sound level-parameters.json and colors.json, with the JSON
/// library's forward reader: every key known and given once, every value of its kind. It answers
/// only "read" or "not"; on "not" the full check reads the file again and names the faults.
/// </summary>
internal static class QuickContentReader
{
    /// <summary>More level colours than this take the full road.</summary>
    private const int MaxColors = 64;

    private static readonly byte[][] VectorKeys = [.. ContentFiles.VectorNames.Select(Encoding.UTF8.GetBytes)];

    public static bool TryReadParameters(ReadOnlySpan<byte> utf8, out LevelParametersData parameters)
    {
        parameters = null!;
        try
        {
            return ReadParameters(utf8, ref parameters);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool ReadParameters(ReadOnlySpan<byte> utf8, ref LevelParametersData parameters)
    {
        var j = new Utf8JsonReader(utf8);
        var vectors = new Vector2[VectorKeys.Length];
        var given = new bool[VectorKeys.Length];
        // Plain flags and values rather than nullables: every generic type met here is compiled at start-up.
        float sprite = 0, inner = 0;
        bool haveSprite = false, haveInner = false;
        if (!j.Read() || j.TokenType != JsonTokenType.StartObject) return false;
        while (j.Read() && j.TokenType == JsonTokenType.PropertyName)
        {
            if (j.ValueIsEscaped) return false;
            var key = j.ValueSpan;
            if (!j.Read()) return false;
            if (key.SequenceEqual("TileSpriteSize"u8))
            {
                if (haveSprite || !QuickRead.Float(ref j, out sprite)) return false;
                haveSprite = true;
                continue;
            }
            if (key.SequenceEqual("InnerSpriteSize"u8))
            {
                if (haveInner || !QuickRead.Float(ref j, out inner)) return false;
                haveInner = true;
                continue;
            }
            var k = VectorKeys.Length - 1;
            while (k >= 0 && !key.SequenceEqual(VectorKeys[k])) k--;
            if (k < 0 || given[k] || !Vector(ref j, out vectors[k])) return false;
            given[k] = true;
        }
        if (j.TokenType != JsonTokenType.EndObject || j.Read() || !haveSprite || !haveInner) return false;
        foreach (var g in given) if (!g) return false;
        parameters = ContentFiles.Parameters(vectors, sprite, inner);
        return true;
    }

    /// <summary>{"x": number, "y": number}, in either order.</summary>
    private static bool Vector(ref Utf8JsonReader j, out Vector2 vector)
    {
        vector = default;
        bool haveX = false, haveY = false;
        if (j.TokenType != JsonTokenType.StartObject) return false;
        while (j.Read() && j.TokenType == JsonTokenType.PropertyName)
        {
            bool isX = !j.ValueIsEscaped && j.ValueSpan.SequenceEqual("x"u8);
            bool isY = !j.ValueIsEscaped && j.ValueSpan.SequenceEqual("y"u8);
            if (!j.Read() || !QuickRead.Float(ref j, out var v)) return false;
            if (isX && !haveX) (vector.X, haveX) = (v, true);
            else if (isY && !haveY) (vector.Y, haveY) = (v, true);
            else return false;
        }
        return j.TokenType == JsonTokenType.EndObject && haveX && haveY;
    }

    public static bool TryReadColors(ReadOnlySpan<byte> utf8, out ColorsData colors)
    {
        colors = null!;
        try
        {
            return ReadColors(utf8, ref colors);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool ReadColors(ReadOnlySpan<byte> utf8, ref ColorsData colors)
    {
        var j = new Utf8JsonReader(utf8);
        var list = new Vector4[MaxColors];
        var count = -1;
        Vector4 tile = default, back = default;
        bool haveTile = false, haveBack = false;
        if (!j.Read() || j.TokenType != JsonTokenType.StartObject) return false;
        while (j.Read() && j.TokenType == JsonTokenType.PropertyName)
        {
            if (j.ValueIsEscaped) return false;
            var key = j.ValueSpan;
            if (!j.Read()) return false;
            if (key.SequenceEqual("RandomInnerColors"u8))
            {
                if (count >= 0 || j.TokenType != JsonTokenType.StartArray) return false;
                count = 0;
                while (j.Read() && j.TokenType != JsonTokenType.EndArray)
                {
                    if (count == MaxColors || !Color(ref j, out list[count])) return false;
                    count++;
                }
            }
            else if (key.SequenceEqual("TileColor"u8) && !haveTile && Color(ref j, out tile)) haveTile = true;
            else if (key.SequenceEqual("BackgroundColor"u8) && !haveBack && Color(ref j, out back)) haveBack = true;
            else return false;
        }
        if (j.TokenType != JsonTokenType.EndObject || j.Read() || count < 0 || !haveTile || !haveBack) return false;
        var colorList = new Vector4[count];
        Array.Copy(list, colorList, count);
        colors = new ColorsData { RandomInnerColors = colorList, TileColor = tile, BackgroundColor = back };
        return true;
    }

    private static bool Color(ref Utf8JsonReader j, out Vector4 color)
    {
        color = default;
        return QuickRead.PlainString(ref j, out var text) && ContentFiles.TryParseHexColor(Encoding.UTF8.GetString(text), out color);
    }
}
