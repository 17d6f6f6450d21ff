using System.Diagnostics;

namespace Tilewalk.RunKit;

/// <summary>An Xvfb on a display number of its own choosing, tied to this process (it dies with it).</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _xvfb;

    private VirtualDisplay(Process xvfb, string display)
    {
        _xvfb = xvfb;
        Display = display;
    }

    /// <summary>":N", for DISPLAY.</summary>
    public string Display { get; }

    public int ProcessId => _xvfb.Id;

    public static VirtualDisplay Start(string xvfb, string screen = "1920x1080x24")
    {
        // Xvfb picks a free display number itself and tells it once it listens, so runs side by side (or an
        // xvfb-run next door) can never end up sharing, or losing, one display.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        var p = TiedProcess.Start(start);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var number = p.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(number.Result, out int n))
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
            throw new InvalidOperationException($"Xvfb did not come up within 15 s (it said \"{(number.IsCompletedSuccessfully ? number.Result : "")}\")");
        }
        return new VirtualDisplay(p, $":{n}");
    }

    public void Dispose()
    {
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb.Dispose();
    }
}
