/*
 * Reads the command line, finds the built game, hands both to KillRunner and turns its report into
 * printed lines and an exit code. Bad options, a missing program and a missing display are caught
 * before any game is started, and each returns 2. After the runs, 0 means that every kill asked
 * for took place and nothing was lost or damaged, and 1 means anything else.
 */
using System.Globalization;
using Tilewalk.KillTest;
using Tilewalk.RunKit;

// Kills the real program again and again while it plays, and checks the data folder after every kill.
const string usage = "usage: KillTest [--kills N] [--seed N] [--max-seconds S] [--data-dir DIR] [--program Tilewalk.Desktop.dll]";
int kills, seed;
double max = 10;
string? dataDir, program;
try
{
    var given = ToolCommandLine.ReadOptions(args, ["--kills", "--seed", "--max-seconds", "--data-dir", "--program"], [], out var fault)
        ?? throw new ArgumentException(fault!.Say(word => $"unknown option {word}"));
    if (given.ContainsKey("--help"))
    {
        Console.WriteLine(usage);
        return 0;
    }
    kills = ToolCommandLine.WholeNumber(given.GetValueOrDefault("--kills"), "--kills", 200, 1, int.MaxValue);
    seed = ToolCommandLine.WholeNumber(given.GetValueOrDefault("--seed"), "--seed", 1, int.MinValue, int.MaxValue);
    // Without the option the out argument is not reached and max keeps its 10. The test is written
    // as !(max > 0.2) so that NaN is refused too. KillRunner's shorter waits start at 0.2 s: with
    // 10, they fall between 0.2 and 10 s and the longer ones between 10 and 20 s.
    if (given.TryGetValue("--max-seconds", out string? maxText)
        && (!double.TryParse(maxText, NumberStyles.Float, CultureInfo.InvariantCulture, out max) || !(max > 0.2) || !double.IsFinite(max)))
        throw new ArgumentException("--max-seconds must be a number above 0.2");
    dataDir = given.GetValueOrDefault("--data-dir");
    program = given.GetValueOrDefault("--program");
}
catch (ArgumentException e)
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
// The stored level counts from 0, so a highest "UserLev" of 0 is printed as level 1.
Console.WriteLine($"reached level {report.HighestLevel + 1} with {report.HighestGems} gems; {report.AnalyticsRows} analytics rows kept");
foreach (var p in report.Problems) Console.WriteLine("problem: " + p);
Console.WriteLine(report.Summary);
// A run that ended by itself is a problem and not a kill: with 200 asked for and one such run,
// report.Kills is 199 and the exit code is 1.
return report.Clean && report.Kills == kills ? 0 : 1;

// Climbs from the tool's own folder to the one that holds Tilewalk.sln and builds the Release path
// from there; null when the root is passed without finding it. The path may name a file that was
// never built, so the caller checks that it exists.
static string? FindProgram()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tilewalk.sln"))) dir = dir.Parent;
    return dir == null ? null : Path.Combine(dir.FullName, "src", "Tilewalk.Desktop", "bin", "Release", "net10.0", "Tilewalk.Desktop.dll");
}
