using System.Globalization;
using System.Numerics;
using Tilewalk.Ads;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.SceneSetup;

public enum AutoplayState
{
    Running,
    Succeeded,
    Failed,
}

/// <summary>
/// Plays as a player would: once a level has faded in, presses on its first tile and drags the pointer
/// through the tiles in solution order at a human pace, waits for the stored level to rise, then presses
/// Skip on the win panel once it has grown in. After the last level it waits for the panel to close and
/// the gems to be counted in. When a full-window ad covers the window it waits for the ad's close button
/// (a rewarded video: for its reward too) and presses it. Asked to, it takes one hint on every level from
/// the second: after the first move it presses the hint button once a video is ready, and watches it.
/// It only produces pointer positions; the host feeds them into the same input path as the mouse.
/// </summary>
public sealed class Autoplayer
{
    private enum Phase { WaitLevel, Drag, Release, WaitRise, TapSkip, Settle, Hint }

    /// <summary>Longest a full-window ad may cover the window before autoplay gives up on it.</summary>
    public const float AdTimeoutSeconds = 120f;

    private readonly GameSceneRefs _refs;
    private readonly IPreferenceStore _prefs;
    private readonly int _target;
    private readonly float _tilesPerSecond;
    private readonly float _timeout;
    private readonly List<Vector2> _route = new();

    private Phase _phase = Phase.WaitLevel;
    private float _phaseTime;
    private float _along;
    private int _levelAtStart;
    private SceneObject? _grid;
    private bool _held;
    private Vector2 _screen;
    private readonly bool _takeHints;
    private int _hintTakenFor = -1;
    private bool _hintPressed;
    private float _adTime;
    private bool _dragCovered;

    public Autoplayer(GameSceneRefs refs, IPreferenceStore prefs, int levels, float tilesPerSecond = 8f, float timeoutSeconds = 30f, bool takeHints = false)
    {
        _takeHints = takeHints;
        if (levels < 1) throw new ArgumentOutOfRangeException(nameof(levels), "autoplay needs at least one level");
        _refs = refs;
        _prefs = prefs;
        _target = levels;
        _tilesPerSecond = tilesPerSecond;
        _timeout = timeoutSeconds;
    }

    public AutoplayState State { get; private set; } = AutoplayState.Running;
    public int LevelsRisen { get; private set; }
    /// <summary>Hints paid for with a rewarded video and drawn.</summary>
    public int HintsTaken { get; private set; }
    public string? Failure { get; private set; }

    private GameManager Game => _refs.GameManager;
    private int StoredLevel => _prefs.GetInt(PrefKeys.UserLev, 0);

