/*
 * Checks SystemUrlOpener from the outside by choosing the opener path it is given. One test points
 * it at a small script that records its arguments in a file, the other at a path where nothing
 * exists, and the results are read from that file and from the MemoryLog.
 */
using System.Diagnostics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
namespace Tilewalk.Desktop.Tests.Host;

/// <summary>The platform's link opener, pointed at a recorder instead of a browser.</summary>
public sealed class SystemUrlOpenerTests : IDisposable
{
    private readonly TempFolder _dir = new("opener");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_untouched_by_any_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        string record = Path.Combine(_dir.Path, "opened.txt");
        string recorder = Path.Combine(_dir.Path, "recorder.sh");
        // The script writes its argument count, a bar and its first argument, so an address split
        // in two would start with 2 instead of 1.
        File.WriteAllText(recorder, $"#!/bin/sh\nprintf '%s|%s' \"$#\" \"$1\" > '{record}'\n");
        File.SetUnixFileMode(recorder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var log = new MemoryLog();
        const string url = "https://tilewalk.example/privacy?a=1&b=$(touch x);c";

        Assert.True(new SystemUrlOpener(recorder, log).Open(url));
        // The recorder is a separate process, and its redirection creates the file before printf
        // fills it, so the wait is for content and not just for existence.
        Wait.For(() => File.Exists(record) && new FileInfo(record).Length > 0, TimeSpan.FromSeconds(20), "the opener to be run");
        Assert.Equal("1|" + url, File.ReadAllText(record));
        Assert.False(File.Exists(Path.Combine(_dir.Path, "x")));
    }

    [Fact]
    public void No_opener_on_the_machine_gives_one_warning_line_and_nothing_else()
    {
        var log = new MemoryLog();
        Assert.False(new SystemUrlOpener(Path.Combine(_dir.Path, "no-such-opener"), log).Open("https://tilewalk.example/games"));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("https://tilewalk.example/games was not opened", line.Line);
    }
}
