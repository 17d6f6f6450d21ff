/*
 * Drives a headless game as an endless script in which a yield ends the player's part in one frame
 * and the yielded number means nothing. The caller runs BeforeFrame ahead of each frame; that
 * resumes Play, which looks at the live scene, picks an ad, the win panel, a gesture or a stray
 * press, and runs it as a nested iterator until it finishes. Gestures hold a press across a yield
 * so that the game sees it for a frame before the pointer moves or lifts. The level, the path and
 * the panels can change during a yield, so they are read again afterwards. A single seeded
 * generator feeds the moves and the frame lengths, so the order of calls decides the run.
 */
using System.Numerics;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;
using Tilewalk.SceneSetup;
using Tilewalk.UI;

namespace Tilewalk.Soak;

/// <summary>
/// A player who finishes levels the hard way: valid drags mixed with diagonal and far moves, cut-backs,
/// drags that leave the grid and come back, presses beside every button, hints, Claims, Skips and
/// double presses, the settings opened and closed mid-drag (a second finger), and storms of pause and
/// focus changes. It only moves the pointer and presses what a player could press; one frame per step.
/// </summary>
public sealed class HostilePlayer
{
    private readonly HeadlessHost _host;
    private readonly GameSceneRefs _refs;
    private readonly Random _random;
    private readonly IEnumerator<int> _script;

    public HostilePlayer(HeadlessHost host, GameSceneRefs refs, int seed)
    {
        _host = host;
        _refs = refs;
        _random = new Random(seed);
        // This only makes the iterator: no line of Play runs until the first BeforeFrame, so
        // constructing the player neither reads the scene nor moves the pointer.
        _script = Play().GetEnumerator();
    }

    /// <summary>Counts of what the player did, for the closing report.</summary>
    public Dictionary<string, int> Moves { get; } = new(StringComparer.Ordinal);

    private Scene Scene => _host.Scene;
    private GameManager Game => _refs.GameManager;
    private UIManager UI => _refs.UIManager;
    private Vector2 Viewport => Scene.ViewportSize;

    /// <summary>Sets the pointer (and presses, pauses, focus) for the coming frame.</summary>
    public void BeforeFrame() => _script.MoveNext();

    /// <summary>A frame length for the coming frame: mostly even, sometimes fast, slow or a hitch.</summary>
    public float NextFrameSeconds()
    {
        // The draw is 0 to 99, so 80% of frames last 1/60 s, 10% 1/144 s, 7% 1/30 s and 3% 0.1 s.
        // It comes from the script's own generator, so an extra or a missing call here changes the
        // moves that follow.
        int r = _random.Next(100);
        return r switch
        {
            < 80 => 1f / 60f,
            < 90 => 1f / 144f,
            < 97 => 1f / 30f,
            _ => 0.1f,
        };
    }

    /// <summary>
    /// A missing key reads as 0, so the first call stores 1. Most moves count themselves before
    /// they check whether they can go ahead, so the figures are attempts, and a gesture that calls
    /// another is counted under both names.
    /// </summary>
    private void Count(string move) => Moves[move] = Moves.GetValueOrDefault(move) + 1;

    // ---- the script: one yield per frame

    private IEnumerable<int> Play()
    {
        // A move may end without yielding, as when no diagonal tile exists. The loop then goes
        // round within the same BeforeFrame and chooses again, until something yields.
        while (true)
        {
            // The order matters: an ad can open while the win panel is still shown, and it has to
            // be watched first.
            if (AdShowing() is { } overlay)
            {
                foreach (var f in WatchAd(overlay)) yield return f;
            }
            else if (Shown("WinPanelParent"))
            {
                foreach (var f in OnWinPanel()) yield return f;
            }
            else if (Playable())
            {
                foreach (var f in OneGesture()) yield return f;
            }
            else
            {
                // Between levels: now and then poke at the screen anyway.
                if (_random.Next(40) == 0) foreach (var f in PressBesideButtons()) yield return f;
                else { _host.PointerUp(); yield return 0; }
            }
        }
    }

    private bool Playable()
    {
        var grid = Game.CurrLevGrid;
        // The path must hold at least one tile and not yet all of them: in a level of 12 tiles, 1
        // to 11. The lower bound is what lets the gestures take the path's last tile without
        // checking.
        return grid is { IsDestroyed: false } && Game.UserIncludedTiles.Count > 0 && Game.UserIncludedTiles.Count < Game.CurrLevTotTiles
            && !Shown("WinPanelParent") && AdShowing() == null;
    }

