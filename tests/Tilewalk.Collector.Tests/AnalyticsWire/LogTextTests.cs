namespace Tilewalk.Collector.Tests.AnalyticsWire;

/// <summary>What the game's uploader and the collector keep of an outside text for their logs.</summary>
public sealed class LogTextTests
{
    // Each case is stopped by one rule alone: a known secret (as written or URL-escaped), the query
    // string, a named credential, an address's user and password, an authorization header.
    [Theory]
    [InlineData("plain words", "", "plain words")]
    [InlineData("Wrong password hunter2 for user writer", "hunter2", "Wrong password *** for user writer")]
    [InlineData("bad key p%40ss%20word here", "p@ss word", "bad key *** here")]
    [InlineData("POST /?database=db&password=s3 HTTP/1.1", "", "POST /?database=***&password=*** HTTP/1.1")]
    [InlineData("POST /v1/batch?sig=abc&x=1#top", "", "POST /v1/batch?sig=***&x=***#top")]
    [InlineData("GET /x;token=abc&n=1", "", "GET /x;token=***&n=***")]
    [InlineData("X-ClickHouse-Key: abc123 Host: x", "", "X-ClickHouse-Key: *** Host: x")]
    [InlineData("password: hunter2, token=abc", "", "password: ***, token=***")]
    [InlineData("see https://me:pw@host/x", "", "see https://***@host/x")]
    [InlineData("Authorization: Bearer abc.def", "", "Authorization: Bearer ***")]
    [InlineData("Code: 60, e.displayText() = DB::Exception: Table default.t doesn't exist.", "", "Code: 60, e.displayText() = DB::Exception: Table default.t doesn't exist.")]
    [InlineData("first line\nsecond line hunter2", "", "first line")]
    [InlineData("\r\nafter an empty first line", "", "")]
    [InlineData("tab\there\u0007bell", "", "tab here bell")]
    public void Only_a_clean_first_line_is_kept(string text, string secret, string expected) =>
        Assert.Equal(expected, LogText.Clean(text, secret));

    [Fact]
    public void A_long_line_is_cut_to_its_cap_after_the_secrets_are_gone()
    {
        string secret = "zz" + new string('s', 20);
        string text = new string('a', LogText.MaxLength - 5) + secret + new string('b', 50);
        string clean = LogText.Clean(text, secret);
        Assert.Equal(new string('a', LogText.MaxLength - 5) + "***" + "b" + LogText.Cut, clean);
        Assert.Equal(LogText.MaxLength, clean.Length);
        Assert.Equal("x ***", LogText.Clean("x " + new string('9', 300), [new string('9', 300)]));
        string exact = new('a', LogText.MaxLength);
        Assert.Equal(exact, LogText.Clean(exact));
    }
}
