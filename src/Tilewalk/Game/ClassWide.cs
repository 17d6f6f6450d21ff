using Tilewalk.Ads;
using Tilewalk.Analytics;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Haptics;
using Tilewalk.UI;

namespace Tilewalk.Game;

/// <summary>
/// What the game's class-wide references (<c>AdsManager.instance</c>, <c>UIManager.inst</c>, the banner
/// flag, ...) stand for, kept once per scene as one of its services. The references themselves are thin
/// forwards to the state of the current scene: the scene this flow of work (thread or async flow) last
/// built or started a manager in. So two scenes, two tests side by side, never see each other's managers.
/// </summary>
public sealed class ClassWide
{
    public AdsManager? Ads;
    public bool BannerShowing;
    public string BannerAdUnitId = "";
    public string InterstitialAdUnitId = "";
    public string RewardedAdUnitId = "";

    public Analytics.Analytics? Analytics;
    /// <summary>The game-analytics service the class-wide event operations send through.</summary>
    public IGameAnalytics? AnalyticsService;
    public ABTesting? ABTesting;
    /// <summary>What the remote-configuration handler reads and writes.</summary>
    public IPreferenceStore? ABTestingPrefs;
    public IGameAnalytics? ABTestingService;
    public FireManager? Fire;

    public HapticsManager? Haptics;
    public bool IsVibrationOn = true;

    public UIManager? UI;
    public LevelPerameters? LevelParameters;
    public SingleLevelManager? Level;

    private static readonly AsyncLocal<ClassWide?> s_current = new();

    // Set once the state belongs to a scene.
    private bool _bound;

    /// <summary>
    /// The scene's own state, made the first time it is asked for: what this flow set before it had a
    /// scene (a switch turned off before the scene is built) becomes the new scene's.
    /// </summary>
    public static ClassWide Of(Scene scene)
    {
        var state = scene.Services.TryGet<ClassWide>();
        if (state == null)
        {
            state = s_current.Value is { _bound: false } early ? early : new ClassWide();
            state._bound = true;
            scene.Services.Set(state);
        }
        return state;
    }

    /// <summary>Makes <paramref name="scene"/> the one this flow's class-wide references answer for; returns its state.</summary>
    public static ClassWide Enter(Scene scene)
    {
        var state = Of(scene);
        if (!ReferenceEquals(s_current.Value, state)) s_current.Value = state;
        return state;
    }

    /// <summary>
    /// The current scene's state; before any scene, one of this flow's own, so that what is set here
    /// before a scene exists still reaches no other flow.
    /// </summary>
    public static ClassWide Current => s_current.Value ??= new ClassWide();
}