    private IEnumerable<int> OneGesture()
    {
        int r = _random.Next(100);
        // The limits are cumulative, so the weights are 52, 6, 6, 7, 6, 5, 4, 6, 4 and 4, in the
        // order listed. Solving has more than half, which keeps levels moving towards their end.
        // The switch only creates the chosen iterator; its body starts in the loop below.
        IEnumerable<int> g = r switch
        {
            < 52 => Solve(),
            < 58 => Diagonal(),
            < 64 => FarMove(),
            < 71 => CutBack(),
            < 77 => LeaveAndReturn(),
            < 82 => PressBesideButtons(),
            < 86 => Hint(),
            < 92 => SettingsMidDrag(),
            < 96 => PauseAndFocusStorm(),
            _ => Idle(),
        };
        foreach (var f in g) yield return f;
    }

    // ---- puzzle moves

    private SceneObject? Grid => Game.CurrLevGrid is { IsDestroyed: false } g ? g : null;

    /// <summary>How many path tiles agree with the solution order (the tiles' order in the level).</summary>
    private int SolvedPrefix()
    {
        var grid = Grid;
        if (grid == null) return 0;
        var path = Game.UserIncludedTiles;
        // Counting stops at the first difference: a path of children 0, 1, 2 and 5 gives 3,
        // however many tiles follow.
        int k = 0;
        while (k < path.Count && k < grid.ChildCount && path[k] == grid.GetChild(k)) k++;
        return k;
    }

    private Vector2 ScreenOf(SceneObject tile)
    {
        // Tiles lie in the world, so their point goes through the host's conversion; buttons lie
        // on a canvas and take another way, in ButtonPoint.
        var p = tile.WorldPosition;
        return _host.WorldToScreen(new Vector2(p.X, p.Y));
    }

    /// <summary>Moves the pointer (held) to a point over a few frames, stopping early when the level is gone.</summary>
    private IEnumerable<int> Glide(Vector2 to, int frames, SceneObject grid)
    {
        // The start is wherever the pointer is when the glide begins. With 3 frames it moves to
        // 1/3, 2/3 and then exactly the target. Pressing and releasing are left to the caller,
        // also when the glide stops early.
        var from = _host.Scene.Input.ScreenPosition;
        for (int i = 1; i <= frames; i++)
        {
            if (Grid != grid) yield break;
            _host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            yield return 0;
        }
    }

    /// <summary>Cuts back to the last tile that agrees with the solution and drags on along it.</summary>
    private IEnumerable<int> Solve()
    {
        Count("solve");
        var grid = Grid;
        if (grid == null) yield break;
        // At least 1, so that k - 1 is a valid child even when nothing agrees. With 4 tiles
        // agreeing, the press lands on child 3 and the drag goes on to child 4.
        int k = Math.Max(1, SolvedPrefix());
        _host.PointerDown(ScreenOf(grid.GetChild(k - 1)));
        yield return 0;
        // One time in three the drag aims for the last tile; otherwise it covers 3 to 22 more, and
        // the loop's bound cuts that to the tiles there are.
        int stretch = _random.Next(3) == 0 ? grid.ChildCount : 3 + _random.Next(20);
        for (int i = k; i < Math.Min(grid.ChildCount, k + stretch); i++)
        {
            if (Grid != grid || AdShowing() != null) break;
            foreach (var f in Glide(ScreenOf(grid.GetChild(i)), 1 + _random.Next(3), grid)) yield return f;
        }
        // One time in three the pointer stays down, so the next gesture may begin with a press
        // while the last one is still held.
        if (_random.Next(3) > 0) _host.PointerUp();
        yield return 0;
    }

    private IEnumerable<int> Diagonal()
    {
        Count("diagonal");
        var grid = Grid;
        if (grid == null) yield break;
        var end = Game.UserIncludedTiles[^1];
        // Null when no tile lies in the diagonal band, as in a level one tile wide. The gesture
        // then ends before any press and without using a frame.
        var target = TileNear(grid, end, diagonal: true);
        if (target == null) yield break;
        _host.PointerDown(ScreenOf(end));
        yield return 0;
        foreach (var f in Glide(ScreenOf(target), 1 + _random.Next(2), grid)) yield return f;
        _host.PointerUp();
        yield return 0;
    }

