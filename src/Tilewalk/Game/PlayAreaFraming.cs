using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Game;

/// <summary>
/// Frames the camera on a level so its tiles fill the free play area of the window, whatever the
/// window's shape: the window less the top bar, the bottom strip (start text, hint button, banner)
/// and a side margin. The bar and strip are given in canvas units, so they follow the interface's
/// scale. Rides on the camera object; <see cref="GameManager.PositionCam"/> hands it each new level
/// and it frames the level again whenever the window changes size.
/// </summary>
public sealed class PlayAreaFraming : Component
{
    /// <summary>The canvas's reference size: the interface's scale is the smaller of the window's two ratios to it.</summary>
    public Vector2 ReferenceResolution = GameIdentity.DefaultViewport;
    /// <summary>Canvas units kept clear at the top, at the bottom and on each side.</summary>
    public float TopReserve;
    public float BottomReserve;
    public float SideReserve;
    /// <summary>Share of the free area the level takes along its limiting side; the rest is breathing room.</summary>
    public float Fill = 0.92f;

    /// <summary>The phone's portrait shape, width to height, for which the level keeps the plain framing.</summary>
    public const float PhoneAspect = 9f / 16f;

    /// <summary>
    /// Frames the level the plain way (the sum of its extents and the scene's tuning values), which a
    /// window of the phone's shape keeps; set by the game.
    /// </summary>
    public Action? FrameByExtents;

    private SceneObject? _grid;
    private Vector2 _framedFor;

    /// <summary>The free play area of a window, in its pixels (origin top left, y down).</summary>
    public static (Vector2 Min, Vector2 Max) FreeArea(Vector2 viewport, Vector2 reference, float top, float bottom, float side)
    {
        float scale = MathF.Max(1e-4f, MathF.Min(viewport.X / reference.X, viewport.Y / reference.Y));
        var min = new Vector2(side * scale, top * scale);
        var max = new Vector2(viewport.X - side * scale, viewport.Y - bottom * scale);
        // A window too small for the bars still gets a one-pixel area rather than a negative one.
        return (min, Vector2.Max(max, min + Vector2.One));
    }

    /// <summary>The free play area of the window the scene is drawn in now.</summary>
    public (Vector2 Min, Vector2 Max) FreeArea(Vector2 viewport) => FreeArea(viewport, ReferenceResolution, TopReserve, BottomReserve, SideReserve);

    /// <summary>
    /// Camera centre and orthographic size that put the world box <paramref name="boxMin"/>..<paramref name="boxMax"/>
    /// in the middle of the free area, as large as <paramref name="fill"/> of the area lets it be along its limiting side.
    /// </summary>
    public static (Vector2 Centre, float OrthographicSize) Fit(Vector2 boxMin, Vector2 boxMax, Vector2 viewport, Vector2 areaMin, Vector2 areaMax, float fill)
    {
        var box = Vector2.Max(boxMax - boxMin, new Vector2(1e-3f));
        var area = areaMax - areaMin;
        float pixelsPerUnit = fill * MathF.Min(area.X / box.X, area.Y / box.Y);
        var boxCentre = (boxMin + boxMax) * 0.5f;
        var areaCentre = (areaMin + areaMax) * 0.5f;
        // Screen x grows with world x; screen y grows down while world y grows up.
        var centre = new Vector2(
            boxCentre.X - (areaCentre.X - viewport.X * 0.5f) / pixelsPerUnit,
            boxCentre.Y + (areaCentre.Y - viewport.Y * 0.5f) / pixelsPerUnit);
        return (centre, viewport.Y / (2f * pixelsPerUnit));
    }

