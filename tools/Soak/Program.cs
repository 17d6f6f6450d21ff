/*
 * Turns the command line into soak options, plays one soak over the shipped content and prints the
 * outcome. The exit code is 0 for a clean run or a help request, 1 when the run met an exception
 * or a violation, and 2 for arguments that could not be used. The run is disposed before the
 * report is printed, so the result has to carry everything the report shows.
 */
using Tilewalk.Content;
using Tilewalk.RunKit;
using Tilewalk.Soak;

// The soak player: plays the real game headless against failing services and checks it all the way.
const string usage = "usage: Soak [--levels N] [--seed N] [--data-dir DIR] [--keep-data] [--heap-every N]";
var options = new SoakOptions { Progress = Console.Out };
try
{
    // A null result becomes an ArgumentException, so it ends in the catch below with the usage
    // text and exit code 2.
    var given = ToolCommandLine.ReadOptions(args, ["--levels", "--seed", "--data-dir", "--heap-every"], ["--keep-data"], out var fault)
        ?? throw new ArgumentException(fault!.Say(word => $"unknown option {word}"));
    if (given.ContainsKey("--help"))
    {
        Console.WriteLine(usage);
        return 0;
    }
    // Built from the options above, so Progress is kept. Switches accept 1 as the least
    // --heap-every, so the default of 0, which prints no heap, comes from leaving it out.
    options = options with
    {
        Levels = ToolCommandLine.WholeNumber(given.GetValueOrDefault("--levels"), "--levels", options.Levels, 1, int.MaxValue),
        Seed = ToolCommandLine.WholeNumber(given.GetValueOrDefault("--seed"), "--seed", options.Seed, int.MinValue, int.MaxValue),
        DataDir = given.GetValueOrDefault("--data-dir"),
        KeepData = given.ContainsKey("--keep-data"),
        HeapEvery = ToolCommandLine.WholeNumber(given.GetValueOrDefault("--heap-every"), "--heap-every", options.HeapEvery, 1, int.MaxValue),
    };
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"soak: {e.Message}; {usage}");
    return 2;
}

var content = ContentLoader.Load(SoakContent.Directory());
SoakResult result;
using (var run = new SoakRun(options, content))
    result = run.Run();

Console.WriteLine($"seed {result.Seed}: {result.Frames} frames, {result.VirtualSeconds:0} s of game time in {result.Elapsed.TotalSeconds:0.0} s");
Console.WriteLine("faults: " + result.Faults);
Console.WriteLine("moves: " + string.Join(", ", result.Moves.OrderBy(m => m.Key).Select(m => $"{m.Key} {m.Value}")));
if (!result.Clean)
{
    foreach (var v in result.Violations.Take(20))
        Console.WriteLine($"reproduce with --seed {result.Seed} --levels {v.Level}: level {v.Level}: {v.What}");
    Console.WriteLine($"the data folder is kept at {result.DataDir}");
}
Console.WriteLine(result.Summary);
return result.Clean ? 0 : 1;
