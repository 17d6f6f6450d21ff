using System.Text;

namespace Tilewalk.AnalyticsWire;

/// <summary>
/// The analytics wire format between the game and the studio's collector, as
/// deploy/analytics-wire-format.md describes it: the request, its limits and the values a row may hold.
/// </summary>
public static class WireFormat
{
    /// <summary>
    /// The contract's version: 2 adds the game's "remote_applied" kind (the remote values an install
    /// applied). Every row of version 1 is a row of version 2 as it is.
    /// </summary>
    public const int Version = 2;

    /// <summary>The game's row of the remote values it applied; its fields are each remote key with its value as text.</summary>
    public const string RemoteAppliedKind = "remote_applied";

    /// <summary>Where batches go, under the collector's address.</summary>
    public const string BatchPath = "v1/batch";
    public const string InstallHeader = "X-Tilewalk-Install";
    public const string ContentType = "application/x-ndjson";
    public const int MaxBodyBytes = 1 << 20;
    /// <summary>The most rows the collector takes in one batch.</summary>
    public const int MaxRows = 1000;
    /// <summary>The most rows the game (and anything playing it) sends in one batch.</summary>
    public const int MaxGameRows = 500;
    public const int MaxFieldsBytes = 4096;
    public const int MaxWordLength = 32;
    public const long MaxSeq = 1L << 53;
    public const long EarliestClientMs = 1_577_836_800_000; // 2020-01-01 UTC
    /// <summary>How far a row's time may run ahead of the collector's clock.</summary>
    public const long MaxAheadMs = 86_400_000;

    /// <summary>A row's keys, in the order the game writes them.</summary>
    public static IReadOnlyList<string> Keys { get; } =
        ["event_id", "install_id", "session_id", "seq", "app_version", "platform", "source", "kind", "level", "client_time_ms", "fields"];

    /// <summary>The sources, and each one's kinds.</summary>
    public static IReadOnlyList<(string Source, string[] Kinds)> KindsBySource { get; } =
    [
        ("game", ["initialise", "progression", "design", "ad", "ad_timer", "remote_config", RemoteAppliedKind]),
        ("app", ["collection", "user_property", "event"]),
        ("social", ["initialise", "activate_app"]),
        ("desktop", ["session_start", "session_end"]),
    ];

    /// <summary>The kinds of <paramref name="source"/>; empty for a source that is not one of ours.</summary>
    public static IReadOnlyList<string> KindsOf(string source)
    {
        foreach (var (name, kinds) in KindsBySource)
        {
            if (name == source) return kinds;
        }
        return [];
    }

    /// <summary>True for 32 lowercase hex digits, the form of every id on the wire.</summary>
    public static bool IsId(ReadOnlySpan<byte> text)
    {
        if (text.Length != 32) return false;
        foreach (byte b in text)
        {
            if (b is not ((>= (byte)'0' and <= (byte)'9') or (>= (byte)'a' and <= (byte)'f'))) return false;
        }
        return true;
    }

    public static bool IsId(string? text)
    {
        if (text is not { Length: 32 }) return false;
        foreach (char c in text)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        }
        return true;
    }

    internal static byte[][] Utf8(IEnumerable<string> names) => names.Select(Encoding.UTF8.GetBytes).ToArray();
}
