using System.Globalization;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.Analytics;

/// <summary>
/// Tells the game-analytics service which remote values the game has in effect, read back from the
/// preference store where the remote rules put them: once per install, and again whenever one changes.
/// A studio needs this to know which variant of each A/B test an install played.
/// </summary>
internal static class AppliedRemoteValues
{
    /// <summary>The values as the game applies them: numbers as stored, the music switch as A (on) or B (any other value), cross-promotion on or off.</summary>
    public static List<KeyValuePair<string, string>> Read(IPreferenceStore prefs)
    {
        var values = new List<KeyValuePair<string, string>>(4);
        if (prefs.HasKey(PrefKeys.InterGap)) values.Add(new("AdsGap", Number(prefs.GetInt(PrefKeys.InterGap))));
        if (prefs.HasKey(PrefKeys.PlayAdsAfterLev)) values.Add(new("LevAdsGap", Number(prefs.GetInt(PrefKeys.PlayAdsAfterLev))));
        if (prefs.HasKey(PrefKeys.MusicAllowedByABTest)) values.Add(new("MusicOnOff", prefs.GetInt(PrefKeys.MusicAllowedByABTest) == 1 ? "A" : "B"));
        if (prefs.HasKey(PrefKeys.CrossPromoIsOn)) values.Add(new("CrossPromo", prefs.GetInt(PrefKeys.CrossPromoIsOn) == 1 ? "on" : "off"));
        return values;
    }

    public static void Report(IPreferenceStore prefs, IGameAnalytics service)
    {
        var values = Read(prefs);
        if (values.Count == 0) return;
        int stamp = Stamp(values);
        if (prefs.HasKey(PrefKeys.RemoteValuesSent) && prefs.GetInt(PrefKeys.RemoteValuesSent) == stamp) return;
        service.RemoteValuesApplied(values);
        // Stamped after the report: a report cut short goes again at the next notification.
        prefs.SetInt(PrefKeys.RemoteValuesSent, stamp);
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // FNV-1a over the keys and values: stable across launches and builds, unlike string.GetHashCode.
    internal static int Stamp(IEnumerable<KeyValuePair<string, string>> values)
    {
        uint h = 2166136261;
        foreach (var (key, value) in values)
        {
            foreach (char c in key + "=" + value + "\n") h = (h ^ c) * 16777619;
        }
        return unchecked((int)h);
    }
}
