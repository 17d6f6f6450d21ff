using System.Globalization;
using System.Numerics;
using Tilewalk.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.UI;

/// <summary>
/// The screen around the puzzle: loading hand-over, level and version labels, the settings panel and
/// its switches, the named sounds, the paid hint, the win panel, the gem counter and gem rewards.
/// </summary>
public sealed class UIManager : Component
{
    // What Invoke may call later, by name.
    protected override void DeclareOperations(OperationTable operations)
    {
        operations.Add<UIManager>(nameof(StartGame), static u => u.StartGame());
        operations.Add<UIManager>(nameof(ContToNextLev), static u => u.ContToNextLev());
        operations.Add<UIManager>(nameof(InvokeLoop), static u => u.InvokeLoop());
    }

    /// <summary>The current scene's latest instance.</summary>
    public static UIManager? inst
    {
        get => ClassWide.Current.UI;
        set => ClassWide.Current.UI = value;
    }

    // ---- scene references: game screen and settings
    public SceneObject? GameManagerObj;
    public SceneObject? LoadingObj;
    /// <summary>The settings overlay; carries the backdrop image.</summary>
    public SceneObject? SettingPanelParent;
    /// <summary>The settings box inside the overlay, scaled in and out.</summary>
    public SceneObject? MainSettingPannel;
    /// <summary>Switches: first child is the off look, second child the on look.</summary>
    public SceneObject? SoundButton;
    public SceneObject? MusicButton;
    public SceneObject? HapticButton;
    public AudioSource? SoundAudS;
    public AudioSource? MusicAudS;
    public AudioSource? ButtonAudS;
    public AudioSource? ParticlePopAudS;
    public AudioSource? WinSoundAudS;
    public AudioSource? LevStartingAudS;
    public TextLabel? LevelText;
    public TextLabel? versionText;
    public GameManager? GameManageScript;

    // ---- scene references: win panel and gems
    public SceneObject? MultObj;
    public SceneObject? RewardObj;
    /// <summary>Carries a <see cref="KeyframeAnimation"/> that plays while it is enabled.</summary>
    public SceneObject? ClaimButtonObj;
    /// <summary>The coin-burst object; carries <see cref="UI.CoinsCollector"/>.</summary>
    public SceneObject? CoinsCollector;
    public SceneObject? SkipButton;
    /// <summary>Carries a <see cref="KeyframeAnimation"/> that turns it; its rotation is read.</summary>
    public SceneObject? MultiplierNeedle;
    public SceneObject? ContButtonObj;
    public TextLabel? WinLevelText;
    public TextLabel? GemsText;
    public TextLabel? RewardText;
    public SceneObject? WinPanelParent;
    /// <summary>The praise word; carries a <see cref="TextLabel"/>.</summary>
    public SceneObject? GoodJobObj;
    /// <summary>Holds the emoji animations as its children, at least two.</summary>
    public SceneObject? EmojiAnimsParent;

    // ---- state
    /// <summary>The three settings switches; every launch starts with all of them on.</summary>
    public bool SoundAllowed = true;
    public bool MusicAllowed = true;
    public bool HapticAllowed = true;

    /// <summary>The level number on show (one-based).</summary>
    public int CurrLev;
    public int RewardedGems;
    public int CurrGemsIncr;
    public bool UpdateRewardBool;
    /// <summary>The plain gem reward of a won level (a scene setting).</summary>
    public int GemsRewardPerLev = 10;
    public int LastRanNum;

    /// <summary>Seconds the loading screen stays before play starts.</summary>
    public const float LoadingSeconds = 4.0f;

    internal static readonly string[] PraiseWords =
        ["AWESOME!", "WELL DONE!", "GOOD JOB!", "CONGRATS!", "INCREDIBLE!", "GENIUS!", "PERFECT!"];

