using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tilewalk.Content;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Platform.Analytics;
using Tilewalk.SceneSetup;
using Wrapper = Tilewalk.Analytics.Analytics;

namespace Tilewalk.Bench;

/// <summary>
/// The game with the desktop's analytics services over a real analytics.db: one event recorded from
/// the game (what the main thread pays; the commit happens on the writer thread), and a frame in
/// which no event is sent. Each iteration ends by emptying the table, so the file stays small.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 5, iterationCount: 20, invocationCount: 100_000)]
public class AnalyticsBenchmarks
{
    private string _folder = "";
    private HeadlessHost _host = null!;
    private DesktopAnalytics _analytics = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
        var content = ContentLoader.Load(Path.Combine(dir!.FullName, "content"));

        _folder = Path.Combine(Path.GetTempPath(), "tilewalk-bench-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _host = new HeadlessHost(GameIdentity.DefaultViewport);
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.UserLev, 1);
        _analytics = DesktopAnalytics.Open(_folder, new Dictionary<string, string?>(), _host.Log, null, _host.Scene.MainThread);
        var refs = GameScene.Build(_host.Scene, content, new GameServices
        {
            Preferences = prefs,
            Random = new SeededRandom(1),
            GameAnalytics = _analytics.Game,
            AppAnalytics = _analytics.App,
            Social = _analytics.Social,
        });
        _analytics.Events.LevelOnShow = () => refs.GameManager.LevelInPlay;
        // Past the start-up: the loading screen is gone, the level is in, the forced remote-configuration run has been.
        _host.RunUntil(() => refs.GameManager.CurrLevGrid != null && refs.LevelFadeImage.Color.A == 0f, 20f);
        _host.RunFor(1f);
    }

    [IterationCleanup]
    public void Empty()
    {
        _analytics.Events.Flush(TimeSpan.FromSeconds(60));
        using var connection = SqliteFiles.Connect(_analytics.Events.Path);
        connection.Open();
        SqliteFiles.Execute(connection, "DELETE FROM events");
        SqliteFiles.Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _analytics.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Description = "design event from the game into analytics.db (main thread)")]
    public void DesignEvent() => Wrapper.GA_DesignEvent("Hint_Ad : Level12");

    [Benchmark(Description = "interstitial show event with its placement (main thread)")]
    public void AdEvent() => Wrapper.AdShow_Inter();

    [Benchmark(Description = "game frame with analytics on, no event sent")]
    public void QuietFrame() => _host.Step();
}
