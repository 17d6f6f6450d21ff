namespace Tilewalk.Game;

/// <summary>
/// Every key the game keeps in the preference store. The texts are the stored format: never rename them.
/// Defaults differ per reader, so each reader names its own default where it reads.
/// </summary>
public static class PrefKeys
{
    // Player progress.
    /// <summary>Levels completed; the shown level is this + 1 and it is the next template index.</summary>
    public const string UserLev = "UserLev";
    /// <summary>The player's gem total.</summary>
    public const string UserGems = "UserGems";

    // Remotely configured values.
    public const string InterGap = "InterGap";
    public const string PlayAdsAfterLev = "PlayAdsAfterLev";
    public const string MusicAllowedByABTest = "MusicAllowedByABTest";
    public const string CrossPromoIsOn = "CrossPromoIsOn";

    // Markers of the once-per-install remote rules.
    public const string InterStartABTest = "InterStartABTest";
    public const string MusicOnOffABTest = "MusicOnOffABTest";
    public const string AdsGapABTest = "AdsGapABTest";
    public const string AdsGapABTested = "AdsGapABTested";
    /// <summary>A stamp of the remote values last reported as applied, so they are reported once and again only when they change.</summary>
    public const string RemoteValuesSent = "RemoteValuesSent";

    // Interstitial level gates: read, never written by the game.
    public const string InterStartLvl = "InterStartLvl";
    public const string CurrentLvl = "CurrentLvl";

    // Marketing milestone counters.
    public const string FireLvlCompleted = "FireLvlCompleted";
    public const string FireInterAd = "FireInterAd";
    public const string FireVideoAd = "FireVideoAd";

    /// <summary>All keys, for tools and tests that check the table.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        UserLev, UserGems, InterGap, PlayAdsAfterLev, MusicAllowedByABTest, CrossPromoIsOn,
        InterStartABTest, MusicOnOffABTest, AdsGapABTest, AdsGapABTested, RemoteValuesSent, InterStartLvl, CurrentLvl,
        FireLvlCompleted, FireInterAd, FireVideoAd,
    ];
}
