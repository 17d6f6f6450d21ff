using System.Globalization;
using Tilewalk.KillTest;

// Kills the real program again and again while it plays, and checks the data folder after every kill.
const string usage = "usage: KillTest [--kills N] [--seed N] [--max-seconds S] [--data-dir DIR] [--program Tilewalk.Desktop.dll]";
int kills = 200, seed = 1;
double max = 10;
string? dataDir = null, program = null;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string a = args[i];
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
        switch (a)
        {
            case "--kills": kills = int.Parse(Value(), NumberStyles.None, CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture); break;
            case "--max-seconds": max = double.Parse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture); break;
            case "--data-dir": dataDir = Value(); break;
            case "--program": program = Value(); break;
            case "--help": Console.WriteLine(usage); return 0;
            default: throw new ArgumentException($"unknown option {a}");
        }
    }
    if (kills < 1) throw new ArgumentException("--kills must be at least 1");
    if (!(max > 0.2) || !double.IsFinite(max)) throw new ArgumentException("--max-seconds must be a number above 0.2");
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine($"killtest: {e.Message}; {usage}");
    return 2;
}

program ??= FindProgram();
if (program == null || !File.Exists(program))
{
    Console.Error.WriteLine("killtest: the built program was not found; build src/Tilewalk.Desktop -c Release or give --program");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("killtest: no display; run it under xvfb-run -a (tools/killtest.sh does)");
    return 2;
}

var report = new KillRunner(new KillOptions { Kills = kills, Seed = seed, Program = program, DataDir = dataDir, MaxSecondsBeforeKill = max, Progress = Console.Out }).Run();
Console.WriteLine($"reached level {report.HighestLevel + 1} with {report.HighestGems} gems; {report.AnalyticsRows} analytics rows kept");
foreach (var p in report.Problems) Console.WriteLine("problem: " + p);
Console.WriteLine(report.Summary);
return report.Clean && report.Kills == kills ? 0 : 1;

static string? FindProgram()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
    return dir == null ? null : Path.Combine(dir.FullName, "src", "Tilewalk.Desktop", "bin", "Release", "net10.0", "Tilewalk.Desktop.dll");
}
