/*
 * Feeds WindowFactAttribute.SkipReason made-up environments and a made-up Xvfb lookup, so the
 * display and variables of the machine running the tests play no part. A null answer means the
 * window test runs; a text is the reason for skipping it.
 */
namespace Tilewalk.Desktop.Tests.Host;

public sealed class WindowFactTests
{
    /// <summary>
    /// An empty string counts as unset for all three variables, and "0" does not switch the
    /// must-run variable on.
    /// </summary>
    [Theory]
    [InlineData(":0", null, null, false, false)]
    [InlineData(null, null, null, true, false)]
    [InlineData(null, "1", null, false, false)]
    [InlineData(null, null, "true", false, false)]
    [InlineData(null, null, null, false, true)]
    [InlineData(null, "0", null, false, true)]
    [InlineData("", "", "", false, true)]
    public void A_window_test_skips_only_without_display_or_xvfb_and_never_where_it_must_run(
        string? display, string? mustRun, string? ci, bool xvfbInstalled, bool skips)
    {
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = display,
            [WindowFactAttribute.MustRunVariable] = mustRun,
            ["CI"] = ci,
        };

        string? reason = WindowFactAttribute.SkipReason(n => environment.GetValueOrDefault(n), () => xvfbInstalled ? "/usr/bin/Xvfb" : null);

        if (skips) Assert.Contains("apt-get install xvfb", reason);
        else Assert.Null(reason);
    }
}
