using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tilewalk.RunKit;

/// <summary>
/// Starts child processes that end with the process that started them, however it ends: a test host
/// killed with SIGKILL must not leave an Xvfb, a game or a probe running for good.
/// </summary>
/// <remarks>
/// On Linux each child is started through util-linux's <c>setpriv --pdeathsig KILL</c>, which asks the
/// kernel to kill it when its parent goes, then execs the real program (same pid, same pipes, same exit
/// code). The kernel's "parent" there is the thread that forked, not the process, and .NET forks on the
/// calling thread: a pool thread that retires would take the child with it. So every start is made by
/// one thread of our own that lives as long as the process does.
/// </remarks>
public static class TiedProcess
{
    public const string Setpriv = "setpriv";

    private static readonly BlockingCollection<(ProcessStartInfo Start, TaskCompletionSource<Process> Started)> Queue = new();
    private static readonly Lazy<string?> SetprivPath = new(() => Find(Setpriv));
    private static readonly Lazy<Thread> Launcher = new(() =>
    {
        var t = new Thread(LaunchLoop) { IsBackground = true, Name = "tied process launcher" };
        t.Start();
        return t;
    });

    /// <summary>False where children cannot be tied (not Linux, or no setpriv): they are then started plainly.</summary>
    public static bool CanTie => OperatingSystem.IsLinux() && SetprivPath.Value != null;

    /// <summary>
    /// Starts <paramref name="start"/> so that it dies with this process. Its arguments must be in
    /// <see cref="ProcessStartInfo.ArgumentList"/>. A start that is already <c>setpriv</c> (another user)
    /// gets the option added to it, because a change of user clears an inherited death signal.
    /// </summary>
    public static Process Start(ProcessStartInfo start)
    {
        if (!string.IsNullOrEmpty(start.Arguments))
            throw new ArgumentException("give the arguments in ArgumentList, so they can be passed on unchanged", nameof(start));
        if (CanTie) Tie(start, SetprivPath.Value!);
        var started = new TaskCompletionSource<Process>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Launcher.Value;
        Queue.Add((start, started));
        return started.Task.GetAwaiter().GetResult();
    }

    /// <summary>A start of <paramref name="file"/> with these arguments and both outputs redirected.</summary>
    public static ProcessStartInfo Info(string file, params IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>The same for a .NET program, run by the one dotnet host (<see cref="DotnetHost"/>).</summary>
    public static ProcessStartInfo DotnetInfo(string dll, params IEnumerable<string> args) => Info(DotnetHost.Path(), [dll, .. args]);

    /// <summary>
    /// Runs <paramref name="start"/> (tied) to its end and returns its exit code and both outputs; one that
    /// is still running after <paramref name="bound"/> is killed, and <see cref="TimeoutException"/> thrown.
    /// </summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(ProcessStartInfo start, TimeSpan bound)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var p = Start(start);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(bound))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} {string.Join(' ', start.ArgumentList)} did not end within {bound.TotalSeconds:0} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Rewrites the start to go through setpriv with the parent-death signal.</summary>
    internal static void Tie(ProcessStartInfo start, string setpriv)
    {
        bool already = Path.GetFileName(start.FileName) == Setpriv;
        if (!already)
        {
            start.ArgumentList.Insert(0, start.FileName);
            start.ArgumentList.Insert(0, "--");
            start.FileName = setpriv;
        }
        start.ArgumentList.Insert(0, "KILL");
        start.ArgumentList.Insert(0, "--pdeathsig");
    }

    private static void LaunchLoop()
    {
        foreach (var (start, started) in Queue.GetConsumingEnumerable())
        {
            try
            {
                started.SetResult(Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start"));
            }
            catch (Exception e)
            {
                started.SetException(e);
            }
        }
    }

    /// <summary>The first <paramref name="name"/> on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
