using System.Globalization;
using Tilewalk.Engine;
using Tilewalk.Game;

namespace Tilewalk.UI;

/// <summary>
/// The screen around the puzzle: loading hand-over, level and version labels, the settings panel and
/// its switches, the named sounds, the paid hint, the win panel, the gem counter and gem rewards.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? inst;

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

    protected override void OnStart() => inst = this;

    public void ShowSettingPannel() { }

    public void CloseSettingPannel() { }

    public void SettingSoundButton() { }

    public void SettingMusicButton() { }

    public void SettingHapticButton() { }

    /// <summary>Plays one of the named sounds.</summary>
    public void PlaySound(string name)
    {
    }

    /// <summary>Shows the level number.</summary>
    public void UpdateLevelNo(int LeveNo)
    {
        if (LevelText != null) LevelText.Text = "LEVEL " + LeveNo.ToString(CultureInfo.InvariantCulture);
        RewardedGems = 0;
        CurrLev = LeveNo;
    }

    /// <summary>The hint button's press: pays for a hint with a rewarded video.</summary>
    public void HintButtonFunc() { }

    public void BuildButton() { }

    public void PrivacyPolicyButton() { }

    /// <summary>Opens the win panel.</summary>
    public void ShowWin() { }

    public void ShowRandomAnim() { }

    public void ClaimButton() { }

    public void ClaimTheReward() { }

    /// <summary>Skip (with "Skip") or Continue (anything else).</summary>
    public void ContButton(string State) { }

    public void CloseWinPanel() { }

    public void AddGems(int Num) { }
}