    /// <summary>Advances by one frame of <paramref name="dt"/> seconds and gives the pointer to feed into this frame.</summary>
    public (bool Held, Vector2 Screen) Next(float dt, Vector2 viewport)
    {
        if (State != AutoplayState.Running) return (false, _screen);
        // An ad over the window comes first; the game's own waits stand still under it.
        if (HandleAd(dt, viewport))
        {
            if (_phase == Phase.Drag) _dragCovered = true;
            return (_held, _screen);
        }
        _phaseTime += dt;
        switch (_phase)
        {
            case Phase.WaitLevel:
                _held = false;
                if (LevelReady())
                {
                    _grid = Game.CurrLevGrid;
                    _levelAtStart = StoredLevel;
                    BuildRoute(viewport);
                    _along = 0;
                    _screen = _route[0];
                    _held = true;
                    Enter(Phase.Drag);
                }
                else if (_phaseTime > _timeout)
                {
                    Fail($"level {StoredLevel + 1} did not become playable within {_timeout:0} s");
                }
                break;

            case Phase.Drag:
                if (_grid == null || _grid.IsDestroyed || Game.CurrLevGrid != _grid)
                {
                    // The level was reloaded under the drag: start over on the fresh copy.
                    Enter(Phase.WaitLevel);
                    _grid = null;
                    break;
                }
                if (WantsHint() && Game.UserIncludedTiles.Count > 1)
                {
                    // The hint button shows after the first move: lift and go for it.
                    _held = false;
                    _hintPressed = false;
                    Enter(Phase.Hint);
                    break;
                }
                if (_dragCovered)
                {
                    // An ad took the window mid-drag: press again where the path ends, as a player would,
                    // so the new press cuts nothing off.
                    _dragCovered = false;
                    _along = Math.Clamp(Game.UserIncludedTiles.Count - 1, 0, _route.Count - 1);
                }
                _along = Math.Min(_along + dt * _tilesPerSecond, _route.Count - 1);
                _screen = PointAlong(_along);
                _held = true;
                if (_along >= _route.Count - 1) Enter(Phase.Release);
                break;

            case Phase.Hint:
                TakeHint(viewport);
                break;

            case Phase.Release:
                // Hold on the last tile for a moment, as a hand would, then lift.
                _held = _phaseTime < 0.1f;
                if (!_held) Enter(Phase.WaitRise);
                break;

            case Phase.WaitRise:
                _held = false;
                if (StoredLevel > _levelAtStart)
                {
                    LevelsRisen++;
                    Enter(Phase.TapSkip);
                }
                else if (_phaseTime > 3f)
                {
                    int have = Game.UserIncludedTiles.Count;
                    string end = have > 0 ? Game.UserIncludedTiles[^1].Name : "none";
                    Fail($"level {_levelAtStart + 1} was not completed: the drag left {have} of {Game.CurrLevTotTiles} tiles on the path (ending on {end})");
                }
                break;

            case Phase.TapSkip:
                // Leave the win panel the way a player would, through its skip button, once it has grown in.
                var skip = PressableButton(_refs.UIManager.SkipButton);
                if (skip != null)
                {
                    var p = skip.SceneObject.WorldPosition;
                    _screen = _refs.Canvas.CanvasToScreen(new Vector2(p.X, p.Y), viewport);
                    _held = !_held;
                    if (!_held) Enter(LevelsRisen >= _target ? Phase.Settle : Phase.WaitLevel);
                }
                else if (_phaseTime > _timeout)
                {
                    Fail($"level {StoredLevel} was won but nothing leads on to level {StoredLevel + 1}");
                }
                break;

            case Phase.Settle:
                _held = false;
                var ui = _refs.UIManager;
                bool panelShown = ui.WinPanelParent != null && ui.WinPanelParent.IsShown;
                // Levels won only in memory are no success: the next launch would not have them.
                if (!panelShown && ui.CurrGemsIncr <= 0 && _prefs is IPreferenceSaveStatus { UnsavedWrites: > 0 } saves)
                    Fail($"{LevelsRisen} level(s) completed, but progress could not be saved ({saves.SaveProblem})");
                else if (!panelShown && ui.CurrGemsIncr <= 0) State = AutoplayState.Succeeded;
                else if (_phaseTime > _timeout) Fail($"the win panel of level {StoredLevel} did not close after its skip");
                break;
        }
        return (_held, _screen);
    }

    private bool WantsHint() => _takeHints && StoredLevel >= 1 && _hintTakenFor != StoredLevel;

    private void TakeHint(Vector2 viewport)
    {
        if (Game.HintsUsed > 0)
        {
            // The hint reloaded the level: play it from its fresh copy.
            _hintTakenFor = StoredLevel;
            HintsTaken++;
            _held = false;
            Enter(Phase.WaitLevel);
            _grid = null;
            return;
        }
        if (_held)
        {
            _held = false; // release over the button: the press becomes a click
            _hintPressed = true;
            _phaseTime = 0;
            return;
        }
        var button = PressableButton(_refs.HintButton);
        var ads = AdsManager.instance;
        bool videoReady = ads.IsAlive() && ads!.IsVideoLoaded;
        // A press that brought no video (refused, or closed early) may be tried again a moment later.
        if (_hintPressed && _phaseTime > 1f) _hintPressed = false;
        if (!_hintPressed && button != null && videoReady)
        {
            var p = button.SceneObject.WorldPosition;
            _screen = _refs.Canvas.CanvasToScreen(new Vector2(p.X, p.Y), viewport);
            _held = true;
        }
        else if (_phaseTime > _timeout)
        {
            Fail($"level {StoredLevel + 1}: no rewarded video to pay for the hint within {_timeout:0} s");
        }
    }

