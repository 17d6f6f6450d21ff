/*
 * Starts the program once through the shared window fixture with --report-startup and reads the
 * timing breakdown from its standard output. Each line of the form name-ms: value becomes a name
 * and a number, and that list is then checked for its order, its signs and its sum. The run gets a
 * temporary folder of its own, which is removed when the test instance is disposed.
 */
using System.Globalization;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>The breakdown --report-startup prints: every phase once, in order, adding up to the whole.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartupReportTests(WindowFixture fixture) : IDisposable
{
    private readonly TempFolder _dir = new("startup");

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void The_phases_come_in_order_and_add_up_to_the_time_to_the_first_frame()
    {
        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(60), null, "--report-startup", "--seed", "4");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        // A line such as "content-ms: 12.5" becomes ("content", 12.5). Parsing is
        // culture-invariant, so a machine set to decimal commas reads the same number.
        var figures = run.Stdout.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.Contains("-ms: ", StringComparison.Ordinal))
            .Select(l => l.Split("-ms: "))
            .Select(p => (Name: p[0], Ms: double.Parse(p[1], CultureInfo.InvariantCulture)))
            .ToList();
        Assert.Equal(["runtime", "settings", "content", "window", "sqlite", "audio", "renderer", "scene", "first-frame", "fonts-textures", "startup"],
            figures.Select(f => f.Name));
        Assert.All(figures, f => Assert.True(f.Ms >= 0, $"{f.Name} {f.Ms}"));
        // The shipped fonts are rasterised for the first frame; their time is counted once, apart.
        Assert.True(figures.Single(f => f.Name == "fonts-textures").Ms > 0, run.Stdout);
        // The startup figure is the whole itself, so it stays out of the sum.
        double parts = figures.Where(f => f.Name != "startup").Sum(f => f.Ms);
        double whole = figures.Single(f => f.Name == "startup").Ms;
        Assert.True(Math.Abs(parts - whole) <= 3, $"the phases add up to {parts:F1} ms against {whole} ms\n{run.Stdout}");
        Assert.Contains("resident-mb after each: settings ", run.Stdout);
    }
}
