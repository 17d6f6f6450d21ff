using System.Globalization;
using System.Numerics;

namespace Tilewalk.Content;

/// <summary>
/// The one set of content rules, shared by the game's start-up and by LevelForge. Each method
/// returns every fault it finds, in file order; an empty list means the content is sound.
/// </summary>
public static class ContentValidator
{
    /// <summary>Replay past the end draws from template 21 to the count minus 2, so that range must hold one.</summary>
    public const int MinimumTemplates = 23;

    public const int MinimumLevelColors = 7;

    /// <summary>
    /// Most rows, and most columns, a grid may have. The camera frames a level with half its view
    /// height 0.45 x (width + height of the tiles' spread) + 2.9 units, so in the smallest window
    /// (400 pixels high) a grid of r x c tiles at the untuned spacing of 1 unit shows each tile
    /// 200 / (0.45 (r + c - 2) + 2.9) pixels apart. About 8 pixels is the least at which a tile still
    /// reads as a rounded tile with its inner square and can be hit by the pointer: 25 x 25 gives
    /// 8.2 px, 26 x 26 7.9 px. (The largest shipped grid, 24 x 14 at its tuned spacing, gives 8.7 px.)
    /// Far larger sizes also lose the tiles' places to float rounding, so the tiles stack on one spot.
    /// </summary>
    public const int MaximumGridSide = 25;

    /// <summary>WCAG's bar for graphics: each level colour against the background.</summary>
    public const float MinimumColorContrast = 3f;

    /// <summary>
    /// The first tile shows the level colour on a tile before any move: it must stand out as text does
    /// (WCAG's 4.5:1), for normal and red-green colour-blind vision alike.
    /// </summary>
    public const float MinimumTileColorContrast = 4.5f;

    /// <summary>Tiles must stand out from the background, if more softly than the path does.</summary>
    public const float MinimumTileContrast = 1.5f;

    /// <summary>OKLab distance two level colours keep under every simulated vision.</summary>
    public const float MinimumColorDistance = 0.10f;

    /// <summary>Share of the tile spacing left as a gap between neighbouring tiles.</summary>
    public const float MinimumGap = 0.05f;

    public const float MaximumGap = 0.30f;

    /// <summary>The path line may be at most this share of a tile's width.</summary>
    public const float MaximumLineShare = 0.70f;

    /// <summary>The path line is 2 × the smaller tile scale component wide: 2 in the tile's own units.</summary>
    public const float LineWidthInTileUnits = 2f;

    public static IReadOnlyList<ContentFault> ValidateTemplates(IReadOnlyList<LevelTemplateData> templates)
    {
        var faults = new List<ContentFault>();
        for (var i = 0; i < templates.Count; i++) ValidateTemplate(i, templates[i], faults);
        CheckTemplateCount(templates.Count, faults);
        return faults;
    }

    internal static void CheckTemplateCount(int count, List<ContentFault> faults)
    {
        if (count < MinimumTemplates)
        {
            faults.Add(ContentFault.File(
                $"holds {count} templates; at least {MinimumTemplates} are needed, since play past the end " +
                "draws from template 21 to the count minus 2"));
        }
    }

