using System.Numerics;
using Tilewalk.Ads;
using Tilewalk.Content;
using Tilewalk.Engine;
using Tilewalk.Platform.Ads;
using Tilewalk.Platform.Analytics;
using Tilewalk.SceneSetup;

namespace Tilewalk.Desktop;

/// <summary>Something that plays the pointer instead of the player, and says when it is done.</summary>
internal interface IPointerDriver
{
    /// <summary>The pointer for this frame, in window coordinates, so it takes the same path as the mouse.</summary>
    (bool Held, Vector2 WindowPosition) Drive(float dt, Vector2 renderSize, Vector2 windowSize);

    /// <summary>Set once the driver has finished: the exit code and one line saying how it went.</summary>
    (int ExitCode, string Message)? Outcome { get; }
}

internal interface IPointerDriverSource
{
    IPointerDriver? PointerDriver { get; }
}

/// <summary>
/// The game's own scene. The content is loaded and checked when this is made, before any window
/// opens, so a bad level file ends the program with one line and exit code 2.
/// </summary>
internal sealed class GameSceneBuilder : ISceneBuilder, IPointerDriverSource
{
    private readonly GameContent _content;
    private readonly int? _autoplay;
    private readonly bool _autoplayHints;
    private AutoplayDriver? _driver;

    public GameSceneBuilder(string contentDirectory, int? autoplay, bool autoplayHints = false)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        _content = ContentLoader.Load(contentDirectory);
        ContentLoadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        _autoplay = autoplay;
        _autoplayHints = autoplayHints;
    }

    /// <summary>How long loading and checking the content took, for <c>--report-startup</c>.</summary>
    public double ContentLoadMilliseconds { get; }

    public GameSceneRefs? Refs { get; private set; }

    public IPointerDriver? PointerDriver => _driver;

    public void Build(Scene scene, HostContext context)
    {
        // The ad service reaches the desktop's own ad network, drawn in this window.
        scene.Services.Set(AdSettings.Read(context.Settings));
        scene.Services.Set<IAdMediation>(new LocalAdNetwork(scene, LocalAdNetworkOptions.Read(context.Settings, context.Log), new SeededRandom(), context.Schedulers.Main));
        var analytics = OpenAnalytics(scene, context);
        if (analytics != null)
        {
            scene.Services.Set<IGameAnalytics>(analytics.Game);
            scene.Services.Set<IAppAnalytics>(analytics.App);
            scene.Services.Set<ISocial>(analytics.Social);
        }
        Refs = GameScene.Build(scene, _content);
        var game = Refs.GameManager;
        if (analytics != null) analytics.Events.LevelOnShow = () => game.LevelInPlay;
        if (_autoplay is int n) _driver = new AutoplayDriver(new Autoplayer(Refs, context.Preferences, n, takeHints: _autoplayHints));
    }

    // Analytics is an outside service: when its database cannot be opened the game plays without it.
    private static DesktopAnalytics? OpenAnalytics(Scene scene, HostContext context)
    {
        try
        {
            var analytics = DesktopAnalytics.Open(context.DataDirectory, context.Settings, context.Log, context.Http, scene.MainThread);
            return context.Data.Own(analytics);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            context.Log.Error($"Analytics events cannot be kept in {context.DataDirectory}: {e.Message}; playing without them");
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
