/*
 * Reads the command line into SoakOptions, loads the game content, runs one soak and prints its
 * counts, the first 20 violations and a closing summary. The exit code tells a calling script the
 * outcome: 0 for a clean run or the usage text, 1 for violations or exceptions, 2 for arguments it
 * cannot read.
 */
using System.Globalization;
using Tilewalk.Content;
using Tilewalk.Soak;

// The soak player: plays the real game headless against failing services and checks it all the way.
const string usage = "usage: Soak [--levels N] [--seed N] [--data-dir DIR] [--keep-data] [--heap-every N]";
var options = new SoakOptions { Progress = Console.Out };
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Moves i past the value, so the loop does not read it as an option; a trailing "--seed"
    // throws and ends in exit code 2.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    try
    {
        options = a switch
        {
            "--levels" => options with { Levels = Positive(Value(), a) },
            "--seed" => options with { Seed = int.Parse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) },
            "--data-dir" => options with { DataDir = Value() },
            "--keep-data" => options with { KeepData = true },
            "--heap-every" => options with { HeapEvery = Positive(Value(), a) },
            "--help" => throw new OperationCanceledException(),
            _ => throw new ArgumentException($"unknown option {a}"),
        };
    }
    catch (OperationCanceledException)
    {
        Console.WriteLine(usage);
        return 0;
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"soak: {e.Message}; {usage}");
        return 2;
    }
}

var content = ContentLoader.Load(SoakContent.Directory());
SoakResult result;
// The run is disposed before anything is printed, so the folder named further down is one that
// Dispose has already left in place.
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

static int Positive(string text, string option)
{
    // No sign or space is accepted, so "-5" fails in Parse, while "0" parses and is refused below.
    int n = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
    if (n < 1) throw new ArgumentException($"{option} must be at least 1");
    return n;
}