    /// <summary>
    /// Stands in for the ad service's rewarded video in tests: takes the answer callback and says
    /// whether a video is on its way (its answer comes later).
    /// </summary>
    internal Func<Action<bool>, bool>? RewardedVideoSource;

    // One opening of the win panel answers once: the first Skip or Claim decides the reward, and
    // moving on happens once. Presses that come after the decision are ignored.
    private bool _rewardGranted;
    private bool _videoPending;
    private bool _movingOn;
    // Names the rewarded-video request whose answer still counts; a later request or a closed panel retires it.
    private int _videoTicket;

    // The reward text is rewritten only when the offer changes, so reading the needle costs nothing per frame.
    private int _shownReward = int.MinValue;
    private string? _shownRewardText;

    private IPreferenceStore Prefs => Scene.Services.Get<IPreferenceStore>();
    private IRandomSource Random => Scene.Services.Get<IRandomSource>();

    private int StoredGems
    {
        get => Prefs.GetInt(PrefKeys.UserGems, 0);
        set => Prefs.SetInt(PrefKeys.UserGems, value);
    }

    // ---- start-up

    protected override void OnStart()
    {
        ClassWide.Enter(Scene).UI = this;
        LastRanNum = 0;
        if (LoadingObj != null && LoadingObj.IsShown) Invoke(nameof(StartGame), LoadingSeconds);
        else StartGame();

        SoundAllowed = true;
        MusicAllowed = true;
        HapticAllowed = true;

        SettingPanelParent?.SetActive(false);
        if (MainSettingPannel != null) MainSettingPannel.LocalScale = Vector3.Zero;

        WinPanelParent?.SetActive(false);
        if (GoodJobObj != null) GoodJobObj.LocalScale = Vector3.Zero;
        if (WinLevelText != null) WinLevelText.Text = "";

        if (versionText != null) versionText.Text = "Version " + AppVersion.Current;

        if (!Prefs.HasKey(PrefKeys.UserGems)) StoredGems = 50;
        AddGems(0);

        UpdateRewardBool = false;
        RewardedGems = 0;
        CloseWinPanel();
    }

    // Hands over from the loading screen to play.
    private void StartGame()
    {
        GameManagerObj?.SetActive(true);
        LoadingObj?.SetActive(false);
        if (MusicAllowed) MusicAudS?.Play();
        if (Prefs.GetInt(PrefKeys.MusicAllowedByABTest, 0) == 0) SettingMusicButton();
        if (RewardText != null) RewardText.Text = "";
    }

    // ---- settings overlay

    public void ShowSettingPannel()
    {
        ButtonAudS?.Play();
        // A close still shrinking the box must not switch the overlay off under the fresh opening.
        if (MainSettingPannel != null) Scene.Tweens.CancelAll(MainSettingPannel);
        var backdrop = SettingPanelParent?.GetComponent<Image>();
        if (backdrop != null) backdrop.Enabled = true;
        SettingPanelParent?.SetActive(true);
        if (MainSettingPannel == null) return;
        MainSettingPannel.SetActive(true);
        Scene.Tweens.Scale(MainSettingPannel, Vector3.One, 0.3f);
    }

    public void CloseSettingPannel()
    {
        ButtonAudS?.Play();
        var backdrop = SettingPanelParent?.GetComponent<Image>();
        if (backdrop != null) backdrop.Enabled = false;
        void Closed()
        {
            MainSettingPannel?.SetActive(false);
            SettingPanelParent?.SetActive(false);
            if (backdrop != null) backdrop.Enabled = true;
        }
        if (MainSettingPannel == null)
        {
            Closed();
            return;
        }
        Scene.Tweens.CancelAll(MainSettingPannel);
        Scene.Tweens.Scale(MainSettingPannel, Vector3.Zero, 0.3f).OnComplete(Closed);
    }

