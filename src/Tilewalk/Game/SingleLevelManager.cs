using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Game;

/// <summary>
/// Lays out a level copy when it is created: tile scale and spacing from the size tag, every tile
/// placed by the row and column of its name. The level's turn is handed to the copy by whoever made
/// it (<see cref="TurnTo"/>); until then it stands upright.
/// </summary>
public sealed class SingleLevelManager : Component
{
    /// <summary>Hint uses this level allows; 0 stands for 1.</summary>
    public int HintsInLevel;
    public LevelPerameters? LevelPeramScript;
    public Vector2 MyUnitDistance;
    public Vector2 MyUnitScale;
    public int MyColCount;
    public int MyRowCount;
    /// <summary>The current scene's most recently created level copy.</summary>
    public static SingleLevelManager? inst
    {
        get => ClassWide.Current.Level;
        set => ClassWide.Current.Level = value;
    }
    public List<float> XPositions = new();
    public List<float> YPositions = new();

    protected override void OnCreated()
    {
        ClassWide.Enter(Scene).Level = this;
        TurnTo(0);
        if (HintsInLevel == 0) HintsInLevel = 1;
        var holder = Scene.Find("LevelsPerameters")
            ?? throw new InvalidOperationException("the scene has no \"LevelsPerameters\" object");
        LevelPeramScript = holder.GetRequiredComponent<LevelPerameters>();
        string tag = SceneObject.Label;
        MyUnitScale = LevelPeramScript.GetScale(tag);
        MyUnitDistance = LevelPeramScript.GetDistance(tag);
        var size = GridSize.Parse(tag);
        MyRowCount = size.Rows;
        MyColCount = size.Columns;
        SetMyScale(MyUnitScale);
        XPositions = new List<float>(new float[MyColCount + 2]);
        YPositions = new List<float>(new float[MyRowCount + 2]);
        SetXYValues();
    }

    /// <summary>Turns the whole grid about the viewing axis; the tiles' local places stay as laid out.</summary>
    public void TurnTo(int degrees) => SceneObject.LocalEulerAngles = new Vector3(0, 0, degrees);

    public void SetMyScale(Vector2 ScaleRec)
    {
        foreach (var tile in SceneObject.Children)
            tile.LocalScale = new Vector3(ScaleRec.X, ScaleRec.Y, 0);
    }

    public void SetXYValues()
    {
        int R = MyRowCount, C = MyColCount;
        float Dx = MyUnitDistance.X, Dy = MyUnitDistance.Y;
        var Y = YPositions;
        var X = XPositions;

        // Zero lies midway between rows h and h + 1. With R = 8, Y[4] is 0.5 Dy, Y[1] is 3.5 Dy
        // and Y[8] is -3.5 Dy.
        int h = R / 2;
        Y[h] = 0.5f * Dy;
        Y[h + 1] = -0.5f * Dy;
        for (int i = h; i >= 2; i--) Y[i - 1] = Y[i] + Dy;
        for (int j = h + 2; j <= R; j++) Y[j] = Y[j - 1] - Dy;

        int k = C / 2;
        // An odd count puts its middle column on zero: C = 7 gives X[4] = 0 and X[1] = -3 Dx. An
        // even count straddles zero: C = 6 gives X[1] = -2.5 Dx.
        if (C % 2 == 1)
        {
            X[k + 1] = 0f;
        }
        else
        {
            X[k] = -0.5f * Dx;
            X[k + 1] = 0.5f * Dx;
        }
        // Starting at k sets the column left of the middle for an odd count; for an even one it
        // repeats the same value.
        for (int i = k; i >= 1; i--) X[i] = X[i + 1] - Dx;
        for (int j = k + 2; j <= C; j++) X[j] = X[j - 1] + Dx;

        ApplyDist();
    }

    public void ApplyDist()
    {
        foreach (var tile in SceneObject.Children)
        {
            // Positions are local, so the grid's own rotation turns the whole layout.
            var at = TileName.Parse(tile.Name);
            tile.LocalPosition = new Vector3(XPositions[at.Column], YPositions[at.Row], 0);
        }
    }

    public int GetRowCount(string NameRec) => TileName.Parse(NameRec).Row;

    public int GetColCount(string NameRec) => TileName.Parse(NameRec).Column;
}
