using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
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

    /// <summary>
    /// The focus ring shows while the player works the panels with keys or the pad; a press or a move of
    /// the pointer hides it until the next key.
    /// </summary>
    public bool KeysInUse { get; private set; }

    private Vector2 _lastPointer;

    /// <summary>It waits on keys (a held one keeps the loop awake) and plays what it queued.</summary>
    protected override bool IsStill => _queue.Count == 0;

    protected override void OnUpdate()
    {
        var input = Scene.Input;
        if (input.KeysPressedThisFrame.Count > 0) KeysInUse = true;
        else if (input.PrimaryPressedThisFrame || Vector2.DistanceSquared(input.ScreenPosition, _lastPointer) > 4f) KeysInUse = false;
        _lastPointer = input.ScreenPosition;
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
        if (settings != _settingsWasShown)
        {
            _settingsWasShown = settings;
            _focus = null; // every opening starts on the first switch
        }
        foreach (var key in keys)
        {
            if (key == "Escape")
            {
                if (settings) ui.CloseSettingPannel();
                else if (Game!.SceneObject.IsShown) ui.ShowSettingPannel();
                _ring.Hide();
                return true;
            }
            if (key == "Backspace" && settings)
            {
                ui.CloseSettingPannel();
                _ring.Hide();
                return true;
            }
        }
        if (settings) SettingsPanel(keys);
        else _ring.Hide();
        return settings;
    }

    private bool _settingsWasShown;
    // The settings box's buttons that the screen manager holds no field for, found once.
    private SceneObject? _privacy, _moreGames, _closeSettings;

    private static readonly string[] SettingsForward = ["Tab", "Down", "Right"], SettingsBack = ["Up", "Left"];
    private static readonly string[] WinForward = ["Tab", "Right"], WinBack = ["Left"];

    /// <summary>The settings panel top to bottom: the three switches, the two link buttons, then its close button.</summary>
    private void SettingsPanel(IReadOnlyList<string> keys)
    {
        var ui = UI!;
        if (_closeSettings == null && ui.MainSettingPannel is { } box)
        {
            _privacy = box.FindChild("PrivacyPolicyButton");
            _moreGames = box.FindChild("BuildButton");
            _closeSettings = box.FindChild("CloseButton");
        }
        Span<SceneObject?> order = [ui.SoundButton, ui.MusicButton, ui.HapticButton, _privacy, _moreGames, _closeSettings];
        Focus(order, keys, SettingsForward, SettingsBack);
    }

    private void WinPanel(IReadOnlyList<string> keys)
    {
        var ui = UI!;
        // Until a key is used the ring has no place yet: the first key finds it on the first drawn button (Skip once it shows).
        if (!KeysInUse) _focus = null;
        Span<SceneObject?> order = [ui.SkipButton, ui.ClaimButtonObj, ui.ContButtonObj];
        Focus(order, keys, WinForward, WinBack);
    }

    /// <summary>
    /// Moves the focus among the drawn buttons of <paramref name="order"/> with the keys given, presses the
    /// focused one with Enter or Space (the pad's A), and shows the ring on it while keys are in use.
    /// </summary>
    private void Focus(Span<SceneObject?> order, IReadOnlyList<string> keys, string[] forward, string[] back)
    {
        int count = 0;
        Span<int> shown = stackalloc int[order.Length];
        int at = -1;
        for (int i = 0; i < order.Length; i++)
        {
            // A button not yet drawn (its pop-in not begun) takes no focus: Enter goes to one the player sees.
            if (order[i] is not { IsShown: true } b || b.GetComponent<Button>() == null || !Drawn(b)) continue;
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
            if (Array.IndexOf(forward, key) >= 0) at = (at + 1) % count;
            else if (Array.IndexOf(back, key) >= 0) at = (at + count - 1) % count;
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
        if (KeysInUse && _focus is { IsShown: true } f) _ring.Show(Scene, f);
        else _ring.Hide();
    }

    /// <summary>A press as the pointer would make it: only on a button that is on screen at some size and takes presses.</summary>
    private static void Press(SceneObject target)
    {
        var button = target.GetComponent<Button>();
        var element = target.GetComponent<UIElement>();
        if (button is not { IsActiveAndEnabled: true, Interactable: true } || element == null || !Drawn(target)) return;
        button.Click();
    }

    /// <summary>Whether the button covers some of the screen (a pop-in at scale 0 has not begun to show).</summary>
    private static bool Drawn(SceneObject target)
    {
        if (target.GetComponent<UIElement>() is not { } element) return false;
        Span<Vector2> c = stackalloc Vector2[4];
        element.GetCorners(c);
        return MathF.Abs((c[1] - c[0]).X * (c[3] - c[0]).Y - (c[1] - c[0]).Y * (c[3] - c[0]).X) >= 1f;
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
    /// Of the tiles named next to <paramref name="end"/>, the one that lies on the side of
    /// <paramref name="direction"/> as the level is turned on screen; none when that cell is empty.
    /// </summary>
    private SceneObject? NeighbourOnScreenSide(SceneObject end, Vector2 direction)
    {
        var grid = Game!.CurrLevGrid!;
        var at = TileName.Parse(end.Name);
        var from = end.WorldPosition;
        SceneObject? best = null;
        float bestDot = 0.7f; // a quarter turn off is never "that side"
        foreach (var tile in grid.Children)
        {
            if (!TileName.Parse(tile.Name).IsNeighbourOf(at)) continue;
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

/// <summary>
/// The visible focus of the win panel: a white outline a little outside the focused button, following
/// its shape (a pill round a pill, a circle round a circle), riding on it. White stands out from the
/// dark card and from every button's fill, the gold one included.
/// </summary>
internal sealed class FocusRing
{
    public const float Gap = 5f;
    public const float Thickness = 4f;
    public static readonly Color Colour = Color.White;
    /// <summary>Pieces each rounded corner is drawn with.</summary>
    private const int CornerPieces = 8;

    // One outline per button, built the first time it takes the focus.
    private readonly Dictionary<SceneObject, SceneObject> _rings = new();

    public SceneObject? Target
    {
        get
        {
            foreach (var (button, ring) in _rings)
                if (ring is { IsDestroyed: false, IsShown: true }) return button;
            return null;
        }
    }

    public void Show(Scene scene, SceneObject button)
    {
        foreach (var (other, ring) in _rings)
            if (other != button && ring is { IsDestroyed: false, ActiveSelf: true }) ring.SetActive(false);
        if (!_rings.TryGetValue(button, out var mine) || mine.IsDestroyed)
            _rings[button] = mine = Build(scene, button);
        if (!mine.ActiveSelf) mine.SetActive(true);
    }

    public void Hide()
    {
        foreach (var ring in _rings.Values)
            if (ring is { IsDestroyed: false, ActiveSelf: true }) ring.SetActive(false);
    }

    /// <summary>
    /// The outline of the button's rounded rectangle grown by <see cref="Gap"/>: straight pieces along the
    /// sides and short turned pieces round each corner.
    /// </summary>
    private static SceneObject Build(Scene scene, SceneObject button)
    {
        var size = button.GetComponent<UIElement>()?.Size ?? new Vector2(100, 40);
        // A switch draws its look on a child (on or off); the ring follows that shape.
        var image = button.GetComponent<Image>() ?? (button.ChildCount > 0 ? Enumerable.Range(0, button.ChildCount).Select(i => button.GetChild(i)).Where(c => c.ActiveSelf).Select(c => c.GetComponent<Image>()).FirstOrDefault(i => i != null) : null);
        float roundness = image?.Shape switch
        {
            SpriteShape.Circle => 0.5f,
            SpriteShape.Square => 0f,
            null => 0f,
            _ => Math.Clamp(image.Roundness, 0f, 0.5f),
        };
        float r = roundness * MathF.Min(size.X, size.Y);
        float d = Gap + Thickness * 0.5f;
        var half = size * 0.5f;

        var ring = scene.CreateObject("FocusRing", button);
        ring.AddComponent<UIElement>(u => u.Size = size + new Vector2(2 * (d + Thickness * 0.5f)));
        void Piece(Vector2 at, Vector2 pieceSize, float turn)
        {
            var o = scene.CreateObject("Edge", ring);
            o.AddComponent<UIElement>(u => { u.AnchoredPosition = at; u.Size = pieceSize; });
            o.AddComponent<Image>(im => { im.Color = Colour; im.Shape = SpriteShape.Square; });
            if (turn != 0f) o.LocalRotationZ = turn;
        }

        float straightX = size.X - 2 * r, straightY = size.Y - 2 * r;
        if (straightX > 0.5f)
        {
            Piece(new Vector2(0, half.Y + d), new Vector2(straightX + 1f, Thickness), 0f);
            Piece(new Vector2(0, -half.Y - d), new Vector2(straightX + 1f, Thickness), 0f);
        }
        if (straightY > 0.5f)
        {
            Piece(new Vector2(half.X + d, 0), new Vector2(Thickness, straightY + 1f), 0f);
            Piece(new Vector2(-half.X - d, 0), new Vector2(Thickness, straightY + 1f), 0f);
        }
        float radius = r + d;
        float step = MathF.PI * 0.5f / CornerPieces;
        // Each piece overlaps the next a little so the curve shows no gaps.
        float length = radius * step + 1.5f;
        Span<Vector2> corners = [new(1, 1), new(-1, 1), new(-1, -1), new(1, -1)];
        for (int c = 0; c < 4; c++)
        {
            var centre = new Vector2(corners[c].X * (half.X - r), corners[c].Y * (half.Y - r));
            float from = c * MathF.PI * 0.5f;
            for (int i = 0; i < CornerPieces; i++)
            {
                float a = from + (i + 0.5f) * step;
                Piece(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(Thickness, length), a * 180f / MathF.PI);
            }
        }
        return ring;
    }
}
