using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// What the JSON library really does with text that is not the JSON it should be. It throws its
/// parse exception for bad grammar, but a lone surrogate escape (<c>"\ud800"</c>) or bytes that are
/// not UTF-8 inside a string pass the parse and fail later, when the value is read, with an
/// <see cref="InvalidOperationException"/> (or an <see cref="ArgumentException"/> on some paths).
/// Every reader of outside JSON filters with <see cref="IsBadText"/>, so those count as bad text
/// and never as an unexpected failure.
/// </summary>
public static class JsonText
{
    private const string LibraryName = "System.Text.Json";

    /// <summary>True for any exception the JSON library throws because of the text it was given.</summary>
    public static bool IsBadText(Exception e) =>
        e is JsonException
        || (e is InvalidOperationException or ArgumentException or FormatException && FromLibrary(e));

    /// <summary>The reason as one short line, with the place (line and byte, from 1) when the library knows it.</summary>
    public static string Reason(Exception e)
    {
        var reason = e.Message;
        var cut = reason.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) reason = reason[..cut];
        reason = OneLine.Of(reason.TrimEnd());
        return e is JsonException { LineNumber: long line, BytePositionInLine: long b } ? $"{reason} (line {line + 1}, byte {b + 1})" : reason;
    }

    /// <summary>
    /// Null when <paramref name="bytes"/> is UTF-8 text, else where it stops being: line and byte,
    /// both from 1. The JSON library lets bad bytes inside a string pass its parse.
    /// </summary>
    public static string? Utf8Problem(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes)) return null;
        int at = 0;
        while (at < bytes.Length)
        {
            var status = Rune.DecodeFromUtf8(bytes[at..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) break;
            at += used;
        }
        int line = 1, lineStart = 0;
        for (int i = 0; i < at; i++)
            if (bytes[i] == '\n') (line, lineStart) = (line + 1, i + 1);
        return $"is not UTF-8 text (line {line}, byte {at - lineStart + 1})";
    }

    // The library throws through helpers of its own, so the exception's source names it (for the ones
    // it means to be caught and turned into its parse exception, as "System.Text.Json.Rethrowable").
    private static bool FromLibrary(Exception e) =>
        e.Source is { } source && source.StartsWith(LibraryName, StringComparison.Ordinal);
}
