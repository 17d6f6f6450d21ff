using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tilewalk.Content;

/// <summary>
/// A forward-only reader for the plain JSON the content files are written in, for start-up's fast
/// road: no document tree, no JSON library to load and warm up. It knows objects, arrays, strings
/// without escapes and numbers; anything else (an escape, a literal, a byte out of place) makes a
/// call return false, and the caller leaves the file to the full check, which names the fault.
/// </summary>
internal ref struct QuickJson(ReadOnlySpan<byte> text)
{
    private readonly ReadOnlySpan<byte> _text = text;
    private int _at;

    /// <summary>The next byte after blanks is <paramref name="c"/>; it is taken.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Take(byte c)
    {
        SkipBlanks();
        if (_at >= _text.Length || _text[_at] != c) return false;
        _at++;
        return true;
    }

    /// <summary>Whether the next byte after blanks is <paramref name="c"/>, without taking it.</summary>
    public bool Sees(byte c)
    {
        SkipBlanks();
        return _at < _text.Length && _text[_at] == c;
    }

    /// <summary>Only blanks are left.</summary>
    public bool AtEnd()
    {
        SkipBlanks();
        return _at == _text.Length;
    }

    /// <summary>A string's bytes between its quotes; false for an escape in it.</summary>
    public bool String(out ReadOnlySpan<byte> value)
    {
        value = default;
        if (!Take((byte)'"')) return false;
        var rest = _text[_at..];
        var end = rest.IndexOfAny((byte)'"', (byte)'\\');
        if (end < 0 || rest[end] != '"') return false;
        // A control character in a string is not JSON, but needs no search here: every string the
        // fast road takes is read strictly (a name, a size, a colour, a known key) and fails on one.
        value = rest[..end];
        _at += end + 1;
        return true;
    }

    /// <summary>A key and its colon.</summary>
    public bool Key(out ReadOnlySpan<byte> key) => String(out key) && Take((byte)':');

    /// <summary>A JSON integer that fits an int; false for fractions and exponents, which a whole number may not have.</summary>
    public bool Int(out int value)
    {
        value = 0;
        if (!Number(out var digits, out var whole) || !whole) return false;
        var negative = digits[0] == '-';
        long v = 0;
        foreach (var d in negative ? digits[1..] : digits)
        {
            v = v * 10 + (d - '0');
            if (v > int.MaxValue + 1L) return false;
        }
        v = negative ? -v : v;
        if (v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }

    /// <summary>Any JSON number, read as the nearest finite float.</summary>
    public bool Float(out float value)
    {
        value = 0;
        if (!Number(out var digits, out _) || digits.Length > 64) return false;
        // Read as text: the runtime's float reading for text is ready-made, for bytes it would be compiled at start-up.
        Span<char> text = stackalloc char[digits.Length];
        for (var i = 0; i < digits.Length; i++) text[i] = (char)digits[i];
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>The bytes of a number in JSON's grammar: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
    private bool Number(out ReadOnlySpan<byte> digits, out bool whole)
    {
        SkipBlanks();
        var start = _at;
        digits = default;
        whole = true;
        if (Next('-')) { }
        if (Next('0')) { }
        else if (!Digits()) return false;
        if (Next('.'))
        {
            whole = false;
            if (!Digits()) return false;
        }
        if (Next('e') || Next('E'))
        {
            whole = false;
            if (!Next('+')) Next('-');
            if (!Digits()) return false;
        }
        // A digit right after "0" (a leading zero) is not JSON.
        if (_at < _text.Length && (uint)(_text[_at] - '0') <= 9) return false;
        digits = _text[start.._at];
        return true;
    }

    private bool Next(char c)
    {
        if (_at >= _text.Length || _text[_at] != c) return false;
        _at++;
        return true;
    }

    private bool Digits()
    {
        var start = _at;
        while (_at < _text.Length && (uint)(_text[_at] - '0') <= 9) _at++;
        return _at > start;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SkipBlanks()
    {
        while (_at < _text.Length && _text[_at] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') _at++;
    }
}
