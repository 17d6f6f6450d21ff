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
    private static readonly byte[][] VectorKeys = [.. ContentFiles.VectorNames.Select(Encoding.UTF8.GetBytes)];

    public static bool TryReadParameters(ReadOnlySpan<byte> utf8, out LevelParametersData parameters)
    {
        parameters = null!;
        var j = new QuickJson(utf8);
        var vectors = new Vector2[VectorKeys.Length];
        var given = new bool[VectorKeys.Length];
        float? sprite = null, inner = null;
        if (!j.Take((byte)'{')) return false;
        do
        {
            if (!j.Key(out var key)) return false;
            if (key.SequenceEqual("TileSpriteSize"u8))
            {
                if (sprite is not null || !j.Float(out var f)) return false;
                sprite = f;
                continue;
            }
            if (key.SequenceEqual("InnerSpriteSize"u8))
            {
                if (inner is not null || !j.Float(out var f)) return false;
                inner = f;
                continue;
            }
            var k = VectorKeys.Length - 1;
            while (k >= 0 && !key.SequenceEqual(VectorKeys[k])) k--;
            if (k < 0 || given[k] || !Vector(ref j, out vectors[k])) return false;
            given[k] = true;
        }
        while (j.Take((byte)','));
        if (!j.Take((byte)'}') || !j.AtEnd() || Array.IndexOf(given, false) >= 0 || sprite is not { } s || inner is not { } i) return false;
        parameters = ContentFiles.Parameters(vectors, s, i);
        return true;
    }

    /// <summary>{"x": number, "y": number}, in either order.</summary>
    private static bool Vector(ref QuickJson j, out Vector2 vector)
    {
        vector = default;
        float? x = null, y = null;
        if (!j.Take((byte)'{')) return false;
        do
        {
            if (!j.Key(out var key) || !j.Float(out var v)) return false;
            if (key.SequenceEqual("x"u8) && x is null) x = v;
            else if (key.SequenceEqual("y"u8) && y is null) y = v;
            else return false;
        }
        while (j.Take((byte)','));
        if (!j.Take((byte)'}') || x is not { } vx || y is not { } vy) return false;
        vector = new Vector2(vx, vy);
        return true;
    }

    public static bool TryReadColors(ReadOnlySpan<byte> utf8, out ColorsData colors)
    {
        colors = null!;
        var j = new QuickJson(utf8);
        List<Vector4>? list = null;
        Vector4? tile = null, back = null;
        if (!j.Take((byte)'{')) return false;
        do
        {
            if (!j.Key(out var key)) return false;
            if (key.SequenceEqual("RandomInnerColors"u8))
            {
                if (list is not null || !j.Take((byte)'[')) return false;
                list = [];
                if (!j.Take((byte)']'))
                {
                    do
                    {
                        if (!Color(ref j, out var c)) return false;
                        list.Add(c);
                    }
                    while (j.Take((byte)','));
                    if (!j.Take((byte)']')) return false;
                }
            }
            else if (key.SequenceEqual("TileColor"u8) && tile is null && Color(ref j, out var t)) tile = t;
            else if (key.SequenceEqual("BackgroundColor"u8) && back is null && Color(ref j, out var b)) back = b;
            else return false;
        }
        while (j.Take((byte)','));
        if (!j.Take((byte)'}') || !j.AtEnd() || list is null || tile is null || back is null) return false;
        colors = new ColorsData { RandomInnerColors = list, TileColor = tile.Value, BackgroundColor = back.Value };
        return true;
    }

    private static bool Color(ref QuickJson j, out Vector4 color)
    {
        color = default;
        return j.String(out var text) && ContentFiles.TryParseHexColor(Encoding.UTF8.GetString(text), out color);
    }
}
