using System.Collections;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tilewalk.Content;

/// <summary>
/// Start-up's fast road through a sound levels file: one forward pass with the JSON library's own
/// forward reader (<see cref="Utf8JsonReader"/>, no document tree, no string per tile) that checks
/// every rule of <see cref="ContentValidator"/> on the way. It answers only "sound" or "not"; at
/// the first thing it does not expect it gives up, and the full check reads the file again to name
/// every fault. So it may turn down a sound file it finds unusual (escaped text, the size after the
/// tiles), never pass an unsound one.
/// </summary>
internal static class QuickLevelsReader
{
    /// <summary>Grids up to this many cells are checked for repeated tiles with a flat table.</summary>
    private const int MaxCells = ContentValidator.MaximumGridSide * ContentValidator.MaximumGridSide;

    public static bool TryRead(ReadOnlySpan<byte> utf8, out IReadOnlyList<LevelTemplateData> templates)
    {
        var list = new List<LevelTemplateData>(1024);
        templates = list;
        try
        {
            return Read(utf8, list);
        }
        catch (JsonException)
        {
            return false; // not JSON: the full check says where
        }
    }

    private static bool Read(ReadOnlySpan<byte> utf8, List<LevelTemplateData> list)
    {
        var j = new Utf8JsonReader(utf8);
        if (!j.Read() || j.TokenType != JsonTokenType.StartObject || !QuickRead.Key(ref j, "templates"u8)
            || !j.Read() || j.TokenType != JsonTokenType.StartArray) return false;
        var seen = new bool[MaxCells];
        while (j.Read() && j.TokenType != JsonTokenType.EndArray)
        {
            if (ReadTemplate(ref j, seen) is not { } template) return false;
            list.Add(template);
        }
        // The reader itself refuses anything but blanks after the one value.
        return j.Read() && j.TokenType == JsonTokenType.EndObject && !j.Read() && list.Count >= ContentValidator.MinimumTemplates;
    }

    private static LevelTemplateData? ReadTemplate(ref Utf8JsonReader j, bool[] seen)
    {
        if (j.TokenType != JsonTokenType.StartObject) return null;
        string? sizeText = null;
        GridSize size = default;
        int hints = -1;
        TileName[]? tiles = null;
        var arrayForm = false;
        while (j.Read() && j.TokenType == JsonTokenType.PropertyName)
        {
            if (j.ValueIsEscaped) return null;
            var key = j.ValueSpan;
            if (!j.Read()) return null;
            if (key.SequenceEqual("size"u8))
            {
                if (sizeText is not null || !QuickRead.PlainString(ref j, out var text)) return null;
                if (!GridSize.TryParse(text, out size) || size.Rows < 1 || size.Columns < 1
                    || size.Rows > ContentValidator.MaximumGridSide || size.Columns > ContentValidator.MaximumGridSide) return null;
                sizeText = size.ToString();
            }
            else if (key.SequenceEqual("hints"u8))
            {
                // The full check reads the number the same way, so both agree on "1.0" and "-0".
                if (hints >= 0 || j.TokenType != JsonTokenType.Number || !j.TryGetInt32(out hints) || hints < 0) return null;
            }
            else if (key.SequenceEqual("tiles"u8))
            {
                if (tiles is not null) return null;
                // The one-pass check needs the size first, as the shipped file has it.
                tiles = j.TokenType == JsonTokenType.StartArray ? ReadTileArray(ref j, out arrayForm)
                    : sizeText is not null && QuickRead.PlainString(ref j, out var text) ? ReadTileText(text, size, seen) : null;
                if (tiles is null) return null;
            }
            else return null;
        }
        if (j.TokenType != JsonTokenType.EndObject || sizeText is null || hints < 0 || tiles is null) return null;
        if (tiles.Length == 0 || hints > tiles.Length) return null;
        return !arrayForm || Sound(size, tiles) ? new LevelTemplateData(sizeText, hints, new TileNameList(tiles)) : null;
    }

    private static TileName[]? ReadTileArray(ref Utf8JsonReader j, out bool arrayForm)
    {
        arrayForm = true;
        var tiles = new List<TileName>(64);
        while (j.Read() && j.TokenType != JsonTokenType.EndArray)
        {
            if (!QuickRead.PlainString(ref j, out var name) || !TileName.TryParse(name, out var tile)) return null;
            tiles.Add(tile);
        }
        return [.. tiles];
    }

    /// <summary>
    /// Names with one blank between them, the shipped form: one short string per template instead of
    /// one per tile. Read and checked in the same pass: inside the grid, each tile once, each a
    /// neighbour of the one before.
    /// </summary>
    // Fully optimised at once: the file is read once, cold, while the player waits, and first-tier
    // code would spend most of start-up's budget in this loop over every tile.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TileName[]? ReadTileText(ReadOnlySpan<byte> text, GridSize size, bool[] seen)
    {
        if (text.IsEmpty) return [];
        if ((long)size.Rows * size.Columns > MaxCells) return null;
        var count = 1;
        foreach (var b in text) count += b == ' ' ? 1 : 0;
        var tiles = new TileName[count];
        var at = 0;
        var sound = true;
        var marked = 0;
        for (; marked < tiles.Length; marked++)
        {
            // One scan, no searching: digits, "x", digits, then a blank or the end.
            if (marked > 0 && text[at++] != ' ') { sound = false; break; }
            if (!Number(text, ref at, out var row) || at >= text.Length || text[at++] != 'x' || !Number(text, ref at, out var column)) { sound = false; break; }
            var t = new TileName(row, column);
            if (!size.Contains(t) || (marked > 0 && !tiles[marked - 1].IsNeighbourOf(t))) { sound = false; break; }
            var cell = (row - 1) * size.Columns + column - 1;
            if (seen[cell]) { sound = false; break; }
            seen[cell] = true;
            tiles[marked] = t;
        }
        // The table is shared by all templates: clear just what this one marked.
        for (var k = 0; k < marked; k++) seen[(tiles[k].Row - 1) * size.Columns + tiles[k].Column - 1] = false;
        return sound && at == text.Length ? tiles : null;
    }

    /// <summary>Plain decimal as <see cref="TileName"/> has it: one to nine digits, no leading zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Number(ReadOnlySpan<byte> text, ref int at, out int value)
    {
        value = 0;
        var start = at;
        while (at < text.Length && (uint)(text[at] - '0') <= 9 && at - start < 9) value = value * 10 + (text[at++] - '0');
        var digits = at - start;
        if (at < text.Length && (uint)(text[at] - '0') <= 9) return false;
        return digits > 0 && !(digits > 1 && text[start] == '0');
    }

    /// <summary>The check of <see cref="ReadTileText"/> for tiles given as an array, the hand-written form.</summary>
    private static bool Sound(GridSize size, TileName[] tiles)
    {
        if ((long)size.Rows * size.Columns > MaxCells) return false;
        var seen = new HashSet<TileName>();
        for (var k = 0; k < tiles.Length; k++)
        {
            if (!size.Contains(tiles[k]) || (k > 0 && !tiles[k - 1].IsNeighbourOf(tiles[k])) || !seen.Add(tiles[k])) return false;
        }
        return true;
    }
}

/// <summary>Tile names kept as numbers and written out only when asked for.</summary>
internal sealed class TileNameList(TileName[] tiles) : IReadOnlyList<string>
{
    public int Count => tiles.Length;

    public string this[int index] => tiles[index].ToString();

    public IEnumerator<string> GetEnumerator()
    {
        foreach (var t in tiles) yield return t.ToString();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
