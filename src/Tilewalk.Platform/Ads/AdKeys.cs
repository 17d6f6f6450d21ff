namespace Tilewalk.Platform.Ads;

/// <summary>The shapes the local ad network accepts for its service key and its ad unit ids.</summary>
public static class AdKeys
{
    public const int SdkKeyLength = 86;
    public const int UnitIdLength = 16;

    /// <summary>86 characters, each a letter, a digit, "-" or "_".</summary>
    public static bool IsWellFormedSdkKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>16 lowercase hexadecimal digits.</summary>
    public static bool IsWellFormedUnitId(string? id)
    {
        if (id is null || id.Length != UnitIdLength) return false;
        foreach (char c in id)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }
}
