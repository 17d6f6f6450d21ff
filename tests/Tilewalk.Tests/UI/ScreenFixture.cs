using System.Numerics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.SceneSetup;
using Tilewalk.UI;

namespace Tilewalk.Tests.UI;

/// <summary>
/// A game screen made of plain objects wired into a <see cref="UIManager"/>: settings overlay with its
/// three switches, audio sources with telling clip names, labels, the win panel with a sweeping needle,
/// the gem counter and a coin burst. Either on its own headless host, or wired into the real game's
/// manager (<see cref="Into"/>), before its first frame.
/// </summary>
internal sealed class ScreenFixture
{
    public const float SceneMusicVolume = 0.8f;

    private ScreenFixture(HeadlessHost host, UIManager ui, IPreferenceStore prefs, bool loadingScreen, int emojis, bool wireGameObject)
    {
        Host = host;
        UI = ui;
        Prefs = prefs;
        var scene = host.Scene;
        var root = scene.CreateObject("Screen");

        if (wireGameObject)
        {
            GameManagerObj = scene.CreateObject("GameManager", active: false);
            ui.GameManagerObj = GameManagerObj;
        }
        if (loadingScreen)
        {
            Loading = scene.CreateObject("Loading", root);
            ui.LoadingObj = Loading;
        }

        // The overlay is built hidden, with the switches showing their on looks.
        Overlay = scene.CreateObject("SettingPanelParent", root, active: false);
        Backdrop = Overlay.AddComponent<Image>();
        Box = scene.CreateObject("MainSettingPannel", Overlay);
        SoundSwitch = Switch(scene, "SoundButton", Box);
        MusicSwitch = Switch(scene, "MusicButton", Box);
        HapticSwitch = Switch(scene, "HapticButton", Box);

        var audio = scene.CreateObject("Audio", root);
        SoundS = Source(audio, "tile");
        MusicS = Source(audio, "music", loop: true, volume: SceneMusicVolume);
        ButtonS = Source(audio, "click");
        PopS = Source(audio, "pop");
        WinS = Source(audio, "fanfare");
        LevS = Source(audio, "levelstart");

        LevelText = Label(scene, "LevelText", root);
        Version = Label(scene, "Version", root);
        GemsText = Label(scene, "GemsText", root);

        WinPanel = scene.CreateObject("WinPanel", root, active: false);
        GoodJob = scene.CreateObject("GoodJob", WinPanel);
        GoodJobLabel = GoodJob.AddComponent<TextLabel>();
        WinLevelText = Label(scene, "WinLevelText", WinPanel);
        EmojiParent = scene.CreateObject("Emojis", WinPanel);
        for (int i = 0; i < emojis; i++) scene.CreateObject("Emoji" + i, EmojiParent, active: false);
        Mult = scene.CreateObject("Dial", WinPanel);
        Needle = scene.CreateObject("Needle", Mult);
        NeedleAnim = Needle.AddComponent<KeyframeAnimation>(a => { a.Kind = AnimationKind.RotationSweep; a.From = 0; a.To = 270; a.Period = 1.5f; });
        Reward = scene.CreateObject("Reward", WinPanel);
        RewardText = Label(scene, "RewardText", Reward);
        Claim = scene.CreateObject("Claim", WinPanel);
        ClaimAnim = Claim.AddComponent<KeyframeAnimation>(a => { a.Kind = AnimationKind.ScalePulse; a.From = 0.95f; a.To = 1.05f; });
        Skip = scene.CreateObject("SkipButton", WinPanel);
        Cont = scene.CreateObject("Continue", WinPanel, active: false);

        CoinTemplate = scene.CreateTemplate("Coin");
        Target = scene.CreateObject("GemIcon", root);
        Target.LocalPosition = new Vector3(200, 400, 0);
        var targetUi = Target.AddComponent<UIElement>();
        CoinsObj = scene.CreateObject("Coins", root, active: false);
        Coins = CoinsObj.AddComponent<CoinsCollector>(c => { c.coinTemplate = CoinTemplate; c.targetPos = targetUi; });

        ui.SettingPanelParent = Overlay;
        ui.MainSettingPannel = Box;
        ui.SoundButton = SoundSwitch;
        ui.MusicButton = MusicSwitch;
        ui.HapticButton = HapticSwitch;
        ui.SoundAudS = SoundS;
        ui.MusicAudS = MusicS;
        ui.ButtonAudS = ButtonS;
        ui.ParticlePopAudS = PopS;
        ui.WinSoundAudS = WinS;
        ui.LevStartingAudS = LevS;
        ui.LevelText = LevelText;
        ui.versionText = Version;
        ui.MultObj = Mult;
        ui.RewardObj = Reward;
        ui.ClaimButtonObj = Claim;
        ui.CoinsCollector = CoinsObj;
        ui.SkipButton = Skip;
        ui.MultiplierNeedle = Needle;
        ui.ContButtonObj = Cont;
        ui.WinLevelText = WinLevelText;
        ui.GemsText = GemsText;
        ui.RewardText = RewardText;
        ui.WinPanelParent = WinPanel;
        ui.GoodJobObj = GoodJob;
        ui.EmojiAnimsParent = EmojiParent;
        ui.GemsRewardPerLev = 10;
        ui.RewardedVideoSource = answer =>
        {
            VideoRequests.Add(answer);
            if (VideoServiceStarting) return false;
            if (VideoReadyAtOnce is bool now)
            {
                answer(now);
                return false;
            }
            return true;
        };
    }

