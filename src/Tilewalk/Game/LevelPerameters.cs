/*
 * Supplies the tile scale and centre spacing that a level copy is laid out with.
 * SingleLevelManager finds this component by its object's name while being created, then passes
 * its size tag to both getters and places its tiles from the answers.
 */
using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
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

    /// <summary>
    /// Local distance between neighbouring tile centres, X across columns and Y down rows: with Y =
    /// 2, four rows sit at 3, 1, -1 and -3.
    /// </summary>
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

    /// <summary>The current scene's latest instance; recorded once before its first frame.</summary>
    public static LevelPerameters? inst
    {
        get => ClassWide.Current.LevelParameters;
        set => ClassWide.Current.LevelParameters = value;
    }

    /// <summary>
    /// Level layout reaches this component through the scene, so it does not depend on this
    /// assignment having run.
    /// </summary>
    protected override void OnStart() => ClassWide.Enter(Scene).LevelParameters = this;

    /// <summary>
    /// The picker receives no size names with the values, only their positions, so this list and
    /// the one in GetDistance must keep the same size order.
    /// </summary>
    public Vector2 GetScale(string TagRec) => LevelParametersData.PickTuned(TagRec,
        [GridScale8x6, GridScale10x7, GridScale12x8, GridScale14x9, GridScale16x10, GridScale18x11, GridScale20x12, GridScale22x13, GridScale24x14],
        DefaultScale);

    public Vector2 GetDistance(string TagRec) => LevelParametersData.PickTuned(TagRec,
        [GridUnitsDist8x6, GridUnitsDist10x7, GridUnitsDist12x8, GridUnitsDist14x9, GridUnitsDist16x10, GridUnitsDist18x11, GridUnitsDist20x12, GridUnitsDist22x13, GridUnitsDist24x14],
        DefaultUnitDistance);
}
