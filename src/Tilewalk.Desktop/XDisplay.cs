using System.Globalization;
using System.Net.Sockets;

namespace Tilewalk.Desktop;

/// <summary>
/// On Linux the window library takes the whole process down when there is no X display to talk to;
/// knocking on the display's socket first turns that into one clear line. The knock stays outside the
/// X library, so nothing of its state is set up before the window library's own start.
/// </summary>
internal static class XDisplay
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    public static void EnsureReachable()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new HostException("there is no display to open the window on (DISPLAY is not set); run the game on a desktop, or under xvfb-run");
        if (!Reachable(name))
            throw new HostException($"the display \"{name}\" cannot be reached; run the game on a desktop, or under xvfb-run");
    }

    /// <summary>Whether something listens where a display name ([host]:number[.screen]) points.</summary>
    internal static bool Reachable(string name)
    {
        int colon = name.LastIndexOf(':');
        if (colon < 0) return true; // a form we do not know: leave it to the window library
        string host = name[..colon];
        string rest = name[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return true;

        if (host.Length == 0 || host == "unix")
        {
            // The usual socket, or its twin in the abstract namespace that some servers offer alone.
            string path = $"/tmp/.X11-unix/X{number}";
            return Connects(new UnixDomainSocketEndPoint(path), AddressFamily.Unix)
                || Connects(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix)
                || (host.Length == 0 && Connects(host: "localhost", 6000 + number));
        }
        // A path (as on macOS's launchd displays) or a remote host.
        if (host.StartsWith('/')) return true;
        return Connects(host, 6000 + number);
    }

    private static bool Connects(System.Net.EndPoint endPoint, AddressFamily family)
    {
        try
        {
            using var socket = new Socket(family, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(endPoint);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool Connects(string host, int port)
    {
        try
        {
            using var client = new TcpClient();
            return client.ConnectAsync(host, port).Wait(ConnectTimeout) && client.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
            return false;
        }
    }
}
