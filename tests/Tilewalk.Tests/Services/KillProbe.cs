using System.Diagnostics;

namespace Tilewalk.Tests.Services;

/// <summary>Runs the writing probe as a real child process and kills it mid-stream.</summary>
internal static class KillProbe
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>Starts the probe, kills it once it has reported <paramref name="afterLines"/>, and returns the last number it reported.</summary>
    public static int RunAndKill(IEnumerable<string> args, int afterLines)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbePath());
        foreach (string a in args)
            start.ArgumentList.Add(a);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("probe did not start");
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

    private static string ProbePath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "PrefsKillProbe.dll");
        Assert.True(File.Exists(path), $"probe not built at {path}");
        return path;
    }

    internal static string DotnetHost()
    {
        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
