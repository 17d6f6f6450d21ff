using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>Sends each line to several logs, in order; e.g. the file log plus a test's memory log.</summary>
public sealed class FanOutLog : ILog
{
    private readonly ILog[] _logs;

    public FanOutLog(params ILog[] logs)
    {
        ArgumentNullException.ThrowIfNull(logs);
        _logs = logs.ToArray();
    }

    public void Info(string line)
    {
        foreach (var log in _logs)
            log.Info(line);
    }

    public void Warning(string line)
    {
        foreach (var log in _logs)
            log.Warning(line);
    }

    public void Error(string line)
    {
        foreach (var log in _logs)
            log.Error(line);
    }
}
