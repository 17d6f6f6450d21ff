using System.Globalization;
using System.Net.Sockets;

namespace Tilewalk.Desktop;

/// <summary>
/// On Linux the window library takes the whole process down when there is no X display to talk to;
/// knocking on the display's socket first turns that into one clear line. The knock stays outside the
/// X library, so nothing of its state is set up before the window library's own start.
/// <para>
/// The knock is a client of the X server too, and a server started without -noreset (as xvfb-run
/// starts it) resets itself when its last client goes. Closing the knock while the window library
/// connects made that reset race the library's own connection: under load its XOpenDisplay failed,
/// and raylib, which does not check that its platform came up, went on to call OpenGL through null
/// pointers (a segfault at address 0 right after "starting"). So the knock stays open until the
/// window is open, and the server never sees its last client leave during start-up.
/// </para>
/// </summary>
internal static class XDisplay
{
    private static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(3);

    /// <summary>Knocks on the display; the knock stays connected until the returned handle is disposed (after the window is open).</summary>
    public static IDisposable EnsureReachable()
    {
        if (!OperatingSystem.IsLinux()) return Knock.None;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            throw new HostException("there is no display to open the window on (DISPLAY is not set); run the game on a desktop, or under xvfb-run");
        var knock = Open(name);
        if (knock == null)
            throw new HostException($"the display \"{name}\" cannot be reached; run the game on a desktop, or under xvfb-run");
        return knock;
    }

    /// <summary>Whether something listens where a display name ([host]:number[.screen]) points.</summary>
    internal static bool Reachable(string name)
    {
        using var knock = Open(name);
        return knock != null;
    }

    /// <summary>A connection to where the display name points, held open; none when nothing listens there.</summary>
    private static Knock? Open(string name)
    {
        int colon = name.LastIndexOf(':');
        if (colon < 0) return Knock.None; // a form we do not know: leave it to the window library
        string host = name[..colon];
        string rest = name[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return Knock.None;

        if (host.Length == 0 || host == "unix")
        {
            // The usual socket, or its twin in the abstract namespace that some servers offer alone.
            string path = $"/tmp/.X11-unix/X{number}";
            return Connects(new UnixDomainSocketEndPoint(path), AddressFamily.Unix)
                ?? Connects(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix)
                ?? (host.Length == 0 ? Connects(host: "localhost", 6000 + number) : null);
        }
        // A path (as on macOS's launchd displays) or a remote host.
        if (host.StartsWith('/')) return Knock.None;
        return Connects(host, 6000 + number);
    }

    private static Knock? Connects(System.Net.EndPoint endPoint, AddressFamily family)
    {
        var socket = new Socket(family, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(endPoint);
            return new Knock(socket);
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    private static Knock? Connects(string host, int port)
    {
        var client = new TcpClient();
        try
        {
            if (client.ConnectAsync(host, port).Wait(ConnectTimeout) && client.Connected) return new Knock(client);
        }
        catch (Exception e) when (e is SocketException or AggregateException)
        {
        }
        client.Dispose();
        return null;
    }

    /// <summary>The knock's connection, closed on dispose.</summary>
    private sealed class Knock(IDisposable? connection) : IDisposable
    {
        public static readonly Knock None = new(null);

        public void Dispose() => connection?.Dispose();
    }
}