    private IEnumerable<int> FarMove()
    {
        Count("far move");
        var grid = Grid;
        if (grid == null) yield break;
        var end = Game.UserIncludedTiles[^1];
        _host.PointerDown(ScreenOf(end));
        yield return 0;
        // One frame straight to any tile: nothing may join but a neighbour.
        for (int hops = 1 + _random.Next(3); hops > 0; hops--)
        {
            if (Grid != grid) yield break;
            // The tile is drawn from the whole grid, so it can also be a neighbour, a tile already
            // on the path or the one under the pointer.
            _host.PointerMove(ScreenOf(grid.GetChild(_random.Next(grid.ChildCount))));
            yield return 0;
        }
        _host.PointerUp();
        yield return 0;
    }

    private IEnumerable<int> CutBack()
    {
        Count("cut-back");
        var grid = Grid;
        if (grid == null) yield break;
        var path = Game.UserIncludedTiles;
        // A path of one tile has nothing to cut back. This also keeps the ranges below valid,
        // since they need at least one tile before the end.
        if (path.Count < 2)
        {
            // A short path: make it longer by a scramble first.
            foreach (var f in Scramble(grid)) yield return f;
            yield break;
        }
        if (_random.Next(2) == 0)
        {
            // Drag back along the path itself.
            _host.PointerDown(ScreenOf(path[^1]));
            yield return 0;
            // At most 6 steps, and at most one fewer than the path's tiles: a path of 4 is dragged
            // back 1 to 3 steps, which still leaves its first tile.
            int back = 1 + _random.Next(Math.Min(6, path.Count - 1));
            for (int i = 0; i < back && Grid == grid && Game.UserIncludedTiles.Count > 1; i++)
            {
                // The path is read again at each step, because the tile before its end changes as
                // it shrinks.
                var p = Game.UserIncludedTiles;
                foreach (var f in Glide(ScreenOf(p[Math.Max(0, p.Count - 2)]), 1 + _random.Next(2), grid)) yield return f;
            }
        }
        else
        {
            // The other way to cut back: one press straight on a random path tile, with no drag.
            // The draw can also fall on the path's end.
            _host.PointerDown(ScreenOf(path[_random.Next(path.Count)]));
            yield return 0;
        }
        _host.PointerUp();
        yield return 0;
    }

    /// <summary>Wanders from the path's end through random neighbours, joining whatever the rules allow.</summary>
    private IEnumerable<int> Scramble(SceneObject grid)
    {
        Count("scramble");
        _host.PointerDown(ScreenOf(Game.UserIncludedTiles[^1]));
        yield return 0;
        // The walk follows the pointer, not the path: it steps on from the last tile visited even
        // when the game did not join that tile.
        var at = Game.UserIncludedTiles[^1];
        for (int i = 0, n = 2 + _random.Next(8); i < n && Grid == grid; i++)
        {
            var next = TileNear(grid, at, diagonal: false);
            if (next == null) break;
            foreach (var f in Glide(ScreenOf(next), 1 + _random.Next(3), grid)) yield return f;
            at = next;
        }
        _host.PointerUp();
        yield return 0;
    }

    private IEnumerable<int> LeaveAndReturn()
    {
        Count("leave the grid");
        var grid = Grid;
        if (grid == null) yield break;
        var end = Game.UserIncludedTiles[^1];
        _host.PointerDown(ScreenOf(end));
        yield return 0;
        var v = Viewport;
        // The first four points lie beyond the left, right and two vertical edges, the fifth is
        // extremely far out, and the last two are just inside the viewport, 5 units from an edge.
        Vector2[] away =
        [
            new(-50, v.Y * 0.5f), new(v.X + 80, v.Y * 0.3f), new(v.X * 0.5f, -120), new(v.X * 0.5f, v.Y + 200),
            new(-1e6f, -1e6f), new(v.X * 0.5f, 5), new(5, v.Y - 5),
        ];
        foreach (var f in Glide(away[_random.Next(away.Length)], 1 + _random.Next(6), grid)) yield return f;
        for (int i = _random.Next(20); i > 0; i--) yield return 0;
        // Back in over the path's end (or somewhere else on the grid), still holding.
        var back = _random.Next(3) == 0 ? grid.GetChild(_random.Next(grid.ChildCount)) : end;
        // The level can go while the pointer is away, so this is checked before the tile's
        // position is used.
        if (Grid != grid) yield break;
        foreach (var f in Glide(ScreenOf(back), 1 + _random.Next(4), grid)) yield return f;
        // Solve presses again with no release in between, and it decides whether the pointer is
        // let go at the end.
        foreach (var f in Solve()) yield return f;
    }

