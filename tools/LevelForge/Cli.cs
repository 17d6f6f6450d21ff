using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>LevelForge's commands. Exit codes: 0 fine, 1 content faults, 2 bad usage.</summary>
public static class Cli
{
    public const int Ok = 0;
    public const int Faults = 1;
    public const int BadUsage = 2;

    private const string Usage =
        "usage: LevelForge generate [--seed S] [--count N] [--out FILE]\n" +
        "       LevelForge validate FILE\n" +
        "       LevelForge stats FILE [--plot PNG]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return Fail(error, "no command given");
        return args[0] switch
        {
            "generate" => Generate(args[1..], output, error),
            "validate" when args.Length == 2 => Validate(args[1], output, error),
            "stats" => StatsCommand(args[1..], output, error),
            "validate" => Fail(error, "validate takes exactly one FILE"),
            _ => Fail(error, $"unknown command \"{args[0]}\""),
        };
    }

    private static int Generate(string[] args, TextWriter output, TextWriter error)
    {
        var seed = LevelGenerator.DefaultSeed;
        var count = LevelGenerator.DefaultCount;
        string? outPath = null;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--seed" when ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out seed):
                case "--count" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= ContentValidator.MinimumTemplates:
                    i++;
                    break;
                case "--out" when value is not null:
                    outPath = value;
                    i++;
                    break;
                case "--count":
                    return Fail(error, $"--count needs a whole number of at least {ContentValidator.MinimumTemplates}");
                default:
                    return Fail(error, $"bad option \"{args[i]}\"{(value is null ? "" : $" \"{value}\"")}");
            }
        }

        var watch = Stopwatch.StartNew();
        var set = LevelGenerator.Generate(seed, count);
        var json = LevelsJson.Write(set.Select(t => t.Data));
        if (outPath is null)
        {
            output.Write(json);
            return Ok;
        }
        File.WriteAllText(outPath, json);
        output.WriteLine($"wrote {set.Count} templates to {outPath} (seed {seed}) in {watch.Elapsed.TotalSeconds:0.00} s");
        return Ok;
    }

    private static int Validate(string path, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out var json)) return BadUsage;
        IReadOnlyList<ContentFault> faults = KindOf(path, json) switch
        {
            ContentFiles.ParametersFile => ContentFiles.CheckParameters(json, out _),
            ContentFiles.ColorsFile => ContentFiles.CheckColors(json, out _),
            _ => CheckLevels(json, out _, out _),
        };
        foreach (var f in faults) output.WriteLine(f);
        if (faults.Count == 0) output.WriteLine($"{path}: fine");
        return faults.Count == 0 ? Ok : Faults;
    }

    private static int StatsCommand(string[] args, TextWriter output, TextWriter error)
    {
        string? path = null, plot = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--plot")
            {
                if (i + 1 >= args.Length || !args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    return Fail(error, "--plot needs the .png file to draw the curve into");
                plot = args[++i];
            }
            else if (path is null && !args[i].StartsWith("--", StringComparison.Ordinal)) path = args[i];
            else return Fail(error, $"stats takes one FILE and may take --plot PNG; \"{args[i]}\" is neither");
        }
        return path is null ? Fail(error, "stats takes one FILE") : Stats(path, plot, output, error);
    }

    private static int Stats(string path, string? plot, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out var json)) return BadUsage;
        var faults = CheckLevels(json, out var templates, out var interest);
        if (templates.Count == 0 || interest.Length != templates.Count)
        {
            foreach (var f in faults) output.WriteLine(f);
            return Faults;
        }

        var difficulty = interest.Select(DifficultyCurve.Of).ToArray();
        var average = DifficultyCurve.MovingAverage(difficulty);
        output.WriteLine("index  size   tiles  hints  open  choice  dead-ends  difficulty  avg10  bar");
        for (var i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            var m = interest[i];
            var bar = InterestMeter.BarFor(i);
            var verdict = bar is null ? "exempt" : bar.IsMetBy(m) ? "met" : "BELOW";
            var avg = double.IsNaN(average[i]) ? "-" : average[i].ToString("0.0", CultureInfo.InvariantCulture);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,5}  {t.Size,-5} {t.Tiles.Count,6} {t.Hints,6}  {m.Open,4:0.00}  {m.Choice,6:0.00}  {m.DeadEndsPerRun,9:0.0}  {difficulty[i],10:0.0}  {avg,5}  {verdict}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"open: share of solution steps with 2+ legal next tiles; choice: share with 2+ next tiles that pass the quick look; " +
            $"dead-ends: per greedy run, {InterestMeter.GreedyRuns} runs, at most {InterestMeter.DeadEndCap} each; " +
            $"difficulty: real choice steps + {DifficultyCurve.DeadEndWeight:0.#} x dead-ends; avg10: mean difficulty of the last {DifficultyCurve.Window} levels"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bar: templates {InterestMeter.FirstMeasured}-{InterestMeter.ReplayFrom - 1} choice >= {InterestMeter.Regular.MinChoice:0.00} and dead-ends >= {InterestMeter.Regular.MinDeadEndsPerRun:0.###}; " +
            $"{InterestMeter.ReplayFrom}+ choice >= {InterestMeter.Replay.MinChoice:0.00} and dead-ends >= {InterestMeter.Replay.MinDeadEndsPerRun:0.###}; " +
            $"0-{InterestMeter.FirstMeasured - 1} exempt"));
        foreach (var f in faults) output.WriteLine(f);
        if (plot is not null)
        {
            if (!CurvePlot.TrySave(plot, difficulty, average, error)) return BadUsage;
            output.WriteLine($"drew the difficulty curve into {plot}");
        }
        return faults.Count == 0 ? Ok : Faults;
    }

    /// <summary>The shared checks, then LevelForge's own quality rules on a structurally sound list.</summary>
    public static IReadOnlyList<ContentFault> CheckLevels(string json, out IReadOnlyList<LevelTemplateData> templates, out Interest[] interest)
    {
        var faults = ContentFiles.CheckLevels(json, out templates);
        interest = [];
        if (faults.Count != 0) return faults;
        // Each template's measure stands alone, so a thousand of them spread over the cores.
        interest = templates.AsParallel().AsOrdered().Select(InterestMeter.Measure).ToArray();
        return QualityRules.Check(templates, interest);
    }

    /// <summary>By file name, else by the keys at the top of the file; levels when neither says.</summary>
    private static string KindOf(string path, string json)
    {
        var name = Path.GetFileName(path);
        if (name is ContentFiles.ParametersFile or ContentFiles.ColorsFile or ContentFiles.LevelsFile) return name;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (doc.RootElement.TryGetProperty("RandomInnerColors", out _)) return ContentFiles.ColorsFile;
                if (doc.RootElement.TryGetProperty("TileSpriteSize", out _)) return ContentFiles.ParametersFile;
            }
        }
        catch (JsonException)
        {
            // Unparsable: the levels check reports it.
        }
        return ContentFiles.LevelsFile;
    }

    private static bool TryRead(string path, TextWriter error, out string json)
    {
        try
        {
            json = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"{path}: cannot be read: {e.Message}");
            json = "";
            return false;
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine(Usage);
        return BadUsage;
    }
}
