using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// The grid and tile count of every slot. The lessons come first, on the smallest grid. The climb
/// then takes each tuned size in turn, a block of levels each, while the tiles grow steadily. After the climb the pace runs in waves: a few levels on growing grids, then one or
/// two small ones to breathe, each wave aiming a little higher than the one before. A slot never has more than twice the tiles of the one before it.
/// </summary>
public static class PacePlan
{
    /// <param name="Pace">After the climb, the slot's aim as a share of the difficulty the climb ended on, rising to the end; 1 through the climb.</param>
    public readonly record struct Slot(string Size, int Tiles, double Pace = 1);

    public const string LessonSize = "8x6";

    /// <summary>Levels per tuned size through the climb, from 8x6 to 24x14; they fill the climb after the lessons.</summary>
    private static readonly int[] ClimbBlocks = [14, 14, 14, 14, 15, 15, 15, 15, 14];

    /// <summary>Tiles of the first and the last level of the climb after the lessons.</summary>
    private const int ClimbFirstTiles = 24;

    private const int ClimbLastTiles = 130;

    /// <summary>The shares of its grid a level of the climb may fill.</summary>
    private const double ClimbFillLeast = 0.25;

    private const double ClimbFillMost = 0.58;

    public const int FewestTiles = 12;

    private const double WaveFillFrom = 0.30;

    private const double WaveFillTo = 0.42;

    private const double WavePaceFrom = 0.9;

    private const double WavePaceTo = 1.25;

    private const double BreatherFill = 0.30;

    private const double BreatherPace = 0.75;

    /// <summary>By the last level the waves aim this share higher than where the climb ended.</summary>
    private const double Rise = 0.6;

    /// <summary>By the last level the waves start this many sizes up and fill this much more of their grids.</summary>
    private const double LaterSizes = 2;

    private const double LaterFill = 0.1;

    public static Slot[] Make(ulong seed, int count)
    {
        var slots = new Slot[count];
        var lessons = Lessons.All.Count;
        for (var i = 0; i < Math.Min(lessons, count); i++) slots[i] = new Slot(LessonSize, Lessons.Tiles(Lessons.All[i]).Length);

        var tags = LevelParametersData.TunedSizeTags;
        var at = lessons;
        var climb = ClimbLength - lessons;
        for (var size = 0; size < ClimbBlocks.Length && at < count; size++)
        {
            GridSize.TryParse(tags[size], out var grid);
            var area = grid.Rows * grid.Columns;
            for (var k = 0; k < ClimbBlocks[size] && at < count; k++, at++)
            {
                // Tiles grow by the same share every level; each grid holds a middling share of its cells.
                var share = (at - lessons) / (climb - 1.0);
                var tiles = ClimbFirstTiles * Math.Pow((double)ClimbLastTiles / ClimbFirstTiles, share);
                var fill = Math.Clamp(tiles / area, ClimbFillLeast, ClimbFillMost);
                slots[at] = Fit(tags[size], fill, slots[at - 1].Tiles);
            }
        }

        var rng = Rng.For(seed, -1, -1);
        var afterClimb = at;
        while (at < count)
        {
            // How far the set has come after the climb: the waves ask more, on larger and fuller grids, band by band.
            var along = (at - afterClimb) / (double)Math.Max(1, count - afterClimb);
            var rise = 1 + Rise * along;
            // A wave: a few levels on growing grids, each fuller and harder than the one before. The first
            // takes over from the climb's largest grids, so the climb's end does not drop.
            var rising = rng.Range(3, 6);
            var first = at == afterClimb ? tags.Count - 3 : rng.Range(2, 5) + (int)Math.Round(LaterSizes * along);
            for (var k = 0; k < rising && at < count; k++, at++)
            {
                var size = Math.Min(tags.Count - 1, first + k);
                var up = k / (rising - 1.0);
                var fill = WaveFillFrom + (WaveFillTo - WaveFillFrom) * up + LaterFill * along + 0.03 * (rng.NextDouble() - 0.5);
                slots[at] = Fit(tags[size], fill, slots[at - 1].Tiles) with { Pace = rise * (WavePaceFrom + (WavePaceTo - WavePaceFrom) * up) };
            }
            // Then one or two smaller levels to breathe.
            var breathers = rng.Range(1, 2);
            for (var k = 0; k < breathers && at < count; k++, at++)
            {
                var fill = BreatherFill + 0.1 * rng.NextDouble() + LaterFill * along;
                // The smallest grids stay among them: a breather there is a quick one.
                slots[at] = Fit(tags[rng.Range(0, 3 + (int)Math.Round(LaterSizes * along))], fill, slots[at - 1].Tiles) with { Pace = rise * BreatherPace };
            }
        }
        return slots;
    }

    /// <summary>The lessons and the blocks of the climb: the levels through which difficulty must rise.</summary>
    public static int ClimbLength => Lessons.All.Count + ClimbBlocks.Sum();

    private static Slot Fit(string size, double fill, int previousTiles)
    {
        GridSize.TryParse(size, out var grid);
        var tiles = (int)Math.Round(fill * grid.Rows * grid.Columns);
        tiles = Math.Clamp(tiles, FewestTiles, (int)QualityRules.MaxGrowth * previousTiles);
        return new Slot(size, tiles);
    }
}