    /// <summary>
    /// While a full-window ad is up: waits for its close button (and, on a rewarded video, the reward)
    /// and presses it. True while an ad covers the window.
    /// </summary>
    private bool HandleAd(float dt, Vector2 viewport)
    {
        var overlay = _refs.Canvas.Scene.Find(AdOverlayNames.Overlay);
        if (overlay is not { IsShown: true })
        {
            _adTime = 0;
            return false;
        }
        _adTime += dt;
        var close = overlay.FindChild(AdOverlayNames.CloseButton);
        var earned = overlay.FindChild(AdOverlayNames.RewardEarned);
        bool closable = close is { IsShown: true } && (earned == null || earned.IsShown);
        if (_held)
        {
            _held = false; // a hold from before the ad, or the press on close: let go
        }
        else if (closable && close!.GetComponent<UIElement>()?.Canvas is { } canvas)
        {
            var p = close.WorldPosition;
            _screen = canvas.CanvasToScreen(new Vector2(p.X, p.Y), viewport);
            _held = true;
        }
        if (_adTime > AdTimeoutSeconds) Fail($"an ad covered the window for {AdTimeoutSeconds:0} s without letting itself be closed");
        return true;
    }

    private bool LevelReady()
    {
        var grid = Game.CurrLevGrid;
        if (grid == null || grid.IsDestroyed || grid == _grid) return false;
        if (_refs.LevelFadeImage.Color.A > 0f) return false;
        if (Game.UserIncludedTiles.Count != 1 || Game.CurrLevTotTiles < 1) return false;
        // The first level reloads itself once for its own hint; start after that.
        if (StoredLevel == 0 && Game.HintsUsed == 0) return false;
        return true;
    }

    private void BuildRoute(Vector2 viewport)
    {
        _route.Clear();
        var camera = _refs.Camera;
        foreach (var tile in _grid!.Children)
        {
            var w = tile.WorldPosition;
            _route.Add(camera.WorldToScreen(new Vector2(w.X, w.Y), viewport));
        }
    }

    private Vector2 PointAlong(float along)
    {
        int i = (int)along;
        if (i >= _route.Count - 1) return _route[^1];
        return Vector2.Lerp(_route[i], _route[i + 1], along - i);
    }

    /// <summary>The object's button when it is shown, pressable and grown to full size; otherwise none.</summary>
    private static Button? PressableButton(SceneObject? o)
    {
        if (o == null || !o.IsShown || o.LocalScale.X < 0.99f) return null;
        var b = o.GetComponent<Button>();
        return b is { IsActiveAndEnabled: true, Interactable: true } ? b : null;
    }

    private void Enter(Phase p)
    {
        _phase = p;
        _phaseTime = 0;
        if (p == Phase.WaitLevel) _grid = Game.CurrLevGrid;
    }

    private void Fail(string why)
    {
        State = AutoplayState.Failed;
        Failure = why;
        _held = false;
    }

    public override string ToString() => State switch
    {
        AutoplayState.Succeeded => "autoplay: " + LevelsRisen.ToString(CultureInfo.InvariantCulture) + " level(s) completed"
            + (_takeHints ? ", " + HintsTaken.ToString(CultureInfo.InvariantCulture) + " hint(s) taken" : ""),
        AutoplayState.Failed => "autoplay: " + Failure,
        _ => "autoplay: running",
    };
}
