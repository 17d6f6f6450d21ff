using System.Buffers.Binary;
using Tilewalk.Engine.Services;

namespace Tilewalk.Desktop;

/// <summary>
/// A cheap look at a TrueType font before the window library rasterises it: that library trusts
/// every offset in the file, so a damaged font takes the whole process down with it. This checks
/// the header, the table directory and the few tables the rasteriser walks first (head, maxp,
/// hhea, hmtx, loca, cmap) against the file's length.
/// </summary>
internal static class FontFile
{
    /// <summary>Cap of a font file: the shipped ones are 0.7 MB; the largest full CJK fonts stay under 32 MiB.</summary>
    public const int MaxBytes = 32 << 20;

    private const int MaxTables = 256;

    /// <summary>Null when the font looks sound, else what is wrong with it, in a few words.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) return "it is too short to be a font";
        uint version = U32(font, 0);
        // TrueType outlines (0x00010000, or Apple's "true"); the rasteriser reads no other kind reliably.
        if (version is not (0x00010000 or 0x74727565))
            return version == 0x4F54544F ? "it holds CFF outlines, which are not supported" : "it does not start as a TrueType font";
        int count = U16(font, 4);
        if (count is 0 or > MaxTables) return $"its table directory claims {count} tables";
        if (12 + 16 * count > font.Length) return "its table directory runs past the end of the file";

        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < count; i++)
        {
            int at = 12 + 16 * i;
            uint tag = U32(font, at);
            uint offset = U32(font, at + 8), length = U32(font, at + 12);
            if ((ulong)offset + length > (ulong)font.Length) return $"table {Tag(tag)} lies past the end of the file";
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var need in new[] { "head", "maxp", "hhea", "hmtx", "loca", "glyf", "cmap" })
            if (!tables.ContainsKey(TagOf(need))) return $"it has no {need} table";

        var head = Table(font, tables, "head");
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "its head table is damaged";
        int locFormat = U16(head, 50);
        if (locFormat > 1) return "its head table names no known glyph index format";

        var maxp = Table(font, tables, "maxp");
        if (maxp.Length < 6) return "its maxp table is damaged";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "it holds no glyphs";

        var hhea = Table(font, tables, "hhea");
        if (hhea.Length < 36) return "its hhea table is damaged";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs || Table(font, tables, "hmtx").Length < 4 * metrics + 2 * (glyphs - metrics))
            return "its hmtx table is shorter than its glyphs need";

        var loca = Table(font, tables, "loca");
        int glyf = Table(font, tables, "glyf").Length;
        int entry = locFormat == 0 ? 2 : 4;
        if (loca.Length < entry * (glyphs + 1)) return "its loca table is shorter than its glyphs need";
        long previous = 0;
        for (int g = 0; g <= glyphs; g++)
        {
            long at = locFormat == 0 ? 2L * U16(loca, 2 * g) : U32(loca, 4 * g);
            if (at > glyf) return $"glyph {g} lies outside its glyf table";
            // Each glyph's outline ends where the next begins: a place that runs backwards gives a negative length.
            if (at < previous) return $"glyph {g} starts before glyph {g - 1}";
            previous = at;
        }

        var cmap = Table(font, tables, "cmap");
        if (cmap.Length < 4) return "its cmap table is damaged";
        int encodings = U16(cmap, 2);
        if (4 + 8 * encodings > cmap.Length) return "its cmap table is damaged";
        bool unicode = false;
        for (int i = 0; i < encodings; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            uint sub = U32(cmap, 8 + 8 * i);
            if (sub + 4L > cmap.Length) return "a character map lies outside its cmap table";
            int format = U16(cmap, (int)sub);
            long subLength = format >= 8 ? U32(cmap, (int)sub + 4) : U16(cmap, (int)sub + 2);
            if (sub + subLength > cmap.Length) return "a character map runs past its cmap table";
            unicode |= platform == 0 || (platform == 3 && encoding is 1 or 10);
        }
        return unicode ? null : "it has no Unicode character map";
    }

    /// <summary>
    /// The font's bytes, read and checked, outside the managed heap: the rasteriser needs them only while
    /// it makes a size, and a managed copy of both fonts stayed resident all session for that. Null, with
    /// what is wrong in <paramref name="problem"/>, for a font that is missing, is no regular file, is over
    /// the cap, cannot be read or fails <see cref="Problem"/>.
    /// </summary>
    public static NativeBytes? Read(string path, out string? problem)
    {
        problem = null;
        NativeBytes? read = null;
        try
        {
            var info = new FileInfo(path);
            // Asked before opening: opening a pipe waits for a writer that may never come.
            if (BoundedFile.NotRegularFile(path) is { } odd) problem = odd;
            else if (!info.Exists) problem = "is missing";
            else if (info.Length > MaxBytes) problem = $"is larger than the {BoundedFile.Size(MaxBytes)} such a file may hold";
            else
            {
                using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                read = NativeBytes.ReadAt(handle, 0, (int)info.Length);
                if (Problem(read.Span) is { } damage) problem = $"cannot be used ({damage})";
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "is missing";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"cannot be read ({e.Message})";
        }
        if (problem == null) return read;
        read?.Dispose();
        return null;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, Dictionary<uint, (int Offset, int Length)> tables, string tag)
    {
        var (offset, length) = tables[TagOf(tag)];
        return font.Slice(offset, length);
    }

    private static uint TagOf(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    private static string Tag(uint tag)
    {
        Span<char> c = [(char)(tag >> 24), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF)];
        foreach (var ch in c)
            if (ch is < ' ' or > '~') return $"0x{tag:X8}";
        return $"\"{new string(c)}\"";
    }

    private static int U16(ReadOnlySpan<byte> b, int at) => at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b[at..]) : 0;

    private static uint U32(ReadOnlySpan<byte> b, int at) => at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b[at..]) : 0;
}
