using System.Numerics;

namespace Tilewalk.Content;

/// <summary>
/// A tile's place, written "RxC": row then column, 1-based, plain decimal, no leading zeros,
/// no blanks. Adjacency in the game comes from these names alone.
/// </summary>
public readonly record struct TileName(int Row, int Column)
{
    public static bool TryParse(string? text, out TileName name)
    {
        if (RowColumnText.TryParse(text, out var row, out var column))
        {
            name = new TileName(row, column);
            return true;
        }
        name = default;
        return false;
    }

    /// <summary>Parses a name the content loader has already checked; anything else is a programming fault.</summary>
    public static TileName Parse(string text) =>
        TryParse(text, out var name) ? name : throw new FormatException($"\"{text}\" is not a tile name of the form RxC");

    /// <summary>The same rules over UTF-8 text, as the levels file holds it.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out TileName name)
    {
        var ok = RowColumnText.TryParse(utf8, out var row, out var column);
        name = ok ? new TileName(row, column) : default;
        return ok;
    }

    /// <summary>Left, right, upper or lower neighbour; never diagonal.</summary>
    public bool IsNeighbourOf(TileName other) =>
        Math.Abs(Row - other.Row) + Math.Abs(Column - other.Column) == 1;

    public override string ToString() => $"{Row}x{Column}";
}

/// <summary>A level's size tag, "RxC" with the row count first ("8x6" is 8 rows, 6 columns).</summary>
public readonly record struct GridSize(int Rows, int Columns)
{
    public static bool TryParse(string? text, out GridSize size)
    {
        if (RowColumnText.TryParse(text, out var rows, out var columns))
        {
            size = new GridSize(rows, columns);
            return true;
        }
        size = default;
        return false;
    }

    /// <summary>Parses a size tag the content loader has already checked; anything else is a programming fault.</summary>
    /// <summary>The same rules over UTF-8 text, as the levels file holds it.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out GridSize size)
    {
        var ok = RowColumnText.TryParse(utf8, out var rows, out var columns);
        size = ok ? new GridSize(rows, columns) : default;
        return ok;
    }

    public static GridSize Parse(string text) =>
        TryParse(text, out var size) ? size : throw new FormatException($"\"{text}\" is not a size tag of the form RxC");

    public bool Contains(TileName tile) =>
        tile.Row >= 1 && tile.Row <= Rows && tile.Column >= 1 && tile.Column <= Columns;

    public override string ToString() => $"{Rows}x{Columns}";
}

internal static class RowColumnText
{
    // Nine digits always fit an int, and no grid comes close to that.
    private const int MaxDigits = 9;

    public static bool TryParse(string? text, out int first, out int second)
    {
        first = second = 0;
        return !string.IsNullOrEmpty(text) && TryParse(text.AsSpan(), out first, out second);
    }

    /// <summary>The same rules over text (chars) and over UTF-8 (bytes), as the levels file holds it.</summary>
    public static bool TryParse<T>(ReadOnlySpan<T> text, out int first, out int second)
        where T : unmanaged, IBinaryInteger<T>
    {
        first = second = 0;
        // A plain loop: the spans are a few characters, and start-up compiles no search helpers for them.
        var letter = T.CreateTruncating('x');
        var x = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != letter) continue;
            if (x >= 0) return false;
            x = i;
        }
        return x >= 0 && TryNumber(text[..x], out first) && TryNumber(text[(x + 1)..], out second);
    }

    private static bool TryNumber<T>(ReadOnlySpan<T> digits, out int value)
        where T : unmanaged, IBinaryInteger<T>
    {
        value = 0;
        if (digits.Length == 0 || digits.Length > MaxDigits) return false;
        if (digits.Length > 1 && digits[0] == T.CreateTruncating('0')) return false;
        foreach (var d in digits)
        {
            var digit = int.CreateTruncating(d) - '0';
            if ((uint)digit > 9) return false;
            value = value * 10 + digit;
        }
        return true;
    }
}
