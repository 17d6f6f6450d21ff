using System.Numerics;

namespace Tilewalk.Engine;

/// <summary>
/// The primary pointer (left mouse button or first touch) and pressed keys, as the game sees them this
/// frame. Screen positions are window pixels with the origin at the top left and y pointing down.
/// A press that starts on a UI button belongs to the UI: the world sees no held pointer until it ends.
/// </summary>
public sealed class InputState
{
    private readonly Scene _scene;
    private bool _rawHeld;
    private Vector2 _rawPosition;
    private bool _prevRawHeld;
    private Button? _captured;
    private readonly HashSet<string> _keysRaw = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysThisFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysHeld = new(StringComparer.Ordinal);
    private readonly List<string> _orderRaw = new();
    private readonly List<string> _orderThisFrame = new();

    internal InputState(Scene scene) => _scene = scene;

    /// <summary>Held for the world (false while a UI button owns the press).</summary>
    public bool PrimaryHeld { get; private set; }
    public bool PrimaryPressedThisFrame { get; private set; }
    public bool PrimaryReleasedThisFrame { get; private set; }
    public Vector2 ScreenPosition => _rawPosition;

    /// <summary>Host side: the pointer as the device reports it now.</summary>
    public void SetPointer(bool held, Vector2 screenPosition)
    {
        _rawHeld = held;
        _rawPosition = screenPosition;
    }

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
    public bool Busy => _rawHeld || _keysHeld.Count > 0 || _keysRaw.Count > 0;

    /// <summary>
    /// A modal canvas (a full-window ad) is shown and owns the input this frame: no key reaches the
    /// game, and its key handlers stand still.
    /// </summary>
    public bool CoveredByOverlay { get; private set; }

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
        if (modal)
        {
            _keysThisFrame.Clear();
            _orderThisFrame.Clear();
        }

        bool pressed = _rawHeld && !_prevRawHeld;
        bool released = !_rawHeld && _prevRawHeld;
        _prevRawHeld = _rawHeld;

        if (pressed)
        {
            _captured = UIHitTest.TopButtonAt(_scene, _rawPosition);
            _captured?.SetPressed(true);
        }
        if (_captured != null)
        {
            PrimaryHeld = false;
            PrimaryPressedThisFrame = false;
            PrimaryReleasedThisFrame = false;
            if (released)
            {
                var b = _captured;
                _captured = null;
                b.SetPressed(false);
                // A press that began before a modal canvas came up does not click what now lies under it.
                if (b.IsActiveAndEnabled && b.Interactable && UIHitTest.Contains(b, _rawPosition, _scene.ViewportSize)
                    && !(modal && (b.SceneObject.GetComponent<UIElement>()?.Canvas?.SortingOrder ?? int.MinValue) < modalOrder))
                    b.Click();
            }
            return;
        }
        // Under a modal canvas a drag already under way stops reaching the world too; its release
        // still does, so the world does not think the old press goes on.
        PrimaryHeld = _rawHeld && !modal;
        PrimaryPressedThisFrame = pressed && !modal;
        PrimaryReleasedThisFrame = released;
    }
}
