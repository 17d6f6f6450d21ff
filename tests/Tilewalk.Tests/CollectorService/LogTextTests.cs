/*
 * Pins what LogText.Clean returns: the first line alone, without control characters, with the
 * configured secret, query-string values and named secrets masked as ***, and cut at
 * LogText.MaxLength.
 */
using Tilewalk.Collector;

namespace Tilewalk.Tests.CollectorService;

/// <summary>What the collector keeps of a server's error text for its log.</summary>
public sealed class LogTextTests
{
    // Each case is stopped by one rule alone: the configured secret, the query string, or a named secret.
    [Theory]
    [InlineData("Wrong password hunter2 for user writer", "hunter2", "Wrong password *** for user writer")]
    [InlineData("bad key p%40ss%20word here", "p@ss word", "bad key *** here")]
    [InlineData("POST /?database=db&password=s3 HTTP/1.1", "", "POST /?database=***&password=*** HTTP/1.1")]
    [InlineData("GET /x;token=abc&n=1", "", "GET /x;token=***&n=***")]
    [InlineData("X-ClickHouse-Key: abc123 Host: x", "", "X-ClickHouse-Key: *** Host: x")]
    [InlineData("Code: 60, e.displayText() = DB::Exception: Table default.t doesn't exist.", "", "Code: 60, e.displayText() = DB::Exception: Table default.t doesn't exist.")]
    [InlineData("first line\nsecond line hunter2", "", "first line")]
    [InlineData("\r\nafter an empty first line", "", "")]
    [InlineData("tab\there\u0007bell", "", "tabherebell")]
    public void Only_a_clean_first_line_is_kept(string text, string secret, string expected) =>
        Assert.Equal(expected, LogText.Clean(text, secret));

    [Fact]
    public void A_long_line_is_cut_after_the_secrets_are_gone()
    {
        string secret = "zz" + new string('s', 20);
        // Leaves five places before the limit, so the 22-character secret straddles the cut.
        // Cutting first would leave "zzsss", which no longer matches the whole secret and would
        // reach the log.
        string text = new string('a', LogText.MaxLength - 5) + secret + new string('b', 50);
        string clean = LogText.Clean(text, secret);
        // The mask fills three of the five places and two b's the rest; the ellipsis comes on top.
        Assert.Equal(new string('a', LogText.MaxLength - 5) + "***" + new string('b', 2) + "…", clean);
    }
}
