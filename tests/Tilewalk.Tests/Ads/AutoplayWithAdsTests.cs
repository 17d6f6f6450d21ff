/*
 * Plays the complete game with an autoplayer and the local ad network, to show that ads neither
 * stall a run nor cost a level. The constructor builds scheduler, network and game scene on one
 * headless host, in that order because each is handed to the next. Play then asks the autoplayer
 * for a pointer position each frame, feeds it to the host, steps the game and counts the ads that
 * appear. The tests compare that count with the levels and hints the autoplayer reports.
 */
using Tilewalk.Ads;
using Tilewalk.Content;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.Platform.Ads;
using Tilewalk.SceneSetup;

namespace Tilewalk.Tests.Ads;

/// <summary>The whole game with the local ad network, played by the autoplayer through interstitials and paid hints.</summary>
public sealed class AutoplayWithAdsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly RxSchedulers _rx;
    private readonly MemoryPreferenceStore _prefs = new();
    private readonly GameSceneRefs _refs;

    public AutoplayWithAdsTests()
    {
        _rx = RxSchedulers.Headless(_host.Clock);
        // Keeps the virtual pool in step with the host's clock; otherwise waits on the pool, such
        // as the one before the mediation starts, would not run out.
        _host.AddVirtualTimeHook(_rx.VirtualPool!.AdvanceTo);
        // A gap of 5 opens 4.8 s after initialisation, early enough for the first win to bring an
        // interstitial.
        _prefs.SetInt(PrefKeys.InterGap, 5);
        Network = new LocalAdNetwork(_host.Scene, new LocalAdNetworkOptions { LatencySeconds = 1f, FillRate = 1f, RewardedSeconds = 4f, InterstitialCloseSeconds = 3f }, new SeededRandom(2), _rx.Main);
        _refs = GameScene.Build(_host.Scene, ContentLoader.Load(TestContent.ContentDirectory()), new GameServices
        {
            Preferences = _prefs,
            Random = new SeededRandom(4),
            Schedulers = _rx,
            Http = new ScriptedHttp(_host.Scene.MainThread),
            AdSettings = new AdSettings { SdkKey = AdsHarness.Key, BannerUnitId = AdsHarness.BannerUnit, InterstitialUnitId = AdsHarness.InterUnit, RewardedUnitId = AdsHarness.RewardUnit },
            AdMediation = Network,
        });
    }

    /// <summary>
    /// Settable because one test swaps in a network without videos; Play reads the property anew
    /// each frame and so watches the current one.
    /// </summary>
    private LocalAdNetwork Network { get; set; }

    public void Dispose()
    {
        _rx.Dispose();
    }

    /// <summary>
    /// Runs until the autoplayer stops or the time is up, so a caller must check the returned
    /// state: Running means the time ran out. The second value counts ads by their appearance, so
    /// one that stays up for many frames counts once.
    /// </summary>
    private (AutoplayState State, int AdsSeen) Play(Autoplayer auto, float maxSeconds, Action? everyFrame = null)
    {
        int adsSeen = 0;
        bool covered = false;
        // Measured in unscaled time, so the limit still holds if an ad stops the game's clock.
        float end = _host.Clock.UnscaledTime + maxSeconds;
        while (auto.State == AutoplayState.Running && _host.Clock.UnscaledTime < end)
        {
            var (held, screen) = auto.Next(_host.FrameSeconds, _host.Scene.ViewportSize);
            _host.PointerMove(screen);
            if (held) _host.PointerDown(screen);
            else _host.PointerUp();
            _host.Step();
            // Called before the ad count is updated, so an ad that the callback itself shows is
            // counted in the same frame.
            everyFrame?.Invoke();
            bool now = Network.Showing != null;
            if (now && !covered) adsSeen++;
            covered = now;
        }
        return (auto.State, adsSeen);
    }

    [Fact]
    public void Asked_for_hints_it_closes_the_interstitial_and_buys_a_hint_on_every_level_from_the_second()
    {
        var auto = new Autoplayer(_refs, _prefs, levels: 3, takeHints: true);
        var (state, adsSeen) = Play(auto, 150f);
        Assert.True(state == AutoplayState.Succeeded, auto.ToString());
        // Hints start at the second level, so three levels give two.
        Assert.Equal(2, auto.HintsTaken);
        Assert.Equal("autoplay: 3 level(s) completed, 2 hint(s) taken", auto.ToString());
        Assert.Equal(3, adsSeen); // one interstitial after the first level, then the two hint videos
        Assert.Equal(1f, _host.Clock.TimeScale);
        Assert.Null(Network.Showing);
    }

    [Fact]
    public void Not_asked_it_takes_no_hint_and_still_gets_past_the_interstitial()
    {
        var auto = new Autoplayer(_refs, _prefs, levels: 2);
        var (state, adsSeen) = Play(auto, 120f);
        Assert.True(state == AutoplayState.Succeeded, auto.ToString());
        Assert.Equal(0, auto.HintsTaken);
        Assert.Equal("autoplay: 2 level(s) completed", auto.ToString());
        // The one ad is the interstitial after the first level; with no hints taken there are no
        // videos to add.
        Assert.Equal(1, adsSeen);
    }

    [Fact]
    public void An_interstitial_that_covers_a_drag_halfway_leaves_the_level_still_to_be_completed()
    {
        // On a slow machine an interstitial asked for at a win can show once the next level's drag is under way.
        var auto = new Autoplayer(_refs, _prefs, levels: 3);
        var game = _refs.GameManager;
        int interrupted = 0;
        var (state, adsSeen) = Play(auto, 200f, () =>
        {
            // Strikes once, on the second level, when half its tiles are in the drag, and only if
            // no other ad is up and an interstitial is loaded. With 9 tiles the division rounds
            // down and it strikes at 4.
            if (interrupted == 0 && _prefs.GetInt(PrefKeys.UserLev, 0) == 2 && game.UserIncludedTiles.Count == game.CurrLevTotTiles / 2
                && Network.Showing == null && Network.IsInterstitialReady(AdsHarness.InterUnit))
            {
                // Serves both as the mark that the ad was forced and as proof of the drag: the
                // check for more than 1 below rules out a drag that had barely begun.
                interrupted = game.UserIncludedTiles.Count;
                Network.ShowInterstitial(AdsHarness.InterUnit);
            }
        });
        Assert.True(interrupted > 1, "no drag was covered");
        Assert.True(state == AutoplayState.Succeeded, auto.ToString());
        Assert.Equal(3, auto.LevelsRisen);
        Assert.Equal(2, adsSeen);
    }

    [Fact]
    public void Hints_asked_for_with_no_video_to_be_had_end_with_the_reason()
    {
        Network = new LocalAdNetwork(_host.Scene, new LocalAdNetworkOptions { FillRate = 0f }, new SeededRandom(2), _rx.Main);
        // The swap comes before the first frame is stepped, and it changes both the property that
        // Play watches and the service registered in the scene.
        _host.Scene.Services.Set<IAdMediation>(Network);
        // The autoplayer's own limit of 20 s is far below Play's 150 s, so the run ends as Failed
        // with a reason instead of simply running out of time.
        var auto = new Autoplayer(_refs, _prefs, levels: 3, takeHints: true, timeoutSeconds: 20f);
        var (state, _) = Play(auto, 150f);
        Assert.Equal(AutoplayState.Failed, state);
        Assert.Contains("level 2: no rewarded video to pay for the hint", auto.ToString());
    }
}
