using System.Globalization;
using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// The program's log: each line goes to the console and is appended to a file (normally
/// the log file of the data folder), as <c>2025-01-31T12:00:00.000Z [INFO] text</c>.
/// Safe to call from any thread; every line goes to the file in one append as it is written, so a
/// crash loses none and another process appending to the same file neither tears nor overwrites it.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly object _gate = new();
    private readonly TextWriter _console;
    private readonly TextWriter _consoleErrors;
    private readonly TimeProvider _time;
    private AppendOnlyFile? _file;

    private FileLog(AppendOnlyFile? file, TextWriter console, TextWriter consoleErrors, TimeProvider time)
    {
        _file = file;
        _console = console;
        _consoleErrors = consoleErrors;
        _time = time;
    }

    /// <summary>The file lines are appended to.</summary>
    public string Path { get; private init; } = "";

    /// <summary>
    /// Opens (or creates) the log file for appending. When the file cannot be opened the log still
    /// writes to the console and says so once there.
    /// </summary>
    /// <param name="console">Where lines are echoed; standard output (errors to standard error) by default.</param>
    /// <param name="time">Source of the time stamps; the system clock by default.</param>
    public static FileLog Open(string path, TextWriter? console = null, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string fullPath = System.IO.Path.GetFullPath(path);
        AppendOnlyFile? file = null;
        string? failure = null;
        try
        {
            string? folder = System.IO.Path.GetDirectoryName(fullPath);
            if (folder is not null)
                Directory.CreateDirectory(folder);
            // Opening a pipe for writing waits for a reader that may never come.
            if (BoundedFile.NotRegularFile(fullPath) is string problem)
                throw new IOException($"it {problem}");
            file = AppendOnlyFile.Open(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
        }

        var log = new FileLog(file, console ?? Console.Out, console ?? Console.Error, time ?? TimeProvider.System) { Path = fullPath };
        if (failure is not null)
            log.Warning($"Log file {fullPath} could not be opened ({failure}); logging to the console only");
        return log;
    }

    /// <summary>
    /// Whether information lines reach the console too. Off, the console shows warnings and errors only
    /// (the player's terminal stays quiet) while the file still gets every line.
    /// </summary>
    public bool ConsoleShowsInfo { get; set; } = true;

    public void Info(string line) => Write("INFO", line, ConsoleShowsInfo ? _console : null);
    public void Warning(string line) => Write("WARN", line, _console);
    public void Error(string line) => Write("ERROR", line, _consoleErrors);

    /// <summary>An error for the file alone: details (a stack trace) whose one-line summary the console gets elsewhere.</summary>
    public void ErrorInFileOnly(string line) => Write("ERROR", line, null);

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private void Write(string level, string line, TextWriter? console)
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string text = $"{stamp} [{level}] {line}";
        lock (_gate)
        {
            try
            {
                console?.WriteLine(text);
            }
            catch (IOException)
            {
                // A closed console must not stop the game; the file still gets the line.
            }
            try
            {
                _file?.Write(text + Environment.NewLine);
            }
            catch (IOException)
            {
                // A full or vanished disk: the console still has the line.
            }
        }
    }
}
