using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tools.Tests.Levels;

public class LevelForgeTests
{
    /// <summary>The seed content/levels.json was generated with.</summary>
    private const ulong CommittedSeed = 20251223;

    [Fact]
    public void The_shipped_set_holds_as_many_templates_as_the_generator_makes_by_default() =>
        Assert.Equal(LevelGenerator.DefaultCount, ContentLoader.Load(ContentTestFiles.ContentDirectory).Templates.Count);

    [Fact]
    public async Task The_committed_levels_are_exactly_what_the_committed_seed_generates()
    {
        Assert.Equal(CommittedSeed, LevelGenerator.DefaultSeed);

        // A whole generation keeps every core busy for minutes: the tool itself makes it, in a process of
        // its own at the lowest priority, so the tests running beside it keep their pace.
        using var folder = new TempFolder();
        string output = folder.File("levels.json");
        var start = new System.Diagnostics.ProcessStartInfo("nice")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "-n", "19", Tilewalk.RunKit.DotnetHost.Path(), Path.Combine(AppContext.BaseDirectory, "LevelForge.dll"), "generate", "--out", output })
            start.ArgumentList.Add(a);
        using var tool = Tilewalk.RunKit.TiedProcess.Start(start);
        var said = tool.StandardOutput.ReadToEndAsync();
        var complained = tool.StandardError.ReadToEndAsync();
        await tool.WaitForExitAsync();
        Assert.True(tool.ExitCode == 0, $"generate exited with {tool.ExitCode}: {await said}{await complained}");

        Assert.Equal(ContentTestFiles.Shipped(ContentFiles.LevelsFile), await File.ReadAllTextAsync(output));
    }

    [Fact]
    public void The_shipped_levels_pass_the_game_rules_and_the_quality_rules()
    {
        var faults = Cli.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var templates, out var measures);

        Assert.Empty(faults);
        Assert.True(templates.Count >= 1000);
        Assert.Equal(1, templates[0].Hints);
        Assert.InRange(templates.MaxBy(t => t.Tiles.Count)!.Hints, 3, 4);
        // Every tuned size carries a real share of the long run, not a token level or two.
        var perSize = templates.CountBy(t => t.Size).ToDictionary();
        Assert.Equal(LevelParametersData.TunedSizeTags.Order(), perSize.Keys.Order());
        Assert.All(perSize, kv => Assert.True(kv.Value >= templates.Count / 20, $"{kv.Key}: {kv.Value} templates"));
        // Puzzles, not sweeps: few ways through from level 21 on, a third of them with one or two, and
        // at most a quarter showing their end as a dead end.
        var counted = measures.Skip(QualityRules.FirstCounted).ToArray();
        Assert.All(counted, m => Assert.True(m.Solutions <= QualityRules.MaxSolutions, $"{m.Solutions}"));
        Assert.True(counted.Count(m => QualityRules.HasFewWays(m.Solutions)) * 3 >= counted.Length);
        Assert.True(templates.Skip(QualityRules.FirstCounted).Count(QualityRules.EndsInDeadEnd) * 4 <= counted.Length);
        // An end with two neighbours always leaves a second way through, so one way means a dead end.
        Assert.All(Enumerable.Range(0, templates.Count), i => Assert.True(QualityRules.EndsInDeadEnd(templates[i]) || measures[i].Solutions >= 2, $"level {i + 1}"));
    }

    [Fact]
    public void The_first_level_is_one_obvious_stroke_and_each_lesson_has_a_way_through()
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var templates);
        var tutorial = templates[0];
        var tiles = LevelMeasure.Parse(tutorial);
        var graph = new TileGraph(tiles);

        Assert.InRange(tutorial.Tiles.Count, 2, QualityRules.MaxTutorialTiles);
        // From the start there is never a second way on.
        Assert.Equal(1, SolutionCounter.Count(tiles));
        Assert.Equal(1.0, SearchMeter.Measure(graph).Forced);
        Assert.Equal(1, graph.Degree[0]);
        Assert.All(Lessons.All, l => Assert.True(SolutionCounter.Count(Lessons.Tiles(l)) > 0, l.Idea));
        Assert.Equal(Lessons.All.Select(l => Congruence.CanonicalKey(Lessons.Tiles(l))), templates.Take(Lessons.All.Count).Select(t => Congruence.CanonicalKey(LevelMeasure.Parse(t))));
    }

    [Fact]
    public void The_lessons_that_use_an_idea_again_each_ask_a_decision()
    {
        // Lessons 11 to 20 use the first ten's ideas again, bigger: none may be a corridor to follow.
        foreach (var lesson in Lessons.All.Skip(10))
        {
            var tiles = Lessons.Tiles(lesson);
            var path = PathSearch.FindPath(new TileGraph(tiles), 0, new Rng(1), 1_000_000)!;
            Assert.True(SearchMeter.Measure(new TileGraph(path.Select(k => tiles[k]).ToArray())).Thinking >= 1, lesson.Idea);
        }
    }

    [Fact]
    public void Each_lesson_has_a_shape_of_its_own_and_none_is_a_plain_rectangle()
    {
        // A lesson drawn again turned or mirrored would teach its idea twice; caught here rather than
        // only once a whole set has been generated.
        var seen = new Dictionary<string, string>();
        foreach (var lesson in Lessons.All)
        {
            var tiles = Lessons.Tiles(lesson);
            Assert.False(Congruence.IsPlainRectangle(tiles), lesson.Idea);
            Assert.True(seen.TryAdd(Congruence.CanonicalKey(tiles), lesson.Idea), $"\"{lesson.Idea}\" has the shape of \"{seen.GetValueOrDefault(Congruence.CanonicalKey(tiles))}\"");
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_set_and_another_seed_another()
    {
        string Run(ulong seed) => LevelsJson.Write(LevelGenerator.Generate(seed, ContentValidator.MinimumTemplates).Select(t => t.Data));

        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
        // A short run stops before the larger grids, so only the ramp's reach may be faulted.
        Assert.DoesNotContain(Cli.CheckLevels(first, out _, out _), f => !f.Message.StartsWith("uses ", StringComparison.Ordinal));
        Assert.Equal(ContentValidator.MinimumTemplates, LevelGenerator.Generate(7, ContentValidator.MinimumTemplates).Count);
    }

    /// <summary>The grid's eight turns and mirrors, as moves of (row, column).</summary>
    public static TheoryData<string> Symmetries => new() { "same", "turned 90", "turned 180", "turned 270", "mirrored left-right", "mirrored up-down", "mirrored on the diagonal", "mirrored on the other diagonal" };

    private static (int R, int C) Move(string symmetry, int r, int c) => symmetry switch
    {
        "same" => (r, c),
        "turned 90" => (c, -r),
        "turned 180" => (-r, -c),
        "turned 270" => (-c, r),
        "mirrored left-right" => (r, -c),
        "mirrored up-down" => (-r, c),
        "mirrored on the diagonal" => (c, r),
        _ => (-c, -r),
    };

    [Theory]
    [MemberData(nameof(Symmetries))]
    public void A_turned_or_mirrored_copy_is_refused_as_a_duplicate(string symmetry)
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var shipped);
        var original = shipped[40];
        // Moved, then shifted into a larger grid somewhere else, so only the shape is alike.
        var moved = original.Tiles.Select(Tile).Select(t => Move(symmetry, t.Row, t.Column)).ToArray();
        var (dr, dc) = (3 - moved.Min(m => m.R), 2 - moved.Min(m => m.C));
        var copy = new LevelTemplateData("24x14", 2, moved.Select(m => new TileName(m.R + dr, m.C + dc).ToString()).ToArray());
        var set = shipped.Take(41).Append(copy).ToList();

        Assert.Empty(ContentValidator.ValidateTemplates(set));
        Assert.Contains(QualityRules.Check(set), f => f.Template == 41 && f.Message == "level 42: has the same shape as level 41, turned, mirrored or shifted");
    }

    [Fact]
    public void A_shape_one_tile_apart_is_no_duplicate()
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var shipped);
        var original = shipped[40].Tiles.Select(Tile).ToArray();
        // One more tile above the topmost one: a different shape.
        var top = original.MinBy(t => (t.Row, t.Column));
        var extra = new TileName(top.Row - 1, top.Column);

        Assert.NotEqual(Congruence.CanonicalKey(original), Congruence.CanonicalKey([.. original, extra]));
        Assert.Equal(Congruence.CanonicalKey(original), Congruence.CanonicalKey(original.Reverse()));
    }

    public static TheoryData<string, int, string> QualityFaults => new()
    {
        { "tutorial too long", 0, "level 1: is the first level and has 9 tiles; at most 8" },
        { "plain rectangle", 5, "level 6: is a plain rectangle" },
        { "mirrored copy", 8, "level 9: has the same shape as level 8, turned, mirrored or shifted" },
        { "untuned size", 9, "level 10: size 9x6 is not one of the nine tuned sizes" },
        { "size steps back", 11, "level 12: size 8x6 comes after the larger 10x7" },
        { "size before the one below it", 12, "level 13: size 14x9 first appears after 0 levels of 12x8; the size below must come at least 5 times first" },
        { "tiles more than double", 14, "level 15: has 33 tiles, more than twice the 16 of level 14" },
        { "too many solutions", 20, "level 21: has 7074 solutions from its first tile; from level 21 on at most 1000" },
        { "a corridor to follow", 21, "level 22: has difficulty 0; from level 21 on a level must ask at least 1" },
        // Levels 22, 23 and 24 are straight lines: the second dead end in three levels is past a quarter.
        { "too many ends shown", 22, "level 23: ends on a lone dead end; 2 of the 3 levels from level 21 on do, more than a quarter" },
    };

    [Theory]
    [MemberData(nameof(QualityFaults))]
    public void Quality_rules_name_the_level(string kind, int index, string expected)
    {
        var faults = QualityRules.Check(QualitySample());

        Assert.True(faults.Any(f => f.Template == index && f.Message.StartsWith(expected, StringComparison.Ordinal)),
            $"{kind}: got {string.Join(" | ", faults)}");
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_size_comes_in_only_after_five_levels_of_the_size_below(int below, bool fault)
    {
        // Five levels of 8x6, then the given number of 10x7, then 12x8: straight lines of growing length.
        var sizes = Enumerable.Repeat("8x6", 5).Concat(Enumerable.Repeat("10x7", below)).Append("12x8").ToArray();
        var set = sizes.Select((size, k) => new LevelTemplateData(size, 1, Line(1, 2 + k))).ToList();

        var debut = QualityRules.Check(set).Where(f => f.Message.Contains("first appears", StringComparison.Ordinal)).ToArray();

        if (fault) Assert.Equal($"template {set.Count - 1}: level {set.Count}: size 12x8 first appears after {below} levels of 10x7; the size below must come at least 5 times first", Assert.Single(debut).ToString());
        else Assert.Empty(debut);
    }

    [Theory]
    [InlineData(2, null)]
    [InlineData(3, 27)]
    public void At_most_a_quarter_of_the_levels_from_level_21_on_end_on_a_lone_dead_end(int deadEnds, int? faultAt)
    {
        // Twenty lessons, then eight levels: open-ended squares walked as a U, the last few straight lines.
        var set = Enumerable.Range(0, 20).Select(k => new LevelTemplateData("8x6", 1, Line(1, 2 + k % 5))).ToList();
        for (var k = 0; k < 8; k++)
        {
            var row = 2 * k + 1;
            set.Add(new LevelTemplateData("16x10", 1, k >= 8 - deadEnds ? Line(row, 3 + k) : [$"{row}x1", $"{row}x2", $"{row + 1}x2", $"{row + 1}x1"]));
        }

        var faults = QualityRules.Check(set).Where(f => f.Message.Contains("dead end", StringComparison.Ordinal)).ToArray();

        Assert.Equal(faultAt, faults.Select(f => f.Template).SingleOrDefault());
        Assert.True(QualityRules.EndsInDeadEnd(set[^1]));
        Assert.False(QualityRules.EndsInDeadEnd(set[20]));
    }

    [Theory]
    [InlineData("a tile more before the start", 1)]
    [InlineData("without its end tile", 1)]
    [InlineData("two tiles more before the start", 2)]
    public void A_shape_a_tile_or_two_from_an_earlier_level_is_named_with_it(string change, int tiles)
    {
        ContentFiles.CheckLevels(ContentTestFiles.Shipped(ContentFiles.LevelsFile), out var shipped);
        var walk = shipped[40].Tiles.Select(Tile).ToList();
        var taken = walk.Select(t => (t.Row, t.Column)).ToHashSet();
        TileName FreeBeside(TileName t) => new[] { (0, -1), (-1, 0), (0, 1), (1, 0) }
            .Select(d => new TileName(t.Row + d.Item1, t.Column + d.Item2))
            .First(n => n.Row >= 1 && n.Column >= 1 && !taken.Contains((n.Row, n.Column)));
        switch (change)
        {
            case "a tile more before the start":
                walk.Insert(0, FreeBeside(walk[0]));
                break;
            case "without its end tile":
                walk.RemoveAt(walk.Count - 1);
                break;
            default:
                walk.Insert(0, FreeBeside(walk[0]));
                taken.Add((walk[0].Row, walk[0].Column));
                walk.Insert(0, FreeBeside(walk[0]));
                break;
        }
        // Turned a quarter and moved into the largest grid, so only the shape is alike.
        var turned = walk.Select(t => new TileName(t.Column + 1, 30 - t.Row)).ToArray();
        var (dc, dr) = (2 - turned.Min(t => t.Column), 2 - turned.Min(t => t.Row));
        var copy = new LevelTemplateData("24x14", 2, turned.Select(t => new TileName(t.Row + dr, t.Column + dc).ToString()).ToArray());
        var set = shipped.Take(41).Append(copy).ToList();

        Assert.Empty(ContentValidator.ValidateTemplates(set));
        Assert.Contains(QualityRules.Check(set), f => f.Template == 41 && f.Message == $"level 42: is level 41 but for {tiles} tile{(tiles == 1 ? "" : "s")}, turned, mirrored or shifted");
    }

    [Fact]
    public void Rules_hold_at_their_edges()
    {
        var faults = QualityRules.Check(QualitySample());

        // Exactly twice the tiles of the level before is allowed.
        Assert.DoesNotContain(faults, f => f.Template == 16 && f.Message.Contains("more than twice", StringComparison.Ordinal));
        // Level 20 is the last lesson, not yet held to the solution count.
        Assert.DoesNotContain(faults, f => f.Template == 19 && f.Message.Contains("solutions", StringComparison.Ordinal));
        // A lesson may be a corridor to follow.
        Assert.DoesNotContain(faults, f => f.Template == 18 && f.Message.Contains("must ask at least", StringComparison.Ordinal));
        // Five levels of 14x9 let 16x10 in.
        Assert.DoesNotContain(faults, f => f.Template == 17 && f.Message.Contains("first appears", StringComparison.Ordinal));
    }

    [Fact]
    public void Sizes_left_out_of_the_ramp_and_too_few_levels_with_one_or_two_ways_through_are_faults_of_the_file()
    {
        var sample = QualitySample();
        var faults = QualityRules.Check(sample);
        Assert.Contains(faults, f => f.Template is null && f.Message.StartsWith("uses 4 of the nine", StringComparison.Ordinal));
        Assert.DoesNotContain(faults, f => f.Template is null && f.Message.Contains("ways through", StringComparison.Ordinal));

        // Two ways through each from level 21 on, a 2 x 2 block from a corner, are few enough.
        for (var i = QualityRules.FirstCounted; i < sample.Count; i++) sample[i] = new("16x10", 1, [$"{i}x1", $"{i}x2", $"{i + 1}x2", $"{i + 1}x1"]);
        Assert.DoesNotContain(QualityRules.Check(sample), f => f.Template is null && f.Message.Contains("ways through", StringComparison.Ordinal));
        // Three each, a 2 x 3 block from a corner, are not.
        for (var i = QualityRules.FirstCounted; i < sample.Count; i++) sample[i] = new("16x10", 1, [$"{i}x1", $"{i}x2", $"{i}x3", $"{i + 1}x3", $"{i + 1}x2", $"{i + 1}x1"]);
        Assert.Contains(QualityRules.Check(sample), f => f.Template is null &&
            f.Message == $"0 of the {sample.Count - QualityRules.FirstCounted} levels from level 21 on have one or 2 ways through; at least a third should");
    }

    /// <summary>Straight lines of different lengths on growing grids, with one quality fault planted at each index the table names.</summary>
    private static List<LevelTemplateData> QualitySample()
    {
        static string SizeOf(int k) => k switch { < 10 => "8x6", 10 => "10x7", 11 => "8x6", < 17 => "14x9", _ => "16x10" };
        var list = Enumerable.Range(0, 24).Select(k => new LevelTemplateData(SizeOf(k), 1, Line(k + 1, 3 + k % 5))).ToList();
        list[0] = new("8x6", 1, Line(1, 9));
        list[5] = new("8x6", 1, ["1x1", "1x2", "2x2", "2x1"]);
        list[7] = new("8x6", 1, ["1x1", "1x2", "1x3", "2x3", "2x2"]);
        list[8] = new("8x6", 1, ["1x3", "1x2", "1x1", "2x1", "2x2"]);
        list[9] = new("9x6", 1, Line(10, 4));
        list[11] = new("8x6", 1, Line(12, 5));
        list[12] = new("14x9", 1, Line(13, 8));
        list[13] = new("14x9", 1, Line(14, 16));
        list[14] = new("14x9", 1, Line(15, 33));
        list[15] = new("14x9", 1, Line(16, 9));
        list[16] = new("14x9", 1, Line(17, 18));
        list[18] = new("16x10", 1, Line(19, 19));
        // An open 6 x 6 field short of its last corner: thousands of ways through.
        var field = Serpentine(6, 6).Take(35).ToArray();
        list[19] = new("16x10", 1, field);
        list[20] = new("16x10", 1, field.Select(Tile).Select(t => $"{t.Row + 30}x{t.Column}").ToArray());
        list[21] = new("16x10", 1, Line(22, 10));
        return list;
    }

    /// <summary>A rows x columns field walked row by row, turning at each end.</summary>
    private static string[] Serpentine(int rows, int columns) =>
        Enumerable.Range(1, rows).SelectMany(r => Enumerable.Range(1, columns).Select(c => $"{r}x{(r % 2 == 1 ? c : columns + 1 - c)}")).ToArray();

    private static string[] Line(int row, int length) => TestContent.Line(row, length);

    private static TileName Tile(string name) => TileName.TryParse(name, out var t) ? t : throw new ArgumentException(name);
}