    /// <summary>A screen of its own, no puzzle behind it.</summary>
    public static ScreenFixture Alone(bool loadingScreen = false, int emojis = 4, IRandomSource? random = null, Action<UIManager>? beforeStart = null)
    {
        var host = new HeadlessHost();
        var prefs = new MemoryPreferenceStore();
        new GameServices { Preferences = prefs, Random = random ?? new SeededRandom(11) }.WireInto(host.Scene);
        var ui = host.Scene.CreateObject("UIManager").AddComponent<UIManager>();
        var f = new ScreenFixture(host, ui, prefs, loadingScreen, emojis, wireGameObject: true);
        beforeStart?.Invoke(ui);
        return f;
    }

    /// <summary>A screen of its own past its first frame, with music allowed so start-up leaves the switches alone.</summary>
    public static ScreenFixture Running(IRandomSource? random = null, int emojis = 4)
    {
        var f = Alone(random: random, emojis: emojis);
        f.Prefs.SetInt(PrefKeys.MusicAllowedByABTest, 1);
        f.Host.Step();
        return f;
    }

    /// <summary>The screen pieces wired into the real game's manager, which already holds its level label.</summary>
    public static ScreenFixture Into(GameHarness h, int emojis = 4)
    {
        var levelLabel = h.Refs.UIManager.LevelText;
        var f = new ScreenFixture(h.Host, h.Refs.UIManager, h.Prefs, loadingScreen: false, emojis, wireGameObject: false);
        f.UI.LevelText = levelLabel ?? f.LevelText;
        return f;
    }

    public HeadlessHost Host { get; }
    public UIManager UI { get; }
    public IPreferenceStore Prefs { get; }
    public MemoryLog Log => (MemoryLog)Host.Log;

