using System.Numerics;
using LevelForge;
using Tilewalk.Content;

namespace Tilewalk.Tools.Tests.Levels;

public class SolutionCounterTests
{
    /// <summary>Tiles from a picture: 'S' the first tile, '#' a tile, anything else a gap; rows and columns from 1.</summary>
    private static TileName[] Picture(string picture)
    {
        var rows = picture.Split('/');
        var start = new List<TileName>();
        var rest = new List<TileName>();
        for (var r = 0; r < rows.Length; r++)
        {
            for (var c = 0; c < rows[r].Length; c++)
            {
                if (rows[r][c] == 'S') start.Add(new TileName(r + 1, c + 1));
                else if (rows[r][c] == '#') rest.Add(new TileName(r + 1, c + 1));
            }
        }
        return [.. start, .. rest];
    }

    /// <summary>Every path from tile 0 through every tile, walked one by one.</summary>
    private static long BruteForce(IReadOnlyList<TileName> tiles)
    {
        var g = new TileGraph(tiles);
        var seen = new bool[g.Count];
        long Walk(int at, int left)
        {
            if (left == 0) return 1;
            long n = 0;
            seen[at] = true;
            foreach (var next in g.Neighbours(at))
            {
                if (!seen[next]) n += Walk(next, left - 1);
            }
            seen[at] = false;
            return n;
        }
        return Walk(0, g.Count - 1);
    }

    [Theory]
    [InlineData("S##/###/###", 8)]            // 3x3 from a corner
    [InlineData("#S#/###/###", 0)]            // 3x3 from the middle of an edge: that colour has four tiles, the other five
    [InlineData("###/#S#/###", 8)]            // 3x3 from the centre
    [InlineData(".#./#S#/.#.", 0)]            // plus from its centre: four tips, a path has two ends
    [InlineData(".S./###/.#.", 0)]            // plus from an arm: three tips left
    [InlineData("S###/####/#..#", 0)]         // two tips besides the first tile, which has none
    [InlineData("S###/#..#/#..#/####", 2)]    // a ring: round one way or the other
    [InlineData("S###/...#/.###/.#../.###", 1)] // a corridor
    [InlineData("S", 1)]
    [InlineData("S#", 1)]
    public void Counts_paths_known_by_hand(string picture, int expected)
    {
        Assert.Equal(new BigInteger(expected), SolutionCounter.Count(Picture(picture)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(13)]
    public void A_two_by_n_strip_from_a_corner_has_n_paths(int n)
    {
        // Zigzag over the first k columns, then out along one row and back along the other: one path
        // for each k from 0 to n - 1 (k = n - 1 is the full zigzag).
        var strip = Picture("S" + new string('#', n - 1) + "/" + new string('#', n));

        Assert.Equal(n, BruteForce(strip));
        Assert.Equal(new BigInteger(n), SolutionCounter.Count(strip));
    }

    [Theory]
    [InlineData("#####/#####/#####/#####")]
    [InlineData("######/#..###/#..###/######")]
    [InlineData("##.###/######/###.##/######")]
    [InlineData("#####/#.#.#/#####/#.#.#/#####")]
    [InlineData("..##../.####./######/.####./..##..")]
    [InlineData("###.../#.####/###..#/..####/..#..#/..####")]
    public void Matches_a_walk_over_every_path_from_every_first_tile(string picture)
    {
        var tiles = Picture(picture);
        for (var first = 0; first < tiles.Length; first++)
        {
            TileName[] ordered = [tiles[first], .. tiles.Where((_, k) => k != first)];

            Assert.Equal(new BigInteger(BruteForce(ordered)), SolutionCounter.Count(ordered));
        }
    }

    [Fact]
    public void Counts_past_any_fixed_width_number_and_turns_wide_shapes_to_sweep_the_short_side()
    {
        // A full 14 x 10 field from a corner: far more paths than a 64-bit counter holds.
        var field = Enumerable.Range(1, 14).SelectMany(r => Enumerable.Range(1, 10).Select(c => new TileName(r, c))).ToArray();
        var across = field.Select(t => new TileName(t.Column, t.Row)).ToArray();

        var count = SolutionCounter.Count(field);

        Assert.True(count > ulong.MaxValue, $"{count}");
        Assert.Equal(count, SolutionCounter.Count(across));
    }

    [Fact]
    public void A_cap_stops_the_count_without_changing_counts_below_it()
    {
        var square = Picture("S####/#####/#####/#####/#####");
        var exact = SolutionCounter.Count(square);

        Assert.Equal(new BigInteger(BruteForce(square)), exact);
        Assert.True(exact > 100);
        Assert.Equal(new BigInteger(100), SolutionCounter.Count(square, 0, cap: 100));
        Assert.Equal(exact, SolutionCounter.Count(square, 0, cap: exact));
    }
}