    /// <summary>
    /// The world box the tiles of <paramref name="grid"/> cover, each tile with its full sprite at the size
    /// it rests at.
    /// </summary>
    public static (Vector2 Min, Vector2 Max) TileBounds(SceneObject grid)
    {
        // A tile pops as the path takes it, and a new level's first tile pops to a size taken from the level
        // before; a window resized in the middle of a pop would otherwise frame the level round it for good,
        // smaller than a window opened at that size does. The level's own tile scale is the size they settle at.
        Vector2? rest = grid.GetComponent<SingleLevelManager>() is { } level ? grid.WorldScale2D * level.MyUnitScale : null;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < grid.ChildCount; i++)
        {
            var tile = grid.GetChild(i);
            var p = tile.WorldPosition;
            var sprite = tile.GetComponent<SpriteRenderer>();
            var scale = Vector2.Abs(rest ?? tile.WorldScale2D);
            // Tiles turn by quarter turns only, so the larger side covers either way.
            float half = sprite == null ? 0f : 0.5f * MathF.Max(sprite.Size.X * scale.X, sprite.Size.Y * scale.Y);
            min = Vector2.Min(min, new Vector2(p.X - half, p.Y - half));
            max = Vector2.Max(max, new Vector2(p.X + half, p.Y + half));
        }
        return (min, max);
    }

    /// <summary>
    /// <paramref name="turn"/>, or a quarter turn more when that lets the level's tiles be drawn larger in
    /// the window as it is now; either way the level keeps its random half of the turns.
    /// </summary>
    public int TurnForWindow(SceneObject template, int turn)
    {
        if (template.ChildCount == 0) return turn;
        // A template's tiles are placed only when a copy is made; their names give the columns and rows
        // they will take, and columns and rows lie the same distance apart.
        int minCol = int.MaxValue, maxCol = int.MinValue, minRow = int.MaxValue, maxRow = int.MinValue;
        for (int i = 0; i < template.ChildCount; i++)
        {
            if (!TileName.TryParse(template.GetChild(i).Name, out var at)) continue;
            minCol = Math.Min(minCol, at.Column);
            maxCol = Math.Max(maxCol, at.Column);
            minRow = Math.Min(minRow, at.Row);
            maxRow = Math.Max(maxRow, at.Row);
        }
        if (minCol > maxCol) return turn;
        var box = new Vector2(maxCol - minCol + 1, maxRow - minRow + 1);
        // Unturned, columns run along x; a quarter turn swaps the sides.
        if (turn % 180 != 0) box = new Vector2(box.Y, box.X);
        var (areaMin, areaMax) = FreeArea(Scene.ViewportSize);
        var area = areaMax - areaMin;
        float asIs = MathF.Min(area.X / box.X, area.Y / box.Y);
        float turned = MathF.Min(area.X / box.Y, area.Y / box.X);
        return turned > asIs * 1.01f ? (turn + 90) % 360 : turn;
    }

    /// <summary>A portrait window of the phone's shape (9:16, within a hundredth), such as the default 540 x 960.</summary>
    public bool IsPhoneShape(Vector2 viewport) =>
        viewport.Y > 0 && MathF.Abs(viewport.X / viewport.Y - PhoneAspect) <= PhoneAspect * 0.01f;

    /// <summary>Frames <paramref name="grid"/> for the window the scene is drawn in now, and keeps it framed through resizes.</summary>
    public void Frame(SceneObject grid)
    {
        _grid = grid;
        Apply(Scene.ViewportSize);
    }

    /// <summary>It frames again when the window changes, which wakes the loop.</summary>
    protected override bool IsStill => true;

    /// <summary>
    /// Asked when the window changes shape, before the level is framed again: a level not yet touched
    /// may take a fresh turn for the new shape (see <see cref="GameManager.TurnForNewWindow"/>).
    /// </summary>
    public Action? ShapeChanged;

    protected override void OnLateUpdate()
    {
        var viewport = Scene.ViewportSize;
        if (viewport == _framedFor || !_grid.IsAlive()) return;
        if (Aspect(viewport) != Aspect(_framedFor)) ShapeChanged?.Invoke();
        Apply(viewport);
    }

    private static float Aspect(Vector2 v) => v.Y <= 0 ? 0 : MathF.Round(v.X / v.Y, 3);

    private void Apply(Vector2 viewport)
    {
        _framedFor = viewport;
        if (_grid == null || _grid.ChildCount == 0) return;
        if (IsPhoneShape(viewport))
        {
            FrameByExtents?.Invoke();
            return;
        }
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        var (boxMin, boxMax) = TileBounds(_grid);
        var (areaMin, areaMax) = FreeArea(viewport);
        var (centre, size) = Fit(boxMin, boxMax, viewport, areaMin, areaMax, Fill);
        SceneObject.LocalPosition = new Vector3(centre, SceneObject.LocalPosition.Z);
        camera.OrthographicSize = size;
    }
}
