using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Tilewalk.RunKit;

namespace Tilewalk.WindowSoak;

/// <summary>
/// Resident memory of the game in its window over a long autoplay: the built game plays N levels by
/// itself (<c>--autoplay N</c>) on an Xvfb of its own, its probe page on loopback, while this samples
/// VmRSS and VmHWM from /proc twice a second and reads the level reached from the game's own store.
/// The game runs unpaced (<c>--unpaced</c>): every frame is drawn and each is one display frame of game
/// time, but none waits for the wall clock, so 2,000 levels fit in an afternoon; <c>--paced</c> plays
/// in real time. --game takes the built Tilewalk.Desktop.dll or a published executable (the players'
/// native build); a copy of either keeps a long run clear of rebuilds. It prints a line every K levels and, at the end, the resident memory at level 100 against the last
/// level and the largest resident size after level 100 against the peak up to it. Exit 0 when the
/// largest after level 100 stays within the allowance (8 MB by default) of the peak at level 100.
/// Stopped early with Ctrl+C or SIGTERM, it judges the levels played so far.
/// <c>dotnet run -c Release --project bench/Tilewalk.WindowSoak -- --levels 2000</c>
/// </summary>
public static class Program
{
    private const string Usage = "usage: Tilewalk.WindowSoak [--levels N] [--every K] [--from LEVEL] [--seed N] [--allow-mb MB] [--csv FILE] [--paced] [--game Tilewalk.Desktop.dll|tilewalk]";