    // The sound switch mutes the click through its volume: the click does not go through PlaySound.
    public void SettingSoundButton()
    {
        if (FlipSwitch(SoundButton, offByABTest: false) is not bool on) return;
        SoundAllowed = on;
        if (ButtonAudS != null) ButtonAudS.Volume = on ? 1.0f : 0.0f;
    }

    // Music plays all along once started; its switch only sets the volume.
    public void SettingMusicButton()
    {
        bool offByABTest = Prefs.GetInt(PrefKeys.MusicAllowedByABTest, 0) == 0;
        if (FlipSwitch(MusicButton, offByABTest) is not bool on) return;
        MusicAllowed = on;
        if (MusicAudS != null) MusicAudS.Volume = on ? 0.4f : 0.0f;
    }

    public void SettingHapticButton()
    {
        if (FlipSwitch(HapticButton, offByABTest: false) is bool on) HapticAllowed = on;
    }

    /// <summary>
    /// Clicks, then turns a switch by its looks: true when it went on, false when it went off, null when
    /// neither look was shown (the overlay is hidden) and nothing changed.
    /// </summary>
    private bool? FlipSwitch(SceneObject? button, bool offByABTest)
    {
        ButtonAudS?.Play();
        var offLook = button != null && button.ChildCount > 0 ? button.GetChild(0) : null;
        var onLook = button != null && button.ChildCount > 1 ? button.GetChild(1) : null;
        if (offLook != null && offLook.IsShown)
        {
            offLook.SetActive(false);
            onLook?.SetActive(true);
            return true;
        }
        if ((onLook != null && onLook.IsShown) || offByABTest)
        {
            onLook?.SetActive(false);
            offLook?.SetActive(true);
            return false;
        }
        return null;
    }

    // ---- sounds

    /// <summary>Plays one of the named sounds.</summary>
    public void PlaySound(string name)
    {
        if (name == "ParticlePop") ShowRandomAnim();
        if (!SoundAllowed) return;
        var source = name switch
        {
            "Sound" => SoundAudS,
            "ParticlePop" => ParticlePopAudS,
            "WinSound" => WinSoundAudS,
            "LevLoadSound" => LevStartingAudS,
            _ => null,
        };
        source?.Play();
    }

    /// <summary>Shows the level number.</summary>
    public void UpdateLevelNo(int LeveNo)
    {
        if (LevelText != null) LevelText.Text = "LEVEL " + LeveNo.ToString(CultureInfo.InvariantCulture);
        RewardedGems = 0;
        CurrLev = LeveNo;
    }

    // ---- hint and placeholder buttons

    /// <summary>The hint button's press: pays for a hint with a rewarded video.</summary>
    public void HintButtonFunc()
    {
        AskRewardedVideo(earned =>
        {
            if (!earned) return;
            // The video can end after the level was completed (the show waits a moment): the won level stays as it is.
            var game = GameManageScript;
            if (game != null && game.LevelComplete) return;
            if (Analytics.Analytics.inst.IsAlive())
            {
                string text = "Hint_Ad : Level" + CurrLev.ToString(CultureInfo.InvariantCulture);
                Analytics.Analytics.GA_DesignEvent(text);
                Log.Info(text);
            }
            GameManageScript?.CallHint();
        });
    }

    public void BuildButton()
    {
        Log.Info("Build Button Coming Soon");
        OpenLink(Scene.Services.TryGet<LinkSettings>()?.MoreGamesUrl);
    }

    public void PrivacyPolicyButton()
    {
        Log.Info("PrivacyPolicyCall");
        ButtonAudS?.Play();
        OpenLink(Scene.Services.TryGet<LinkSettings>()?.PrivacyPolicyUrl);
    }

    // On the desktop the two buttons open their addresses in the player's browser.
    private void OpenLink(string? url)
    {
        if (string.IsNullOrEmpty(url) || Scene.Services.TryGet<IUrlOpener>() is not { } opener) return;
        if (!LinkSettings.IsWebAddress(url))
        {
            Log.Warning($"The link setting \"{url}\" is not a web address; nothing was opened");
            return;
        }
        opener.Open(url);
    }

