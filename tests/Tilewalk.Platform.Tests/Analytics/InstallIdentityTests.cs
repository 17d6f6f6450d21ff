using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Platform.Tests.Analytics;

/// <summary>The install id in the data folder, the session of a launch, and what the store and the desktop services make of them.</summary>
public sealed class InstallIdentityTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _folder.Dispose();

    private string IdFile => _folder.File(InstallIdentity.FileName);

    [Fact]
    public void The_first_launch_makes_the_install_id_and_every_later_launch_keeps_it_with_a_session_of_its_own()
    {
        var first = InstallIdentity.ForLaunch(_folder.Path, _log);
        var second = InstallIdentity.ForLaunch(_folder.Path, _log);
        var third = InstallIdentity.ForLaunch(_folder.Path, _log);

        Assert.Matches("^[0-9a-f]{32}$", first.InstallId);
        Assert.Equal(first.InstallId + "\n", File.ReadAllText(IdFile));
        Assert.Equal([true, false, false], new[] { first, second, third }.Select(i => i.InstallIsNew));
        Assert.Equal([first.InstallId], new[] { first, second, third }.Select(i => i.InstallId).Distinct());
        Assert.Equal(3, new[] { first, second, third }.Select(i => i.SessionId).Distinct().Count());
        Assert.All(new[] { first, second, third }, i => Assert.Matches("^[0-9a-f]{32}$", i.SessionId));
        Assert.NotEqual(first.InstallId, first.SessionId);
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(IdFile + ".new"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("\0\0\0\0")]
    public void A_file_that_holds_no_install_id_is_replaced_once_with_one_warning(string content)
    {
        File.WriteAllText(IdFile, content);

        var replaced = InstallIdentity.ForLaunch(_folder.Path, _log);
        var next = InstallIdentity.ForLaunch(_folder.Path, _log);

        Assert.True(replaced.InstallIsNew);
        Assert.Matches("^[0-9a-f]{32}$", replaced.InstallId);
        Assert.Equal(replaced.InstallId, next.InstallId);
        var warning = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("does not hold an install id", warning.Line);
    }

    [Fact]
    public void An_install_id_that_cannot_be_kept_gives_the_launch_an_id_of_its_own_and_says_so()
    {
        Directory.CreateDirectory(IdFile); // a folder where the file belongs

        var a = InstallIdentity.ForLaunch(_folder.Path, _log);
        var b = InstallIdentity.ForLaunch(_folder.Path, _log);

        Assert.NotEqual(a.InstallId, b.InstallId);
        Assert.Equal(2, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Line.Contains("counts as a new install")));
        Assert.Equal([IdFile], Directory.GetFileSystemEntries(_folder.Path)); // no install-id.new beside it
        Assert.Empty(Directory.GetFileSystemEntries(IdFile));
    }

    [Theory]
    [InlineData("1.4.0", "1.4.0")]
    [InlineData("1.4.0-beta.2+abc", "1.4.0-beta.2+abc")]
    [InlineData(" 2.0 nightly/7 ", "2.0_nightly_7")]
    [InlineData("", "0")]
    [InlineData("123456789012345678901234567890123456", "12345678901234567890123456789012")]
    public void The_version_keeps_to_what_the_collector_takes(string version, string sent) =>
        Assert.Equal(sent, InstallIdentity.CleanVersion(version));

    [Fact]
    public void The_platform_is_a_runtime_identifier_of_this_machine()
    {
        string platform = InstallIdentity.CurrentPlatform();
        Assert.Matches("^(linux|win|osx|freebsd)-[a-z0-9]+$", platform);
        if (OperatingSystem.IsLinux() && System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.X64)
            Assert.Equal("linux-x64", platform);
    }

    [Fact]
    public void A_launch_opens_with_a_session_start_and_a_clean_exit_closes_it_with_its_length()
    {
        var time = TestTime.Manual();
        var main = new MainThreadQueue();
        var settings = new Dictionary<string, string?>();
        string first;
        using (var analytics = DesktopAnalytics.Open(_folder.Path, settings, _log, null, main, time))
        {
            first = analytics.Events.Identity.SessionId;
            analytics.Game.DesignEvent("x");
            time.Advance(TimeSpan.FromSeconds(90.5));
        }
        using (var analytics = DesktopAnalytics.Open(_folder.Path, settings, _log, null, main, time))
            time.Advance(TimeSpan.FromSeconds(2));

        var rows = Rows.All(_folder.File(EventStore.FileName));
        Assert.Equal(
            ["desktop session_start {}", "game design {\"event_id\":\"x\"}", "desktop session_end {\"duration_ms\":90500}",
             "desktop session_start {}", "desktop session_end {\"duration_ms\":2000}"],
            rows.Select(r => $"{r.Source} {r.Kind} {r.Fields}"));
        Assert.Single(rows.Select(r => r.InstallId).Distinct());
        Assert.Equal(File.ReadAllText(IdFile).Trim(), rows[0].InstallId);
        Assert.Equal([first, first, first], rows.Take(3).Select(r => r.SessionId));
        Assert.NotEqual(first, rows[3].SessionId);
        Assert.Equal(rows[3].SessionId, rows[4].SessionId);
        Assert.All(rows, r => Assert.Equal((InstallIdentity.CurrentPlatform(), InstallIdentity.CleanVersion(AppVersion.Current)), (r.Platform, r.AppVersion)));
        Assert.True(rows.Select(r => r.Seq).SequenceEqual(rows.Select(r => r.Seq).Order()));
    }
}