    internal static void ValidateTemplate(int index, LevelTemplateData template, List<ContentFault> faults)
    {
        void Fault(string message) => faults.Add(ContentFault.InTemplate(index, message));

        var sizeOk = GridSize.TryParse(template.Size, out var size);
        if (!sizeOk) Fault($"size \"{template.Size}\" is not two decimal integers joined by \"x\"");
        else if (size.Rows < 1 || size.Columns < 1)
        {
            Fault($"size \"{template.Size}\" has no cells");
            sizeOk = false;
        }
        else if (size.Rows > MaximumGridSide || size.Columns > MaximumGridSide)
        {
            Fault($"size \"{template.Size}\" is more than the screen can show: at most {MaximumGridSide} rows and " +
                  $"{MaximumGridSide} columns keep a tile readable in the smallest window");
        }

        if (template.Hints < 0) Fault($"hints {template.Hints} is below 0");

        var tiles = template.Tiles;
        if (tiles.Count == 0)
        {
            Fault("has no tiles");
            return;
        }
        if (template.Hints > tiles.Count)
        {
            // Each use draws (tiles / hints) × uses points: more hints than tiles draw nothing.
            Fault($"hints {template.Hints} exceed its {tiles.Count} tiles");
        }

        var seen = new Dictionary<TileName, int>(tiles.Count);
        TileName? previous = null;
        for (var k = 0; k < tiles.Count; k++)
        {
            var text = tiles[k];
            if (!TileName.TryParse(text, out var tile))
            {
                Fault($"tile \"{text}\" at position {k + 1} is not two decimal integers joined by \"x\"");
                previous = null;
                continue;
            }
            if (sizeOk && !size.Contains(tile)) Fault($"tile \"{text}\" lies outside its {template.Size} grid");
            if (seen.TryGetValue(tile, out var first)) Fault($"tile \"{text}\" appears twice, at positions {first + 1} and {k + 1}");
            else seen.Add(tile, k);
            if (previous is { } p && !p.IsNeighbourOf(tile))
            {
                Fault($"tiles \"{tiles[k - 1]}\" and \"{text}\" at positions {k} and {k + 1} " +
                      "are not left/right/up/down neighbours");
            }
            previous = tile;
        }
    }

    public static IReadOnlyList<ContentFault> ValidateParameters(LevelParametersData p)
    {
        var faults = new List<ContentFault>();
        void Fault(string message) => faults.Add(ContentFault.File(message));

        if (!(p.TileSpriteSize > 0))
        {
            Fault($"TileSpriteSize {F(p.TileSpriteSize)} must be above 0");
            return faults;
        }
        var lineShare = LineWidthInTileUnits / p.TileSpriteSize;
        if (lineShare > MaximumLineShare)
        {
            Fault($"TileSpriteSize {F(p.TileSpriteSize)} makes the path line {Pct(lineShare)} of a tile's width; " +
                  $"at most {Pct(MaximumLineShare)} keeps it clearly narrower");
        }
        if (!(p.InnerSpriteSize > LineWidthInTileUnits && p.InnerSpriteSize < p.TileSpriteSize))
        {
            Fault($"InnerSpriteSize {F(p.InnerSpriteSize)} must lie between the path line's width " +
                  $"({F(LineWidthInTileUnits)}) and TileSpriteSize ({F(p.TileSpriteSize)})");
        }

        var tags = LevelParametersData.TunedSizeTags;
        for (var i = 0; i <= tags.Count; i++)
        {
            var (scaleName, distName, tag) = i < tags.Count
                ? ("GridScale" + tags[i], "GridUnitsDist" + tags[i], tags[i])
                : ("DefaultScale", "DefaultUnitDistance", "");
            CheckPair(scaleName, p.GetScale(tag), distName, p.GetDistance(tag), p.TileSpriteSize, faults);
        }
        return faults;
    }

    private static void CheckPair(string scaleName, Vector2 scale, string distName, Vector2 dist, float sprite, List<ContentFault> faults)
    {
        if (!(scale.X > 0 && scale.Y > 0))
        {
            faults.Add(ContentFault.File($"{scaleName} ({F(scale.X)}, {F(scale.Y)}) must be above 0 in both components"));
            return;
        }
        if (!(dist.X > 0 && dist.Y > 0))
        {
            faults.Add(ContentFault.File($"{distName} ({F(dist.X)}, {F(dist.Y)}) must be above 0 in both components"));
            return;
        }
        // Two plain calls, not a loop over tuples: start-up checks this cold, and every generic type costs it.
        CheckGap(scaleName, distName, "x", sprite * scale.X, dist.X, faults);
        CheckGap(scaleName, distName, "y", sprite * scale.Y, dist.Y, faults);
    }

    private static void CheckGap(string scaleName, string distName, string axis, float width, float spacing, List<ContentFault> faults)
    {
        var gap = 1 - width / spacing;
        if (gap < MinimumGap || gap > MaximumGap)
        {
            var what = gap <= 0 ? "touch" : gap < MinimumGap ? "almost touch" : "stand too far apart";
            faults.Add(ContentFault.File(
                $"{scaleName} with {distName}: tiles {F(width)} wide in {axis} at spacing {F(spacing)} {what} " +
                $"(gap {Pct(gap)}; {Pct(MinimumGap)} to {Pct(MaximumGap)} of the spacing)"));
        }
    }

