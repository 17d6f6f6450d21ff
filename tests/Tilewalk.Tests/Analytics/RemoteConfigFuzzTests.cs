using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using CsCheck;
using Tilewalk.Analytics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.RemoteConfig;

namespace Tilewalk.Tests.Analytics;

/// <summary>
/// Random and mutated remote values: the file reader hands over exactly what a JSON object of strings
/// says, or writes one warning naming the file; the whole-number reading takes exactly the numbers it
/// should. Nothing throws past them, and the file is never touched.
/// </summary>
public sealed partial class RemoteConfigFuzzTests : IDisposable
{
    private const string Shipped = """{"AdsGap": "45", "LevAdsGap": "3", "MusicOnOff": "B", "CrossPromo": "on"}""";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The reader has no error of its own to throw: every answer is values or a warning.</summary>
    private sealed class NoClearError : Exception;

    private string ConfigFile => _folder.File(RemoteConfigSource.FileName);

    /// <summary>Reads <paramref name="text"/> from the file; the values heard, or null with the log it left.</summary>
    private (Dictionary<string, string>? Heard, MemoryLog Log) Read(string text)
    {
        File.WriteAllText(ConfigFile, text);
        var log = new MemoryLog();
        var main = new MainThreadQueue();
        Dictionary<string, string>? heard = null;
        int calls = 0;
        new RemoteConfigSource(ConfigFile, null, null, main, log).Start(v =>
        {
            calls++;
            heard = new Dictionary<string, string>(v, StringComparer.Ordinal);
        });
        main.Drain();
        Assert.True(calls <= 1, "values delivered more than once");
        Assert.Equal(text, File.ReadAllText(ConfigFile));
        return (heard, log);
    }

    /// <summary>
    /// What an independent reader makes of the text: the object's string values (a repeated name keeps
    /// its last), or null when it is anything else. Every property counts, a repeated one too: a
    /// deserialised dictionary would hide a non-string value behind a later string of the same name.
    /// </summary>
    private static Dictionary<string, string>? Expected(string text)
    {
        try
        {
            using var parsed = JsonDocument.Parse(text);
            if (parsed.RootElement.ValueKind != JsonValueKind.Object) return null;
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in parsed.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) return null;
                values[p.Name] = p.Value.GetString()!;
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // A lone surrogate escape parses, then fails as its string is read.
            return null;
        }
    }

    private void ReadsAsExpected(string text)
    {
        var (heard, log) = Read(text);
        var expected = Expected(text);
        if (expected != null)
        {
            Assert.NotNull(heard);
            Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), heard!.OrderBy(p => p.Key, StringComparer.Ordinal));
            Assert.Empty(log.Lines);
            return;
        }
        Assert.Null(heard);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(ConfigFile, line.Line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', line.Line);
    }

    [Fact]
    public void A_mutated_file_gives_its_string_values_or_one_warning_naming_it()
    {
        Fuzz.Check<string, NoClearError>(Fuzz.Mutations(Shipped), ReadsAsExpected, (_, _) => false);
    }

    [Fact]
    public void Random_text_gives_its_string_values_or_one_warning_naming_it()
    {
        Fuzz.Check<string, NoClearError>(Fuzz.RandomText, ReadsAsExpected, (_, _) => false);
    }

    [Fact]
    public void Bad_text_spliced_into_the_file_gives_its_string_values_or_one_warning_naming_it()
    {
        Fuzz.Check<byte[], NoClearError>(BadTextSplices.Into(System.Text.Encoding.UTF8.GetBytes(Shipped)), bytes =>
        {
            File.WriteAllBytes(ConfigFile, bytes);
            var log = new MemoryLog();
            var main = new MainThreadQueue();
            Dictionary<string, string>? heard = null;
            new RemoteConfigSource(ConfigFile, null, null, main, log).Start(v => heard = new Dictionary<string, string>(v, StringComparer.Ordinal));
            main.Drain();
            // Text that is not UTF-8 is no object of strings, whatever a lenient decoder would make of it.
            string? text = null;
            try
            {
                text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            }
            catch (System.Text.DecoderFallbackException)
            {
            }
            var expected = text == null ? null : Expected(text);
            if (expected != null)
            {
                Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), heard!.OrderBy(p => p.Key, StringComparer.Ordinal));
                Assert.Empty(log.Lines);
                return;
            }
            Assert.Null(heard);
            var line = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(ConfigFile, line.Line, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', line.Line);
        }, (_, _) => false);
    }

    [Fact]
    public void Any_object_of_string_values_comes_back_as_written()
    {
        var objects = Gen.Dictionary(Fuzz.JunkText, Fuzz.JunkText)[0, 8];
        Fuzz.Check<Dictionary<string, string>, NoClearError>(objects, values =>
        {
            var (heard, log) = Read(JsonSerializer.Serialize(values));
            Assert.NotNull(heard);
            Assert.Equal(values.OrderBy(p => p.Key, StringComparer.Ordinal), heard!.OrderBy(p => p.Key, StringComparer.Ordinal));
            Assert.Empty(log.Lines);
        }, (_, _) => false);
    }

    private static readonly Gen<string> AnyJsonValue =
        Gen.OneOf(
            Fuzz.JunkText.Select(t => JsonSerializer.Serialize(t)),
            Gen.Int.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Const("true"), Gen.Const("false"), Gen.Const("null"),
            Gen.Const("[\"45\"]"), Gen.Const("{\"x\": \"1\"}"), Gen.Const("4.5"));

    [Fact]
    public void An_object_with_any_values_is_taken_only_when_every_value_is_a_string()
    {
        var objects =
            from pairs in Gen.Select(Gen.Char["AdsGapLevMusic"].Array[1, 8].Select(a => new string(a)), AnyJsonValue).Array[0, 6]
            select "{" + string.Join(", ", pairs.Select(p => JsonSerializer.Serialize(p.Item1) + ": " + p.Item2)) + "}";
        Fuzz.Check<string, NoClearError>(objects, ReadsAsExpected, (_, _) => false);
    }

    // Blanks as the number reading takes them, an optional sign, ASCII digits; the platform's standard
    // conversion also lets trailing NUL characters pass, which is harmless and kept.
    [GeneratedRegex(@"^[\t\n\v\f\r ]*([+-]?)([0-9]+)[\t\n\v\f\r ]*\x00*\z")]
    private static partial Regex WholeNumberShape();

    private static readonly Gen<string> NumberLike =
        Gen.Frequency(
            (3, Gen.Char["0123456789 +-\t.,e"].Array[0, 14].Select(a => new string(a))),
            (1, Gen.Long.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))),
            (1, Fuzz.JunkText));

    [Fact]
    public void The_whole_number_reading_takes_exactly_the_whole_numbers_within_32_bits()
    {
        Fuzz.Check<string, FormatException>(NumberLike, text =>
        {
            int value = ABTesting.WholeNumber(text, "AdsGap");
            var m = WholeNumberShape().Match(text);
            Assert.True(m.Success, $"\"{text}\" read as {value}");
            var expected = BigInteger.Parse(m.Groups[1].Value + m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(expected, new BigInteger(value));
        }, (text, e) =>
        {
            var m = WholeNumberShape().Match(text);
            bool inRange = m.Success && BigInteger.Parse(m.Groups[1].Value + m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) is var n
                && n >= int.MinValue && n <= int.MaxValue;
            return !inRange && e.Message.Contains("AdsGap", StringComparison.Ordinal);
        });
    }
}
