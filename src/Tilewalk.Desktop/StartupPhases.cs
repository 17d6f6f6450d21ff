using System.Diagnostics;

namespace Tilewalk.Desktop;

/// <summary>
/// Where start-up goes, for <c>--report-startup</c>: the runtime's own start (process start to Main),
/// then each phase the host passes through on its way to the first drawn frame. Fonts and textures
/// are loaded as the first frame asks for them; that time is counted apart from the phase it falls in.
/// </summary>
internal static class StartupPhases
{
    private static readonly List<(string Name, double Ms, double ResidentMb)> Phases = new();
    private static long _mainAt;
    private static long _last;
    private static long _loads;
    private static long _loadsAtLast;
    private static long _alongside;

    /// <summary>Main's first line: everything before it is the runtime's start.</summary>
    public static void MainEntered() => _mainAt = _last = Stopwatch.GetTimestamp();

    /// <summary>Closes the phase that ran since the last mark, less the loads inside it; a phase named twice adds up.</summary>
    public static void End(string phase)
    {
        // Memory is read inside the phase, so the phase ends at the instant the caller's next reading starts.
        double rss = ResidentMb();
        long now = Stopwatch.GetTimestamp();
        double ms = Ms(now - _last - (_loads - _loadsAtLast));
        int i = Phases.FindIndex(p => p.Name == phase);
        if (i >= 0) Phases[i] = (phase, Phases[i].Ms + ms, rss);
        else Phases.Add((phase, ms, rss));
        _last = now;
        _loadsAtLast = _loads;
    }

    /// <summary>Counts a font or texture load as such, wherever it happens.</summary>
    public static long LoadStarted() => Stopwatch.GetTimestamp();

    public static void LoadEnded(long started) => _loads += Stopwatch.GetTimestamp() - started;

    /// <summary>Counts work done on another thread while the main one opens the window (the SQLite stores).</summary>
    public static void AlongsideEnded(long started) => Interlocked.Add(ref _alongside, Stopwatch.GetTimestamp() - started);

    /// <summary>
    /// The breakdown, one "name-ms: value" line each, then the whole time from the process's start.
    /// <paramref name="sinceProcessStart"/> is read now: the runtime's part is what lies before Main.
    /// </summary>
    public static IEnumerable<string> Lines(double sinceProcessStart)
    {
        // The whole was taken as the last phase ended (see the caller), so main's share ends there too.
        double sinceMain = Ms(_last - _mainAt);
        yield return $"runtime-ms: {Math.Max(0, sinceProcessStart - sinceMain):F1}";
        foreach (var (name, ms, _) in Phases) yield return $"{name}-ms: {ms:F1}";
        yield return $"fonts-textures-ms: {Ms(_loads):F1}";
        yield return $"startup-ms: {sinceProcessStart:F0}";
        // Not part of the sum above: it ran beside the window's opening, and the main thread's wait for it is "sqlite".
        yield return $"opened alongside the window: sqlite {Ms(Interlocked.Read(ref _alongside)):F1} ms";
        if (Phases.Count > 0 && Phases[0].ResidentMb > 0)
            yield return "resident-mb after each: " + string.Join(", ", Phases.Select(p => $"{p.Name} {p.ResidentMb:F1}"));
    }

    // The process's resident memory now, where the system says it (Linux); 0 elsewhere.
    private static double ResidentMb()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
