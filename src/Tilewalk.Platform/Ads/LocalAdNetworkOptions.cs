using System.Globalization;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Platform.Ads;

/// <summary>
/// How the local ad network behaves: how long a load takes, how often it fills, how long a rewarded
/// video runs, when an interstitial may be closed, and the shares of loads and shows made to fail
/// (or, for long runs, of loads that never answer).
/// </summary>
public sealed record LocalAdNetworkOptions
{
    public const string Section = "Ads:Network:";

    /// <summary>Seconds from a load request (or start-up) to its answer.</summary>
    public float LatencySeconds { get; init; } = 1.5f;
    /// <summary>Share of answered loads that bring an ad, 0 to 1.</summary>
    public float FillRate { get; init; } = 0.9f;
    /// <summary>Seconds a rewarded video runs before its reward.</summary>
    public float RewardedSeconds { get; init; } = 30f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseSeconds { get; init; } = 5f;
    /// <summary>Share of loads that fail with an error, 0 to 1.</summary>
    public float FailLoads { get; init; }
    /// <summary>Share of shows that fail to display, 0 to 1.</summary>
    public float FailShows { get; init; }
    /// <summary>Share of loads that never answer, 0 to 1.</summary>
    public float HangLoads { get; init; }

    /// <summary>
    /// Reads "Ads:Network:*" from flat settings. A value that is not a number in range is reported in
    /// one line and its default used instead.
    /// </summary>
    public static LocalAdNetworkOptions Read(IReadOnlyDictionary<string, string?> settings, ILog log)
    {
        var d = new LocalAdNetworkOptions();
        return new LocalAdNetworkOptions
        {
            LatencySeconds = Number(settings, log, nameof(LatencySeconds), d.LatencySeconds, 0f, 600f),
            FillRate = Number(settings, log, nameof(FillRate), d.FillRate, 0f, 1f),
            RewardedSeconds = Number(settings, log, nameof(RewardedSeconds), d.RewardedSeconds, 0f, 3600f),
            InterstitialCloseSeconds = Number(settings, log, nameof(InterstitialCloseSeconds), d.InterstitialCloseSeconds, 0f, 600f),
            FailLoads = Number(settings, log, nameof(FailLoads), d.FailLoads, 0f, 1f),
            FailShows = Number(settings, log, nameof(FailShows), d.FailShows, 0f, 1f),
            HangLoads = Number(settings, log, nameof(HangLoads), d.HangLoads, 0f, 1f),
        };
    }

    private static float Number(IReadOnlyDictionary<string, string?> settings, ILog log, string name, float fallback, float min, float max)
    {
        if (!settings.TryGetValue(Section + name, out string? text) || string.IsNullOrWhiteSpace(text)) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= min && v <= max)
            return v;
        log.Warning($"Ads: setting {Section}{name} = \"{text.Trim()}\" is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }
}
