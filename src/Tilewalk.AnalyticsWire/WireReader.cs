using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Tilewalk.AnalyticsWire;

/// <summary>What <see cref="WireReader.Read{TState}"/> made of a body: how many rows, or why the whole batch is refused.</summary>
public readonly record struct BatchCheck(int Rows, string? Error)
{
    public bool Ok => Error == null;
}

/// <summary>
/// One row of a batch, as read: spans into the line (or into the reader's scratch where the text was
/// escaped), valid only while the row is handed over.
/// </summary>
public ref struct WireRow
{
    public ReadOnlySpan<byte> EventId, InstallId, SessionId, AppVersion, Platform;
    /// <summary>The fields object, as the line holds it.</summary>
    public ReadOnlySpan<byte> Fields;
    public long Seq, Level, ClientTimeMs;
    internal int SourceIndex, KindIndex;

    public readonly string Source => WireReader.Sources[SourceIndex];
    public readonly string Kind => WireReader.AllKinds[KindIndex];
}

/// <summary>Handed each row of a batch that passed the check, with the scratch room left for unescaping its fields.</summary>
public delegate void RowAction<TState>(in WireRow row, Span<byte> scratch, TState state);

/// <summary>
/// The one check of the wire format: a batch (one JSON object a line) or a single row, with one set of
/// messages. One bad row refuses the whole batch, so the game can keep it aside whole.
/// </summary>
public static class WireReader
{
    private static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 8 };

    internal static readonly string[] Sources = WireFormat.KindsBySource.Select(s => s.Source).ToArray();
    private static readonly byte[][] SourceBytes = WireFormat.Utf8(Sources);
    internal static readonly string[] AllKinds = WireFormat.KindsBySource.SelectMany(s => s.Kinds).Distinct().ToArray();
    private static readonly byte[][] AllKindBytes = WireFormat.Utf8(AllKinds);
    private static readonly byte[][] KeyBytes = WireFormat.Utf8(WireFormat.Keys);
    private static readonly int AllKeys = (1 << WireFormat.Keys.Count) - 1;

    /// <summary>
    /// Checks <paramref name="body"/>, posted under the install id <paramref name="install"/>, at the
    /// collector's time <paramref name="nowMs"/>, and hands every good row to <paramref name="each"/>.
    /// On a refusal, rows handed over before the bad one must be thrown away.
    /// </summary>
    public static BatchCheck Read<TState>(ReadOnlySpan<byte> body, ReadOnlySpan<byte> install, long nowMs, TState state, RowAction<TState>? each)
    {
        if (!Utf8.IsValid(body)) return Refuse("the body is not UTF-8 text");
        // Unescaped text never takes more room than the line it came from.
        byte[] scratch = ArrayPool<byte>.Shared.Rent(Math.Max(body.Length, 64));
        try
        {
            int rows = 0;
            while (!body.IsEmpty)
            {
                int end = body.IndexOf((byte)'\n');
                var line = end < 0 ? body : body[..end];
                body = end < 0 ? default : body[(end + 1)..];
                if (IsBlank(line)) continue;
                if (++rows > WireFormat.MaxRows) return Refuse($"more than {WireFormat.MaxRows} rows");
                int used = 0;
                string? error = ReadRow(line, install, nowMs + WireFormat.MaxAheadMs, scratch, ref used, out var row);
                if (error != null) return Refuse($"row {rows}: {error}");
                each?.Invoke(row, scratch.AsSpan(used), state);
            }
            return rows == 0 ? Refuse("no rows") : new BatchCheck(rows, null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Checks <paramref name="body"/> as the collector would at <paramref name="nowMs"/>.</summary>
    public static BatchCheck Check(ReadOnlySpan<byte> body, ReadOnlySpan<byte> install, long nowMs) =>
        Read<object?>(body, install, nowMs, null, null);

    /// <summary>
    /// Why the collector would refuse this one row (one line, no newline), or null; its install id is
    /// taken as the header's and its time may run up to <paramref name="latestClientMs"/>.
    /// </summary>
    public static string? CheckRow(ReadOnlySpan<byte> line, long latestClientMs)
    {
        if (!Utf8.IsValid(line)) return "is not UTF-8 text";
        byte[] scratch = ArrayPool<byte>.Shared.Rent(Math.Max(line.Length, 64));
        try
        {
            int used = 0;
            return ReadRow(line, default, latestClientMs, scratch, ref used, out _);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    private static BatchCheck Refuse(string reason) => new(0, reason);

    private static bool IsBlank(ReadOnlySpan<byte> line)
    {
        foreach (byte b in line)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r')) return false;
        }
        return true;
    }

    // An empty install takes the row's own: the game's check of a row before it has a batch.
    private static string? ReadRow(ReadOnlySpan<byte> line, ReadOnlySpan<byte> install, long latestMs, byte[] scratch, ref int used, out WireRow row)
    {
        var reader = new Utf8JsonReader(line, ReaderOptions);
        row = new WireRow { SourceIndex = -1, KindIndex = -1 };
        int seen = 0;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "not a JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int key = KeyIndex(ref reader);
                if (key < 0) return $"unknown field \"{Name(ref reader)}\"";
                if ((seen & (1 << key)) != 0) return $"field \"{WireFormat.Keys[key]}\" twice";
                seen |= 1 << key;
                reader.Read();
                string? error = key switch
                {
                    0 => Id(ref reader, scratch, ref used, out row.EventId),
                    1 => Id(ref reader, scratch, ref used, out row.InstallId),
                    2 => Id(ref reader, scratch, ref used, out row.SessionId),
                    3 => Integer(ref reader, 1, WireFormat.MaxSeq, out row.Seq),
                    4 => Word(ref reader, scratch, ref used, upper: true, out row.AppVersion),
                    5 => Word(ref reader, scratch, ref used, upper: false, out row.Platform),
                    6 => OneOf(ref reader, scratch, ref used, SourceBytes, out row.SourceIndex),
                    7 => OneOf(ref reader, scratch, ref used, AllKindBytes, out row.KindIndex),
                    8 => Integer(ref reader, 0, int.MaxValue, out row.Level),
                    9 => Integer(ref reader, WireFormat.EarliestClientMs, latestMs, out row.ClientTimeMs),
                    _ => FieldsObject(ref reader, line, scratch, ref used, out row.Fields),
                };
                if (error != null) return $"{WireFormat.Keys[key]} {error}";
            }
            if (reader.TokenType != JsonTokenType.EndObject) return "not a JSON object";
            // Anything after the object makes the reader throw: one row is one value.
            reader.Read();
        }
        catch (JsonException e)
        {
            return $"not valid JSON (at byte {e.BytePositionInLine})";
        }
        catch (InvalidOperationException)
        {
            return "not valid JSON";
        }
        if (seen != AllKeys)
        {
            int missing = System.Numerics.BitOperations.TrailingZeroCount(~seen);
            return $"missing field \"{WireFormat.Keys[missing]}\"";
        }
        if (!install.IsEmpty && !row.InstallId.SequenceEqual(install)) return $"install_id is not the one of the {WireFormat.InstallHeader} header";
        // The kind was checked against every source's list; now against its own source's.
        var (source, kinds) = WireFormat.KindsBySource[row.SourceIndex];
        if (Array.IndexOf(kinds, row.Kind) < 0) return $"kind \"{row.Kind}\" is not one of source \"{source}\"'s kinds";
        return null;
    }

    private static int KeyIndex(scoped ref Utf8JsonReader reader)
    {
        for (int i = 0; i < KeyBytes.Length; i++)
        {
            if (reader.ValueTextEquals(KeyBytes[i])) return i;
        }
        return -1;
    }

    // A client's key name, short and printable, for the reason sent back.
    private static string Name(scoped ref Utf8JsonReader reader)
    {
        string text = reader.GetString() ?? "";
        var clean = new StringBuilder();
        foreach (char c in text)
        {
            if (clean.Length == 40)
            {
                clean.Append('…');
                break;
            }
            clean.Append(char.IsControl(c) ? '?' : c);
        }
        return clean.ToString();
    }

    /// <summary>The string at the reader, unescaped into <paramref name="scratch"/> where it has escapes.</summary>
    public static bool Text(scoped ref Utf8JsonReader reader, Span<byte> scratch, scoped ref int used, out ReadOnlySpan<byte> text)
    {
        text = default;
        if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) return false;
        if (!reader.ValueIsEscaped)
        {
            text = reader.ValueSpan;
            return true;
        }
        int n = reader.CopyString(scratch[used..]);
        text = scratch.Slice(used, n);
        used += n;
        return true;
    }

    private static string? Id(scoped ref Utf8JsonReader reader, byte[] scratch, scoped ref int used, out ReadOnlySpan<byte> id)
    {
        if (!Text(ref reader, scratch, ref used, out id)) return "is not a string";
        return WireFormat.IsId(id) ? null : "is not 32 lowercase hex digits";
    }

    private static string? Integer(scoped ref Utf8JsonReader reader, long min, long max, out long value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number) return "is not a number";
        if (!reader.TryGetInt64(out value)) return "is not an integer";
        return value < min || value > max ? $"is out of range ({min} to {max})" : null;
    }

    private static string? Word(scoped ref Utf8JsonReader reader, byte[] scratch, scoped ref int used, bool upper, out ReadOnlySpan<byte> word)
    {
        if (!Text(ref reader, scratch, ref used, out word)) return "is not a string";
        if (word.Length is < 1 or > WireFormat.MaxWordLength) return $"is not 1 to {WireFormat.MaxWordLength} characters";
        foreach (byte b in word)
        {
            bool ok = b is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9') or (byte)'-' or (byte)'_'
                || (upper && b is (>= (byte)'A' and <= (byte)'Z') or (byte)'.' or (byte)'+');
            if (!ok) return upper ? "holds a character outside A-Z a-z 0-9 . + - _" : "holds a character outside a-z 0-9 - _";
        }
        return null;
    }

    private static string? OneOf(scoped ref Utf8JsonReader reader, byte[] scratch, scoped ref int used, byte[][] choices, out int index)
    {
        index = -1;
        if (!Text(ref reader, scratch, ref used, out var text)) return "is not a string";
        for (int i = 0; i < choices.Length; i++)
        {
            if (text.SequenceEqual(choices[i]))
            {
                index = i;
                return null;
            }
        }
        return "is not a known one";
    }

    // At most this many keys fit in the fields' 4 KiB ("":0, is five bytes).
    private const int MaxFieldKeys = WireFormat.MaxFieldsBytes / 5 + 1;

    private static string? FieldsObject(scoped ref Utf8JsonReader reader, ReadOnlySpan<byte> line, byte[] scratch, scoped ref int used, out ReadOnlySpan<byte> fields)
    {
        fields = default;
        if (reader.TokenType != JsonTokenType.StartObject) return "is not an object";
        int start = (int)reader.TokenStartIndex;
        // Each key's hash and where its text lies (past the line's end: in scratch), to find a key given twice.
        // Rows hold a handful of fields, compared pair by pair; past that, a rented table of the most keys
        // 4 KiB can hold keeps the check linear.
        Span<ulong> hashes = stackalloc ulong[FewKeys];
        Span<(int At, int Length)> names = stackalloc (int, int)[FewKeys];
        ulong[]? moreHashes = null;
        (int, int)[]? moreNames = null;
        int[]? table = null;
        int count = 0;
        try
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // Stop early: a line may hold far more than the fields may.
                if (reader.BytesConsumed - start > WireFormat.MaxFieldsBytes || count == MaxFieldKeys) return TooLarge;
                int at = used;
                Text(ref reader, scratch, ref used, out var name);
                var where = reader.ValueIsEscaped ? (line.Length + at, name.Length) : ((int)reader.TokenStartIndex + 1, name.Length);
                ulong hash = Hash(name);
                if (count == FewKeys && table == null)
                {
                    moreHashes = ArrayPool<ulong>.Shared.Rent(MaxFieldKeys);
                    moreNames = ArrayPool<(int, int)>.Shared.Rent(MaxFieldKeys);
                    hashes.CopyTo(moreHashes);
                    names.CopyTo(moreNames);
                    hashes = moreHashes;
                    names = moreNames;
                    table = ArrayPool<int>.Shared.Rent(TableSize);
                    Array.Clear(table, 0, TableSize);
                    for (int i = 0; i < count; i++) Slot(table, hashes, line, scratch, names, hashes[i], NameAt(line, scratch, names[i]), out _) = i + 1;
                }
                if (table == null)
                {
                    for (int i = 0; i < count; i++)
                    {
                        if (hashes[i] == hash && NameAt(line, scratch, names[i]).SequenceEqual(name)) return $"holds \"{Name(ref reader)}\" twice";
                    }
                }
                else
                {
                    ref int slot = ref Slot(table, hashes, line, scratch, names, hash, name, out bool found);
                    if (found) return $"holds \"{Name(ref reader)}\" twice";
                    slot = count + 1;
                }
                hashes[count] = hash;
                names[count++] = where;
                reader.Read();
                if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False))
                    return "holds a value that is not a string, number or boolean";
            }
        }
        finally
        {
            if (moreHashes != null) ArrayPool<ulong>.Shared.Return(moreHashes);
            if (moreNames != null) ArrayPool<(int, int)>.Shared.Return(moreNames);
            if (table != null) ArrayPool<int>.Shared.Return(table);
        }
        if (reader.TokenType != JsonTokenType.EndObject) return "is not an object";
        int end = (int)reader.BytesConsumed;
        if (end - start > WireFormat.MaxFieldsBytes) return TooLarge;
        fields = line[start..end];
        return null;
    }

    private const int FewKeys = 16;
    private const int TableSize = 2048; // a power of two over twice MaxFieldKeys

    // The table's slot holding the key (found) or the empty one where it goes: open addressing, slots hold index + 1.
    private static ref int Slot(int[] table, Span<ulong> hashes, ReadOnlySpan<byte> line, byte[] scratch, Span<(int At, int Length)> names,
        ulong hash, ReadOnlySpan<byte> name, out bool found)
    {
        int i = (int)(hash & (TableSize - 1));
        while (table[i] != 0)
        {
            int k = table[i] - 1;
            if (hashes[k] == hash && NameAt(line, scratch, names[k]).SequenceEqual(name))
            {
                found = true;
                return ref table[i];
            }
            i = (i + 1) & (TableSize - 1);
        }
        found = false;
        return ref table[i];
    }

    private static readonly string TooLarge = $"is larger than {WireFormat.MaxFieldsBytes / 1024} KiB";

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> line, byte[] scratch, (int At, int Length) name) =>
        name.At >= line.Length ? scratch.AsSpan(name.At - line.Length, name.Length) : line.Slice(name.At, name.Length);

    private static ulong Hash(ReadOnlySpan<byte> text)
    {
        ulong h = 14695981039346656037;
        foreach (byte b in text) h = (h ^ b) * 1099511628211;
        return h;
    }
}
