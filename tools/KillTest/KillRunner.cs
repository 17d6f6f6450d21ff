using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tilewalk.RunKit;

namespace Tilewalk.KillTest;

public sealed record KillOptions
{
    public int Kills { get; init; } = 200;
    public int Seed { get; init; } = 1;
    /// <summary>The built desktop program (Tilewalk.Desktop.dll).</summary>
    public required string Program { get; init; }
    /// <summary>The data folder the program plays in across all kills; a fresh temporary one when null.</summary>
    public string? DataDir { get; init; }
    /// <summary>Real time that most runs live at most before their kill; the longer third live up to twice it.</summary>
    public double MaxSecondsBeforeKill { get; init; } = 10;
    /// <summary>Environment for the program (DISPLAY and settings), over the tool's own and the loopback probe page.</summary>
    public IReadOnlyDictionary<string, string>? Environment { get; init; }
    public TextWriter? Progress { get; init; }
}

public sealed record KillReport(int Kills, int Lost, int Corrupt, int HighestLevel, int HighestGems, int AnalyticsRows, IReadOnlyList<string> Problems)
{
    public string Summary => string.Create(CultureInfo.InvariantCulture, $"kills {Kills} lost {Lost} corrupt {Corrupt}");
    public bool Clean => Lost == 0 && Corrupt == 0 && Problems.Count == 0;
}

/// <summary>
/// Starts the real program playing by itself, kills it with SIGKILL at a random moment, and checks what
/// it left: both databases pass SQLite's integrity check, "UserLev" and "UserGems" never fell, and no
/// analytics row seen after an earlier kill has vanished. Then again, on the same data folder.
/// </summary>
public sealed class KillRunner
{
    private readonly KillOptions _options;
    private readonly Random _random;
    private IReadOnlyDictionary<string, string> _loopback = new Dictionary<string, string>();

    public KillRunner(KillOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
    }

    public KillReport Run()
    {
        // The program plays against a probe page and collector on this machine, never the shipped public ones.
        using var endpoints = new LoopbackEndpoints();
        _loopback = endpoints.EnvironmentFor(_options.Program);
        string dir = _options.DataDir ?? Path.Combine(Path.GetTempPath(), "tilewalk-kills-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var problems = new List<string>();
        int lost = 0, corrupt = 0, kills = 0;
        int level = 0, gems = 0;
        var rows = new HashSet<string>(StringComparer.Ordinal);

        for (int k = 1; k <= _options.Kills; k++)
        {
            // Most kills land anywhere in the first stretch (start-up, loading, the first drags); one in
            // three lets the run live longer, so levels are won and gems counted before it dies.
            double max = _options.MaxSecondsBeforeKill;
            double after = _random.Next(3) == 0 ? max + _random.NextDouble() * max : 0.2 + _random.NextDouble() * Math.Max(0, max - 0.2);
            var (exited, output) = StartAndKill(dir, after, k);
            if (exited is int code)
            {
                // The program ended on its own before the kill: that is a finding of its own.
                problems.Add($"run {k} ended by itself with exit code {code} before its kill: {output}");
                continue;
            }
            kills++;

            string prefs = Path.Combine(dir, "prefs.db");
            string analytics = Path.Combine(dir, "analytics.db");
            if (File.Exists(prefs))
            {
                if (Integrity(prefs) is { } bad) { corrupt++; problems.Add($"kill {k}: prefs.db {bad}"); }
                else
                {
                    var (lev, gem) = Progress(prefs);
                    if (lev < level) { lost++; problems.Add($"kill {k}: \"UserLev\" fell from {level} to {lev}"); }
                    if (gem < gems) { lost++; problems.Add($"kill {k}: \"UserGems\" fell from {gems} to {gem}"); }
                    level = Math.Max(level, lev);
                    gems = Math.Max(gems, gem);
                }
            }
            else if (level > 0)
            {
                lost++;
                problems.Add($"kill {k}: prefs.db is gone");
            }
            if (File.Exists(analytics))
            {
                if (Integrity(analytics) is { } bad) { corrupt++; problems.Add($"kill {k}: analytics.db {bad}"); }
                else
                {
                    var now = EventIds(analytics);
                    int missing = rows.Count(id => !now.Contains(id));
                    if (missing > 0) { lost++; problems.Add($"kill {k}: {missing} analytics row(s) recorded before are gone"); }
                    rows.UnionWith(now);
                }
            }
            else if (rows.Count > 0)
            {
                lost++;
                problems.Add($"kill {k}: analytics.db is gone");
            }
            foreach (var damaged in Directory.EnumerateFiles(dir, "*.damaged-*"))
            {
                corrupt++;
                problems.Add($"kill {k}: the program set a file aside as damaged: {Path.GetFileName(damaged)}");
                File.Move(damaged, damaged + ".seen");
            }
            _options.Progress?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"kill {k} after {after:0.00} s: level {level}, gems {gems}, {rows.Count} analytics rows, lost {lost}, corrupt {corrupt}"));
        }
        return new KillReport(kills, lost, corrupt, level, gems, rows.Count, problems);
    }

    /// <summary>Runs the program until <paramref name="seconds"/> have passed and kills it; an exit code when it ended first.</summary>
    private (int? ExitCode, string Output) StartAndKill(string dir, double seconds, int run)
    {
        var psi = new ProcessStartInfo(DotnetHost.Path())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(_options.Program);
        foreach (var a in new[] { "--data-dir", dir, "--autoplay", "100000", "--seed", (_options.Seed * 1000 + run).ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in _loopback) psi.Environment[k] = v;
        if (_options.Environment != null)
            foreach (var (k, v) in _options.Environment) psi.Environment[k] = v;
        var output = new System.Text.StringBuilder();
        // Tied to this tool, so a killed tool leaves no game playing on.
        using var p = TiedProcess.Start(psi);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.WaitForExit();
            lock (output) return (p.ExitCode, output.ToString().Trim());
        }
        // Process.Kill is SIGKILL on Unix: no handler of the program runs.
        p.Kill(entireProcessTree: false);
        p.WaitForExit();
        return (null, "");
    }

    private static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    /// <summary>Null when SQLite's integrity check passes, else what it said.</summary>
    private static string? Integrity(string path)
    {
        try
        {
            using var c = Open(path);
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            var lines = new List<string>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) lines.Add(r.GetString(0));
            return lines is ["ok"] ? null : "fails the integrity check: " + string.Join("; ", lines.Take(5));
        }
        catch (SqliteException e)
        {
            return "cannot be checked: " + e.Message;
        }
    }

    private static (int Level, int Gems) Progress(string path)
    {
        using var c = Open(path);
        // Killed while the store was first made: nothing stored yet, as with a missing events table below.
        using (var table = c.CreateCommand())
        {
            table.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'prefs'";
            if (table.ExecuteScalar() == null) return (0, 0);
        }
        int Read(string key)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT value FROM prefs WHERE key = $k";
            cmd.Parameters.AddWithValue("$k", key);
            return cmd.ExecuteScalar() is long v ? (int)v : 0;
        }
        return (Read("UserLev"), Read("UserGems"));
    }

    private static HashSet<string> EventIds(string path)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        using var c = Open(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'events'";
        if (cmd.ExecuteScalar() == null) return ids;
        cmd.CommandText = "SELECT event_id FROM events";
        using var r = cmd.ExecuteReader();
        while (r.Read()) ids.Add(r.GetString(0));
        return ids;
    }
}
