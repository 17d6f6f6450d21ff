/*
 * Tests the data folder, which hands out a preference store and a log and closes both with itself,
 * and the file and fan-out logs. xUnit builds a new class instance per test case, so the
 * TempFolder in _temp is not shared between cases and is disposed after each. Tests that check a
 * log file close the log first and then read the file back, comparing it with exact lines, which a
 * fixed clock makes possible. Where a lock or an append must hold between processes, ProbeProcess
 * starts a real child.
 */
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Engine.Tests.Services;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// With xdg true, XDG_DATA_HOME counts only when it holds an absolute path: the empty, null and
    /// relative rows all fall back to .local/share under HOME. With xdg false the variable is
    /// ignored even though it is set, and the folder name takes a capital T.
    /// </summary>
    [Theory]
    [InlineData(true, "/data/xdg", "/home/player", "/data/xdg/tilewalk")]
    [InlineData(true, "", "/home/player", "/home/player/.local/share/tilewalk")]
    [InlineData(true, null, "/home/player", "/home/player/.local/share/tilewalk")]
    [InlineData(true, "relative/data", "/home/player", "/home/player/.local/share/tilewalk")]
    [InlineData(false, "/data/xdg", "/home/player", "/appdata/local/Tilewalk")]
    public void The_default_folder_is_the_per_user_data_folder(bool xdg, string? dataHome, string home, string expected)
    {
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = dataHome, ["HOME"] = home };

        // GetValueOrDefault gives null for a missing name, as an unset variable would. No expected
        // path contains "/unused", so a result built on that argument fails its row.
        string path = DataFolder.DefaultPath(GameIdentity.App, xdg, name => environment.GetValueOrDefault(name), "/unused", "/appdata/local");

        // Both sides are brought to the platform's separator, because joining paths on Windows
        // adds backslashes to the slashes given here.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), path.Replace('/', Path.DirectorySeparatorChar));
    }

    [Fact]
    public void A_given_folder_is_created_and_its_stores_are_closed_cleanly_with_it()
    {
        // Neither "nested" nor "data" exists yet, so Open has to create the whole chain.
        string path = Path.Combine(_temp.Path, "nested", "data");
        var folder = DataFolder.Open(GameIdentity.App, path);
        Assert.True(Directory.Exists(path));
        Assert.Equal(Path.Combine(path, "prefs.db"), folder.PreferencesPath);
        Assert.Equal(Path.Combine(path, "tilewalk.log"), folder.LogPath);

        var log = folder.OpenLog(TextWriter.Null);
        var prefs = folder.OpenPreferences(log);
        prefs.SetInt("UserLev", 5);
        log.Info("closing");
        // The write-ahead log must be seen here, while the store is open, or its absence after the
        // close would prove nothing.
        Assert.True(File.Exists(folder.PreferencesPath + "-wal"));

        // The log and the store are not disposed by the test; closing the folder has to close them
        // both.
        folder.Dispose();

        // A clean close folds the write-ahead log into the database and removes it.
        Assert.False(File.Exists(folder.PreferencesPath + "-wal"));
        using var reopened = SqlitePreferenceStore.Open(folder.PreferencesPath, new MemoryLog());
        Assert.Equal(5, reopened.GetInt("UserLev"));
        // Single throws unless the file holds exactly one line, so this also shows that opening
        // and closing the store logged nothing.
        Assert.EndsWith("[INFO] closing", File.ReadAllLines(folder.LogPath).Single());
        // A closed folder refuses to take on another resource, since its own Dispose has already
        // run.
        Assert.Throws<ObjectDisposedException>(() => folder.Own(new MemoryStream()));
    }

    [Fact]
    public void A_folder_is_held_by_one_opener_at_a_time_and_a_second_one_touches_nothing()
    {
        string path = _temp.Path;
        using (var first = DataFolder.Open(GameIdentity.App, path))
        {
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolder.Open(GameIdentity.App, path));
            Assert.Equal($"the game is already running with the data folder {path}", e.Message);
            // The lock file is the sole entry: holding the folder creates neither a database nor a
            // log, and the refused opener left nothing behind.
            Assert.Equal([GameIdentity.LockFileName], Directory.GetFileSystemEntries(path).Select(Path.GetFileName));
        }
        // Opening again succeeds only if the first holder's Dispose released the lock.
        using var again = DataFolder.Open(GameIdentity.App, path);
    }

    [Fact]
    public void A_killed_holder_leaves_the_folder_free()
    {
        string path = _temp.Path;
        using var holder = ProbeProcess.Start("--hold-folder", path);
        try
        {
            // Waiting for the child to print "open" is what orders the two processes. Without it
            // this process could take the folder first, and the Throws below would fail.
            ProbeProcess.WaitFor(holder, "open", TimeSpan.FromSeconds(60));
            Assert.Throws<DataFolderInUseException>(() => DataFolder.Open(GameIdentity.App, path));
        }
        finally
        {
            // A killed process runs no Dispose, so the lock must go with the process itself. Kill
            // may return before the process has ended, hence the wait before the folder is opened
            // again. The finally block keeps a failed assertion from leaving the child running.
            holder.Kill();
            Assert.True(holder.WaitForExit(TimeSpan.FromSeconds(30)));
        }
        using var free = DataFolder.Open(GameIdentity.App, path);
    }
}

