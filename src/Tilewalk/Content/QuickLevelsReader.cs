using System.Collections;
using System.Runtime.CompilerServices;

namespace Tilewalk.Content;

/// <summary>
/// Start-up's fast road through a sound levels file: one forward pass over the UTF-8 bytes that
/// checks every rule of <see cref="ContentValidator"/> on the way, with no document tree and no
/// string per tile (<see cref="QuickJson"/>). It answers only "sound" or "not"; at the first thing it does not expect it
/// gives up, and the full check reads the file again to name every fault. So it may turn down a
/// sound file it finds unusual (escaped text, huge grids), never pass an unsound one.
/// </summary>
internal static class QuickLevelsReader
{
    /// <summary>Grids up to this many cells are checked for repeated tiles with a flat table.</summary>
    private const int MaxCells = ContentValidator.MaximumGridSide * ContentValidator.MaximumGridSide;

    public static bool TryRead(ReadOnlySpan<byte> utf8, out IReadOnlyList<LevelTemplateData> templates)
    {
        var list = new List<LevelTemplateData>(1024);
        templates = list;
        var j = new QuickJson(utf8);
        if (!j.Take((byte)'{') || !j.Key(out var key) || !key.SequenceEqual("templates"u8) || !j.Take((byte)'[')) return false;
        var seen = new bool[MaxCells];
        if (!j.Take((byte)']'))
        {
            do
            {
                if (ReadTemplate(ref j, seen) is not { } template) return false;
                list.Add(template);
            }
            while (j.Take((byte)','));
            if (!j.Take((byte)']')) return false;
        }
        return j.Take((byte)'}') && j.AtEnd() && list.Count >= ContentValidator.MinimumTemplates;
    }

    private static LevelTemplateData? ReadTemplate(ref QuickJson j, bool[] seen)
    {
        if (!j.Take((byte)'{')) return null;
        string? sizeText = null;
        GridSize size = default;
        int? hints = null;
        TileName[]? tiles = null;
        var arrayForm = false;
        do
        {
            if (!j.Key(out var key)) return null;
            if (key.SequenceEqual("size"u8))
            {
                if (sizeText is not null || !j.String(out var text)) return null;
                if (!GridSize.TryParse(text, out size) || size.Rows < 1 || size.Columns < 1
                    || size.Rows > ContentValidator.MaximumGridSide || size.Columns > ContentValidator.MaximumGridSide) return null;
                sizeText = size.ToString();
            }
            else if (key.SequenceEqual("hints"u8))
            {
                if (hints is not null || !j.Int(out var h) || h < 0) return null;
                hints = h;
            }
            else if (key.SequenceEqual("tiles"u8))
            {
                if (tiles is not null) return null;
                // The one-pass check needs the size first, as the shipped file has it.
                tiles = !j.Sees((byte)'"') ? ReadTileArray(ref j, out arrayForm)
                    : sizeText is not null ? ReadTileText(ref j, size, seen) : null;
                if (tiles is null) return null;
            }
            else return null;
        }
        while (j.Take((byte)','));
        if (!j.Take((byte)'}') || sizeText is null || hints is not { } hintCount || tiles is null) return null;
        if (tiles.Length == 0 || hintCount > tiles.Length) return null;
        return !arrayForm || Sound(size, tiles) ? new LevelTemplateData(sizeText, hintCount, new TileNameList(tiles)) : null;
    }

    private static TileName[]? ReadTileArray(ref QuickJson j, out bool arrayForm)
    {
        arrayForm = true;
        if (!j.Take((byte)'[')) return null;
        var tiles = new List<TileName>(64);
        if (j.Take((byte)']')) return [];
        do
        {
            if (!j.String(out var name) || !TileName.TryParse(name, out var tile)) return null;
            tiles.Add(tile);
        }
        while (j.Take((byte)','));
        return j.Take((byte)']') ? [.. tiles] : null;
    }

    /// <summary>
    /// Names with one blank between them, the shipped form: one short string per template instead of
    /// one per tile. Read and checked in the same pass: inside the grid, each tile once, each a
    /// neighbour of the one before.
    /// </summary>
    // Fully optimised at once: the file is read once, cold, while the player waits, and first-tier
    // code would spend most of start-up's budget in this loop over every tile.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static TileName[]? ReadTileText(ref QuickJson j, GridSize size, bool[] seen)
    {
        if (!j.String(out var text)) return null;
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
