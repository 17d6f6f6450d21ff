/*
 * Runs the game's --stats command over analytics databases prepared in a temporary folder and
 * checks its exit code, printed summary and error text. Most tests fill an EventStore and dispose
 * it, then call Stats, which runs Program.Run in this process with captured writers. The test of
 * an unwritable folder instead runs a probe process under reduced rights, because file modes have
 * to be enforced by the system. The command is expected to exit with 0 when there is no database
 * and with 1 when the file is not one.
 */
using Tilewalk.Desktop;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Analytics;

namespace Tilewalk.Desktop.Tests.Analytics;

public sealed class StatsTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so no case sees another's
    /// database.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Gives the exit code and both streams as text; extra arguments follow the data folder on the
    /// command line.
    /// </summary>
    private (int Code, string Out, string Err) Stats(string dir, params string[] more)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The empty dictionary keeps the machine's own settings out of the run; the summary test
        // relies on this when it expects upload to be off.
        int rc = Program.Run(["--stats", "--data-dir", dir, .. more], stdout, stderr, new Dictionary<string, string?>());
        return (rc, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Without_a_database_it_says_so_and_exits_0_creating_nothing()
    {
        // This only names a path inside the temporary folder. The last assertion needs the
        // directory to be still absent after the run, so it must not be created here.
        string dir = _folder.File("never-played");
        var (code, output, errors) = Stats(dir);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains($"no analytics database at {Path.Combine(dir, EventStore.FileName)}", output);
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void The_summary_counts_what_was_played_shown_and_refused_and_what_waits_for_upload()
    {
        var log = new MemoryLog();
        // The store is disposed at the end of this block, before the rows are edited directly and
        // before the command opens the same file.
        using (var events = EventStore.Open(_folder.File(EventStore.FileName), log))
        {
            var game = new LocalGameAnalytics(events, null, log);
            var app = new LocalAppAnalytics(events);
            game.Initialise();
            // Two Start events and one Complete give "levels started: 2" and "levels completed:
            // 1". The name's trailing space is part of the recorded input.
            game.ProgressionEvent(ProgressionStatus.Start, "EasyMode ", "0");
            game.ProgressionEvent(ProgressionStatus.Complete, "EasyMode ", "1");
            game.ProgressionEvent(ProgressionStatus.Start, "EasyMode ", "1");
            game.DesignEvent("Hint_Ad : Level2");
            game.StartTimer("[r]");
            game.StopTimer("[r]");
            game.TimedAdEvent(AdAction.Show, AdType.RewardedVideo, "admob", "[r]", 10);
            game.AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, "admob", "[r]");
            game.AdEvent(AdAction.FailedShow, AdType.RewardedVideo, "admob", "[r]", NoAdReason.Unknown);
            // One Show and two FailedShow events give "interstitials shown: 1" and "interstitials
            // refused: 2", kept apart from the rewarded video counts although both kinds go
            // through AdEvent.
            game.AdEvent(AdAction.Show, AdType.Interstitial, "admob", "[i]");
            game.AdEvent(AdAction.FailedShow, AdType.Interstitial, "admob", "[i]", NoAdReason.Unknown);
            game.AdEvent(AdAction.FailedShow, AdType.Interstitial, "admob", "[i]", NoAdReason.Unknown);
            game.AdEvent(AdAction.Show, AdType.Banner, "admob", "[b]");
            app.LogEvent("login");
        }
        using (var c = SqliteFiles.Connect(_folder.File(EventStore.FileName)))
        {
            c.Open();
            // Marks the first five events as uploaded without needing a collector: 15 recorded
            // less 5 sent leaves the 10 expected to wait.
            SqliteFiles.Execute(c, "UPDATE events SET sent = 1 WHERE seq <= 5");
        }

        var (code, output, errors) = Stats(_folder.Path);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        // Splitting makes each assertion below match a whole line, so "levels started: 2" would
        // not be satisfied by "levels started: 20".
        string[] lines = output.Split('\n');
        foreach (string expected in new[]
        {
            "levels started: 2", "levels completed: 1", "hints taken: 1", "rewarded videos requested: 1", "rewarded videos shown: 1",
            "rewarded videos rewarded: 1", "rewarded videos not ready: 1", "interstitials shown: 1", "interstitials refused: 2",
            "events recorded: 15", "events waiting for upload: 10", "events kept aside: 0", "upload: off (Analytics:CollectorUrl is not set)",
        })
        {
            Assert.Contains(expected, lines);
        }
    }

    [Fact]
    public async Task The_summary_shows_what_was_kept_aside_and_why()
    {
        var log = new MemoryLog();
        using (var events = EventStore.Open(_folder.File(EventStore.FileName), log))
        {
            for (int i = 0; i < 3; i++) events.Record("game", "design", "{}");
            // The events must be in the database before the uploader looks for them, so the test
            // waits up to 20 seconds for the flush and fails if it does not finish.
            Assert.True(events.Flush(TimeSpan.FromSeconds(20)));
            // The collector answers with a 400 and a JSON error. The summary must show that
            // error's text decoded, with plain quotes around foo instead of escaped ones.
            using var collector = new CollectorServer(_ => CollectorAnswer.Raw)
            {
                Raw = (_, _) => CollectorServer.Response("400 Bad Request", """{"error": "row 2: unknown field \"foo\""}"""),
            };
            using var uploader = CollectorUploader.FromSettings(new Dictionary<string, string?> { [CollectorUploader.UrlSetting] = collector.Url }, events, log)!;
            // One round sets the whole refused batch of three aside. The event recorded after it
            // has not been through an upload, so the summary shows 4 recorded, 3 kept aside and 1
            // waiting.
            Assert.Equal(3, (await uploader.SendOnceAsync(CancellationToken.None)).KeptAside);
            events.Record("game", "design", "{}");
        }

        var (code, output, _) = Stats(_folder.Path);
        Assert.Equal(0, code);
        string[] lines = output.Split('\n');
        foreach (string expected in new[]
        {
            "events recorded: 4", "events waiting for upload: 1", "events kept aside: 3",
            "kept aside: 3 events in 1 batch(es), HTTP 400: row 2: unknown field \"foo\"",
        })
        {
            Assert.Contains(expected, lines);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the last launch was killed: its latest events wait in the write-ahead log
    public void A_folder_that_may_not_be_written_is_read_as_it_stands(bool withLog)
    {
        string db = _folder.File(EventStore.FileName);
        using (var events = EventStore.Open(db, new MemoryLog()))
        {
            events.Record("game", "design", "{}");
            events.Record("game", "design", "{}");
        }
        if (withLog)
        {
            using var killed = SqliteFiles.Connect(db);
            killed.Open();
            // Without a checkpoint on close, the update stays in the write-ahead log and the main
            // file still holds both events as unsent.
            SqliteFiles.SetCheckpointOnClose(killed, false);
            SqliteFiles.Execute(killed, "UPDATE events SET sent = 1");
        }
        // Another user's folder and file, as on read-only media: not even the log's index may be made beside it.
        Unprivileged.SetMode(_folder.Path, "755");
        Unprivileged.SetMode(db, "644");
        if (withLog) Unprivileged.SetMode(db + "-wal", "644");
        // Removes the log's shared-memory index, if there is one, so the reader finds none and
        // cannot make one in a folder it may not write. Deleting a missing file does not throw.
        File.Delete(db + "-shm");

        var (code, output, errors) = Unprivileged.Run(ProbeProcess.ProbeDll(), "--stats", _folder.Path);

        Assert.True(code == 0, $"exit {code}: {errors}");
        Assert.Contains("events recorded: 2", output);
        // Two wait in both cases. With the log left behind, its update marks both as sent, so a
        // reader that applied it would print 0 here.
        Assert.Contains("events waiting for upload: 2", output);
        Assert.Equal(withLog, output.Contains("read as it stands (the folder may not be written): events still in its write-ahead log are not counted"));
        // The folder must hold just the database, plus the log when one was left: the reader has
        // added and removed nothing.
        Assert.Equal([db, .. withLog ? new[] { db + "-wal" } : []], Directory.GetFiles(_folder.Path).Order());
    }

    [Fact]
    public void A_file_that_is_no_database_is_reported_with_exit_1()
    {
        File.WriteAllText(_folder.File(EventStore.FileName), "scrambled");
        var (code, _, errors) = Stats(_folder.Path);
        Assert.Equal(1, code);
        Assert.Contains("cannot be read", errors);
    }
}
