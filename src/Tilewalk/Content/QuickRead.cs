using System.Text.Json;

namespace Tilewalk.Content;

/// <summary>
/// The few steps start-up's fast roads take with <see cref="Utf8JsonReader"/>. Each says only
/// "read" or "not": an escape, a value of another kind or a number that is not finite is "not",
/// and the full check then names the fault.
/// </summary>
internal static class QuickRead
{
    /// <summary>Moves to the next token, which must be the property name <paramref name="name"/>, written without escapes.</summary>
    public static bool Key(ref Utf8JsonReader j, ReadOnlySpan<byte> name) =>
        j.Read() && j.TokenType == JsonTokenType.PropertyName && !j.ValueIsEscaped && j.ValueSpan.SequenceEqual(name);

    /// <summary>The current token is a string without escapes; its bytes between the quotes.</summary>
    public static bool PlainString(ref Utf8JsonReader j, out ReadOnlySpan<byte> value)
    {
        value = j.TokenType == JsonTokenType.String && !j.ValueIsEscaped ? j.ValueSpan : default;
        return j.TokenType == JsonTokenType.String && !j.ValueIsEscaped;
    }

    /// <summary>The current token is a number, read as the nearest finite float, as the full check reads it.</summary>
    public static bool Float(ref Utf8JsonReader j, out float value)
    {
        value = 0;
        return j.TokenType == JsonTokenType.Number && j.TryGetSingle(out value) && float.IsFinite(value);
    }
}