    /// <summary>
    /// Asks for a rewarded video with <paramref name="answer"/>; true when a video is on its way, so
    /// its answer comes later. With no ad service nothing is asked and nothing will answer.
    /// </summary>
    private bool AskRewardedVideo(Action<bool> answer)
    {
        if (RewardedVideoSource != null) return RewardedVideoSource(answer);
        var ads = AdsManager.instance;
        if (!ads.IsAlive()) return false;
        // Without a ready video the service answers false at once, or never while it is still starting.
        bool coming = ads!.IsVideoLoaded;
        ads.ShowRewardedAd(answer);
        return coming;
    }

    private bool HasRewardedVideoService => RewardedVideoSource != null || AdsManager.instance.IsAlive();

    // ---- win panel

    /// <summary>Opens the win panel.</summary>
    public void ShowWin()
    {
        _rewardGranted = false;
        _videoPending = false;
        _movingOn = false;
        _videoTicket++;

        SwitchEmojisOff();
        PlaySound("WinSound");
        CloseSettingPannel();
        WinPanelParent?.SetActive(true);
        ShowRandomAnim();
        if (WinLevelText != null) WinLevelText.SceneObject.LocalScale = Vector3.Zero;

        string praise = PraiseWords[Random.Range(0, PraiseWords.Length)];
        var praiseLabel = GoodJobObj?.GetComponent<TextLabel>();
        if (praiseLabel != null) praiseLabel.Text = praise;

        // The staged show: each step starts when the one before it completes.
        var tweens = Scene.Tweens;
        Step(GoodJobObj, 1f, 0.5f, 0.5f, () =>
        {
            if (WinLevelText != null)
                WinLevelText.Text = "LEVEL " + CurrLev.ToString(CultureInfo.InvariantCulture) + " CLEARED";
            UpdateRewardBool = true;
            Step(WinLevelText?.SceneObject, 1f, 0.3f, 0f, () =>
                Step(MultObj, 1.3f, 0.3f, 0f, () =>
                    Step(RewardObj, 1f, 0.3f, 0f, () =>
                        Step(ClaimButtonObj, 1f, 0.3f, 0f, () =>
                        {
                            SetAnimation(ClaimButtonObj, true);
                            Step(SkipButton, 1f, 0.3f, 0f, null);
                        }))));
        });

        void Step(SceneObject? target, float scale, float seconds, float delay, Action? then)
        {
            if (target == null)
            {
                // A missing piece of the panel is skipped over at once; the show goes on.
                then?.Invoke();
                return;
            }
            var t = tweens.Scale(target, new Vector3(scale, scale, scale), seconds).SetDelay(delay);
            if (then != null) t.OnComplete(then);
        }
    }

    /// <summary>Shows one emoji, never the one shown last.</summary>
    public void ShowRandomAnim()
    {
        if (EmojiAnimsParent == null || EmojiAnimsParent.ChildCount == 0) return;
        int n = EmojiAnimsParent.ChildCount;
        int i = Random.Range(0, n);
        if (i == LastRanNum && n > 1) i = i == n - 1 ? i - 1 : i + 1;
        LastRanNum = i;

        var emoji = EmojiAnimsParent.GetChild(i);
        emoji.SetActive(true);
        emoji.LocalScale = new Vector3(2.5f, 2.5f, 2.5f);
        float target = WinPanelParent != null && WinPanelParent.IsShown ? 2.5f : 2.5f * 0.7f;

        // A grow-in still running from an earlier showing of this emoji must not fight the new one.
        var tweens = Scene.Tweens;
        tweens.CancelAll(emoji);
        emoji.LocalScale = Vector3.Zero;
        tweens.Scale(emoji, Uniform(1.1f * target), 0.5f).OnComplete(() =>
            tweens.Scale(emoji, Uniform(0.9f * target), 0.2f).OnComplete(() =>
                tweens.Scale(emoji, Uniform(target), 0.2f)));
    }

