using Tilewalk.Engine.Core;

namespace Tilewalk.Engine.Services;

/// <summary>
/// The one folder of player data: the preference store <c>prefs.db</c>, the log (named by the
/// host's <see cref="AppIdentity"/>) and whatever else the program keeps there. Stores opened through it are closed, newest first,
/// when it is disposed or, failing that, when the process exits. While it is open this process holds
/// the folder's lock, so a second copy of the game cannot write over the first one's progress; the
/// system drops the lock with the process, however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string PreferencesFileName = "prefs.db";

    private readonly object _gate = new();
    private readonly List<IDisposable> _owned = new();
    private readonly FileStream? _lock;
    private bool _disposed;

    private DataFolder(AppIdentity app, string path, FileStream? folderLock)
    {
        App = app;
        Path = path;
        _lock = folderLock;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    /// <summary>Full path of the folder.</summary>
    public string Path { get; }

    /// <summary>The program whose folder this is.</summary>
    public AppIdentity App { get; }

    public string PreferencesPath => System.IO.Path.Combine(Path, PreferencesFileName);
    public string LogPath => System.IO.Path.Combine(Path, App.LogFileName);

    /// <summary>
    /// Opens the data folder, creating it when missing: <paramref name="path"/> when given (the
    /// window's <c>--data-dir</c>), else the per-user default of <see cref="DefaultPath(AppIdentity)"/>,
    /// and takes its lock before anything in it is touched.
    /// </summary>
    /// <exception cref="DataFolderInUseException">Another process holds the folder.</exception>
    public static DataFolder Open(AppIdentity app, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(app);
        string full = System.IO.Path.GetFullPath(string.IsNullOrWhiteSpace(path) ? DefaultPath(app) : path);
        Directory.CreateDirectory(full);
        return new DataFolder(app, full, TakeLock(app, full));
    }

    private static FileStream? TakeLock(AppIdentity app, string folder)
    {
        string lockPath = System.IO.Path.Combine(folder, app.LockFileName);
        if (BoundedFile.NotRegularFile(lockPath) is string problem)
            throw new IOException($"its lock file {lockPath} {problem}");
        try
        {
            // An exclusive open is an exclusive lock here (flock on Unix, a sharing lock on Windows).
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder, app.FolderInUse(folder));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // A folder this process may not write to (a read-only disk): it cannot change the folder
            // either, so it plays from what it reads. It still honours a lock someone holds there.
            if (!File.Exists(lockPath)) return null;
            try
            {
                return new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.None);
            }
            catch (IOException held) when (IsHeldElsewhere(held))
            {
                throw new DataFolderInUseException(folder, app.FolderInUse(folder));
            }
            catch (Exception unreadable) when (unreadable is UnauthorizedAccessException or IOException)
            {
                return null;
            }
        }
    }

    // EWOULDBLOCK on Linux (11) and macOS (35); sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;

    /// <summary>
    /// The per-user data folder: <c>$XDG_DATA_HOME/</c>, else <c>~/.local/share/</c>, plus the program's
    /// folder name on Linux; the local application-data folder plus its other folder name elsewhere.
    /// </summary>
    public static string DefaultPath(AppIdentity app) =>
        DefaultPath(app, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string DefaultPath(AppIdentity app, bool xdg, Func<string, string?> environment, string home, string localAppData)
    {
        if (xdg)
        {
            // The XDG rules say a relative value is to be ignored.
            string? dataHome = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(dataHome) && System.IO.Path.IsPathRooted(dataHome))
                return System.IO.Path.Combine(dataHome, app.XdgFolderName);
            string userHome = environment("HOME") is { Length: > 0 } h ? h : home;
            return System.IO.Path.Combine(userHome, ".local", "share", app.XdgFolderName);
        }
        return System.IO.Path.Combine(localAppData, app.AppDataFolderName);
    }

    /// <summary>Opens the log file of this folder; closed with the folder.</summary>
    public FileLog OpenLog(TextWriter? console = null) => Own(FileLog.Open(LogPath, console));

    /// <summary>Opens the preference store of this folder; closed with the folder.</summary>
    public SqlitePreferenceStore OpenPreferences(ILog log) => Own(SqlitePreferenceStore.Open(PreferencesPath, log, readOnlyMeans: App.ReadOnlyPreferences));

    /// <summary>Hands a store or file to the folder, to be closed with it.</summary>
    public T Own<T>(T resource) where T : IDisposable
    {
        ArgumentNullException.ThrowIfNull(resource);
        lock (_gate)
        {
            if (_disposed)
                throw new ObjectDisposedException(nameof(DataFolder));
            _owned.Add(resource);
        }
        return resource;
    }

    /// <summary>Closes every owned store, newest first, so the log outlives the stores that write to it.</summary>
    public void Dispose()
    {
        IDisposable[] owned;
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            owned = _owned.ToArray();
            _owned.Clear();
        }
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        for (int i = owned.Length - 1; i >= 0; i--)
            owned[i].Dispose();
        _lock?.Dispose();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();
}

/// <summary>The data folder is held by another running copy of the program; the message is the program's own.</summary>
public sealed class DataFolderInUseException(string folder, string message) : IOException(message)
{
    public string Folder { get; } = folder;
}
