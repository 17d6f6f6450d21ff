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
        "       LevelForge stats FILE [--plot PNG] [--sheet PNG] [--levels FROM-TO]\n" +
        "       " + PlayedCommand.Usage;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0) return Fail(error, "no command given");
        return args[0] switch
        {
            "generate" => Generate(args[1..], output, error),
            "validate" when args.Length == 2 => Validate(args[1], output, error),
            "stats" => StatsCommand(args[1..], output, error),
            "played" => PlayedCommand.Run(args[1..], output, error),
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
        string? path = null, plot = null, sheet = null;
        var (from, to) = (1, int.MaxValue);
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--plot" or "--sheet")
            {
                if (i + 1 >= args.Length || !args[i + 1].EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    return Fail(error, $"{args[i]} needs the .png file to draw into");
                if (args[i] == "--plot") plot = args[++i];
                else sheet = args[++i];
            }
            else if (args[i] == "--levels")
            {
                if (i + 1 >= args.Length || !TryRange(args[i + 1], out from, out to))
                    return Fail(error, "--levels needs a range of levels such as 1-60");
                i++;
            }
            else if (path is null && !args[i].StartsWith("--", StringComparison.Ordinal)) path = args[i];
            else return Fail(error, $"stats takes one FILE and may take --plot PNG, --sheet PNG and --levels FROM-TO; \"{args[i]}\" is none of them");
        }
        return path is null ? Fail(error, "stats takes one FILE") : Stats(path, plot, sheet, (from, to), output, error);
    }

    private static bool TryRange(string text, out int from, out int to)
    {
        from = to = 0;
        var parts = text.Split('-');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to) &&
               from >= 1 && to >= from;
    }

    private static int Stats(string path, string? plot, string? sheet, (int From, int To) levels, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out var json)) return BadUsage;
        var faults = CheckLevels(json, out var templates, out var measures);
        if (templates.Count == 0 || measures.Length != templates.Count)
        {
            foreach (var f in faults) output.WriteLine(f);
            return Faults;
        }

        var difficulty = measures.Select(m => m.Difficulty).ToArray();
        var average = DifficultyCurve.MovingAverage(difficulty);
        output.WriteLine("index  size   tiles  hints  solutions  forced  thinking  search  difficulty  avg10  end");
        for (var i = 0; i < templates.Count; i++)
        {
            var t = templates[i];
            var m = measures[i];
            var avg = double.IsNaN(average[i]) ? "-" : average[i].ToString("0.00", CultureInfo.InvariantCulture);
            var search = m.Reasoning.ChoiceNodes.ToString("0.0", CultureInfo.InvariantCulture) + (m.Reasoning.Capped ? "+" : "");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,5}  {t.Size,-5} {t.Tiles.Count,6} {t.Hints,6}  {m.Solutions,9}  {m.Reasoning.Forced,6:0.00}  {m.Reasoning.Thinking,8}  {search,6}  {difficulty[i],10:0.00}  {avg,5}  {(QualityRules.EndsInDeadEnd(t) ? "dead" : "open")}"));
        }
        var counted = measures.Skip(QualityRules.FirstCounted).ToArray();
        if (counted.Length > 0)
        {
            var one = counted.Count(m => m.Solutions.IsOne);
            var median = counted.Select(m => m.Solutions).Order().ElementAt(counted.Length / 2);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"from level {QualityRules.FirstCounted + 1} on: {one} of {counted.Length} levels have exactly one solution, {counted.Count(m => QualityRules.HasFewWays(m.Solutions))} one or two; median {median}, most {counted.Max(m => m.Solutions)}; " +
                $"{templates.Skip(QualityRules.FirstCounted).Count(QualityRules.EndsInDeadEnd)} end on a lone dead end"));
        }
        var thinking = measures.Select(m => (double)m.Reasoning.Thinking).ToArray();
        foreach (var (first, last) in DifficultyCurve.Bands(templates.Count))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels {first + 1}-{last + 1}: mean thinking {DifficultyCurve.Mean(thinking, first, last):0.00}, mean difficulty {DifficultyCurve.Mean(difficulty, first, last):0.00}, mean tiles {templates.Skip(first).Take(last - first + 1).Average(t => t.Tiles.Count):0.0}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"solutions: paths from the first tile through every tile, counted exactly; forced: share of the solution's steps with one move that does not fail at once; " +
            $"search: tiles a plain search (dead ends and splits pruned) steps onto by choice before its first solution, mean of the four neighbour orders (+: stopped at {SearchMeter.NodeBudget} steps); " +
            $"thinking: the solution's steps with two or more such moves; difficulty: thinking + log2(1 + search), averaged over the orders; avg10: mean difficulty of the last {DifficultyCurve.Window} levels; " +
            $"end: \"dead\" when the last tile is a dead end, one neighbour only, so the player sees where the path ends"));
        foreach (var f in faults) output.WriteLine(f);
        if (plot is not null)
        {
            if (!CurvePlot.TrySave(plot, difficulty, average, thinking, measures.Select(m => m.Solutions).ToArray(), error)) return BadUsage;
            output.WriteLine($"drew the difficulty curve, the thinking and the solution counts into {plot}");
        }
        if (sheet is not null)
        {
            var last = Math.Min(levels.To, templates.Count);
            if (levels.From > last) return Fail(error, $"--levels {levels.From}-{levels.To}: the file has {templates.Count} levels");
            if (!ContactSheet.TrySave(sheet, templates, levels.From - 1, last - levels.From + 1, error)) return BadUsage;
            output.WriteLine($"drew levels {levels.From}-{last} into {sheet}");
        }
        return faults.Count == 0 ? Ok : Faults;
    }

    /// <summary>The shared checks, then LevelForge's own quality rules on a structurally sound list.</summary>
    public static IReadOnlyList<ContentFault> CheckLevels(string json, out IReadOnlyList<LevelTemplateData> templates, out LevelMeasure[] measures)
    {
        var faults = ContentFiles.CheckLevels(json, out templates);
        measures = [];
        if (faults.Count != 0) return faults;
        // Each template's measure stands alone, so a thousand of them spread over the cores.
        measures = templates.AsParallel().AsOrdered().Select(t => LevelMeasure.Of(t)).ToArray();
        return QualityRules.Check(templates, measures);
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
