namespace Tilewalk.Ads;

/// <summary>
/// The ad settings given with the build: the service key, the three ad unit ids and the probe page.
/// The key is a secret: it is never part of the text of this object.
/// </summary>
public sealed class AdSettings
{
    /// <summary>A well-known public page that answers quickly and with almost nothing.</summary>
    public const string DefaultProbeUrl = "https://www.google.com/generate_204";

    public string SdkKey { get; init; } = "";
    public string BannerUnitId { get; init; } = "";
    public string InterstitialUnitId { get; init; } = "";
    public string RewardedUnitId { get; init; } = "";
    public string ProbeUrl { get; init; } = DefaultProbeUrl;

    /// <summary>Reads "Ads:SdkKey", "Ads:BannerUnitId", "Ads:InterstitialUnitId", "Ads:RewardedUnitId" and "Ads:ProbeUrl" from flat settings.</summary>
    public static AdSettings Read(IReadOnlyDictionary<string, string?> settings)
    {
        string Get(string key, string fallback = "") =>
            settings.TryGetValue("Ads:" + key, out string? v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : fallback;
        return new AdSettings
        {
            SdkKey = Get("SdkKey"),
            BannerUnitId = Get("BannerUnitId"),
            InterstitialUnitId = Get("InterstitialUnitId"),
            RewardedUnitId = Get("RewardedUnitId"),
            ProbeUrl = Get("ProbeUrl", DefaultProbeUrl),
        };
    }

    public override string ToString() =>
        $"ad settings (key {(SdkKey.Length == 0 ? "not set" : "set")}, banner \"{BannerUnitId}\", interstitial \"{InterstitialUnitId}\", rewarded \"{RewardedUnitId}\", probe {ProbeUrl})";
}
