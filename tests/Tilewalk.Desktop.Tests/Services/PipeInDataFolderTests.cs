/*
 * Puts named pipes at the paths of data folder files and checks how the code that opens those
 * files reacts. One theory covers the files themselves: each row is opened through Open or, when
 * it carries the stats prefix, through Stats, and both hand back the single line of complaint for
 * shared assertions. The other theory covers temporary names, where the pipe must vanish and the
 * save succeed. Both run the work as a task raced against a delay, so a blocked open fails the
 * test instead of hanging it.
 */
using System.Diagnostics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Desktop.Tests.Services;

/// <summary>
/// A pipe where the game keeps a file of its data folder: opening it would wait for a writer or a reader
/// that never comes, so every one is refused unopened, in one line that names it, and left where it is.
/// </summary>
public sealed class PipeInDataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so every row starts with its own folder.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A row is a file name, optionally led by "--stats ", which selects the command-line route
    /// instead of the opening the game does. The prefix is cut off before the name becomes a path.
    /// </summary>
    public static TheoryData<string> PipedFiles => new()
    {
        GameIdentity.LockFileName,
        GameIdentity.LogFileName,
        DataFolder.PreferencesFileName,
        DataFolder.PreferencesFileName + "-wal",
        EventStore.FileName,
        EventStore.FileName + "-shm",
        InstallIdentity.FileName,
        "--stats " + EventStore.FileName,
        "--stats " + EventStore.FileName + "-wal",
    };

    [Theory]
    [MemberData(nameof(PipedFiles))]
    public async Task A_pipe_is_refused_unopened_in_one_line_naming_it(string piped)
    {
        if (OperatingSystem.IsWindows()) return; // no named pipes in the file system there
        bool stats = piped.StartsWith("--stats ", StringComparison.Ordinal);
        string name = stats ? piped["--stats ".Length..] : piped;
        string path = _folder.File(name);
        // A side file only matters beside a real database, so that is written and closed before
        // the pipe takes the side name. Cutting at the last hyphen gives the database name:
        // PreferencesFileName + "-wal" becomes PreferencesFileName.
        if (name.EndsWith("-wal", StringComparison.Ordinal) || name.EndsWith("-shm", StringComparison.Ordinal))
            MakeStore(name[..name.LastIndexOf('-')]);
        Commands.MakeFifo(path);

        var run = Task.Run(() => stats ? Stats() : Open(name));
        // WhenAny returns whichever task ended first, so a run stuck on the pipe shows up as the
        // delay winning after 60 seconds.
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"{piped}: no answer");
        // Awaiting the finished task also rethrows any assertion that failed inside Open or Stats.
        string line = await run;

        Assert.Contains(path, line);
        Assert.Contains("not a regular file", line);
        // Only the line ending at the very end is forgiven; a break inside the text would mean a
        // second line.
        Assert.DoesNotContain('\n', line.TrimEnd());
        Assert.True(BoundedFile.NotRegularFile(path) is not null, "the pipe was replaced");
        // The refusal must also leave no half-written replacement and no copy set aside as
        // damaged.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.new"));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*.damaged-*"));
    }

    [Theory]
    [InlineData("window.json.tmp")]
    [InlineData("install-id.new")]
    public async Task A_pipe_left_at_a_temporary_name_is_cleared_and_the_file_written_through_a_fresh_one(string temp)
    {
        if (OperatingSystem.IsWindows()) return;
        string path = _folder.File(temp);
        Commands.MakeFifo(path);
        var log = new MemoryLog();
        var place = new WindowPlacement(600, 800, 12, 34, false, 0);

        var run = Task.Run(() =>
        {
            // The temporary name picks the writer: the window placement goes through
            // window.json.tmp, the install id through install-id.new.
            if (temp == "window.json.tmp") WindowMemory.Save(_folder.Path, place, log);
            else InstallIdentity.ForLaunch(_folder.Path, log);
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, $"{temp}: no answer");
        await run;

        Assert.Empty(log.Lines);
        // The name must be free of a leftover regular file as well as of the pipe.
        Assert.False(File.Exists(path) || BoundedFile.NotRegularFile(path) is not null, "the temporary name is still taken");
        // Reading the result back proves the write went through, since a cleared pipe alone could
        // also mean nothing was saved.
        if (temp == "window.json.tmp")
            Assert.Equal(place, WindowMemory.Load(_folder.Path, [new MonitorArea(0, 0, 1920, 1080)], log));
        else
            Assert.True(WireFormat.IsId(File.ReadAllText(_folder.File(InstallIdentity.FileName)).Trim()));
    }

    /// <summary>
    /// Writes one entry so the database has content, and disposes the store on return, before the
    /// caller puts a pipe beside it.
    /// </summary>
    private void MakeStore(string name)
    {
        string path = _folder.File(name);
        if (name == EventStore.FileName)
        {
            using var events = EventStore.Open(path, new MemoryLog());
            events.Record("game", "design", "{}");
        }
        else
        {
            using var prefs = SqlitePreferenceStore.Open(path, new MemoryLog());
            prefs.SetInt("UserLev", 3);
        }
    }

    /// <summary>Opens what uses the file the way the game does; the one line it said.</summary>
    private string Open(string name)
    {
        string path = _folder.File(name);
        var log = new MemoryLog();
        switch (name)
        {
            case GameIdentity.LockFileName:
                return Assert.ThrowsAny<IOException>(() => DataFolder.Open(GameIdentity.App, _folder.Path)).Message;
            case GameIdentity.LogFileName:
                // A refused log file does not throw: logging carries on to the console, so the
                // refusal comes first and the test's own message second.
                var console = new StringWriter();
                using (var fileLog = FileLog.Open(path, console))
                    fileLog.Info("still logging");
                string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
                Assert.Equal(2, lines.Length);
                Assert.EndsWith("still logging", lines[1].TrimEnd());
                return lines[0];
            case InstallIdentity.FileName:
                var launch = InstallIdentity.ForLaunch(_folder.Path, log);
                // The launch continues with a valid new id although the file could not be read;
                // the refusal is the only thing logged.
                Assert.True(launch.InstallIsNew);
                Assert.True(WireFormat.IsId(launch.InstallId));
                return Assert.Single(log.Lines).Line;
            // Takes both the preferences file and its side file. The store is opened by its main
            // name either way, so for a side file the message must name a path the caller never
            // passed.
            case string db when db.StartsWith(DataFolder.PreferencesFileName, StringComparison.Ordinal):
                string said = Assert.Throws<PreferenceStoreUnavailableException>(() => SqlitePreferenceStore.Open(_folder.File(DataFolder.PreferencesFileName), log)).Message;
                Assert.Empty(log.Lines);
                return said;
            default:
                string refused = Assert.Throws<UnusableFileException>(() => EventStore.Open(_folder.File(EventStore.FileName), log)).Message;
                Assert.Empty(log.Lines);
                return refused;
        }
    }

    /// <summary>
    /// Runs the program in-process and returns its error output, after checking exit code 1 and an
    /// empty standard output, so no partial statistics were printed.
    /// </summary>
    private string Stats()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Program.Run(["--stats", "--data-dir", _folder.Path], stdout, stderr, new Dictionary<string, string?>());
        Assert.Equal(1, code);
        Assert.Equal("", stdout.ToString());
        return stderr.ToString();
    }
}
