using System.Globalization;
using Tilewalk.Engine;
using Tilewalk.Game;

namespace Tilewalk.Analytics;

/// <summary>
/// Copies the remotely tested tuning values into the preference store each time the game-analytics
/// service says its remote configuration was updated: the interstitial gap every time, the level
/// interstitials start from and the music switch once per install.
/// </summary>
public sealed class ABTesting : Component
{
    /// <summary>The live component; absent until it is part of the scene.</summary>
    public static ABTesting? Instance;

    // The handler is class-wide, so it reaches the store and the service the live component found.
    private static IPreferenceStore? s_prefs;
    private static IGameAnalytics? s_service;

    internal static void ResetForTests()
    {
        Instance = null;
        s_prefs = null;
        s_service = null;
    }

    protected override void OnCreated()
    {
        if (!KeepAsOnlyInstance(ref Instance)) return;
        s_prefs = Scene.Services.TryGet<IPreferenceStore>();
        s_service = Scene.Services.TryGet<IGameAnalytics>() ?? Analytics.Service;
    }

    // Added on every enable and removed once when destroyed; the handler's rules are safe to run twice.
    protected override void OnEnabled()
    {
        if (Instance == this && s_service != null) s_service.RemoteConfigUpdated += MyOnRemoteConfigsUpdateFunction;
    }

    protected override void OnDestroyed()
    {
        if (Instance != this) return;
        s_service?.RemoteConfigUpdated -= MyOnRemoteConfigsUpdateFunction;
    }

    /// <summary>
    /// The three rules, in order, each storing its marker before it reads. A value that is not a whole
    /// number ends the run with a <see cref="FormatException"/> (or <see cref="OverflowException"/>) to
    /// whoever raised the notification: its rule's marker stays, later rules wait for the next run.
    /// </summary>
    public static void MyOnRemoteConfigsUpdateFunction()
    {
        var prefs = s_prefs;
        var service = s_service;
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
