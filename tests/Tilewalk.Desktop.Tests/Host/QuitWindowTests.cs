using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// The ways a desktop player ends the game, sent to the real window through X: the window manager's close
/// message, Ctrl+Q, and SIGTERM, each a clean quit within 2 s, with a sound server that stays and with one
/// that goes away under the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuitWindowTests(WindowFixture fixture) : IDisposable
{
    private static readonly TimeSpan QuitBudget = TimeSpan.FromSeconds(2);
    private const string SoundGoneLine = "The sound device stopped taking sound";

    private readonly TempFolder _dir = new("quit");

    public void Dispose()
    {
        _dir.Dispose();
    }

    public enum Way { CloseButton, CtrlQ, CtrlHeldThenQ, Sigterm }

    [WindowTheory]
    [InlineData(Way.CloseButton, 0, false)]
    [InlineData(Way.CloseButton, 3, false)]
    [InlineData(Way.CtrlQ, 3, false)]
    [InlineData(Way.CtrlHeldThenQ, 3, false)]
    [InlineData(Way.Sigterm, 3, false)]
    [InlineData(Way.CloseButton, 0, true)]
    [InlineData(Way.CloseButton, 3, true)]
    [InlineData(Way.Sigterm, 0, true)]
    public void Each_way_out_is_a_clean_quit_within_two_seconds(Way way, int storedLevel, bool soundServerGoes)
    {
        // Level 1 moves (its finger); a later level stands still, so the loop sleeps while the close comes.
        Directory.CreateDirectory(_dir.Path);
        using (var data = DataFolder.Open(GameIdentity.App, _dir.Path))
        using (var prefs = data.OpenPreferences(new MemoryLog()))
            prefs.SetInt("UserLev", storedLevel);

        using var sound = PrivateSoundServer.Start();
        var env = new Dictionary<string, string> { ["PULSE_SERVER"] = sound.ServerAddress };
        TimeSpan asked = default;
        var clock = new Stopwatch();
        var run = fixture.Start(_dir.Path, TimeSpan.FromSeconds(60), p =>
        {
            using var x = new XClient(fixture.Display);
            ulong window = 0;
            if (!Wait.Until(() => (window = x.WindowOf(p.Id)) != 0 || p.HasExited, TimeSpan.FromSeconds(60), TimeSpan.FromMilliseconds(50)) || window == 0) return;
            // Past the loading screen and the level's fade-in.
            Thread.Sleep(5500);
            if (soundServerGoes)
            {
                sound.Stop();
                // The game notices a silent device after two seconds and plays on.
                Thread.Sleep(3000);
                Assert.False(p.HasExited, "the game ended when its sound server went away");
            }
            clock.Start();
            switch (way)
            {
                case Way.CloseButton: x.SendDeleteWindow(window); break;
                case Way.CtrlQ: x.Chord(window, "Control_L", "q"); break;
                case Way.CtrlHeldThenQ: x.HoldThenTap(window, "Control_L", "q"); break;
                case Way.Sigterm:
                    Commands.Terminate(p.Id);
                    break;
            }
            p.WaitForExit(10_000);
            asked = clock.Elapsed;
        }, env);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}\n{run.Log}");
        Assert.True(clock.IsRunning, $"the game never showed its window or ended early\n{run.Log}");
        Assert.True(asked < QuitBudget, $"the quit took {asked.TotalSeconds:0.00} s\n{run.Log}");
        Assert.EndsWith("Tilewalk closed", run.Log.TrimEnd());
        Assert.DoesNotContain("No audio device could be opened", run.Log);
        int warnings = run.Log.Split('\n').Count(l => l.Contains(SoundGoneLine, StringComparison.Ordinal));
        Assert.Equal(soundServerGoes ? 1 : 0, warnings);

        // The clean way out stores the session's end with the rest of the analytics.
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir.Path, "analytics.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM events WHERE kind = 'session_end'";
        Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
    }
}
