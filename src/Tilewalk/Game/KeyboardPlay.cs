using System.Globalization;
using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine;

namespace Tilewalk.Game;

/// <summary>
/// Play without a pointer: the arrow keys (and W A S D) step the path from its end onto the
/// neighbour on that side of the screen, Backspace cuts back one tile, R cuts back to the first
/// tile, H presses the hint button when it is shown. Every move goes through
/// <see cref="GameManager.IncludeReqCheck"/>, the rule a drag goes through, so a step onto a tile
/// of the path cuts back to it exactly as dragging onto it would.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>How long an arrow is held before it starts repeating, and the time between repeats.</summary>
    public const float RepeatDelay = 0.35f;
    public const float RepeatInterval = 0.12f;
    /// <summary>Moves typed faster than the game takes them wait here; more than this are dropped.</summary>
    public const int MaxQueued = 4;

    public GameManager? Game;

    private static readonly (string Key, Vector2 Direction)[] Arrows =
    [
        ("Up", Vector2.UnitY), ("W", Vector2.UnitY),
        ("Down", -Vector2.UnitY), ("S", -Vector2.UnitY),
        ("Left", -Vector2.UnitX), ("A", -Vector2.UnitX),
        ("Right", Vector2.UnitX), ("D", Vector2.UnitX),
    ];

    private enum MoveKind { Step, Back, Restart }

    private readonly Queue<(MoveKind Kind, Vector2 Direction)> _queue = new();
    private string? _heldArrow;
    private Vector2 _heldDirection;
    private double _nextRepeat;

    /// <summary>Moves waiting for a frame (tests look at this to see that a key was taken).</summary>
    public int QueuedMoves => _queue.Count;

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (Game == null || input.CoveredByOverlay)
        {
            _queue.Clear();
            _heldArrow = null;
            return;
        }
        if (!CanMove())
        {
            _queue.Clear();
            _heldArrow = null;
            return;
        }

        double now = Scene.Clock.UnscaledTime;
        // In the order they were typed: two keys in one frame still make two moves in that order.
        foreach (var key in input.KeysPressedThisFrame)
        {
            if (DirectionOf(key) is { } direction)
            {
                Enqueue(MoveKind.Step, direction);
                _heldArrow = key;
                _heldDirection = direction;
                _nextRepeat = now + RepeatDelay;
            }
            else if (key == "Backspace") Enqueue(MoveKind.Back, default);
            else if (key == "R") Enqueue(MoveKind.Restart, default);
            else if (key == "H") PressHint();
        }
        if (_heldArrow != null)
        {
            if (!input.KeyHeld(_heldArrow)) _heldArrow = null;
            else if (now + 1e-6 >= _nextRepeat)
            {
                Enqueue(MoveKind.Step, _heldDirection);
                // A long frame repeats once, not in a burst.
                _nextRepeat = Math.Max(_nextRepeat + RepeatInterval, now);
            }
        }

        // One move a frame: the rule judges a step against the path's end as the last frame left it.
        if (_queue.Count > 0) Apply(_queue.Dequeue());
    }

    private static Vector2? DirectionOf(string key)
    {
        foreach (var (k, d) in Arrows)
            if (k == key) return d;
        return null;
    }

    private bool CanMove()
    {
        var g = Game!;
        if (!g.SceneObject.IsShown || g.CurrLevGrid == null || g.CurrLevGrid.IsDestroyed) return false;
        if (g.ParentSettingPannel != null && g.ParentSettingPannel.IsShown) return false;
        return g.UserIncludedTiles.Count != g.CurrLevTotTiles;
    }

    private void Enqueue(MoveKind kind, Vector2 direction)
    {
        if (_queue.Count < MaxQueued) _queue.Enqueue((kind, direction));
    }

    private void Apply((MoveKind Kind, Vector2 Direction) move)
    {
        var g = Game!;
        var path = g.UserIncludedTiles;
        if (path.Count == 0) return;
        switch (move.Kind)
        {
            case MoveKind.Step:
                if (NeighbourOnScreenSide(path[^1], move.Direction) is { } next) g.IncludeReqCheck(next);
                break;
            case MoveKind.Back:
                if (path.Count > 1) g.IncludeReqCheck(path[^2]);
                break;
            case MoveKind.Restart:
                if (path.Count > 1) g.IncludeReqCheck(path[0]);
                break;
        }
    }

    /// <summary>
    /// Of the four tiles named next to <paramref name="end"/>, the one that lies on the side of
    /// <paramref name="direction"/> as the level is turned on screen; none when that cell is empty.
    /// </summary>
    private SceneObject? NeighbourOnScreenSide(SceneObject end, Vector2 direction)
    {
        var grid = Game!.CurrLevGrid!;
        var at = TileName.Parse(end.Name);
        var from = end.WorldPosition;
        SceneObject? best = null;
        float bestDot = 0.7f; // a quarter turn off is never "that side"
        Span<(int R, int C)> around = [(at.Row, at.Column - 1), (at.Row, at.Column + 1), (at.Row - 1, at.Column), (at.Row + 1, at.Column)];
        foreach (var (r, c) in around)
        {
            var tile = grid.FindChild(Name(r, c));
            if (tile == null) continue;
            var d = tile.WorldPosition - from;
            var flat = new Vector2(d.X, d.Y);
            if (flat.LengthSquared() < 1e-12f) continue;
            float dot = Vector2.Dot(Vector2.Normalize(flat), direction);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = tile;
            }
        }
        return best;
    }

    private static string Name(int row, int col) =>
        row.ToString(CultureInfo.InvariantCulture) + "x" + col.ToString(CultureInfo.InvariantCulture);

    private void PressHint()
    {
        var hint = Game!.HintButton;
        if (hint == null || !hint.IsShown) return;
        var button = hint.GetComponent<Button>();
        if (button != null && button.IsActiveAndEnabled && button.Interactable) button.Click();
    }
}
