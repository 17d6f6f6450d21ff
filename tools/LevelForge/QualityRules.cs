using System.Globalization;
using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// What LevelForge asks of a template list beyond what the game needs to run it: a gentle first
/// level, a climb through the tuned sizes, no copies, no plain rectangles after the first lessons,
/// interest above the bar and a difficulty curve that climbs and then holds. Run only on templates
/// the shared validator passed.
/// </summary>
public static class QualityRules
{
    public const int MaxTutorialTiles = 8;

    /// <summary>Templates before this one may be plain rectangles.</summary>
    public const int FirstShaped = 3;

    public static IReadOnlyList<ContentFault> Check(IReadOnlyList<LevelTemplateData> templates) =>
        Check(templates, templates.Select(InterestMeter.Measure).ToArray());

    public static IReadOnlyList<ContentFault> Check(IReadOnlyList<LevelTemplateData> templates, IReadOnlyList<Interest> interest)
    {
        var faults = new List<ContentFault>();
        var tags = LevelParametersData.TunedSizeTags;
        var shapes = new Dictionary<string, int>();
        var tagsUsed = new HashSet<string>();
        var lastTag = -1;
        for (var i = 0; i < templates.Count; i++)
        {
            void Fault(string message) => faults.Add(ContentFault.InTemplate(i, message));
            var t = templates[i];
            var tiles = t.Tiles.Select(n => TileName.TryParse(n, out var tn) ? tn : default).ToArray();

            if (i == 0 && tiles.Length > MaxTutorialTiles)
                Fault($"is the first level and has {tiles.Length} tiles; at most {MaxTutorialTiles} keep it one obvious stroke");
            if (i >= FirstShaped && Congruence.IsPlainRectangle(tiles))
                Fault("is a plain rectangle; from here on shapes need holes or notches");

            var key = Congruence.CanonicalKey(tiles);
            if (shapes.TryGetValue(key, out var twin)) Fault($"has the same shape as template {twin}, turned or mirrored");
            else shapes.Add(key, i);

            // Through the climb grids only grow; after it sizes take turns by design.
            var climbing = i < DifficultyCurve.ClimbLength;
            var tag = IndexOf(tags, t.Size);
            if (tag < 0) Fault($"size {t.Size} is not one of the nine tuned sizes");
            else
            {
                if (climbing && tag < lastTag) Fault($"size {t.Size} comes after the larger {tags[lastTag]}");
                lastTag = Math.Max(lastTag, tag);
                tagsUsed.Add(t.Size);
            }
            if (climbing && i > 0 && tiles.Length < templates[i - 1].Tiles.Count)
                Fault($"has {tiles.Length} tiles, fewer than the {templates[i - 1].Tiles.Count} of template {i - 1}");

            if (InterestMeter.BarFor(i) is { } bar && !bar.IsMetBy(interest[i]))
            {
                var m = interest[i];
                Fault($"interest below the bar: choice {F(m.Choice)} (at least {F(bar.MinChoice)}), " +
                      $"dead ends per greedy run {F(m.DeadEndsPerRun)} (at least {F(bar.MinDeadEndsPerRun)})");
            }
        }
        if (templates.Count > 0 && tagsUsed.Count < tags.Count)
            faults.Add(ContentFault.File($"uses {tagsUsed.Count} of the nine tuned sizes; the set should pass through all of them"));
        faults.AddRange(DifficultyCurve.Check(interest.Select(DifficultyCurve.Of).ToArray()));
        return faults;
    }

    private static int IndexOf(IReadOnlyList<string> tags, string tag)
    {
        for (var i = 0; i < tags.Count; i++) if (tags[i] == tag) return i;
        return -1;
    }

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
