
namespace Tilewalk.Engine.Core;

/// <summary>Plain-line log at three levels. Implementations must accept calls from any thread.</summary>
public interface ILog
{
    void Info(string line);
    void Warning(string line);
    void Error(string line);
}

/// <summary>Keeps every line in memory; used by tests and as a fallback before a real log exists.</summary>
public sealed class MemoryLog : ILog
{
    private readonly object _gate = new();
    private readonly List<(LogLevel Level, string Line)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Line)> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public void Info(string line) => Add(LogLevel.Info, line);
    public void Warning(string line) => Add(LogLevel.Warning, line);
    public void Error(string line) => Add(LogLevel.Error, line);

    public bool Contains(string line)
    {
        lock (_gate) return _lines.Exists(l => l.Line == line);
    }

    private void Add(LogLevel level, string line)
    {
        lock (_gate) _lines.Add((level, line));
    }
}

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