    public static int Main(string[] args)
    {
        int levels = 2000, every = 100, from = 100, seed = 4;
        double allowMb = 8;
        string? csv = null, game = null;
        bool paced = false;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
                switch (a)
                {
                    case "--levels": levels = Positive(Value(), a); break;
                    case "--every": every = Positive(Value(), a); break;
                    case "--from": from = Positive(Value(), a); break;
                    case "--seed": seed = int.Parse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
                    case "--allow-mb": allowMb = double.Parse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture); break;
                    case "--csv": csv = Value(); break;
                    case "--game": game = Path.GetFullPath(Value()); break;
                    case "--paced": paced = true; break;
                    case "--help": Console.WriteLine(Usage); return 0;
                    default: throw new ArgumentException($"unknown option {a}");
                }
            }
            if (from >= levels) throw new ArgumentException("--from must be below --levels");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"window soak: {e.Message}; {Usage}");
            return 2;
        }
        return Soak(game ?? FindGame(AppContext.BaseDirectory), levels, every, from, seed, allowMb, csv, paced);
    }

    private static int Soak(string game, int levels, int every, int from, int seed, double allowMb, string? csv, bool paced)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("window soak: resident memory is read from /proc, so this runs on Linux only");
            return 2;
        }
        string data = Directory.CreateTempSubdirectory("tilewalk-window-soak-").FullName;
        string? xvfb = TiedProcess.Find("Xvfb");
        using var display = xvfb != null ? VirtualDisplay.Start(xvfb, "1280x1024x24") : null;
        string? displayName = display?.Display ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(displayName))
        {
            Console.Error.WriteLine("window soak: no Xvfb installed and no DISPLAY set");
            return 2;
        }
        using var endpoints = new LoopbackEndpoints();
        var samples = new List<Sample>();
        var started = Stopwatch.StartNew();
        try
        {
            // A .dll runs under dotnet; anything else is an executable of its own.
            bool managed = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
            var psi = new ProcessStartInfo(managed ? DotnetHost.Path() : game) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            if (managed) psi.ArgumentList.Add(game);
            foreach (var a in new[] { "--data-dir", data, "--autoplay", levels.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            if (!paced) psi.ArgumentList.Add("--unpaced");
            foreach (var (k, v) in endpoints.EnvironmentFor(game)) psi.Environment[k] = v;
            psi.Environment["DISPLAY"] = displayName;
            using var p = TiedProcess.Start(psi);
            var output = new List<string>();
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            Console.WriteLine($"soaking {levels} levels of {game} {(paced ? "in real time" : "unpaced")} on {displayName}, pid {p.Id}, seed {seed}");
            Console.WriteLine("level   rss MB   peak MB   minutes");
            string prefs = Path.Combine(data, "prefs.db");
            int nextReport = every, lastLevel = -1;
            long peak = 0;
            // Stopped early (Ctrl+C, SIGTERM), the soak still judges the levels it has seen.
            bool stop = false;
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop = true; });
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop = true; });
            while (!p.WaitForExit(500))
            {
                if (stop)
                {
                    Console.WriteLine($"stopped at level {lastLevel}");
                    p.Kill();
                    p.WaitForExit();
                    break;
                }
                if (ReadMemory(p.Id) is not var (rss, hwm)) continue;
                // The kernel's high-water mark is only brought up to date now and then, so the peak is
                // also the largest resident size seen.
                peak = Math.Max(peak, Math.Max(rss, hwm));
                int level = ReadLevel(prefs) ?? lastLevel;
                if (level < 0) continue;
                samples.Add(new Sample(level, rss, peak, started.Elapsed.TotalMinutes));
                lastLevel = level;
                if (level >= nextReport)
                {
                    Console.WriteLine($"{level,5} {Mb(rss),8:F1} {Mb(peak),9:F1} {started.Elapsed.TotalMinutes,9:F1}");
                    while (nextReport <= level) nextReport += every;
                }
            }
            lock (output)
                foreach (var line in output) Console.WriteLine($"game: {line}");
            if (!stop && p.ExitCode != 0)
            {
                // The data folder goes with the run, so the end of the game's log is kept here.
                string log = Path.Combine(data, "tilewalk.log");
                if (File.Exists(log))
                    foreach (var line in File.ReadLines(log).TakeLast(60)) Console.WriteLine($"log: {line}");
                Console.Error.WriteLine($"window soak: the game ended with exit code {p.ExitCode} at level {lastLevel}");
                return 1;
            }
        }
        finally
        {
            if (csv != null)
                File.WriteAllLines(csv, samples.Select(s => FormattableString.Invariant($"{s.Level},{s.RssKb},{s.PeakKb},{s.Minutes:F2}")).Prepend("level,rss_kb,peak_kb,minutes"));
            Directory.Delete(data, recursive: true);
        }
        return Judge(samples, from, allowMb);
    }

    /// <summary>Compares the memory once <paramref name="from"/> levels are won with the end of the run.</summary>
    internal static int Judge(IReadOnlyList<Sample> samples, int from, double allowMb)
    {
        var atFrom = samples.LastOrDefault(s => s.Level <= from);
        var last = samples.LastOrDefault();
        if (atFrom == null || last == null || last.Level <= from)
        {
            Console.Error.WriteLine($"window soak: the run never got past level {from}");
            return 1;
        }
        long peakLater = samples.Where(s => s.Level > from).Max(s => s.RssKb);
        double growth = Mb(peakLater - atFrom.PeakKb);
        Console.WriteLine($"resident at level {atFrom.Level}: {Mb(atFrom.RssKb):F1} MB (peak so far {Mb(atFrom.PeakKb):F1} MB); " +
            $"at level {last.Level}: {Mb(last.RssKb):F1} MB (largest after level {atFrom.Level} {Mb(peakLater):F1} MB), ratio {(double)last.RssKb / atFrom.RssKb:F3}");
        bool flat = growth <= allowMb;
        Console.WriteLine($"peak growth after level {atFrom.Level}: {growth:F1} MB (allowed {allowMb:F1} MB): {(flat ? "flat" : "NOT flat")}");
        return flat ? 0 : 1;
    }

    internal sealed record Sample(int Level, long RssKb, long PeakKb, double Minutes);

    private static double Mb(long kb) => kb / 1024.0;

    private static (long RssKb, long PeakKb)? ReadMemory(int pid)
    {
        try
        {
            long rss = -1, peak = -1;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            }
            return rss >= 0 && peak >= 0 ? (rss, peak) : null;
        }
        catch (IOException)
        {
            return null; // the game has just exited
        }
    }

    private static long Kb(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>The levels won so far, as the game stores them ("UserLev"); none while the store is not there yet.</summary>
    private static int? ReadLevel(string prefs)
    {
        if (!File.Exists(prefs)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = prefs, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = 'UserLev'";
            return cmd.ExecuteScalar() is long v ? (int)v : 0;
        }
        catch (SqliteException)
        {
            return null; // busy or not made yet: the next look will do
        }
    }

    private static string FindGame(string here)
    {
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
        string config = here.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string path = Path.Combine(dir?.FullName ?? ".", "src", "Tilewalk.Desktop", "bin", config, "net10.0", "Tilewalk.Desktop.dll");
        return File.Exists(path) ? path : throw new FileNotFoundException($"the built game was not found at {path}");
    }

    private static int Positive(string text, string option)
    {
        int n = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return n >= 1 ? n : throw new ArgumentException($"{option} must be at least 1");
    }
}