    public static IReadOnlyList<ContentFault> ValidateColors(ColorsData c)
    {
        var faults = new List<ContentFault>();
        void Fault(string message) => faults.Add(ContentFault.File(message));

        CheckChannels("TileColor", c.TileColor, faults);
        CheckChannels("BackgroundColor", c.BackgroundColor, faults);
        var tileContrast = ColorVision.ContrastRatio(c.TileColor, c.BackgroundColor);
        if (tileContrast < MinimumTileContrast)
        {
            Fault($"TileColor {ColorVision.ToHex(c.TileColor)} has contrast {R(tileContrast)} against BackgroundColor " +
                  $"{ColorVision.ToHex(c.BackgroundColor)}; at least {F(MinimumTileContrast)} is needed");
        }

        var colors = c.RandomInnerColors;
        if (colors.Count < MinimumLevelColors)
            Fault($"RandomInnerColors holds {colors.Count} colours; at least {MinimumLevelColors} are needed");

        for (var i = 0; i < colors.Count; i++)
        {
            // Named only when at fault: sound content should not pay for formatting at start-up.
            var at = i;
            string Name() => $"RandomInnerColors[{at}] {ColorVision.ToHex(colors[at])}";
            if (!InRange(colors[i]))
            {
                Fault($"{Name()} has a channel outside 0..1");
                continue;
            }
            if (colors[i].W < 1f) Fault($"{Name()} is not opaque");
            foreach (var vision in ColorVision.Visions)
            {
                var onTile = ColorVision.ContrastRatio(colors[i], c.TileColor, vision);
                if (onTile >= MinimumTileColorContrast) continue;
                Fault($"{Name()} has contrast {R(onTile)} against TileColor {ColorVision.ToHex(c.TileColor)} {Seen(vision)}; " +
                      $"at least {F(MinimumTileColorContrast)} is needed for the first tile to stand out");
                break;
            }
            CheckContrast(colors[i], "BackgroundColor", c.BackgroundColor, Name, faults);
        }

        for (var i = 0; i < colors.Count; i++)
        {
            for (var j = i + 1; j < colors.Count; j++)
            {
                foreach (var vision in ColorVision.Visions)
                {
                    var d = ColorVision.Distance(colors[i], colors[j], vision);
                    if (d < MinimumColorDistance)
                    {
                        Fault($"RandomInnerColors[{i}] {ColorVision.ToHex(colors[i])} and [{j}] {ColorVision.ToHex(colors[j])} " +
                              $"look alike {Seen(vision)} (distance {R(d)}; at least {F(MinimumColorDistance)})");
                        break;
                    }
                }
            }
        }
        return faults;
    }

    private static void CheckContrast(Vector4 color, string against, Vector4 other, Func<string> name, List<ContentFault> faults)
    {
        var contrast = ColorVision.ContrastRatio(color, other);
        if (contrast < MinimumColorContrast)
        {
            faults.Add(ContentFault.File($"{name()} has contrast {R(contrast)} against {against} {ColorVision.ToHex(other)}; " +
                                         $"at least {F(MinimumColorContrast)} is needed"));
        }
    }

    private static bool CheckChannels(string name, Vector4 color, List<ContentFault> faults)
    {
        if (InRange(color)) return true;
        faults.Add(ContentFault.File($"{name} has a channel outside 0..1"));
        return false;
    }

    private static bool InRange(Vector4 c) => In01(c.X) && In01(c.Y) && In01(c.Z) && In01(c.W);

    private static bool In01(float v) => v >= 0f && v <= 1f;

    private static string Seen(Vision vision) => vision switch
    {
        Vision.Protanopia => "under protanopia",
        Vision.Deuteranopia => "under deuteranopia",
        _ => "to normal vision",
    };

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string R(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Pct(float share) => (share * 100).ToString("0.#", CultureInfo.InvariantCulture) + " %";
}
