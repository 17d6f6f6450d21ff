using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tilewalk.Tests.Services;

/// <summary>A fresh folder under the temp folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tilewalk-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the OS to clean; a test must not fail on its own tidy-up.
        }
    }
}

/// <summary>A clock that always says the same UTC time.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that answers each request with the raw bytes its route gives,
/// then closes the connection. Only ever bound to the loopback address.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, string> _route;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    /// <param name="route">Gives the whole raw response for a request path.</param>
    public LoopbackServer(Func<string, string> route)
    {
        _route = route;
        _listener.Start();
        _loop = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public static string Response(int status, string reason, string body) =>
        $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/plain\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";

    /// <summary>A port on 127.0.0.1 with nothing listening, so connecting is refused.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private Task AcceptLoop() => AcceptEach(_listener, _stop.Token, Answer);

    /// <summary>Hands each connection to <paramref name="serve"/> on its own task until <paramref name="stop"/>.</summary>
    internal static async Task AcceptEach(TcpListener listener, CancellationToken stop, Func<TcpClient, Task> serve)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => serve(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[1024];
                while (!head.ToString().Contains("\r\n\r\n"))
                {
                    int n = await stream.ReadAsync(buffer, _stop.Token);
                    if (n == 0)
                        return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                string path = head.ToString().Split(' ')[1];
                byte[] answer = Encoding.UTF8.GetBytes(_route(path));
                await stream.WriteAsync(answer, _stop.Token);
                await stream.FlushAsync(_stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
            }
        }
    }
}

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
    public static void WaitFor(Process child, string line, TimeSpan bound)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var read = child.StandardOutput.ReadLineAsync();
            if (!read.Wait(bound - deadline.Elapsed) || read.Result is null)
                Assert.Fail($"probe did not print \"{line}\": {child.StandardError.ReadToEnd()}");
            if (read.Result == line)
                return;
        }
    }

    internal static string DotnetHost() => Tilewalk.RunKit.DotnetHost.Path();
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
