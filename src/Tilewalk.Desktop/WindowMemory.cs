using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Services;
namespace Tilewalk.Desktop;

/// <summary>Where and how big the window was: size in window units, position of its top left corner, fullscreen, monitor index.</summary>
internal sealed record WindowPlacement(int Width, int Height, int X, int Y, bool Fullscreen, int Monitor);

/// <summary>How the window opens: its size, where (null: centred by the window library) and whether fullscreen.</summary>
internal readonly record struct WindowOpening((int Width, int Height) Size, (int X, int Y)? Position, bool Fullscreen)
{
    /// <summary>The remembered placement, except that a size given for this launch wins (and then it opens windowed).</summary>
    public static WindowOpening Choose(WindowPlacement? remembered, HostOptions options)
    {
        if (remembered is null) return new((options.Width, options.Height), null, false);
        bool sizeGiven = options.WidthGiven || options.HeightGiven;
        return new(
            (options.WidthGiven ? options.Width : remembered.Width, options.HeightGiven ? options.Height : remembered.Height),
            (remembered.X, remembered.Y),
            remembered.Fullscreen && !sizeGiven);
    }
}

/// <summary>A monitor's area on the desktop, in window units.</summary>
internal readonly record struct MonitorArea(int X, int Y, int Width, int Height);

[JsonSerializable(typeof(WindowPlacement))]
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    NumberHandling = JsonNumberHandling.Strict, UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    RespectRequiredConstructorParameters = true, RespectNullableAnnotations = true)]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;

/// <summary>
/// The window's size, position, fullscreen and monitor, kept across launches in <c>window.json</c>
/// in the data folder (apart from <c>prefs.db</c>, which holds the game's own values). A damaged
/// file is kept aside; it, or a position on no monitor connected now, gives the centred default
/// with one log line.
/// </summary>
internal static class WindowMemory
{
    public const string FileName = "window.json";
    /// <summary>The window counts as on a monitor when at least this much of it, each way, lies on one.</summary>
    public const int MinVisible = 48;
    /// <summary>Cap of the file: six numbers take about 120 bytes.</summary>
    public const int MaxBytes = 4 * 1024;

    // Files whose last save failed: a run of failures (a full disk) is reported once, not at every attempt.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> s_failing = new(StringComparer.Ordinal);

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>What the file held: a placement, nothing (no file), or a fault to report.</summary>
    public readonly record struct Reading(WindowPlacement? Placement, string? Warning);

    /// <summary>The remembered placement, or null for the centred default (nothing remembered, a damaged file, no monitor there).</summary>
    public static WindowPlacement? Load(string dataDir, IReadOnlyList<MonitorArea> monitors, ILog log, DateTimeOffset? now = null) =>
        Judge(Read(dataDir, now), monitors, log, dataDir);

    /// <summary>
    /// Reads and checks the file, keeping a damaged one aside. Touches no window and writes no log, so
    /// it may run on another thread while the window opens.
    /// </summary>
    public static Reading Read(string dataDir, DateTimeOffset? now = null)
    {
        string path = PathIn(dataDir);
        var file = BoundedFile.Read(path, MaxBytes);
        if (file.Missing) return default;
        WindowPlacement? p = null;
        string? fault;
        if (file.Bytes == null)
        {
            // Only a file too large to be ours is damaged; a device, a pipe or one we may not read is left where it is.
            if (!file.OverCap)
                return new(null, OneLine.Of($"{path} {file.Problem}; the window opens centred at its default size"));
            fault = file.Problem!;
        }
        else if (JsonText.Utf8Problem(file.Bytes) is { } notText)
        {
            fault = notText;
        }
        else
        {
            try
            {
                p = JsonSerializer.Deserialize(file.Bytes, WindowPlacementJson.Default.WindowPlacement);
                fault = p == null ? "it holds no placement" : Check(p);
            }
            catch (Exception e) when (JsonText.IsBadText(e))
            {
                p = null;
                fault = JsonText.Reason(e);
            }
        }
        if (fault != null)
        {
            string aside = KeepAside(path, now ?? DateTimeOffset.UtcNow);
            return new(null, OneLine.Of($"{path} is damaged ({fault}); kept as {Path.GetFileName(aside)}; the window opens centred at its default size"));
        }
        return new(p, null);
    }

    /// <summary>The reading against the monitors connected now, with its one log line when it gives the default.</summary>
    public static WindowPlacement? Judge(Reading reading, IReadOnlyList<MonitorArea> monitors, ILog log, string dataDir)
    {
        if (reading.Warning != null)
        {
            log.Warning(reading.Warning);
            return null;
        }
        if (reading.Placement is not { } p) return null;
        if (!OnAnyMonitor(p, monitors))
        {
            log.Info($"{PathIn(dataDir)} places the window at {p.X},{p.Y}, on no monitor connected now; the window opens centred at its default size");
            return null;
        }
        return p;
    }

    /// <summary>
    /// Writes the placement through a temporary file, so a crash mid-write never leaves half a file; a
    /// failed write leaves no temporary file behind either. A run of failures gives one log line.
    /// </summary>
    public static void Save(string dataDir, WindowPlacement placement, ILog log)
    {
        string path = PathIn(dataDir);
        string temp = path + ".tmp";
        try
        {
            BoundedFile.ReplaceWhole(path, temp, JsonSerializer.SerializeToUtf8Bytes(placement, WindowPlacementJson.Default.WindowPlacement));
            s_failing.TryRemove(path, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (s_failing.TryAdd(path, true))
                log.Warning(OneLine.Of($"The window's place could not be kept in {path}: {e.Message} (further failures are not reported until a save succeeds)"));
        }
    }

    private static string? Check(WindowPlacement p)
    {
        if (p.Width is < HostOptions.MinWidth or > HostOptions.MaxSide || p.Height is < HostOptions.MinHeight or > HostOptions.MaxSide)
            return $"size {p.Width} x {p.Height} is out of range";
        if (p.Monitor < 0) return $"monitor {p.Monitor} is no monitor";
        return null;
    }

    public static bool OnAnyMonitor(WindowPlacement p, IReadOnlyList<MonitorArea> monitors)
    {
        foreach (var m in monitors)
        {
            long overlapX = Math.Min((long)p.X + p.Width, (long)m.X + m.Width) - Math.Max(p.X, m.X);
            long overlapY = Math.Min((long)p.Y + p.Height, (long)m.Y + m.Height) - Math.Max(p.Y, m.Y);
            if (overlapX >= Math.Min(MinVisible, p.Width) && overlapY >= Math.Min(MinVisible, p.Height)) return true;
        }
        return false;
    }

    private static string KeepAside(string path, DateTimeOffset now)
    {
        string stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path; // left where it is; it is overwritten only by the next good placement
        }
        return target;
    }
}
