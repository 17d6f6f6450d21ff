using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Game;

/// <summary>
/// The first level's tutorial: a fingertip that presses on the first tile and drags along the
/// solution, over and over, until the level is completed.
/// </summary>
public sealed class TutorialHand : Component
{
    public GameManager? Game;
    /// <summary>How many tiles of the solution one demonstration covers.</summary>
    public int TilesShown = 4;
    public float SecondsPerTile = 0.45f;
    public float RestSeconds = 0.6f;

    private float _t;
    // The pictures the fingertip is drawn with, each with its own full opacity.
    private SpriteRenderer[] _sprites = [];
    private float[] _opacity = [];

    protected override void OnEnabled()
    {
        _t = 0;
        if (_sprites.Length > 0) return;
        var found = new List<SpriteRenderer>();
        Collect(SceneObject, found);
        _sprites = found.ToArray();
        _opacity = _sprites.Select(s => s.Color.A).ToArray();
    }

    private static void Collect(SceneObject o, List<SpriteRenderer> into)
    {
        if (o.GetComponent<SpriteRenderer>() is { } s) into.Add(s);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    protected override void OnUpdate()
    {
        var grid = Game?.CurrLevGrid;
        if (grid == null || grid.IsDestroyed || grid.ChildCount == 0) return;
        int stops = Math.Min(TilesShown, grid.ChildCount);
        float travel = Math.Max(1, stops - 1) * SecondsPerTile;
        float cycle = travel + RestSeconds;
        _t = (_t + Time.DeltaTime) % cycle;

        float along = Math.Min(_t, travel) / SecondsPerTile;
        int i = Math.Min((int)along, stops - 1);
        int j = Math.Min(i + 1, stops - 1);
        float f = along - i;
        var a = grid.GetChild(i).WorldPosition;
        var b = grid.GetChild(j).WorldPosition;
        var p = Vector3.Lerp(a, b, f);
        SceneObject.WorldPosition = new Vector3(p.X, p.Y, -1f);

        // Fade in at the press, out at the lift.
        float fadeIn = Math.Clamp(_t / 0.15f, 0, 1);
        float fadeOut = Math.Clamp((cycle - _t) / (RestSeconds * 0.8f), 0, 1);
        float shown = Math.Min(fadeIn, fadeOut);
        for (int k = 0; k < _sprites.Length; k++)
            _sprites[k].Color = _sprites[k].Color with { A = _opacity[k] * shown };
    }
}