    public SceneObject? GameManagerObj { get; }
    public SceneObject? Loading { get; }
    public SceneObject Overlay { get; }
    public Image Backdrop { get; }
    public SceneObject Box { get; }
    public SceneObject SoundSwitch { get; }
    public SceneObject MusicSwitch { get; }
    public SceneObject HapticSwitch { get; }
    public AudioSource SoundS { get; }
    public AudioSource MusicS { get; }
    public AudioSource ButtonS { get; }
    public AudioSource PopS { get; }
    public AudioSource WinS { get; }
    public AudioSource LevS { get; }
    public TextLabel LevelText { get; }
    public TextLabel Version { get; }
    public TextLabel GemsText { get; }
    public SceneObject WinPanel { get; }
    public SceneObject GoodJob { get; }
    public TextLabel GoodJobLabel { get; }
    public TextLabel WinLevelText { get; }
    public SceneObject EmojiParent { get; }
    public SceneObject Mult { get; }
    public SceneObject Needle { get; }
    public KeyframeAnimation NeedleAnim { get; }
    public SceneObject Reward { get; }
    public TextLabel RewardText { get; }
    public SceneObject Claim { get; }
    public KeyframeAnimation ClaimAnim { get; }
    public SceneObject Skip { get; }
    public SceneObject Cont { get; }
    public SceneObject CoinTemplate { get; }
    public SceneObject Target { get; }
    public SceneObject CoinsObj { get; }
    public CoinsCollector Coins { get; }

    /// <summary>Every rewarded-video request, as the answer callback the screen handed over.</summary>
    public List<Action<bool>> VideoRequests { get; } = new();

    /// <summary>Set: the service answers at once with this (no video ready). Unset: a video is on its way.</summary>
    public bool? VideoReadyAtOnce { get; set; }

    /// <summary>The service is still starting: it takes the request and will never answer.</summary>
    public bool VideoServiceStarting { get; set; }

    public int StoredGems => Prefs.GetInt(PrefKeys.UserGems, 0);

    /// <summary>The shown emoji children, by index.</summary>
    public int[] ShownEmojis => Enumerable.Range(0, EmojiParent.ChildCount).Where(i => EmojiParent.GetChild(i).ActiveSelf).ToArray();

    public int Plays(AudioSource s) => Host.Audio.Events.Count(e => e.Action == "play" && e.Clip == s.Clip);

    /// <summary>The volume of each play of the source, in order.</summary>
    public float[] PlayVolumes(AudioSource s) => Host.Audio.Events.Where(e => e.Action == "play" && e.Clip == s.Clip).Select(e => e.Volume).ToArray();

    public static SceneObject OffLook(SceneObject sw) => sw.GetChild(0);
    public static SceneObject OnLook(SceneObject sw) => sw.GetChild(1);

    /// <summary>Opens the settings overlay and lets its tween finish.</summary>
    public void OpenSettings()
    {
        UI.ShowSettingPannel();
        Host.RunFor(0.35f);
    }

    /// <summary>Opens the win panel and lets its whole show play (Skip is in place).</summary>
    public void OpenWinPanel()
    {
        UI.ShowWin();
        Host.RunFor(2.6f);
    }

    /// <summary>Holds the needle still at <paramref name="degrees"/> and lets the reading see it.</summary>
    public void HoldNeedleAt(float degrees)
    {
        NeedleAnim.From = degrees;
        NeedleAnim.To = degrees;
        Host.Step(2);
    }

    private static SceneObject Switch(Scene scene, string name, SceneObject parent)
    {
        var sw = scene.CreateObject(name, parent);
        scene.CreateObject("Off", sw, active: false);
        scene.CreateObject("On", sw);
        return sw;
    }

    private static AudioSource Source(SceneObject on, string clip, bool loop = false, float volume = 1f) =>
        on.AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = loop; a.Volume = volume; });

    private static TextLabel Label(Scene scene, string name, SceneObject parent) =>
        scene.CreateObject(name, parent).AddComponent<TextLabel>();
}

/// <summary>Random draws taken from a script first, then from a seeded source.</summary>
internal sealed class ScriptedRandom(params int[] ints) : IRandomSource
{
    private readonly Queue<int> _ints = new(ints);
    private readonly SeededRandom _rest = new(5);

    public int Range(int minInclusive, int maxExclusive) => _ints.Count > 0 ? _ints.Dequeue() : _rest.Range(minInclusive, maxExclusive);
    public float Range(float minInclusive, float maxInclusive) => _rest.Range(minInclusive, maxInclusive);
    public float Value => _rest.Value;
}
