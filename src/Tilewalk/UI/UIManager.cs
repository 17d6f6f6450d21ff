using System.Globalization;
using Tilewalk.Engine;
using Tilewalk.Game;

namespace Tilewalk.UI;

/// <summary>
/// The screen around the puzzle. The puzzle already calls into it; the settings panel, named sounds,
/// win panel and paid hint fill these members in as they arrive, without changing the callers.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? inst;

    public TextLabel? LevelText;
    public GameManager? GameManageScript;

    /// <summary>The three settings switches; every launch starts with all of them on.</summary>
    public bool SoundAllowed = true;
    public bool MusicAllowed = true;
    public bool HapticAllowed = true;

    /// <summary>The level number on show (one-based).</summary>
    public int CurrLev;
    public int RewardedGems;

    protected override void OnStart() => inst = this;

    /// <summary>Plays one of the named sounds. Not wired to audio sources yet: the game screen brings them.</summary>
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

    /// <summary>Opens the win panel. The panel arrives with the rewards; until then a won level waits for a skip.</summary>
    public void ShowWin()
    {
    }

    /// <summary>The hint button's press: pays for a hint with a rewarded video once the ad service exists.</summary>
    public void HintButtonFunc()
    {
    }
}
