using System.Numerics;

namespace Tilewalk.Engine.Scenes;

/// <summary>
/// The primary pointer (left mouse button or first touch) and pressed keys, as the game sees them this
/// frame. Screen positions are window pixels with the origin at the top left and y pointing down.
/// A press that starts on a UI button belongs to the UI: the world sees no held pointer until it ends.
/// The host hands over every pointer report it has (<see cref="SetPointer"/> may be called many times
/// between frames); a frame goes through all of them in order, so a press and release that both came
/// since the last frame still click, and the world gets the whole way the pointer went
/// (<see cref="PointerTrail"/>), not just where it ended.
/// </summary>
public sealed class InputState
{
    private readonly Scene _scene;
    private bool _rawHeld;
    private Vector2 _rawPosition;
    private bool _prevRawHeld;
    private Button? _captured;
    private bool _worldOwns;
    private bool _worldSawLast;
    private Vector2 _lastWorldPosition;
    private readonly List<(bool Held, Vector2 Position)> _samples = new();
    private readonly List<Vector2> _trail = new();
    private bool _pendingEdge;
    private readonly HashSet<string> _keysRaw = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysThisFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysHeld = new(StringComparer.Ordinal);
    private readonly List<string> _orderRaw = new();
    private readonly List<string> _orderThisFrame = new();
    private readonly List<string> _overlayKeys = new();

    internal InputState(Scene scene) => _scene = scene;

    /// <summary>Held for the world (false while a UI button owns the press).</summary>
    public bool PrimaryHeld { get; private set; }
    public bool PrimaryPressedThisFrame { get; private set; }
    public bool PrimaryReleasedThisFrame { get; private set; }
    public Vector2 ScreenPosition => _rawPosition;

    /// <summary>
    /// The screen positions the world's held pointer went through this frame, in order: where the last
    /// frame left it (when the world saw it held then), each reported position since, and the place of
    /// a release. Empty when the world has no pointer this frame. Consecutive points make the segments
    /// a swipe crossed between frames.
    /// </summary>
    public IReadOnlyList<Vector2> PointerTrail => _trail;

    /// <summary>The trail's first point is where the world's press landed this frame, not where the last frame left the pointer.</summary>
    public bool PointerTrailStartsWithPress { get; private set; }

    /// <summary>Host side: the pointer as the device reports it now. Every call counts, in order.</summary>
    public void SetPointer(bool held, Vector2 screenPosition)
    {
        _rawHeld = held;
        _rawPosition = screenPosition;
        // A press and release that both come before the next frame still need that frame.
        if (held != _prevRawHeld) _pendingEdge = true;
        // A host that never steps the scene must not grow this without end: a move that changes
        // nothing but the place replaces the last one.
        if (_samples.Count >= MaxSamples && _samples[^1].Held == held) _samples[^1] = (held, screenPosition);
        else _samples.Add((held, screenPosition));
    }

    private const int MaxSamples = 1024;

    /// <summary>Host side: a key went down since the last frame. Names are the host's ("F1", "N", "Escape"). It counts as held until <see cref="ReleaseKey"/>.</summary>
    public void PressKey(string name)
    {
        if (_keysRaw.Add(name)) _orderRaw.Add(name);
        _keysHeld.Add(name);
    }

    /// <summary>Host side: a key came up.</summary>
    public void ReleaseKey(string name) => _keysHeld.Remove(name);

    public bool KeyPressedThisFrame(string name) => _keysThisFrame.Contains(name);

    /// <summary>The keys pressed since the last frame, in the order they went down.</summary>
    public IReadOnlyList<string> KeysPressedThisFrame => _orderThisFrame;

    public bool KeyHeld(string name) => _keysHeld.Contains(name);

    /// <summary>The keys down now.</summary>
    public IReadOnlyCollection<string> HeldKeys => _keysHeld;

    /// <summary>Something is being held or was pressed since the last frame: the game wants frames until it lets go.</summary>
    public bool Busy => _rawHeld || _pendingEdge || _keysHeld.Count > 0 || _keysRaw.Count > 0;

    /// <summary>
    /// A modal canvas (a full-window ad) is shown and owns the input this frame: no key reaches the
    /// game, and its key handlers stand still.
    /// </summary>
    public bool CoveredByOverlay { get; private set; }

    /// <summary>
    /// The keys pressed this frame while a modal canvas is shown, in order; only that overlay reads
    /// them (its own close keys). Empty when nothing covers the window.
    /// </summary>
    public IReadOnlyList<string> OverlayKeysPressedThisFrame => _overlayKeys;

    internal void BeginFrame()
    {
        _keysThisFrame.Clear();
        _orderThisFrame.Clear();
        if (_keysRaw.Count > 0)
        {
            _keysThisFrame.UnionWith(_keysRaw);
            _orderThisFrame.AddRange(_orderRaw);
            _keysRaw.Clear();
            _orderRaw.Clear();
        }

        bool modal = false;
        int modalOrder = int.MinValue;
        foreach (var c in _scene.Canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.Layout(_scene.ViewportSize);
            if (!c.Modal) continue;
            modal = true;
            modalOrder = Math.Max(modalOrder, c.SortingOrder);
        }
        CoveredByOverlay = modal;
        _overlayKeys.Clear();
        if (modal)
        {
            _overlayKeys.AddRange(_orderThisFrame);
            _keysThisFrame.Clear();
            _orderThisFrame.Clear();
        }

        bool pressedWorld = false, releasedWorld = false;
        _trail.Clear();
        // The segment this frame crossed starts where the last frame left the pointer.
        if (_worldSawLast && !modal) _trail.Add(_lastWorldPosition);
        bool carried = _trail.Count > 0;
        foreach (var (held, at) in _samples)
        {
            bool wasHeld = _prevRawHeld;
            _prevRawHeld = held;
            if (held && !wasHeld)
            {
                _captured = UIHitTest.TopButtonAt(_scene, at);
                _captured?.SetPressed(true);
                if (_captured == null)
                {
                    _worldOwns = true;
                    pressedWorld = true;
                    if (!modal) _trail.Add(at);
                }
            }
            else if (!held && wasHeld)
            {
                if (_captured != null)
                {
                    var b = _captured;
                    _captured = null;
                    b.SetPressed(false);
                    // A press that began before a modal canvas came up does not click what now lies under it.
                    if (b.IsActiveAndEnabled && b.Interactable && UIHitTest.Contains(b, at, _scene.ViewportSize)
                        && !(modal && (b.SceneObject.GetComponent<UIElement>()?.Canvas?.SortingOrder ?? int.MinValue) < modalOrder))
                        b.Click();
                }
                else if (_worldOwns)
                {
                    _worldOwns = false;
                    releasedWorld = true;
                    if (!modal) _trail.Add(at);
                }
            }
            else if (held && _captured == null && _worldOwns && !modal)
            {
                _trail.Add(at);
            }
        }
        _samples.Clear();
        _pendingEdge = false;

        // Under a modal canvas a drag already under way stops reaching the world too; its release
        // still does, so the world does not think the old press goes on.
        PrimaryHeld = _worldOwns && _captured == null && !modal;
        PrimaryPressedThisFrame = pressedWorld && !modal;
        PrimaryReleasedThisFrame = releasedWorld;
        PointerTrailStartsWithPress = !carried && pressedWorld && _trail.Count > 0;
        if (PrimaryHeld && _trail.Count == 0) _trail.Add(_rawPosition);
        _worldSawLast = PrimaryHeld;
        if (_trail.Count > 0) _lastWorldPosition = _trail[^1];
    }
}
