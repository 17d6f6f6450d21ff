using Tilewalk.Content;

namespace LevelForge;

/// <summary>
/// The first twenty levels, drawn by hand: each teaches one idea, and each idea is used again,
/// bigger, ten levels later. 'S' is the first tile, '#' a tile, '.' a gap; rows and columns from 1
/// on the 8x6 grid.
/// </summary>
public static class Lessons
{
    public sealed record Lesson(string Idea, string[] Picture);

    public static IReadOnlyList<Lesson> All { get; } =
    [
        new("one stroke: the tutorial's L", [
            "......",
            "..S...",
            "..#...",
            "..#...",
            "..#...",
            "..#...",
            "..##..",
            "......"]),
        new("a corridor leads the way", [
            "......",
            ".S##..",
            "...#..",
            "...#..",
            ".###..",
            ".#....",
            ".##...",
            "......"]),
        new("a corner beside the path must be taken when passed", [
            "......",
            ".S##..",
            ".###..",
            "...#..",
            "...#..",
            ".###..",
            "......",
            "......"]),
        new("a tip must be the end", [
            "......",
            ".S....",
            ".#....",
            ".####.",
            "##..#.",
            ".#..#.",
            ".####.",
            "......"]),
        new("a room with one door is the end", [
            "......",
            "S###..",
            "...#..",
            "...#..",
            ".####.",
            ".####.",
            ".####.",
            "......"]),
        new("a room with two doors is crossed once", [
            "......",
            "S#....",
            ".#....",
            ".###..",
            ".###..",
            ".###..",
            "...###",
            "......"]),
        new("entering a room at its middle: go to a corner first", [
            "......",
            "..S.#.",
            "..#.#.",
            ".####.",
            ".###..",
            "......",
            "......",
            "......"]),
        // The way across starts beside the first tile, so the first step that offers itself
        // crosses too early; a start in the far corner would be the corner lesson again.
        new("a bottleneck splits the level: finish one side first", [
            "......",
            ".###..",
            ".##S..",
            "..#...",
            "..#...",
            ".###..",
            ".###..",
            "......"]),
        // Two doors side by side: the room's nine tiles are five of the first tile's colour and four
        // of the other, so the path through it ends on its own colour, the corner door; both sweeps
        // end on the far corner, where there is no door.
        new("colours: a path changes colour every step, so a room with one tile more of the start's colour is left on that colour", [
            "......",
            ".S##..",
            ".###..",
            ".###..",
            ".##...",
            ".##...",
            ".#....",
            "......"]),
        // Two pillars, each with a gap on both sides, are all that ties the two bands together: sweeping
        // the first tile's band first passes both and leaves each with one neighbour, so the path goes
        // over by one pillar and back by the other, or ends on one.
        new("a tile with two neighbours joins them: the path comes in by one and leaves by the other, unless it ends there", [
            "......",
            ".#S##.",
            ".####.",
            ".#..#.",
            ".####.",
            ".####.",
            "......",
            "......"]),
        new("a longer corridor with a room on the way", [
            "......",
            "S####.",
            "....#.",
            "..###.",
            "..###.",
            "..#...",
            "..####",
            "....##"]),
        // The band runs on a slant, so every step down leaves a corner behind: sweep a row to its end and
        // the corner you passed is cut off.
        new("corners to take along a wide band", [
            "......",
            "S##...",
            "####..",
            ".###..",
            "..###.",
            ".####.",
            ".###..",
            "......"]),
        new("a tip that must be the end, far from the start", [
            "S##...",
            "###...",
            "###...",
            "..#...",
            "#####.",
            ".#..#.",
            ".#..#.",
            ".####."]),
        new("a wide room is left by the corner its colours allow", [
            "......",
            "S###..",
            "####..",
            "####..",
            "...#..",
            "...##.",
            "......",
            "......"]),
        new("two rooms in a row, each crossed once", [
            "......",
            "S###..",
            ".###..",
            "...#..",
            "..####",
            "..####",
            "..##..",
            "......"]),
        new("a room entered at the middle of its side", [
            "......",
            "...S..",
            "...#..",
            ".####.",
            ".####.",
            ".####.",
            "....##",
            "....##"]),
        new("bottlenecks: three parts, finished in turn", [
            "......",
            "S##.##",
            "###.##",
            "..#.#.",
            ".####.",
            ".###..",
            "......",
            "......"]),
        // The room is a ring round a gap with a block beyond it: only one way round leaves the path
        // inside it at the end, so the turn at the door is the choice.
        new("a room with one door, reached through a corridor, is the end: choose the way round it at the door", [
            "S#####",
            ".....#",
            ".#####",
            ".#....",
            ".###..",
            ".#.#..",
            ".####.",
            "..###."]),
        // Bigger, and the door of the right colour is the middle of a side, the one beside it the
        // wrong colour: the corner rule of the first colours lesson no longer does, the colours do.
        new("colours in a larger room: its door of the start's colour, even in the middle of a side", [
            "......",
            "S####.",
            "#####.",
            "#####.",
            "..##..",
            "..##..",
            "..#...",
            "......"]),
        // Lesson 10 again, wider: the first tile sits in the middle of its band, so sweeping the band
        // first ends beside one pillar and strands the other.
        new("two pillars join two wide bands: cross by one and come back by the other, or end on one", [
            "......",
            "##S###",
            "######",
            "#....#",
            "######",
            "######",
            "......",
            "......"]),
    ];

    /// <summary>The lesson's tiles with the first tile first, the rest in picture order.</summary>
    public static TileName[] Tiles(Lesson lesson)
    {
        var start = default(TileName);
        var rest = new List<TileName>();
        for (var r = 0; r < lesson.Picture.Length; r++)
        {
            for (var c = 0; c < lesson.Picture[r].Length; c++)
            {
                var ch = lesson.Picture[r][c];
                if (ch == 'S') start = new TileName(r + 1, c + 1);
                else if (ch == '#') rest.Add(new TileName(r + 1, c + 1));
            }
        }
        return [start, .. rest];
    }
}