    /// <summary>The dial value under the needle at <paramref name="rotationZ"/> degrees, any turn count.</summary>
    internal static int DialValue(float rotationZ)
    {
        float z = rotationZ % 360f;
        if (z < 0f) z += 360f;
        if (z > 27f && z <= 60f) return 2;
        if (z > 60f && z <= 108f) return 3;
        if (z > 108f && z <= 162f) return 5;
        if (z > 162f && z <= 211f) return 3;
        if (z > 211f && z < 250f) return 2;
        return 1;
    }

    /// <summary>It reads the needle, which its own animation keeps moving.</summary>
    protected override bool IsStill => true;

    // After every per-frame step, the needle's animation among them: the reward shown is always the one
    // under the needle drawn in the same frame.
    protected override void OnLateUpdate()
    {
        if (!UpdateRewardBool || MultiplierNeedle == null) return;
        RewardedGems = DialValue(MultiplierNeedle.LocalRotationZ) * GemsRewardPerLev;
        if (RewardText == null) return;
        if (RewardedGems != _shownReward || !ReferenceEquals(RewardText.Text, _shownRewardText))
        {
            _shownReward = RewardedGems;
            _shownRewardText = RewardedGems.ToString(CultureInfo.InvariantCulture);
            RewardText.Text = _shownRewardText;
        }
    }

    /// <summary>The Claim button's press: stops the needle and plays a rewarded video.</summary>
    public void ClaimButton()
    {
        if (_rewardGranted || _videoPending || _movingOn) return;
        if (!HasRewardedVideoService) return;

        SetAnimation(MultiplierNeedle, false);
        SetAnimation(ClaimButtonObj, true);
        UpdateRewardBool = false;

        int ticket = ++_videoTicket;
        _videoPending = true;
        bool coming = AskRewardedVideo(earned => VideoAnswered(ticket, earned));
        // No video will cover the window (none ready, or the service still starting): the offer stays open.
        if (!coming && ticket == _videoTicket) _videoPending = false;
    }

    private void VideoAnswered(int ticket, bool earned)
    {
        // An answer for a request that a closed panel or a newer request has retired changes nothing.
        if (ticket != _videoTicket) return;
        _videoTicket++;
        _videoPending = false;
        if (earned) ClaimTheReward();
    }

    /// <summary>The video's success: grants the multiplied reward in place of the plain one.</summary>
    public void ClaimTheReward()
    {
        if (_rewardGranted) return;
        _rewardGranted = true;
        PlaySound("WinSound");
        AddGems(RewardedGems);
        SkipButton?.SetActive(false);
        ClaimButtonObj?.SetActive(false);
        ContButtonObj?.SetActive(true);
    }

    /// <summary>Skip (with "Skip") or Continue (anything else).</summary>
    public void ContButton(string State)
    {
        if (State == "Skip")
        {
            if (_rewardGranted || _videoPending || _movingOn) return;
            _rewardGranted = true;
            _movingOn = true;
            // Skip and Continue make no click: the gems being counted and the next level's sound answer them.
            AddGems(GemsRewardPerLev);
            Log.Info("AddingNormalGems");
            Invoke(nameof(ContToNextLev), 0.5f);
            return;
        }
        if (_movingOn) return;
        _movingOn = true;
        ContToNextLev();
    }

    // Offers an interstitial without waiting for it, closes the panel and loads the next level.
    private void ContToNextLev()
    {
        if (AdsManager.instance.IsAlive()) AdsManager.instance!.ShowInterstitial(_ => { }, false);
        CloseWinPanel();
        GameManageScript?.LoadNextLevel();
    }

