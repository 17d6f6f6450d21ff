/*
 * Maps a grid tag such as "8x6" to two vectors held in public fields, a tile scale and a unit
 * distance. GetScale and GetDistance run matching ladders of exact string comparisons and fall
 * back to the Default fields when no tag fits. Other code can reach the component through the
 * static inst, which stays null until OnStart has run.
 */
using System.Numerics;
using Tilewalk.Engine;

namespace Tilewalk.Game;

/// <summary>Tile scale and spacing for each tuned grid size; lives on the scene object "LevelsPerameters".</summary>
public sealed class LevelPerameters : Component
{
    public Vector2 GridScale8x6;
    public Vector2 GridScale10x7;
    public Vector2 GridScale12x8;
    public Vector2 GridScale14x9;
    public Vector2 GridScale16x10;
    public Vector2 GridScale18x11;
    public Vector2 GridScale20x12;
    public Vector2 GridScale22x13;
    public Vector2 GridScale24x14;

    public Vector2 GridUnitsDist8x6;
    public Vector2 GridUnitsDist10x7;
    public Vector2 GridUnitsDist12x8;
    public Vector2 GridUnitsDist14x9;
    public Vector2 GridUnitsDist16x10;
    public Vector2 GridUnitsDist18x11;
    public Vector2 GridUnitsDist20x12;
    public Vector2 GridUnitsDist22x13;
    public Vector2 GridUnitsDist24x14;

    public Vector2 DefaultScale;
    public Vector2 DefaultUnitDistance;

    public static LevelPerameters? inst;

    /// <summary>
    /// Each component that starts takes over the static, so with two in play the last one started
    /// answers.
    /// </summary>
    protected override void OnStart() => inst = this;

    /// <summary>
    /// "8x6" gives GridScale8x6, while "8X6", "6x8" or null fall through to DefaultScale without an
    /// error. A new size needs a branch both here and in GetDistance, or one of them returns its
    /// default.
    /// </summary>
    public Vector2 GetScale(string TagRec)
    {
        if (TagRec == "8x6") return GridScale8x6;
        if (TagRec == "10x7") return GridScale10x7;
        if (TagRec == "12x8") return GridScale12x8;
        if (TagRec == "14x9") return GridScale14x9;
        if (TagRec == "16x10") return GridScale16x10;
        if (TagRec == "18x11") return GridScale18x11;
        if (TagRec == "20x12") return GridScale20x12;
        if (TagRec == "22x13") return GridScale22x13;
        if (TagRec == "24x14") return GridScale24x14;
        return DefaultScale;
    }

    public Vector2 GetDistance(string TagRec)
    {
        if (TagRec == "8x6") return GridUnitsDist8x6;
        if (TagRec == "10x7") return GridUnitsDist10x7;
        if (TagRec == "12x8") return GridUnitsDist12x8;
        if (TagRec == "14x9") return GridUnitsDist14x9;
        if (TagRec == "16x10") return GridUnitsDist16x10;
        if (TagRec == "18x11") return GridUnitsDist18x11;
        if (TagRec == "20x12") return GridUnitsDist20x12;
        if (TagRec == "22x13") return GridUnitsDist22x13;
        if (TagRec == "24x14") return GridUnitsDist24x14;
        return DefaultUnitDistance;
    }
}
