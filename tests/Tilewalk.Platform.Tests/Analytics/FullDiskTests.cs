using System.Diagnostics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Platform.Tests.Analytics;

/// <summary>
/// A data folder on a disk with no room left: a real, small tmpfs, mounted in a mount namespace of the
/// test's own (so nothing outside it sees the mount), filled to the last block, then the store opened by
/// the probe inside that namespace. The listing is taken there too, as the mount goes with it.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Stage => _folder.File("stage");
    private string Disk => _folder.File("disk");

    [SmallDiskTheory]
    [InlineData("prefs.db", "a store of the last launch")]
    [InlineData("prefs.db", "no store yet")]
    [InlineData("analytics.db", "a store of the last launch")]
    [InlineData("analytics.db", "no store yet")]
    public void A_start_on_a_full_disk_is_refused_in_one_line_and_leaves_no_file_it_made(string store, string before)
    {
        Directory.CreateDirectory(Stage);
        Directory.CreateDirectory(Disk);
        if (before == "a store of the last launch")
        {
            if (store == "prefs.db")
            {
                using var prefs = SqlitePreferenceStore.Open(Path.Combine(Stage, store), new MemoryLog());
                prefs.SetInt("UserLev", 7);
            }
            else
            {
                using var events = EventStore.Open(Path.Combine(Stage, store), new MemoryLog());
                events.Record("game", "design", "{}");
            }
        }
        string open = store == "prefs.db" ? $"--open-prefs {Disk}/{store} UserLev 8" : $"--open-events {Disk}/{store}";

        var (code, output, errors) = OnFullDisk(open);

        Assert.True(code == 3, $"exit {code}: {output} {errors}");
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("SQLite error", line);
        if (store == "prefs.db") Assert.Contains($"the preference store {Disk}/{store} cannot be opened", line);
        string[] expected = before == "no store yet" ? ["filler"] : ["filler", store];
        Assert.Equal(expected.Order(), output.Split('\n', StringSplitOptions.RemoveEmptyEntries).SkipWhile(l => l != "listing").Skip(1).Order());
    }

    /// <summary>Copies the staged files onto a small tmpfs, fills it, runs the probe with <paramref name="probeArgs"/> and lists the disk.</summary>
    private (int Code, string Stdout, string Stderr) OnFullDisk(string probeArgs)
    {
        string script =
            $"mount -t tmpfs -o size=512k tmpfs '{Disk}' || exit 90; " +
            $"cp -a '{Stage}'/. '{Disk}'/; " +
            $"dd if=/dev/zero of='{Disk}/filler' bs=4k 2>/dev/null; " +
            $"'{ProbeProcess.DotnetHost()}' '{ProbeProcess.ProbeDll()}' {probeArgs}; code=$?; " +
            $"echo listing; ls -A '{Disk}'; exit $code";
        var start = new ProcessStartInfo("unshare", ["-Urm", "sh", "-c", script])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Tilewalk.RunKit.TiedProcess.Start(start);
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill(entireProcessTree: true);
            Assert.Fail("the probe on the full disk did not end within 60 s");
        }
        child.WaitForExit();
        return (child.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>
/// Cases that need a small file system of their own: a tmpfs mounted inside a user and mount namespace
/// (<c>unshare -Urm</c>). Skipped, saying why, where the system does not allow one.
/// </summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<string?> Missing = new(Probe);

    public SmallDiskTheoryAttribute()
    {
        if (Missing.Value is string why)
            Skip = $"a small tmpfs cannot be mounted here ({why}): the full-disk cases need unshare -Urm and mount";
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        using var dir = new TempFolder("mount-probe");
        try
        {
            var (code, _, error) = TiedProcess.Run(TiedProcess.Info("unshare", "-Urm", "sh", "-c", $"mount -t tmpfs -o size=64k tmpfs '{dir.Path}'"), TimeSpan.FromSeconds(30));
            return code == 0 ? null : OneLine(error);
        }
        catch (TimeoutException)
        {
            return "unshare did not answer";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim() is { Length: > 0 } t ? t : "mount refused";
}
