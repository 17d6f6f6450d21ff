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

    /// <summary>Host side: a key went down since the last frame. Names are the host's ("F1", "N", "Escape").</summary>
    public void PressKey(string name) => _keysRaw.Add(name);

    public bool KeyPressedThisFrame(string name) => _keysThisFrame.Contains(name);

    internal void BeginFrame()
    {
        _keysThisFrame.Clear();
        if (_keysRaw.Count > 0)
        {
            _keysThisFrame.UnionWith(_keysRaw);
            _keysRaw.Clear();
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
        if (modal) _keysThisFrame.Clear();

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
