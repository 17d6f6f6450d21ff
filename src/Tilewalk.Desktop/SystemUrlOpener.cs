using System.ComponentModel;
using System.Diagnostics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>
/// Opens links through the platform's opener (<c>xdg-open</c> on Linux, <c>open</c> on macOS, the shell on
/// Windows), or the program the setting "Links:Opener" names. The address is handed over as one argument,
/// never through a shell, and the game does not wait for the browser.
/// </summary>
internal sealed class SystemUrlOpener(string? opener, ILog log) : IUrlOpener
{
    public static string DefaultOpener =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private readonly string _opener = string.IsNullOrWhiteSpace(opener) ? DefaultOpener : opener.Trim();

    public bool Open(string url)
    {
        var start = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(url);
        try
        {
            var p = Process.Start(start);
            if (p == null) throw new Win32Exception("not started");
            // Reaped in the background, so a browser left open leaves no zombie behind.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => p.Dispose();
            log.Info($"Opening {url} with {_opener}");
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Warning($"No program to open links with ({_opener}: {e.Message}); {url} was not opened");
            return false;
        }
    }
}