public sealed class FileLogTests : IDisposable
{
    private readonly TempFolder _temp = new();
    /// <summary>
    /// The clock stands still, so all lines of a test carry one known stamp; the 890 milliseconds
    /// appear as ".890Z".
    /// </summary>
    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2025, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Each_level_is_one_stamped_line_on_the_console_and_in_the_file_appended_across_runs()
    {
        string path = _temp.File("tilewalk.log");
        // The old line survives only if the log is opened for appending. Its newline matters too,
        // or the first new line would be joined to it.
        File.WriteAllText(path, "from an earlier run\n");
        var console = new StringWriter();

        using (var log = FileLog.Open(path, console, _time))
        {
            log.Info("App Focus=> True");
            log.Warning("careful");
            log.Error("RewardedAd Failed ToShow with error code-1");
        }

        string[] expected =
        [
            "2025-03-04T05:06:07.890Z [INFO] App Focus=> True",
            "2025-03-04T05:06:07.890Z [WARN] careful",
            "2025-03-04T05:06:07.890Z [ERROR] RewardedAd Failed ToShow with error code-1",
        ];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["from an earlier run", .. expected], File.ReadAllLines(path));
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        string path = _temp.File("tilewalk.log");
        const int Threads = 8, Each = 200;
        using (var log = FileLog.Open(path, TextWriter.Null, _time))
        {
            // ToList creates the threads once. A lazy query would build new threads on its second
            // pass, and Join would meet ones that were never started.
            var writers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
            {
                for (int i = 0; i < Each; i++)
                    log.Info($"thread {t} line {i} " + new string('x', 100));
            })).ToList();
            writers.ForEach(w => w.Start());
            // All threads are started before the first is joined, so their writes can overlap. The
            // time limit turns a deadlock into a failure instead of a hang.
            writers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(20))));
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(Threads * Each, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \[INFO\] thread \d line \d+ x{100}$", l));
        // Thread number and line number make each text unique, so 1,600 distinct lines mean that
        // none was written twice in place of another.
        Assert.Equal(Threads * Each, lines.Distinct().Count());
    }

    [Fact]
    public void Two_processes_writing_one_log_lose_and_tear_no_line()
    {
        string path = _temp.File("tilewalk.log");
        const int Each = 3000;
        // ToList starts both children before the first wait. Left lazy, the loop would start B
        // only after A had exited, and the two would never write at the same time.
        var writers = new[] { "A", "B" }.Select(tag => ProbeProcess.Start("--log", path, tag, Each.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        foreach (var w in writers)
        {
            Assert.True(w.WaitForExit(TimeSpan.FromSeconds(60)), "a log writer did not finish");
            Assert.Equal(0, w.ExitCode);
            w.Dispose();
        }

        string[] lines = File.ReadAllLines(path);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \[INFO\] [AB] \d+ x{200}$", l));
        // In "stamp [INFO] A 17 xxx" the item at index 3 is the number, 17. Comparing with 0 to
        // 2999 in order finds a lost, repeated or reordered line of one writer, while A and B may
        // interleave freely.
        foreach (string tag in new[] { "A", "B" })
            Assert.Equal(Enumerable.Range(0, Each), lines.Where(l => l.Contains($"] {tag} ")).Select(l => int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_information_lines_only_when_asked_while_the_file_keeps_every_line(bool showInfo)
    {
        string path = _temp.File("tilewalk.log");
        var console = new StringWriter();

        using (var log = FileLog.Open(path, console, _time))
        {
            log.ConsoleShowsInfo = showInfo;
            log.Info("RemoteConfig invoke called");
            log.Warning("careful");
            log.Error("failed");
        }

        string[] levels = ["[INFO]", "[WARN]", "[ERROR]"];
        string[] onConsole = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The stamp contains no blank, so item 1 of the split is the level. The range levels[1..]
        // drops "[INFO]" for the quiet console.
        Assert.Equal(showInfo ? levels : levels[1..], onConsole.Select(l => l.Split(' ')[1]));
        Assert.Equal(levels, File.ReadAllLines(path).Select(l => l.Split(' ')[1]));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_leaves_a_console_log_that_says_so()
    {
        string path = _temp.File("taken");
        // A directory at the log's path cannot be opened as a file, whatever rights the test runs
        // with.
        Directory.CreateDirectory(path);
        var console = new StringWriter();

        using var log = FileLog.Open(path, console, _time);
        log.Info("still here");

        string[] lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines: the warning given by Open itself, then the message. Open does not
        // throw, and the log goes on serving the console.
        Assert.Equal(2, lines.Length);
        Assert.Contains("[WARN]", lines[0]);
        Assert.EndsWith("[INFO] still here", lines[1]);
    }

    [Fact]
    public void A_fan_out_log_passes_each_line_to_every_log_at_its_level()
    {
        var a = new MemoryLog();
        var b = new MemoryLog();
        ILog both = new FanOutLog(a, b);

        both.Info("i");
        both.Warning("w");
        both.Error("e");

        (LogLevel, string)[] expected = [(LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e")];
        Assert.Equal(expected, a.Lines);
        Assert.Equal(expected, b.Lines);
    }
}
