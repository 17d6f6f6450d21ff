/*
 * Turns LevelForge's command line into one of four commands: generate writes a new level list,
 * validate checks one content file, stats measures a level list and may draw it, and played is
 * handed to PlayedCommand. Run parses the arguments, picks the command and returns the exit code
 * that the command gives back. Misuse found here goes through Fail, which adds the usage text.
 * Validate and Stats share TryRead and CheckLevels, so both judge a level list by the same rules.
 * Only Stats goes on to print the measures and to draw pictures from them.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tilewalk.Content;
using Tilewalk.RunKit;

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
        var line = new CommandLine();
        if (ToolCommandLine.ReadCommand(line.Root, args, out var result) is { } problem) return Fail(error, problem);
        var command = result.CommandResult.Command;
        // generate does not take the Words argument, so there may be no value here; an empty array
        // lets the code below go without null checks.
        var words = result.GetValue(line.Words) ?? [];
        if (command == line.Generate) return Generate(result, line, output, error);
        if (command == line.Validate) return words.Length == 1 ? Validate(words[0], output, error) : Fail(error, "validate takes exactly one FILE");
        if (command == line.Played)
        {
            // OneWord fills csv even when it returns null, and csv itself is null when no file was
            // given; PlayedCommand.Run gets that null as it is.
            return OneWord(words, out string? csv) is { } extra
                ? Fail(error, $"played takes one CSV and may take --levels FILE; \"{extra}\" is none of them")
                : PlayedCommand.Run(csv, result.Last(line.PlayedLevels), output, error);
        }
        return StatsCommand(result, line, words, output, error);
    }

    /// <summary>LevelForge's commands and their options, as System.CommandLine reads them.</summary>
    private sealed class CommandLine
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so these objects exist when the
        /// commands below are built from them. Run reads values back through the same objects,
        /// which is why they are kept as fields.
        /// </summary>
        public readonly Argument<string[]> Words = ToolCommandLine.Words("FILE");
        public readonly Option<string[]> Seed = ToolCommandLine.Value("--seed");
        public readonly Option<string[]> Count = ToolCommandLine.Value("--count");
        public readonly Option<string[]> Out = ToolCommandLine.Value("--out");
        public readonly Option<string[]> Plot = ToolCommandLine.Value("--plot", "--plot needs the .png file to draw into");
        public readonly Option<string[]> Sheet = ToolCommandLine.Value("--sheet", "--sheet needs the .png file to draw into");
        public readonly Option<string[]> Levels = ToolCommandLine.Value("--levels", "--levels needs a range of levels such as 1-60");
        /// <summary>
        /// A second "--levels", since played takes a file here while stats takes a range and has
        /// its own message for a missing one. Each belongs to one command only, so the equal names
        /// do not meet.
        /// </summary>
        public readonly Option<string[]> PlayedLevels = ToolCommandLine.Value("--levels");
        public readonly Command Generate, Validate, Stats, Played;
        public readonly Command Root;

        public CommandLine()
        {
            Generate = ToolCommandLine.Bare(new Command("generate"), Seed, Count, Out);
            Validate = ToolCommandLine.Bare(new Command("validate"), Words);
            Stats = ToolCommandLine.Bare(new Command("stats"), Words, Plot, Sheet, Levels);
            Played = ToolCommandLine.Bare(new Command("played"), Words, PlayedLevels);
            Root = ToolCommandLine.Bare(new Command("LevelForge"), Generate, Validate, Stats, Played);
        }
    }

    /// <summary>The first word that is not an option's name into <paramref name="first"/>; any other word is returned as the one too many.</summary>
    internal static string? OneWord(IReadOnlyList<string> words, out string? first)
    {
        first = null;
        foreach (string word in words)
        {
            // ["a.json", "b.json"] gives first = "a.json" and returns "b.json". A word that starts
            // with "--" is returned even when it comes first, so a mistyped option is not taken
            // for a file name.
            if (first is null && !word.StartsWith("--", StringComparison.Ordinal)) first = word;
            else return word;
        }
        return null;
    }

    private static int Generate(ParseResult result, CommandLine line, TextWriter output, TextWriter error)
    {
        // The defaults stand when an option is absent, because the pattern fails before TryParse
        // can write to the variable. When TryParse does fail it leaves 0 behind, but the method
        // returns at once.
        var seed = LevelGenerator.DefaultSeed;
        var count = LevelGenerator.DefaultCount;
        // NumberStyles.None allows digits only: "-1", "+5" and " 5" are all refused.
        if (result.Last(line.Seed) is { } seedText && !ulong.TryParse(seedText, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
            return Fail(error, $"bad option \"--seed\" \"{seedText}\"");
        // The negation covers both tests, so text that is no number and a number that is too small
        // get the same message.
        if (result.Last(line.Count) is { } countText
            && !(int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out count) && count >= ContentValidator.MinimumTemplates))
            return Fail(error, $"--count needs a whole number of at least {ContentValidator.MinimumTemplates}");
        string? outPath = result.Last(line.Out);

        var watch = Stopwatch.StartNew();
        var set = LevelGenerator.Generate(seed, count);
        var json = LevelsJson.Write(set.Select(t => t.Data));
        // Without --out the JSON is all that goes to the output, so it can be piped into a file or
        // another tool; the summary line would spoil it.
        if (outPath is null)
        {
            output.Write(json);
            return Ok;
        }
        File.WriteAllText(outPath, json);
        // The watch is read after the write, so the time covers generating, turning into JSON and
        // saving.
        output.WriteLine($"wrote {set.Count} templates to {outPath} (seed {seed}) in {watch.Elapsed.TotalSeconds:0.00} s");
        return Ok;
    }

    /// <summary>
    /// Exit code 2 when the file cannot be read, 1 when it was read and has faults, 0 when it has
    /// none.
    /// </summary>
    private static int Validate(string path, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out var json)) return BadUsage;
        // KindOf names the kind of file and each kind has its own checks. What it does not
        // recognise is checked as levels, quality rules included.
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

    private static int StatsCommand(ParseResult result, CommandLine line, string[] words, TextWriter output, TextWriter error)
    {
        // The whole file by default; Stats cuts the upper end down to the number of levels it
        // finds.
        var (from, to) = (1, int.MaxValue);
        // Checked before the file is read, so a wrong picture name fails at once and not after all
        // levels have been measured. Case does not matter: "curve.PNG" passes, "curve" does not.
        foreach (var option in new[] { line.Plot, line.Sheet })
            if (result.Last(option) is { } png && !png.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                return Fail(error, $"{option.Name} needs the .png file to draw into");
        if (result.Last(line.Levels) is { } range && !TryRange(range, out from, out to))
            return Fail(error, "--levels needs a range of levels such as 1-60");
        if (OneWord(words, out string? path) is { } extra)
            return Fail(error, $"stats takes one FILE and may take --plot PNG, --sheet PNG and --levels FROM-TO; \"{extra}\" is none of them");
        return path is null ? Fail(error, "stats takes one FILE") : Stats(path, result.Last(line.Plot), result.Last(line.Sheet), (from, to), output, error);
    }

    /// <summary>
    /// "1-60" gives 1 and 60, both ends included and counted from 1. "0-5", "60-1", "7" and "1-2-3"
    /// are refused, and so is "-5", whose first part is empty.
    /// </summary>
    private static bool TryRange(string text, out int from, out int to)
    {
        // The tests below stop at the first failure, so both out values need a value beforehand.
        from = to = 0;
        var parts = text.Split('-');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out from) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out to) &&
               from >= 1 && to >= from;
    }

    /// <summary>
    /// Measures the levels, prints one row for each and then the summaries, and last draws what was
    /// asked for. A picture that cannot be written ends the command with 2, even when the list has
    /// faults that alone would give 1.
    /// </summary>
    private static int Stats(string path, string? plot, string? sheet, (int From, int To) levels, TextWriter output, TextWriter error)
    {
        if (!TryRead(path, error, out var json)) return BadUsage;
        var faults = CheckLevels(json, out var templates, out var measures);
        // CheckLevels leaves measures empty when the list is not sound, and then there is nothing
        // to tabulate. Faults against the quality rules come with full measures, so the table is
        // still printed and they follow below it.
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
            // NaN marks a level with too few levels before it to fill the averaging window.
            var avg = double.IsNaN(average[i]) ? "-" : average[i].ToString("0.00", CultureInfo.InvariantCulture);
            // The "+" tells that a search was stopped at its step budget, so the number shows
            // where it was cut off and not the full effort.
            var search = m.Reasoning.ChoiceNodes.ToString("0.0", CultureInfo.InvariantCulture) + (m.Reasoning.Capped ? "+" : "");
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{i,5}  {t.Size,-5} {t.Tiles.Count,6} {t.Hints,6}  {m.Solutions,9}  {m.Reasoning.Forced,6:0.00}  {m.Reasoning.Thinking,8}  {search,6}  {difficulty[i],10:0.00}  {avg,5}  {(QualityRules.EndsInDeadEnd(t) ? "dead" : "open")}"));
        }
        // The first levels are left out of the solution figures. A short list may have none left,
        // and ElementAt and Max below would throw on an empty array.
        var counted = measures.Skip(QualityRules.FirstCounted).ToArray();
        if (counted.Length > 0)
        {
            var one = counted.Count(m => m.Solutions.IsOne);
            // For an even number of levels this is the upper of the two middle values: 1, 2, 3, 9
            // has index 4 / 2 = 2 and gives 3.
            var median = counted.Select(m => m.Solutions).Order().ElementAt(counted.Length / 2);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"from level {QualityRules.FirstCounted + 1} on: {one} of {counted.Length} levels have exactly one solution, {counted.Count(m => QualityRules.HasFewWays(m.Solutions))} one or two; median {median}, most {counted.Max(m => m.Solutions)}; " +
                $"{templates.Skip(QualityRules.FirstCounted).Count(QualityRules.EndsInDeadEnd)} end on a lone dead end"));
        }
        var thinking = measures.Select(m => (double)m.Reasoning.Thinking).ToArray();
        // Bands gives zero-based first and last indexes, both included: (0, 9) is printed as
        // levels 1-10 and takes 9 - 0 + 1 = 10 templates.
        foreach (var (first, last) in DifficultyCurve.Bands(templates.Count))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"levels {first + 1}-{last + 1}: mean thinking {DifficultyCurve.Mean(thinking, first, last):0.00}, mean difficulty {DifficultyCurve.Mean(difficulty, first, last):0.00}, mean tiles {templates.Skip(first).Take(last - first + 1).Average(t => t.Tiles.Count):0.0}"));
        }
        // Explains the columns in the output itself. By the formula given there, a thinking of 3
        // and a search of 7 in every order make 3 + log2(8) = 6.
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
            // With 50 levels in the file, 40-60 becomes 40-50: the sheet starts at index 39 and
            // shows 11 levels. A range of 60-70 starts past the end and is refused.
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
        // Stays empty when the shared checks find faults, since only a sound list is measured.
        // Callers can tell the two cases apart by comparing its length with that of templates.
        measures = [];
        if (faults.Count != 0) return faults;
        // Each template's measure stands alone, so a thousand of them spread over the cores.
        measures = templates.AsParallel().AsOrdered().Select(t => LevelMeasure.Of(t)).ToArray();
        // AsOrdered has kept measures[i] with templates[i] in spite of the parallel work; the
        // checks here and the table in Stats pair the two by index.
        return QualityRules.Check(templates, measures);
    }

    /// <summary>By file name, else by the keys at the top of the file; levels when neither says.</summary>
    private static string KindOf(string path, string json)
    {
        var name = Path.GetFileName(path);
        // The names must match exactly, case included; a renamed file is judged by its content
        // instead.
        if (name is ContentFiles.ParametersFile or ContentFiles.ColorsFile or ContentFiles.LevelsFile) return name;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // TryGetProperty throws on anything but an object, so a file with an array or a plain
            // value at the top must skip the key tests.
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

    /// <summary>
    /// A missing, locked or forbidden file becomes a message and false. json is then an empty
    /// string that only satisfies the out parameter, so callers return at once without using it.
    /// </summary>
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

    /// <summary>
    /// Returns the exit code so that a caller can report and leave in one expression. The usage
    /// text follows the message each time.
    /// </summary>
    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine(Usage);
        return BadUsage;
    }
}