    private SceneObject? TileNear(SceneObject grid, SceneObject of, bool diagonal)
    {
        var p = of.LocalPosition;
        var candidates = new List<(float D, SceneObject T)>();
        foreach (var t in grid.Children)
        {
            if (t == of) continue;
            candidates.Add((Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(t.LocalPosition.X, t.LocalPosition.Y)), t));
        }
        if (candidates.Count == 0) return null;
        candidates.Sort((a, b) => a.D.CompareTo(b.D));
        // The smallest distance serves as the grid's spacing, so no tile size is needed. With
        // tiles 0.5 apart, side neighbours fall below 0.6 and diagonal ones, at about 0.71,
        // between 0.6 and 0.8; a tile two steps away, at 1.0, is in neither band.
        float nearest = candidates[0].D;
        // Neighbours sit at the nearest distance; diagonal ones at about 1.41 times it.
        var pick = candidates.Where(c => diagonal ? c.D > nearest * 1.2f && c.D < nearest * 1.6f : c.D < nearest * 1.2f).ToList();
        return pick.Count == 0 ? null : pick[_random.Next(pick.Count)].T;
    }

    // ---- presses

    private bool Shown(string name) => Scene.Find(name) is { IsShown: true };

    /// <summary>The screen point of a shown button with a size, or null.</summary>
    private Vector2? ButtonPoint(SceneObject? obj)
    {
        if (obj == null || !obj.IsShown) return null;
        var ui = obj.GetComponent<UIElement>();
        var canvas = ui?.Canvas;
        if (ui == null || canvas == null || obj.GetComponent<Button>() == null) return null;
        var s = obj.WorldScale2D;
        // A button scaled almost to nothing, as one still growing in can be, counts as not there
        // to press.
        if (MathF.Abs(s.X) < 0.05f || MathF.Abs(s.Y) < 0.05f) return null;
        var p = obj.WorldPosition;
        return canvas.CanvasToScreen(new Vector2(p.X, p.Y), Viewport);
    }

    /// <summary>Presses and releases over a button through the pointer; false when it is not there to press.</summary>
    private IEnumerable<int> Tap(SceneObject? obj, bool twice = false)
    {
        for (int n = twice ? 2 : 1; n > 0; n--)
        {
            // The point is looked up before each press, since the first press of a double may hide
            // or move the button. When there is no point the iteration ends, possibly without
            // having yielded, so a caller that loops on it needs a yield of its own.
            if (ButtonPoint(obj) is not { } at) yield break;
            _host.PointerDown(at);
            yield return 0;
            _host.PointerUp();
            yield return 0;
        }
    }

    private IEnumerable<int> PressBesideButtons()
    {
        Count("press beside buttons");
        var v = Viewport;
        for (int n = 1 + _random.Next(4); n > 0; n--)
        {
            Vector2 at = default;
            bool found = false;
            for (int tries = 0; tries < 20 && !found; tries++)
            {
                // Each coordinate runs from -0.1 to 1.1 times the viewport, so on a width of 1000
                // it lies between -100 and 1100 and some presses land outside the window.
                at = new Vector2((float)(_random.NextDouble() * 1.2 - 0.1) * v.X, (float)(_random.NextDouble() * 1.2 - 0.1) * v.Y);
                found = !OverAnyButton(at);
            }
            // After 20 points that all fell on buttons the move gives up, which keeps a screen
            // full of buttons from holding the frame for ever.
            if (!found) yield break;
            _host.PointerDown(at);
            yield return 0;
            if (_random.Next(2) == 0) yield return 0;
            _host.PointerUp();
            yield return 0;
        }
    }

    private bool OverAnyButton(Vector2 screen)
    {
        // Allocated once outside the loop and reused for each element, because stack space is only
        // given back when the method returns.
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var ui in Scene.AllUIElements)
        {
            if (ui.IsDestroyed || !ui.SceneObject.IsShown || ui.SceneObject.GetComponent<Button>() == null) continue;
            var canvas = ui.Canvas;
            if (canvas == null) continue;
            ui.GetCorners(corners);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in corners)
            {
                var s = canvas.CanvasToScreen(c, Viewport);
                minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
            }
            // The test uses the upright rectangle round the four corners, widened by 2 units, so a
            // turned button covers more than its own shape. A doubtful point counts as over the
            // button and is drawn again.
            if (screen.X >= minX - 2 && screen.X <= maxX + 2 && screen.Y >= minY - 2 && screen.Y <= maxY + 2) return true;
        }
        return false;
    }

    private IEnumerable<int> Hint()
    {
        // Without a hint button on screen the turn goes to solving, and is counted as that and not
        // as a hint.
        if (!Shown("HintButton")) { foreach (var f in Solve()) yield return f; yield break; }
        Count("hint");
        foreach (var f in Tap(_refs.HintButton, twice: _random.Next(4) == 0)) yield return f;
    }

    private IEnumerable<int> SettingsMidDrag()
    {
        Count("settings mid-drag");
        var grid = Grid;
        if (grid == null) yield break;
        int k = Math.Max(1, SolvedPrefix());
        // This press stays down through the whole gesture. The settings buttons are therefore
        // clicked on their components directly, as a tap would move and lift the one pointer that
        // is dragging.
        _host.PointerDown(ScreenOf(grid.GetChild(k - 1)));
        yield return 0;
        // A second finger opens the settings while the first keeps dragging.
        Scene.Find("SettingsButton")?.GetComponent<Button>()?.Click();
        for (int i = k; i < Math.Min(grid.ChildCount, k + 6); i++)
            foreach (var f in Glide(ScreenOf(grid.GetChild(i)), 1 + _random.Next(3), grid)) yield return f;
        foreach (var name in new[] { "SoundButton", "MusicButton", "HapticButton" })
            if (_random.Next(3) == 0) Scene.Find(name)?.GetComponent<Button>()?.Click();
        for (int i = _random.Next(25); i > 0; i--) yield return 0;
        Scene.Find("CloseButton")?.GetComponent<Button>()?.Click();
        if (_random.Next(4) == 0) Scene.Find("SettingsButton")?.GetComponent<Button>()?.Click(); // and at once again
        for (int i = _random.Next(20); i > 0; i--) yield return 0;
        // The quick reopening above can leave the panel up; it is closed here so that the solving
        // that follows does not start under it.
        if (Scene.Find("SettingPanelParent") is { IsShown: true }) Scene.Find("CloseButton")?.GetComponent<Button>()?.Click();
        foreach (var f in Solve()) yield return f;
    }

    private IEnumerable<int> PauseAndFocusStorm()
    {
        Count("pause and focus storm");
        bool held = _random.Next(2) == 0;
        if (held && Grid is { } grid) _host.PointerDown(ScreenOf(Game.UserIncludedTiles[^1]));
        for (int frames = 1 + _random.Next(12); frames > 0; frames--)
        {
            // Up to 5 events fall in one frame, each with a random state, so the game may be told
            // twice running that it is paused, or gain focus it never lost.
            for (int n = _random.Next(6); n > 0; n--)
            {
                if (_random.Next(2) == 0) _host.Pause(_random.Next(2) == 0);
                else _host.Focus(_random.Next(2) == 0);
            }
            yield return 0;
        }
        // The app comes back: unpaused and focused, in either order.
        if (_random.Next(2) == 0) { _host.Pause(false); _host.Focus(true); }
        else { _host.Focus(true); _host.Pause(false); }
        // The release is made even when this gesture pressed nothing, since an earlier one may
        // have left the pointer held.
        _host.PointerUp();
        yield return 0;
    }

    private IEnumerable<int> Idle()
    {
        Count("idle");
        // The draw can be 0, and then Play chooses again in the same frame. The pointer is left as
        // it was, so an idle spell may also be a long hold.
        for (int i = _random.Next(30); i > 0; i--) yield return 0;
    }

    // ---- the win panel

    private IEnumerable<int> OnWinPanel()
    {
        Count("win panel");
        // The drag that won the level may have left the pointer down, and the taps below need to
        // start from a released one.
        _host.PointerUp();
        var claim = Scene.Find("ClaimButtonObj");
        var skip = Scene.Find("SkipButton");
        var cont = Scene.Find("ContButtonObj");
        // Drawn once and kept for the whole panel. Plans 0 and 1 wait at most 19 frames before
        // pressing, the others up to 199. Plans 0 to 4 leave out the claim case below, so on those
        // panels Claim is pressed only as the follow-up to a Skip.
        int plan = _random.Next(10);
        // Wait for a moment of the show; early presses may land on pieces still growing in.
        for (int i = _random.Next(plan < 2 ? 20 : 200); i > 0 && Shown("WinPanelParent"); i--) yield return 0;
        while (Shown("WinPanelParent"))
        {
            // A press on this panel can bring up an ad, so each round looks for one before
            // pressing anything else.
            if (AdShowing() is { } overlay)
            {
                foreach (var f in WatchAd(overlay)) yield return f;
                continue;
            }
            if (cont is { IsShown: true })
            {
                Count("continue");
                foreach (var f in Tap(cont, twice: _random.Next(3) == 0)) yield return f;
                if (_random.Next(3) == 0) foreach (var f in Tap(skip)) yield return f;
                // Taps on a button that cannot be pressed use no frame, so this yield keeps the
                // loop from spinning while the panel stays up.
                yield return 0;
                continue;
            }
            // The range is 0 to 2 or 0 to 5, and 3, 4 and 5 all fall to the default, so a plan of
            // 5 or more claims in half of its rounds.
            switch (_random.Next(plan < 5 ? 3 : 6))
            {
                case 0:
                    Count("skip");
                    foreach (var f in Tap(skip, twice: _random.Next(3) == 0)) yield return f;
                    if (_random.Next(3) == 0) foreach (var f in Tap(claim)) yield return f;
                    break;
                case 1:
                    foreach (var f in PressBesideButtons()) yield return f;
                    break;
                case 2:
                    for (int i = _random.Next(60); i > 0; i--) yield return 0;
                    break;
                default:
                    Count("claim");
                    foreach (var f in Tap(claim, twice: _random.Next(3) == 0)) yield return f;
                    if (_random.Next(4) == 0) foreach (var f in Tap(skip)) yield return f;
                    for (int i = _random.Next(40); i > 0; i--) yield return 0;
                    break;
            }
            yield return 0;
        }
    }

    // ---- full-window ads

    private AdOverlayView? AdShowing()
    {
        var o = Scene.Find(AdOverlayNames.Overlay);
        return o is { IsDestroyed: false } ? new AdOverlayView(o) : null;
    }

    /// <summary>
    /// Each property searches the overlay again when read, so one view stays current while the ad
    /// runs. The reward child tells two things: that it exists marks a rewarded video, and that it
    /// is shown means the reward is earned.
    /// </summary>
    private readonly record struct AdOverlayView(SceneObject Root)
    {
        public SceneObject? Close => Root.FindChild(AdOverlayNames.CloseButton);
        public bool Rewarded => Root.FindChild(AdOverlayNames.RewardEarned) != null;
        public bool Earned => Root.FindChild(AdOverlayNames.RewardEarned) is { IsShown: true };
    }

    private IEnumerable<int> WatchAd(AdOverlayView ad)
    {
        Count(ad.Rewarded ? "rewarded video" : "interstitial");
        _host.PointerUp();
        // Some give up on a rewarded video before its end and lose the reward.
        bool quit = ad.Rewarded && _random.Next(6) == 0;
        int quitAfter = _random.Next(120);
        int frames = 0;
        while (!ad.Root.IsDestroyed)
        {
            // This counts rounds of the loop, not strictly frames: a round spent on a tap or on
            // presses beside the buttons can take several frames.
            frames++;
            // An interstitial may be closed as soon as its button shows. A rewarded video must
            // also have paid out, unless this viewer is a quitter and the drawn number of rounds
            // has passed.
            bool ready = ad.Close is { IsShown: true } && (!ad.Rewarded || ad.Earned || (quit && frames > quitAfter));
            // Even then a press comes in only about one round in four, so the ad stays open for a
            // varying time. The loop ends when the overlay is destroyed, not when the button is
            // pressed.
            if (ready && _random.Next(4) == 0)
            {
                foreach (var f in Tap(ad.Close, twice: _random.Next(4) == 0)) yield return f;
                continue;
            }
            if (_random.Next(30) == 0) foreach (var f in PressBesideButtons()) yield return f;
            else yield return 0;
        }
    }
}
