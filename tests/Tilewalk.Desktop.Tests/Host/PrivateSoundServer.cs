using System.Diagnostics;
using Tilewalk.RunKit;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// A PulseAudio server of the test's own, on a socket in a folder of its own with a null sink, so that no
/// other program on the machine joins it and the test can stop it under the game.
/// </summary>
internal sealed class PrivateSoundServer : IDisposable
{
    private readonly TempFolder _dir = new("pulse");
    private readonly Process _server;

    private PrivateSoundServer(string pulseaudio)
    {
        Directory.CreateDirectory(Path.Combine(_dir.Path, "home"));
        Socket = Path.Combine(_dir.Path, "native");
        var psi = new ProcessStartInfo(pulseaudio)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
            "-L", $"module-native-protocol-unix socket={Socket} auth-anonymous=1",
            "-L", "module-null-sink sink_name=null",
        })
            psi.ArgumentList.Add(a);
        psi.Environment["PULSE_RUNTIME_PATH"] = _dir.Path;
        psi.Environment["HOME"] = Path.Combine(_dir.Path, "home");
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        _server = TiedProcess.Start(psi);
        _server.ErrorDataReceived += (_, _) => { };
        _server.OutputDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        _server.BeginOutputReadLine();
        if (!Wait.Until(() => File.Exists(Socket) || _server.HasExited, TimeSpan.FromSeconds(20), TimeSpan.FromMilliseconds(50)) || !File.Exists(Socket))
            throw new InvalidOperationException($"the private PulseAudio server did not start (exit {(_server.HasExited ? _server.ExitCode : -1)})");
    }

    public string Socket { get; }

    /// <summary>What a client sets to reach this server alone.</summary>
    public string ServerAddress => "unix:" + Socket;

    public static string? Find() =>
        new[] { "/usr/bin/pulseaudio", "/usr/local/bin/pulseaudio" }.FirstOrDefault(File.Exists);

    public static PrivateSoundServer Start() =>
        new(Find() ?? throw new InvalidOperationException("pulseaudio is not installed (apt-get install pulseaudio); this window test needs a sound server of its own"));

    /// <summary>Ends the server as a user's session would stop it, and waits until it is gone.</summary>
    public void Stop()
    {
        if (_server.HasExited) return;
        _server.Kill();
        _server.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Stop();
        _server.Dispose();
        _dir.Dispose();
    }
}
