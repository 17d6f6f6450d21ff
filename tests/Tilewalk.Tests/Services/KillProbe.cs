using System.Diagnostics;

namespace Tilewalk.Tests.Services;

/// <summary>Runs the writing probe as a real child process and kills it mid-stream.</summary>
internal static class KillProbe
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>Starts the probe, kills it once it has reported <paramref name="afterLines"/>, and returns the last number it reported.</summary>
    public static int RunAndKill(IEnumerable<string> args, int afterLines)
    {
        using var child = ProbeProcess.Start(args.ToArray());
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
                    Assert.Fail($"probe stopped early after {last}: {(errors.IsCompleted ? errors.Result : "")}");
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

        // Lines already written before the kill were reported too.
        var rest = child.StandardOutput.ReadToEndAsync();
        Assert.True(rest.Wait(Bound), "probe output did not close after the kill");
        foreach (string line in rest.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (int.TryParse(line, out int n))
                last = n;
        }
        Assert.True(child.WaitForExit(Bound), "probe did not exit after the kill");
        Assert.True(opened, "probe never opened its store");
        Assert.True(errors.Wait(Bound));
        Assert.Equal("", errors.Result);
        return last;
    }
}
