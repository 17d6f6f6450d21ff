using System.Globalization;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.Analytics;

/// <summary>
/// Copies the remotely tested tuning values into the preference store each time the game-analytics
/// service says its remote configuration was updated: the interstitial gap every time, the level
/// interstitials start from and the music switch once per install.
/// </summary>
public sealed class ABTesting : Component
{
    /// <summary>The current scene's live component; absent until it is part of the scene.</summary>
    public static ABTesting? Instance
    {
        get => ClassWide.Current.ABTesting;
        set => ClassWide.Current.ABTesting = value;
    }

    // The handler runs on the store and the service the live component of its scene found.
    private Action? _handler;

    protected override void OnCreated()
    {
        var mine = ClassWide.Enter(Scene);
        if (!KeepAsOnlyInstance(ref mine.ABTesting)) return;
        mine.ABTestingPrefs = Scene.Services.TryGet<IPreferenceStore>();
        mine.ABTestingService = Scene.Services.TryGet<IGameAnalytics>() ?? mine.AnalyticsService;
        _handler = () => ApplyRules(mine);
    }

    // Added on every enable and removed once when destroyed; the handler's rules are safe to run twice.
    protected override void OnEnabled()
    {
        var mine = ClassWide.Of(Scene);
        if (mine.ABTesting == this && _handler != null) mine.ABTestingService?.RemoteConfigUpdated += _handler;
    }

    protected override void OnDestroyed()
    {
        var mine = ClassWide.Of(Scene);
        if (mine.ABTesting != this || _handler == null) return;
        mine.ABTestingService?.RemoteConfigUpdated -= _handler;
    }

    /// <summary>
    /// The three rules, in order, each storing its marker before it reads. A value that is not a whole
    /// number ends the run with a <see cref="FormatException"/> (or <see cref="OverflowException"/>) to
    /// whoever raised the notification: its rule's marker stays, later rules wait for the next run.
    /// </summary>
    public static void MyOnRemoteConfigsUpdateFunction() => ApplyRules(ClassWide.Current);

    private static void ApplyRules(ClassWide state)
    {
        var prefs = state.ABTestingPrefs;
        var service = state.ABTestingService;
        if (prefs == null || service == null) return;

        if (!prefs.HasKey(PrefKeys.AdsGapABTest))
        {
            prefs.SetInt(PrefKeys.AdsGapABTested, 1);
            prefs.SetInt(PrefKeys.InterGap, WholeNumber(service.GetRemoteConfigValue("AdsGap", "30"), "AdsGap"));
        }
        if (!prefs.HasKey(PrefKeys.InterStartABTest))
        {
            prefs.SetInt(PrefKeys.InterStartABTest, 1);
            prefs.SetInt(PrefKeys.PlayAdsAfterLev, WholeNumber(service.GetRemoteConfigValue("LevAdsGap", "1"), "LevAdsGap"));
        }
        if (!prefs.HasKey(PrefKeys.MusicOnOffABTest))
        {
            prefs.SetInt(PrefKeys.MusicOnOffABTest, 1);
            string music = service.GetRemoteConfigValue("MusicOnOff", "A");
            prefs.SetInt(PrefKeys.MusicAllowedByABTest, music is "A" or "a" ? 1 : 0);
        }
        AppliedRemoteValues.Report(prefs, service);
    }

    /// <summary>Blanks around, an optional sign, decimal digits, within 32 bits; anything else throws.</summary>
    internal static int WholeNumber(string text, string key)
    {
        const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        try
        {
            return int.Parse(text, style, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            throw new FormatException(OneLine.Of($"remote value \"{key}\" = \"{text}\" is not a whole number"), e);
        }
    }
}
