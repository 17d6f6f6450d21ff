/*
 * Builds wire rows as raw JSON lines and compares the exact reason WireReader gives, or null, for
 * repeated keys in fields, the fields size cap and a mismatched kind. Line splices hand-written
 * JSON into a good row, so repeats and escapes reach the reader as typed. Check takes a whole body
 * with the install id and puts "row 1: " before a reason, while CheckRow takes one row and gives
 * the bare reason. The last method instead reads the Markdown page and holds its lists and limits
 * against WireFormat. Nothing changes between the methods, and time is the fixed NowMs.
 */
using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Tilewalk.Collector.Tests.AnalyticsWire;

/// <summary>The wire format's one check, as the collector, the game and the stand-in collector run it, and its page.</summary>
public sealed class WireReaderTests
{
    private const string Install = "0123456789abcdef0123456789abcdef";
    private static readonly long NowMs = new DateTimeOffset(2026, 12, 24, 20, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    // The row's line with its fields object as written here, byte for byte.
    private static string Line(string fields)
    {
        // A JsonObject cannot hold a key twice and may respell escapes, so a marker string stands
        // in the node and its quoted form is swapped for the raw text after writing.
        var row = WireRows.Row(Install, 1, clientMs: NowMs - 1000);
        row["fields"] = "FIELDS";
        return row.ToJsonString().Replace("\"FIELDS\"", fields);
    }

    /// <summary>
    /// Twenty keys run past the sixteen the check holds first: k3 sits within those sixteen and k19
    /// beyond them, so a repeat of either covers both places.
    /// </summary>
    private static readonly string TwentyKeys = string.Join(",", Enumerable.Range(0, 20).Select(i => $"\"k{i}\":{i}"));

    [Theory]
    [InlineData("""{"a":1,"a":2}""", "row 1: fields holds \"a\" twice")]
    [InlineData("""{"status":"Start","n":1,"status":"Complete"}""", "row 1: fields holds \"status\" twice")]
    [InlineData("""{"a":1,"\u0061":2}""", "row 1: fields holds \"a\" twice")]
    [InlineData("""{"é":1,"\u00e9":true}""", "row 1: fields holds \"é\" twice")]
    [InlineData("""{"a":1,"A":2,"a ":3,"":4}""", null)]
    [InlineData("""{"":1,"":2}""", "row 1: fields holds \"\" twice")]
    public void A_key_given_twice_inside_the_fields_refuses_the_row(string fields, string? error) =>
        Assert.Equal(error, WireReader.Check(Encoding.UTF8.GetBytes(Line(fields)), Encoding.ASCII.GetBytes(Install), NowMs).Error);

    [Fact]
    public void A_key_given_twice_is_found_among_many_fields()
    {
        // Past the first sixteen keys the check keeps them elsewhere; a repeat there is found all the same.
        Assert.True(WireReader.Check(Encoding.UTF8.GetBytes(Line("{" + TwentyKeys + "}")), Encoding.ASCII.GetBytes(Install), NowMs).Ok);
        Assert.Equal("row 1: fields holds \"k3\" twice",
            WireReader.Check(Encoding.UTF8.GetBytes(Line("{" + TwentyKeys + ",\"k3\":0}")), Encoding.ASCII.GetBytes(Install), NowMs).Error);
        // The extra key x puts another entry between k19 and its repeat, so the match is not
        // merely with the key just before.
        Assert.Equal("row 1: fields holds \"k19\" twice",
            WireReader.Check(Encoding.UTF8.GetBytes(Line("{" + TwentyKeys + ",\"x\":1,\"k19\":0}")), Encoding.ASCII.GetBytes(Install), NowMs).Error);
    }

    [Fact]
    public void Fields_of_the_most_keys_their_size_allows_are_read_and_one_more_byte_is_refused()
    {
        // "k0":0 ... as many as fit in 4 KiB, each key once.
        var keys = new StringBuilder("{");
        // An entry such as "0":0, is counted with its comma. The closing brace later takes the
        // last comma's place, so the finished text is as long as the builder and stays under the
        // cap.
        for (int i = 0; keys.Length + $"\"{i}\":0,".Length + 1 <= WireFormat.MaxFieldsBytes; i++) keys.Append($"\"{i}\":0,");
        string fields = keys.ToString().TrimEnd(',') + "}";
        Assert.True(WireReader.Check(Encoding.UTF8.GetBytes(Line(fields)), Encoding.ASCII.GetBytes(Install), NowMs).Ok);
        // With L as the length of fields, this is (L - 1) + 2 + (4096 - L) + 4 = 4101 bytes, over
        // the cap whatever L came to.
        string over = fields[..^1] + ",\"" + new string('x', WireFormat.MaxFieldsBytes - fields.Length) + "\":0}";
        Assert.Equal("row 1: fields is larger than 4 KiB", WireReader.Check(Encoding.UTF8.GetBytes(Line(over)), Encoding.ASCII.GetBytes(Install), NowMs).Error);
    }

    [Fact]
    public void A_single_row_gets_the_batch_check_s_reason_without_the_row_number()
    {
        var row = WireRows.Row(Install, 1, clientMs: NowMs - 1000);
        row["kind"] = "session_end";
        string line = row.ToJsonString();
        // The same kind passes once the source is desktop, so the refusal below is about the pair
        // and not the kind alone.
        Assert.Null(WireReader.CheckRow(Encoding.UTF8.GetBytes(line.Replace("\"source\":\"game\"", "\"source\":\"desktop\"")), NowMs));
        Assert.Equal("kind \"session_end\" is not one of source \"game\"'s kinds", WireReader.CheckRow(Encoding.UTF8.GetBytes(line), NowMs));
        Assert.Equal("row 1: kind \"session_end\" is not one of source \"game\"'s kinds",
            WireReader.Check(Encoding.UTF8.GetBytes(line), Encoding.ASCII.GetBytes(Install), NowMs).Error);
        // The second argument is itself the latest time allowed here: the row's time, NowMs -
        // 1000, is one millisecond past NowMs - 1001.
        Assert.Equal("client_time_ms is out of range (1577836800000 to " + (NowMs - 1001) + ")", WireReader.CheckRow(Encoding.UTF8.GetBytes(line), NowMs - 1001));
    }

    [Fact]
    public void The_page_of_the_wire_format_lists_the_contract_s_sources_kinds_keys_and_limits()
    {
        string page = File.ReadAllText(Path.Combine(ContentTestFiles.RepoRoot, "deploy", "analytics-wire-format.md"));
        var listed = Regex.Matches(page, @"^- `(\w+)`: (.+)$", RegexOptions.Multiline)
            // A kind's note in brackets (which may run on to the next line) names no kind.
            .Select(m => (m.Groups[1].Value, Regex.Matches(Regex.Replace(m.Groups[2].Value, @"\([^)]*(\)|$)", ""), @"`(\w+)`").Select(k => k.Groups[1].Value).ToArray()))
            .ToList();
        // The kinds are joined to one string because arrays inside a tuple compare by reference.
        // Order counts too, for sources and for kinds.
        Assert.Equal(WireFormat.KindsBySource.Select(s => (s.Source, string.Join(" ", s.Kinds))), listed.Select(l => (l.Item1, string.Join(" ", l.Item2))));
        var keys = Regex.Matches(page, @"^\| `(\w+)` \| (string|integer|object) \|", RegexOptions.Multiline).Select(m => m.Groups[1].Value);
        Assert.Equal(WireFormat.Keys, keys);
        Assert.Contains($"POST /{WireFormat.BatchPath}", page);
        Assert.Contains($"{WireFormat.InstallHeader}: <install_id>", page);
        Assert.Contains($"Content-Type: {WireFormat.ContentType}", page);
        // The shifts turn bytes into the units the page uses, as 4096 >> 10 gives 4 KiB.
        Assert.Contains($"at most {WireFormat.MaxRows:N0} rows and {WireFormat.MaxBodyBytes >> 20} MiB", page);
        Assert.Contains($"at most {WireFormat.MaxGameRows} rows a batch", page);
        Assert.Contains($"at most {WireFormat.MaxFieldsBytes >> 10} KiB", page);
    }
}
