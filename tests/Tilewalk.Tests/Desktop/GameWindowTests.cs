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
    public void Autoplay_drags_through_the_first_level_and_the_stored_level_rises()
    {
        var run = fixture.Start(_dir, TimeSpan.FromSeconds(60), null, "--autoplay", "1", "--seed", "4");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("autoplay: 1 level(s) completed", run.Stdout);

        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM prefs WHERE key = 'UserLev'";
        Assert.Equal(1L, cmd.ExecuteScalar());
    }
}
