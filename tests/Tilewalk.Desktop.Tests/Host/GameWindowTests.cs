/*
 * Runs the game as a separate process and judges it from outside, by exit code, console output,
 * log and preference database. Each test has its own data folder: it may put saved progress there,
 * starts the program on it, and reads the folder again once the process has ended. Stores opened
 * by a test are closed before the game starts, so that the two do not hold the same files at once.
 * The collection attribute makes xUnit run these tests one after another with others of that
 * collection.
 */
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>The game itself in the real window: played end to end through the pointer.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly TempFolder _dir = new("game");

    public void Dispose()
    {
        _dir.Dispose();
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)] // frames back to back on a fixed step: the same game, sooner
    public void Autoplay_of_three_levels_on_a_fresh_data_folder_goes_through_each_win_panel_and_stores_level_and_gems(bool unpaced)
    {
        // The seed is fixed so that both runs play the same levels, and the spread adds either
        // --unpaced or nothing.
        string[] args = ["--autoplay", "3", "--seed", "4", .. unpaced ? new[] { "--unpaced" } : []];
        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(90), null, args);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("autoplay: 3 level(s) completed", run.Stdout);
        // Without --verbose the console has the answer and any warnings, not the log's chatter.
        Assert.DoesNotContain("[INFO]", run.Stdout);

        // Read-only mode makes a missing database an error instead of creating an empty one.
        // Without pooling the file is let go as soon as the connection is disposed, before the
        // folder is.
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        // SQLite hands integers back as long, and the value arrives as an object, so the expected
        // number has to be a long too.
        Assert.Equal(3L, Stored(db, "UserLev"));
        // 50 on a fresh install, and the plain 10 of each skipped panel.
        Assert.Equal(80L, Stored(db, "UserGems"));
    }

    private static object? Stored(SqliteConnection db, string key)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        // With no such row the result is null, so a key that was not saved fails the caller's
        // comparison instead of throwing.
        return cmd.ExecuteScalar();
    }

    [WindowTheory]
    [InlineData("", "there is no display to open the window on (DISPLAY is not set)")]
    [InlineData(":77", "the display \":77\" cannot be reached")]
    public void No_display_to_reach_ends_with_one_line_instead_of_a_crash(string display, string says)
    {
        // The display named, unless a server of another program on this machine holds that number: then
        // the next one that none holds, so the run still has no display to reach.
        string free = display.Length == 0 ? display : Unheld(display);
        // Replace throws on an empty search text, so the empty display looks for a character the
        // message does not hold and leaves it as it is. For ":77" the message follows the number
        // really used, such as ":78".
        says = says.Replace(display.Length == 0 ? "\0" : display, free, StringComparison.Ordinal);
        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(60), null, new Dictionary<string, string> { ["DISPLAY"] = free }, "--quit-after", "1");

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tilewalk: " + says, line);
        Assert.Contains(says, run.Log);
    }

    /// <summary>
    /// An X server shows itself by a lock file or a socket with its number, and either one counts
    /// as held. With 77 held and 78 not, the result is ":78".
    /// </summary>
    private static string Unheld(string display)
    {
        int n = int.Parse(display.TrimStart(':'), System.Globalization.CultureInfo.InvariantCulture);
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        return $":{n}";
    }

    [WindowFact]
    public void An_unexpected_failure_in_a_frame_ends_with_one_line_the_trace_in_the_log_and_progress_kept()
    {
        // The block closes the folder and its store before the game is started on the same path.
        using (var data = DataFolder.Open(GameIdentity.App, _dir.Path))
        {
            var prefs = data.OpenPreferences(new MemoryLog());
            prefs.SetInt("UserLev", 4);
            prefs.SetInt("UserGems", 120);
        }

        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(60), null, "--inject-fault", "1.5", "--seed", "4");

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"tilewalk: stopped by an unexpected failure (InvalidOperationException: fault injected at 1.5 s of game time); details in {Path.Combine(_dir.Path, "tilewalk.log")}", line.TrimEnd());
        // Stack trace lines in .NET begin with this text. The single line on stderr is checked
        // above, so this covers the other stream.
        Assert.DoesNotContain("   at ", run.Stdout);
        Assert.Contains("Tilewalk stopped by an unexpected failure: System.InvalidOperationException: fault injected", run.Log);
        Assert.Contains("at Tilewalk.Desktop.InjectedFault.OnUpdate()", run.Log);
        // The closing line comes last in the log, which shows that the orderly shutdown still ran
        // after the failure.
        Assert.EndsWith("Tilewalk closed", run.Log.TrimEnd());

        var log = new MemoryLog();
        using var store = SqlitePreferenceStore.Open(Path.Combine(_dir.Path, "prefs.db"), log);
        // An empty log means the store opened without a complaint, so the failure did not leave it
        // damaged.
        Assert.Empty(log.Lines);
        Assert.Equal((4, 120), (store.GetInt("UserLev"), store.GetInt("UserGems")));
    }

    /// <summary>With the folder not writable either, as on a read-only disk: no lock file, no log file, still a game.</summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_store_that_may_only_be_read_lets_the_game_run_with_one_warning_and_stays_as_it_was(bool folderWritable)
    {
        // The test class disposes the folder once more at the end, so TempFolder has to bear being
        // disposed twice.
        _dir.Dispose();
        Directory.CreateDirectory(_dir.Path);
        using (var store = SqlitePreferenceStore.Open(Path.Combine(_dir.Path, "prefs.db"), new MemoryLog()))
            store.SetInt("UserLev", 3);
        // Mode 777 lets a user other than the owner create files beside the store, 755 does not.
        // The store itself gets 444, read permission only, in both cases.
        Unprivileged.SetMode(_dir.Path, folderWritable ? "777" : "755");
        Unprivileged.SetMode(Path.Combine(_dir.Path, "prefs.db"), "444");
        // Taken after the store is closed and before the run, so the comparison at the end shows
        // any byte the game changed.
        byte[] before = File.ReadAllBytes(Path.Combine(_dir.Path, "prefs.db"));

        var (code, stdout, stderr) = Unprivileged.Run(fixture.Program, new Dictionary<string, string> { ["DISPLAY"] = fixture.Display },
            "--data-dir", _dir.Path, "--quit-after", "1", "--seed", "4");

        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        string warning = Assert.Single(stdout.Split('\n'), l => l.Contains("progress will not be saved"));
        Assert.Contains("[WARN] Preference store", warning);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(_dir.Path, "prefs.db")));
    }
}
