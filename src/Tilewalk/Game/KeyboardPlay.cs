using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine;
using Tilewalk.UI;

namespace Tilewalk.Game;

/// <summary>
/// Play without a pointer: the arrow keys (and W A S D) step the path from its end onto the
/// neighbour on that side of the screen, Backspace cuts back one tile, R cuts back to the first
/// tile, H presses the hint button when it is shown. Every move goes through
/// <see cref="GameManager.IncludeReqCheck"/>, the rule a drag goes through, so a step onto a tile
/// of the path cuts back to it exactly as dragging onto it would. Esc opens and closes the settings
/// panel (Backspace closes it too); on the win panel Tab and Left/Right move a focus ring between
/// its buttons, Skip first, and Enter or Space presses the one in focus. Nothing happens while an
/// overlay covers the window.
/// </summary>
public sealed class KeyboardPlay : Component
{
    /// <summary>How long an arrow is held before it starts repeating, and the time between repeats.</summary>
    public const float RepeatDelay = 0.35f;
    public const float RepeatInterval = 0.12f;
    /// <summary>Moves typed faster than the game takes them wait here; more than this are dropped.</summary>
    public const int MaxQueued = 4;

    public GameManager? Game;
    public UIManager? UI;

    private readonly FocusRing _ring = new();
    private bool _winWasShown;
    private SceneObject? _focus;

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
        if (Game == null || input.CoveredByOverlay || (UI != null && Panels(input.KeysPressedThisFrame)) || !CanMove())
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
                // On time, the repeats keep their beat; after a long frame there is one step and the
                // next comes a whole interval later, not in a burst over the following frames.
                _nextRepeat += RepeatInterval;
                if (_nextRepeat <= now) _nextRepeat = now + RepeatInterval;
            }
        }

        // One move a frame: the rule judges a step against the path's end as the last frame left it.
        if (_queue.Count > 0) Apply(_queue.Dequeue());
    }

    // ---- settings and win panel

    /// <summary>Keys of the settings and win panels; true while one of them takes the keys.</summary>
    private bool Panels(IReadOnlyList<string> keys)
    {
        var ui = UI!;
        bool win = ui.WinPanelParent is { IsShown: true };
        if (win != _winWasShown)
        {
            _winWasShown = win;
            _focus = ui.SkipButton; // every opening starts on Skip
        }
        if (win)
        {
            WinPanel(keys);
            return true;
        }
        _ring.Hide();

        bool settings = ui.SettingPanelParent is { IsShown: true };
        foreach (var key in keys)
        {
            if (key == "Escape")
            {
                if (settings) ui.CloseSettingPannel();
                else if (Game!.SceneObject.IsShown) ui.ShowSettingPannel();
                return true;
            }
            if (key == "Backspace" && settings)
            {
                ui.CloseSettingPannel();
                return true;
            }
        }
        return settings;
    }

    private void WinPanel(IReadOnlyList<string> keys)
    {
        var ui = UI!;
        Span<SceneObject?> order = [ui.SkipButton, ui.ClaimButtonObj, ui.ContButtonObj];
        int count = 0;
        Span<int> shown = stackalloc int[order.Length];
        int at = -1;
        for (int i = 0; i < order.Length; i++)
        {
            if (order[i] is not { IsShown: true } b || b.GetComponent<Button>() == null) continue;
            if (b == _focus) at = count;
            shown[count++] = i;
        }
        if (count == 0)
        {
            _ring.Hide();
            return;
        }
        if (at < 0) at = 0; // the focused button went away (Continue replaces Skip and Claim)
        foreach (var key in keys)
        {
            if (key is "Tab" or "Right") at = (at + 1) % count;
            else if (key == "Left") at = (at + count - 1) % count;
            else if (key is "Enter" or "Space")
            {
                Press(order[shown[at]]!);
                break; // the press may change the panel; further keys wait for the next frame
            }
        }
        _focus = order[shown[at]];
        // A press may have swapped the buttons (Continue for Skip and Claim): the ring moves to the first one left.
        if (_focus is not { IsShown: true })
            foreach (var b in order)
                if (b is { IsShown: true } && b.GetComponent<Button>() != null) { _focus = b; break; }
        if (_focus is { IsShown: true } f) _ring.Show(Scene, f);
        else _ring.Hide();
    }

    /// <summary>A press as the pointer would make it: only on a button that is on screen at some size and takes presses.</summary>
    private static void Press(SceneObject target)
    {
        var button = target.GetComponent<Button>();
        var element = target.GetComponent<UIElement>();
        if (button is not { IsActiveAndEnabled: true, Interactable: true } || element == null) return;
        Span<Vector2> c = stackalloc Vector2[4];
        element.GetCorners(c);
        if (MathF.Abs((c[1] - c[0]).X * (c[3] - c[0]).Y - (c[1] - c[0]).Y * (c[3] - c[0]).X) < 1f) return; // still growing in from nothing
        button.Click();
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
            var tile = grid.FindChild(GameManager.NameOf(r, c));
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

    private void PressHint()
    {
        var hint = Game!.HintButton;
        if (hint == null || !hint.IsShown) return;
        var button = hint.GetComponent<Button>();
        if (button != null && button.IsActiveAndEnabled && button.Interactable) button.Click();
    }
}

/// <summary>The visible focus of the win panel: a gold frame just outside the focused button, riding on it.</summary>
internal sealed class FocusRing
{
    public const float Gap = 5f;
    public const float Thickness = 4f;
    public static readonly Color Colour = new(1f, 0.78f, 0.25f, 1f);

    private SceneObject? _ring;
    private readonly UIElement?[] _bars = new UIElement?[4];

    public SceneObject? Target => _ring is { IsShown: true } r ? r.Parent : null;

    public void Show(Scene scene, SceneObject button)
    {
        var size = button.GetComponent<UIElement>()?.Size ?? new Vector2(100, 40);
        if (_ring == null || _ring.IsDestroyed)
        {
            _ring = scene.CreateObject("FocusRing", button);
            _ring.AddComponent<UIElement>();
            Anchor[] sides = [Anchor.Top, Anchor.Bottom, Anchor.Left, Anchor.Right];
            for (int i = 0; i < 4; i++)
            {
                var bar = scene.CreateObject("Edge", _ring);
                _bars[i] = bar.AddComponent<UIElement>(u => u.Anchor = sides[i]);
                bar.AddComponent<Image>(im => { im.Color = Colour; im.Shape = SpriteShape.Square; });
            }
        }
        if (_ring.Parent != button) _ring.SetParent(button);
        _ring.SetActive(true);
        var outer = size + new Vector2(2 * (Gap + Thickness), 2 * (Gap + Thickness));
        _ring.GetComponent<UIElement>()!.Size = outer;
        _bars[0]!.Size = new Vector2(outer.X, Thickness);
        _bars[0]!.AnchoredPosition = new Vector2(0, -Thickness / 2);
        _bars[1]!.Size = new Vector2(outer.X, Thickness);
        _bars[1]!.AnchoredPosition = new Vector2(0, Thickness / 2);
        _bars[2]!.Size = new Vector2(Thickness, outer.Y);
        _bars[2]!.AnchoredPosition = new Vector2(Thickness / 2, 0);
        _bars[3]!.Size = new Vector2(Thickness, outer.Y);
        _bars[3]!.AnchoredPosition = new Vector2(-Thickness / 2, 0);
    }

    public void Hide()
    {
        if (_ring is { IsDestroyed: false, ActiveSelf: true }) _ring.SetActive(false);
    }
}
