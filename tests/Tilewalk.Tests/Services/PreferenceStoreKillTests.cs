using System.Diagnostics;
using Tilewalk.Engine;

namespace Tilewalk.Tests.Services;

/// <summary>
/// A real child process writes to the store and is killed mid-stream: every set it reported as
/// returned must be in the file, and the file must open without being called damaged.
/// </summary>
public sealed class PreferenceStoreKillTests : IDisposable
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Every_set_that_returned_survives_the_writer_being_killed()
    {
        string db = _folder.File("prefs.db");
        var survivors = new Dictionary<string, int>();

        // Several rounds on one file, so reopening after a kill is itself tested under the next kill.
        for (int round = 0; round < 3; round++)
        {
            string prefix = $"r{round}-";
            int last = RunAndKill(db, prefix, afterLines: 200 + 150 * round);
            Assert.True(last >= 200 + 150 * round, $"round {round}: only {last} sets reported");
            for (int i = 0; i <= last; i++)
                survivors[prefix + i] = i;
        }

        var log = new MemoryLog();
        using var store = SqlitePreferenceStore.Open(db, log);
        Assert.Empty(log.Lines);
        Assert.Null(store.DamagedFileKeptAt);
        foreach (var (key, value) in survivors)
            Assert.Equal(value, store.GetInt(key, -1));
    }

    /// <summary>Starts the probe, kills it once it has reported <paramref name="afterLines"/> sets, and returns the last set it reported.</summary>
    private static int RunAndKill(string db, string prefix, int afterLines)
    {
        using var child = ProbeProcess.Start(db, prefix);
        var errors = child.StandardError.ReadToEndAsync();
        int last = -1;
        bool opened = false;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (last < afterLines)
            {
                var read = child.StandardOutput.ReadLineAsync();
                if (!read.Wait(Bound - deadline.Elapsed) || read.Result is null)
                    Assert.Fail($"probe stopped early after {last} sets: {(errors.IsCompleted ? errors.Result : "")}");
                if (read.Result == "open")
                    opened = true;
                else if (int.TryParse(read.Result, out int n))
                    last = n;
            }
        }
        finally
        {
            child.Kill(entireProcessTree: true);
        }

        // Lines already written before the kill are reported sets too.
        var rest = child.StandardOutput.ReadToEndAsync();
        Assert.True(rest.Wait(Bound), "probe output did not close after the kill");
        foreach (string line in rest.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(line, out int n))
                last = n;
        }
        Assert.True(child.WaitForExit(Bound), "probe did not exit after the kill");
        Assert.True(opened, "probe never opened the store");
        Assert.True(errors.Wait(Bound));
        Assert.Equal("", errors.Result);
        return last;
    }
}
