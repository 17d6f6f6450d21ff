namespace Tilewalk.UI;

/// <summary>The addresses behind the settings panel's PRIVACY POLICY and MORE GAMES, given with the build.</summary>
public sealed class LinkSettings
{
    public string PrivacyPolicyUrl { get; init; } = "";
    public string MoreGamesUrl { get; init; } = "";

    /// <summary>Reads "Links:PrivacyPolicyUrl" and "Links:MoreGamesUrl"; an empty one opens nothing.</summary>
    public static LinkSettings Read(IReadOnlyDictionary<string, string?> settings)
    {
        string Get(string key) => settings.TryGetValue("Links:" + key, out string? v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : "";
        return new LinkSettings { PrivacyPolicyUrl = Get("PrivacyPolicyUrl"), MoreGamesUrl = Get("MoreGamesUrl") };
    }

    /// <summary>Only web addresses are handed to the opener: anything else could make it run or open a local file.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) && !string.IsNullOrEmpty(u.Host);
}
