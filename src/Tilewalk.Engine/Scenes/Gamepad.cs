using System.Numerics;
using Tilewalk.Engine.Services;

namespace Tilewalk.Engine.Scenes;

public enum PadButton
{
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
    /// <summary>The lower face button (A on most pads).</summary>
    A,
    /// <summary>The right face button (B on most pads).</summary>
    B,
    Start,
}

/// <summary>The first connected gamepad as the host reads it this frame.</summary>
public interface IGamepad
{
    bool Connected { get; }
    bool IsDown(PadButton button);
    /// <summary>The left stick, each axis from -1 to 1, y pointing up.</summary>
    Vector2 LeftStick { get; }
}

/// <summary>
/// Rumble of a connected gamepad, for the haptic pulses the game asks for. Strength from 0 to 1;
/// a pulse still running is not cut short by the next.
/// </summary>
public interface IRumble
{
    void Rumble(float strength, float seconds);
}

/// <summary>
/// Turns a gamepad into the keys the game already knows: d-pad and left stick as the arrows, A as
/// Enter, B as Backspace, Start as Escape. Each control presses its key when it goes down and
/// releases it when it comes up, so held-key repeat works the same as on the keyboard.
/// </summary>
public sealed class GamepadKeys
{
    /// <summary>A stick counts as pushed past this and as let go below the second, so it does not flutter at the edge.</summary>
    public const float StickOn = 0.5f;
    public const float StickOff = 0.3f;

    private static readonly (PadButton Button, string Key)[] Buttons =
    [
        (PadButton.DpadUp, "Up"), (PadButton.DpadDown, "Down"), (PadButton.DpadLeft, "Left"), (PadButton.DpadRight, "Right"),
        (PadButton.A, "Enter"), (PadButton.B, "Backspace"), (PadButton.Start, "Escape"),
    ];

    private HashSet<string> _down = new(StringComparer.Ordinal);
    private HashSet<string> _now = new(StringComparer.Ordinal);
    private string? _stick;

    /// <summary>Reads the pad once; call before the frame's step.</summary>
    public void Update(IGamepad pad, InputState input)
    {
        var now = _now;
        now.Clear();
        if (pad.Connected)
        {
            foreach (var (b, key) in Buttons)
                if (pad.IsDown(b)) now.Add(key);
            _stick = StickKey(pad.LeftStick, _stick);
            if (_stick != null) now.Add(_stick);
        }
        else _stick = null;

        foreach (var key in now)
            if (_down.Add(key)) input.PressKey(key);
        // A plain loop and a swap rather than a filtering callback: this runs every frame and allocates nothing.
        foreach (var key in _down)
            if (!now.Contains(key)) input.ReleaseKey(key);
        (_down, _now) = (now, _down);
    }

    private static string? StickKey(Vector2 s, string? held)
    {
        float ax = MathF.Abs(s.X), ay = MathF.Abs(s.Y);
        if (held != null)
        {
            // Stay on the held side until the stick leaves it.
            float along = held is "Left" or "Right" ? ax : ay;
            bool sameSide = held switch
            {
                "Left" => s.X < 0,
                "Right" => s.X > 0,
                "Up" => s.Y > 0,
                _ => s.Y < 0,
            };
            if (sameSide && along >= StickOff && along >= MathF.Max(ax, ay) * 0.5f) return held;
        }
        if (MathF.Max(ax, ay) < StickOn) return null;
        return ax >= ay ? (s.X < 0 ? "Left" : "Right") : (s.Y > 0 ? "Up" : "Down");
    }
}
