/*
 * Launches the real game as its own process, lets it play three levels by itself, then reads the
 * preferences database it leaves behind to see that progress and reward reached the disk.
 */
using Microsoft.Data.Sqlite;

namespace Tilewalk.Tests.Desktop;

/// <summary>The game itself in the real window: played end to end through the pointer.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameWindowTests(WindowFixture fixture) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilewalk-game-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [WindowFact]
    public void Autoplay_of_three_levels_on_a_fresh_data_folder_goes_through_each_win_panel_and_stores_level_and_gems()
    {
        var run = fixture.Start(_dir, TimeSpan.FromSeconds(90), null, "--autoplay", "3", "--seed", "4");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("autoplay: 3 level(s) completed", run.Stdout);

        // Read-only mode makes a missing database fail here instead of being created empty, and
        // without pooling the file is let go before Dispose deletes the folder.
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        Assert.Equal(3L, Stored(db, "UserLev"));
        // 50 on a fresh install, and the plain 10 of each skipped panel.
        Assert.Equal(80L, Stored(db, "UserGems"));
    }

    /// <summary>
    /// A missing key gives null, which fails the comparison; SQLite integers come back as long,
    /// hence 3L and 80L.
    /// </summary>
    private static object? Stored(SqliteConnection db, string key)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar();
    }
}
