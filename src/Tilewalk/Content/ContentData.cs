using System.Numerics;

namespace Tilewalk.Content;

/// <summary>One level template: its size tag, its hint allowance and its tiles in solution order.</summary>
public sealed record LevelTemplateData(string Size, int Hints, IReadOnlyList<string> Tiles);

/// <summary>Tile scales and spacings per size tag, and the tile art's own sizes.</summary>
public sealed class LevelParametersData
{
    /// <summary>The nine size tags with their own tuning, in lookup order.</summary>
    public static IReadOnlyList<string> TunedSizeTags { get; } =
        ["8x6", "10x7", "12x8", "14x9", "16x10", "18x11", "20x12", "22x13", "24x14"];

    public Vector2 GridScale8x6 { get; init; }
    public Vector2 GridScale10x7 { get; init; }
    public Vector2 GridScale12x8 { get; init; }
    public Vector2 GridScale14x9 { get; init; }
    public Vector2 GridScale16x10 { get; init; }
    public Vector2 GridScale18x11 { get; init; }
    public Vector2 GridScale20x12 { get; init; }
    public Vector2 GridScale22x13 { get; init; }
    public Vector2 GridScale24x14 { get; init; }

    public Vector2 GridUnitsDist8x6 { get; init; }
    public Vector2 GridUnitsDist10x7 { get; init; }
    public Vector2 GridUnitsDist12x8 { get; init; }
    public Vector2 GridUnitsDist14x9 { get; init; }
    public Vector2 GridUnitsDist16x10 { get; init; }
    public Vector2 GridUnitsDist18x11 { get; init; }
    public Vector2 GridUnitsDist20x12 { get; init; }
    public Vector2 GridUnitsDist22x13 { get; init; }
    public Vector2 GridUnitsDist24x14 { get; init; }

    public Vector2 DefaultScale { get; init; }
    public Vector2 DefaultUnitDistance { get; init; }

    /// <summary>Side of the tile sprite in the tile's own units, before the tile scale.</summary>
    public float TileSpriteSize { get; init; }

    /// <summary>Side of the inner "on path" sprite, in the tile's own units.</summary>
    public float InnerSpriteSize { get; init; }

    /// <summary>Exact, case-sensitive match on the nine tags; anything else gets the default.</summary>
    public Vector2 GetScale(string tag) => PickTuned(tag,
        [GridScale8x6, GridScale10x7, GridScale12x8, GridScale14x9, GridScale16x10, GridScale18x11, GridScale20x12, GridScale22x13, GridScale24x14],
        DefaultScale);

    public Vector2 GetDistance(string tag) => PickTuned(tag,
        [GridUnitsDist8x6, GridUnitsDist10x7, GridUnitsDist12x8, GridUnitsDist14x9, GridUnitsDist16x10, GridUnitsDist18x11, GridUnitsDist20x12, GridUnitsDist22x13, GridUnitsDist24x14],
        DefaultUnitDistance);

    /// <summary>
    /// The entry of <paramref name="tuned"/> (given in the order of <see cref="TunedSizeTags"/>) whose tag
    /// equals <paramref name="tag"/> exactly, case included; <paramref name="fallback"/> for any other tag.
    /// </summary>
    public static Vector2 PickTuned(string tag, ReadOnlySpan<Vector2> tuned, Vector2 fallback)
    {
        var tags = TunedSizeTags;
        for (int i = 0; i < tags.Count; i++)
            if (string.Equals(tags[i], tag, StringComparison.Ordinal)) return tuned[i];
        return fallback;
    }
}

/// <summary>Level colours and the two colours they are seen against; r, g, b, a in 0..1.</summary>
public sealed class ColorsData
{
    public IReadOnlyList<Vector4> RandomInnerColors { get; init; } = [];
    public Vector4 TileColor { get; init; }
    public Vector4 BackgroundColor { get; init; }
}

/// <summary>Everything the game reads from the content folder at start-up.</summary>
public sealed record GameContent(
    IReadOnlyList<LevelTemplateData> Templates,
    LevelParametersData Parameters,
    ColorsData Colors);
