using Tilewalk.RunKit;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>What the window fixture gives the program it starts: a probe page on this machine, never the shipped public one.</summary>
[Collection(WindowCollection.Name)]
public sealed class LoopbackRunTests(WindowFixture fixture) : IDisposable
{
    private readonly TempFolder _dir = new("loopback");

    public void Dispose()
    {
        _dir.Dispose();
    }

    [WindowFact]
    public void The_program_the_fixture_starts_is_given_a_loopback_probe_and_its_probe_asks_it()
    {
        const string probeKey = LoopbackEndpoints.EnvironmentPrefix + "Ads__ProbeUrl";
        int before = fixture.Endpoints.Requests.Count;
        Dictionary<string, string>? given = null;
        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(90), p =>
        {
            // What the running program was really given, read back from the system.
            // Until the child has become the program it shows the test's own environment, and while it
            // changes image (through setpriv to dotnet) none at all: read until the probe's key shows.
            Wait.Until(() =>
            {
                try
                {
                    given = File.ReadAllText($"/proc/{p.Id}/environ").Split('\0', StringSplitOptions.RemoveEmptyEntries)
                        .Select(kv => kv.Split('=', 2)).Where(kv => kv.Length == 2).GroupBy(kv => kv[0]).ToDictionary(g => g.Key, g => g.Last()[1]);
                }
                catch (IOException)
                {
                }
                return given != null && given.ContainsKey(probeKey) || p.HasExited;
            }, TimeSpan.FromSeconds(30), TimeSpan.FromMilliseconds(20));
        }, "--quit-after", "4", "--seed", "4");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");

        Assert.NotNull(given);
        Assert.True(given.TryGetValue(probeKey, out string? probe), "the program was given no probe page");
        Assert.True(LoopbackEndpoints.IsLoopback(new Uri(probe)), $"probe page {probe} is not on this machine");
        Assert.Equal(fixture.Endpoints.ProbeUrl, probe);
        // Every address the shipped settings name beyond this machine was pointed here too.
        foreach (var (key, _) in fixture.LoopbackSettings)
            Assert.True(LoopbackEndpoints.IsLoopback(new Uri(given[key])), $"{key} = {given[key]}");
        // And the game's probe really asked it.
        Assert.Contains("GET /generate_204", fixture.Endpoints.Requests.Skip(before));
    }
}