    /// <summary>Hides the panel and puts every piece of it back for the next opening.</summary>
    public void CloseWinPanel()
    {
        // A video still out can no longer grant anything on this panel.
        _videoTicket++;
        _videoPending = false;

        // A show still running must not grow the pieces of a closed panel back.
        var tweens = Scene.Tweens;
        foreach (var piece in (ReadOnlySpan<SceneObject?>)[GoodJobObj, WinLevelText?.SceneObject, MultObj, RewardObj, ClaimButtonObj, SkipButton])
            if (piece != null) tweens.CancelAll(piece);

        WinPanelParent?.SetActive(false);
        if (GoodJobObj != null) GoodJobObj.LocalScale = Vector3.Zero;
        if (SkipButton != null) SkipButton.LocalScale = Vector3.Zero;
        if (ClaimButtonObj != null) ClaimButtonObj.LocalScale = Vector3.Zero;
        if (RewardObj != null) RewardObj.LocalScale = Vector3.Zero;
        if (MultObj != null) MultObj.LocalScale = Vector3.Zero;
        if (WinLevelText != null) WinLevelText.Text = "";
        SwitchEmojisOff();
        SetAnimation(MultiplierNeedle, true);
        SetAnimation(ClaimButtonObj, false);
        SkipButton?.SetActive(true);
        ContButtonObj?.SetActive(false);
        ClaimButtonObj?.SetActive(true);
        if (RewardText != null) RewardText.Text = "";
    }

    private void SwitchEmojisOff()
    {
        if (EmojiAnimsParent == null) return;
        for (int i = 0; i < EmojiAnimsParent.ChildCount; i++) EmojiAnimsParent.GetChild(i).SetActive(false);
    }

    private static void SetAnimation(SceneObject? target, bool on)
    {
        var anim = target?.GetComponent<KeyframeAnimation>();
        if (anim != null) anim.Enabled = on;
    }

    private static Vector3 Uniform(float s) => new(s, s, s);

    // ---- gems

    /// <summary>Grants gems: the burst flies and the stored total counts them in one at a time.</summary>
    public void AddGems(int Num)
    {
        if (Num >= 1) CoinsCollector?.SetActive(true);
        // Gems of an earlier grant not counted yet are stored now rather than dropped.
        if (CurrGemsIncr > 0) StoredGems += CurrGemsIncr;
        CurrGemsIncr = Num;
        ShowGems();
        CancelInvoke(nameof(InvokeLoop));
        Invoke(nameof(InvokeLoop), 0.4f);
    }

    // One tick of the count.
    private void InvokeLoop()
    {
        CurrGemsIncr -= 1;
        if (CurrGemsIncr < 0) return;
        StoredGems += 1;
        ShowGemIncr();
    }

    private void ShowGemIncr()
    {
        var counter = GemsText?.SceneObject;
        if (WinPanelParent != null && WinPanelParent.IsShown && counter != null)
        {
            var rest = counter.LocalScale;
            var tweens = Scene.Tweens;
            tweens.Scale(counter, rest * 1.4f, 0.01f).OnComplete(() =>
            {
                ShowGems();
                tweens.Scale(counter, rest, 0.01f).OnComplete(InvokeLoop);
            });
            return;
        }
        int stored = StoredGems;
        Log.Info("CurrGems: " + stored.ToString(CultureInfo.InvariantCulture) + " adding " + CurrGemsIncr.ToString(CultureInfo.InvariantCulture));
        StoredGems = stored + CurrGemsIncr;
        ShowGems();
        CurrGemsIncr = 0;
    }

    private void ShowGems()
    {
        if (GemsText != null) GemsText.Text = StoredGems.ToString(CultureInfo.InvariantCulture);
    }

    // Granted gems still being counted in are stored at once when the game may end here.
    private void StoreUncountedGems()
    {
        if (CurrGemsIncr <= 0) return;
        StoredGems += CurrGemsIncr;
        CurrGemsIncr = 0;
        ShowGems();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) StoreUncountedGems();
    }

    protected override void OnAppQuit() => StoreUncountedGems();
}
