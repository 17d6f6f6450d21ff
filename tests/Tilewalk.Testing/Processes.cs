using System.Diagnostics;

namespace Tilewalk.Testing;

/// <summary>The probe program (tests/PrefsKillProbe) as a child process, with its output redirected.</summary>
public static class ProbeProcess
{
    public static Process Start(params string[] args) => Unprivileged.Start(asOtherUser: false, ProbeDll(), args);

    public static string ProbeDll()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "PrefsKillProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built at {probe}");
        return probe;
    }

    /// <summary>Waits (bounded) for the probe to print <paramref name="line"/>.</summary>
    public static void WaitFor(Process child, string line, TimeSpan bound) =>
        ReadLines(child, l => l == line, bound, () => $"probe did not print \"{line}\": {child.StandardError.ReadToEnd()}");

    /// <summary>
    /// Reads the child's output a line at a time until <paramref name="done"/> says so, within
    /// <paramref name="bound"/> in all; the output ending or the bound passing fails the test with <paramref name="why"/>.
    /// </summary>
    public static void ReadLines(Process child, Func<string, bool> done, TimeSpan bound, Func<string> why)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var read = child.StandardOutput.ReadLineAsync();
            if (!read.Wait(bound - deadline.Elapsed) || read.Result is null)
                Assert.Fail(why());
            if (done(read.Result))
                return;
        }
    }

    public static string DotnetHost() => Tilewalk.RunKit.DotnetHost.Path();
}

/// <summary>
/// Runs a .NET program as a user without rights over the test's files. As root (CI) that takes another
/// user, since root reads and writes whatever the file modes say; as anyone else the modes are enough.
/// </summary>
public static class Unprivileged
{
    public const int NobodyId = 65534;

    public static bool IsRoot => Environment.UserName == "root";

    /// <summary>Lets the other user create and change files in <paramref name="folder"/>.</summary>
    public static void OpenUp(string folder) => SetMode(folder, "777");

    public static void SetMode(string path, string octal)
    {
        if (OperatingSystem.IsWindows())
            throw new PlatformNotSupportedException("file modes are a Unix thing");
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(octal, 8));
    }

    public static Process Start(bool asOtherUser, string dll, params string[] args) => Start(asOtherUser, dll, null, args);

    public static Process Start(bool asOtherUser, string dll, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(asOtherUser && IsRoot ? "setpriv" : ProbeProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asOtherUser && IsRoot)
        {
            foreach (string a in new[] { $"--reuid={NobodyId}", $"--regid={NobodyId}", "--clear-groups", ProbeProcess.DotnetHost() })
                start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add(dll);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        // Tied to the test host: a host that dies leaves no probe holding a folder for good.
        return Tilewalk.RunKit.TiedProcess.Start(start);
    }

    /// <summary>Runs to the end (bounded) and returns the exit code and both outputs.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(string dll, params string[] args) => Run(dll, null, args);

    public static (int ExitCode, string Stdout, string Stderr) Run(string dll, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var p = Start(asOtherUser: true, dll, environment, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{dll} did not end within 60 s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>Runs the writing probe as a real child process and kills it mid-stream.</summary>
public static class KillProbe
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
            ProbeProcess.ReadLines(child, line =>
            {
                if (line == "open")
                    opened = true;
                else if (int.TryParse(line, out int n))
                    last = n;
                return last >= afterLines;
            }, Bound, () => $"probe stopped early after {last}: {(errors.IsCompleted ? errors.Result : "")}");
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

/// <summary>The short system commands the tests run, each through the tied start.</summary>
public static class Commands
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>Makes a named pipe at <paramref name="path"/>.</summary>
    public static void MakeFifo(string path) => Succeed("mkfifo", path);

    /// <summary>Sends SIGTERM to <paramref name="pid"/>, as a terminal's or a service manager's stop does.</summary>
    public static void Terminate(int pid) => Succeed("kill", "-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static void Succeed(string file, params string[] args)
    {
        var (code, _, stderr) = TiedProcess.Run(TiedProcess.Info(file, args), Bound);
        Assert.True(code == 0, $"{file} {string.Join(' ', args)} failed with {code}: {stderr}");
    }
}
