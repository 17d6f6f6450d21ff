namespace Tilewalk.Collector;

/// <summary>
/// One line per bad request, never a stack trace, and at most <see cref="LinesPerSecond"/> a second: a
/// flood of cheap bad requests must not fill the disk. The next line counts what was left out.
/// </summary>
internal sealed class BadRequestLog(TimeProvider time, ILogger<BadRequestLog> log)
{
    public const int LinesPerSecond = 10;

    private readonly object _gate = new();
    private long _windowStart;
    private int _lines;
    private long _dropped;

    public void Note(HttpContext http, int status, string reason)
    {
        long dropped;
        lock (_gate)
        {
            long now = time.GetTimestamp();
            if (_lines == 0 || time.GetElapsedTime(_windowStart, now) >= TimeSpan.FromSeconds(1))
            {
                _windowStart = now;
                _lines = 0;
            }
            if (_lines == LinesPerSecond)
            {
                _dropped++;
                return;
            }
            _lines++;
            dropped = _dropped;
            _dropped = 0;
        }
        // The reason may quote what the client sent: one clean line of it.
        string clean = LogText.Clean(reason);
        if (dropped == 0) log.LogInformation("Bad request from {Address}: {Status} {Reason}", http.Connection.RemoteIpAddress, status, clean);
        else log.LogInformation("Bad request from {Address}: {Status} {Reason} ({Dropped} more bad requests not logged)", http.Connection.RemoteIpAddress, status, clean, dropped);
    }
}
