using Tilewalk.Ads;
using Tilewalk.Contracts.Ads;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Contracts.Java;
using Tilewalk.Contracts.Social;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.SceneSetup;

/// <summary>
/// The services a host gives the game: only what differs between hosts (the desktop, the soak, the tests,
/// the benchmarks). What is left out the game does without, as it would in a build without that service:
/// no ad network, no ads; no analytics, no events; no HTTP, no connectivity probe.
/// </summary>
public sealed record GameServices
{
    public IPreferenceStore? Preferences { get; init; }
    public IRandomSource? Random { get; init; }
    public ILog? Log { get; init; }
    public IHttp? Http { get; init; }
    /// <summary>The Rx schedulers; their main-thread work runs at the scene's frame work point.</summary>
    public RxSchedulers? Schedulers { get; init; }
    public IRumble? Rumble { get; init; }
    public IJavaBridge? JavaBridge { get; init; }
    public AdSettings? AdSettings { get; init; }
    public IAdMediation? AdMediation { get; init; }
    public IGameAnalytics? GameAnalytics { get; init; }
    public IAppAnalytics? AppAnalytics { get; init; }
    public ISocial? Social { get; init; }
    /// <summary>Opens the settings panel's links in the player's browser, at the addresses <see cref="Links"/> gives.</summary>
    public IUrlOpener? UrlOpener { get; init; }
    public Tilewalk.UI.LinkSettings? Links { get; init; }

    /// <summary>
    /// Puts every service given into the scene, the one place a host's choices reach it. Services the
    /// scene already holds and that are not given here stay as they are.
    /// </summary>
    public void WireInto(Scene scene)
    {
        var s = scene.Services;
        if (Preferences != null) s.Set(Preferences);
        if (Random != null) s.Set(Random);
        if (Log != null) s.Set(Log);
        if (Http != null) s.Set(Http);
        if (Schedulers != null)
        {
            s.Set(Schedulers);
            scene.AddFrameWork(Schedulers.Main.RunDue);
        }
        if (Rumble != null) s.Set(Rumble);
        if (JavaBridge != null) s.Set(JavaBridge);
        if (AdSettings != null) s.Set(AdSettings);
        if (AdMediation != null) s.Set(AdMediation);
        if (GameAnalytics != null) s.Set(GameAnalytics);
        if (AppAnalytics != null) s.Set(AppAnalytics);
        if (Social != null) s.Set(Social);
        if (UrlOpener != null) s.Set(UrlOpener);
        if (Links != null) s.Set(Links);
    }
}
