using System.Numerics;
using Tilewalk.Ads;
using Tilewalk.Content;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Platform.Ads;
using Tilewalk.Platform.Analytics;
using Tilewalk.SceneSetup;

namespace Tilewalk.Desktop;

/// <summary>
/// The game's own scene. The content is loaded and checked when this is made, before any window
/// opens, so a bad level file ends the program with one line and exit code 2.
/// </summary>
internal sealed class GameSceneBuilder : ISceneBuilder
{
    private readonly GameContent _content;
    private readonly int? _autoplay;
    private readonly bool _autoplayHints;
    private AutoplayDriver? _driver;
    private Task<DesktopAnalytics?>? _analyticsOpening;

    public GameSceneBuilder(string contentDirectory, int? autoplay, bool autoplayHints = false)
    {
        _content = ContentLoader.Load(contentDirectory);
        _autoplay = autoplay;
        _autoplayHints = autoplayHints;
    }

    public GameSceneRefs? Refs { get; private set; }

    public IPointerDriver? PointerDriver => _driver;

    public Task StartOpening(DataFolder data, IReadOnlyDictionary<string, string?> settings, ILog log, IHttp http, MainThreadQueue mainThread)
    {
        // Opened on another thread, the store is told which one the level of an event is read on.
        int main = Environment.CurrentManagedThreadId;
        return _analyticsOpening = Task.Run(() =>
        {
            long started = StartupPhases.LoadStarted();
            try
            {
                return OpenAnalytics(data, settings, log, http, mainThread, main);
            }
            finally
            {
                StartupPhases.AlongsideEnded(started);
            }
        });
    }

    public void Build(Scene scene, HostContext context)
    {
        _analyticsOpening ??= Task.FromResult(OpenAnalytics(context.Data, context.Settings, context.Log, context.Http, scene.MainThread, Environment.CurrentManagedThreadId));
        var analytics = _analyticsOpening.GetAwaiter().GetResult();
        StartupPhases.End("sqlite");
        Refs = GameScene.Build(scene, _content, new GameServices
        {
            // The ad service reaches the desktop's own ad network, drawn in this window.
            AdSettings = AdSettings.Read(context.Settings),
            AdMediation = new LocalAdNetwork(scene, LocalAdNetworkOptions.Read(context.Settings, context.Log), new SeededRandom(), context.Schedulers.Main),
            GameAnalytics = analytics?.Game,
            AppAnalytics = analytics?.App,
            Social = analytics?.Social,
        });
        var game = Refs.GameManager;
        if (analytics != null) analytics.Events.LevelOnShow = () => game.LevelInPlay;
        if (_autoplay is int n) _driver = new AutoplayDriver(new Autoplayer(Refs, context.Preferences, n, takeHints: _autoplayHints));
    }

    // Analytics is an outside service: when its database cannot be opened the game plays without it.
    private static DesktopAnalytics? OpenAnalytics(DataFolder data, IReadOnlyDictionary<string, string?> settings, ILog log, IHttp http, MainThreadQueue mainThread, int mainThreadId)
    {
        try
        {
            var analytics = DesktopAnalytics.Open(data.Path, settings, log, http, mainThread, mainThreadId: mainThreadId);
            return data.Own(analytics);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            log.Error($"Analytics events cannot be kept in {data.Path}: {e.Message}; playing without them");
            return null;
        }
    }

    private sealed class AutoplayDriver(Autoplayer auto) : IPointerDriver
    {
        public (bool Held, Vector2 WindowPosition) Drive(float dt, Vector2 renderSize, Vector2 windowSize)
        {
            var (held, render) = auto.Next(dt, renderSize);
            // The autoplayer aims in render pixels; hand it over in window coordinates like a real pointer.
            var window = new Vector2(
                renderSize.X > 0 ? render.X * windowSize.X / renderSize.X : render.X,
                renderSize.Y > 0 ? render.Y * windowSize.Y / renderSize.Y : render.Y);
            return (held, window);
        }

        public (int ExitCode, string Message)? Outcome => auto.State switch
        {
            AutoplayState.Succeeded => (0, auto.ToString()),
            AutoplayState.Failed => (1, auto.ToString()),
            _ => null,
        };
    }
}
