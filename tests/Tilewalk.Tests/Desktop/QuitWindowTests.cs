using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
using Tilewalk.Tests.Services;

namespace Tilewalk.Tests.Desktop;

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

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tilewalk-quit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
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
        Directory.CreateDirectory(_dir);
        using (var data = DataFolder.Open(GameIdentity.App, _dir))
        using (var prefs = data.OpenPreferences(new MemoryLog()))
            prefs.SetInt("UserLev", storedLevel);

        using var sound = PrivateSoundServer.Start();
        var env = new Dictionary<string, string> { ["PULSE_SERVER"] = sound.ServerAddress };
        TimeSpan asked = default;
        var clock = new Stopwatch();
        var run = fixture.Start(_dir, TimeSpan.FromSeconds(60), p =>
        {
            using var x = new XClient(fixture.Display);
            ulong window = 0;
            var wait = Stopwatch.StartNew();
            while ((window = x.WindowOf(p.Id)) == 0)
            {
                if (p.HasExited || wait.Elapsed > TimeSpan.FromSeconds(60)) return;
                Thread.Sleep(50);
            }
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
                    using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit();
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
        using var db = new SqliteConnection($"Data Source={Path.Combine(_dir, "analytics.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM events WHERE kind = 'session_end'";
        Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
    }
}
