using System.Globalization;
using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Contracts.Analytics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.UI;

namespace Tilewalk.Game;

/// <summary>
/// The puzzle controller: picks and loads levels, frames the camera, reads the pointer and draws hints.
/// The path's rule (<see cref="PathRule"/>) and the pointer's way across the grid
/// (<see cref="PointerWalk{T}"/>) are plain code it asks; around their answers it plays the effects:
/// the tile's pop and sound, the pulse, the line, the events, the win.
/// </summary>
public sealed class GameManager : Component
{
    // What Invoke may call later, by name.
    protected override void DeclareOperations(OperationTable operations)
    {
        operations.Add<GameManager>(nameof(CallHint), static g => g.CallHint());
        operations.Add<GameManager>(nameof(LevelWon), static g => g.LevelWon());
    }

    // Set with the scene.
    public IReadOnlyList<SceneObject> LevelTemplates = new List<SceneObject>();
    public List<Color> RandomInnerColors = new();
    public SceneObject? HintButton;
    public SceneObject? ParentSettingPannel;
    public SceneObject? Cam;
    /// <summary>Layer mask of the tiles' colliders.</summary>
    public int TileLayer;
    public SceneObject? LevStartingText;
    public UIManager? UISettingScript;
    public ParticleBurst? Particles;
    public SceneObject? TutObject;
    public SpriteRenderer? LevelFadeImage;
    public float SideMargins_Camera;
    public float XOffSet_Center;
    public float YOffset_Center;
    public float XPosMult_XZoom;
    public float YPosMult_XZoom;
    public float PlayingLineAlpha;
    public float HintLineAlpha;

    // Run-time state.
    public int UserProgressLev;

    /// <summary>
    /// The number of the level being played (1 for the first), set as the level starts, before its start
    /// event goes out; the label on screen follows after the fade. 0 before the first level.
    /// </summary>
    public int LevelInPlay { get; private set; }
    public RaycastHit MouseRayHit;
    public SceneObject? CurrObjUnderMouse;
    public Color CurrColor;
    public int CurrLevTotTiles;
    public List<SceneObject> UserIncludedTiles = new();

    /// <summary>A level is on show and every one of its tiles is on the path.</summary>
    public bool LevelComplete => CurrLevTotTiles > 0 && UserIncludedTiles.Count == CurrLevTotTiles;
    public SceneObject? LastInlcudedTile;
    public SceneObject? CurrLevGrid;
    public float CurrLineSize;
    public LineRenderer? CurrPlayingLineRend;
    public Vector3 CurrTileLocalScale;
    /// <summary>The current level's turn in degrees (0, 90, 180, 270), handed to each copy as it is made.</summary>
    public int CurrRanRot;
    public int HintsUsed;
    /// <summary>
    /// At least 1 for a template that asks for 0 hints, which also keeps the divisions in CallHint
    /// from dividing by zero.
    /// </summary>
    public int HintsAllowed;
    public LineRenderer? HintLineRend;

    private const string ProgressionMode = "EasyMode ";

    private IPreferenceStore Prefs => Scene.Services.Get<IPreferenceStore>();
    private IRandomSource Random => Scene.Services.Get<IRandomSource>();
    /// <summary>
    /// Counts levels passed, so 0 means the first level. It is read afresh at each use, so a write
    /// by LevelWon or TempButtons counts at once.
    /// </summary>
    private int StoredLevel => Prefs.GetInt(PrefKeys.UserLev, 0);

    // A hint reloads the level on show; a level that is already complete as it loads (one tile)
    // would otherwise be won, stored and reported once more by that reload.
    private bool _completionAnswered;

    protected override void OnStart()
    {
        HintsUsed = 0;
        // The order of the children matters: child 0 carries the player's line, child 1 the hint
        // line.
        CurrPlayingLineRend = SceneObject.GetChild(0).GetRequiredComponent<LineRenderer>();
        UserIncludedTiles = new List<SceneObject>();
        HintLineRend = SceneObject.GetChild(1).GetRequiredComponent<LineRenderer>();
        // Comes last because, without a fade image, the level is built inside this call and needs
        // the fields set above.
        LoadNextLevel();
    }

    // ---- level sequence

    public void LoadNextLevel()
    {
        var classWide = ClassWide.Of(Scene);
        if (classWide.Ads.IsAlive() && !classWide.BannerShowing)
            classWide.Ads!.ShowBanner();

        UserProgressLev = StoredLevel;
        _completionAnswered = false;
        LevelInPlay = StoredLevel + 1;
        SendProgression(ProgressionStatus.Start, UserProgressLev);

        int count = LevelTemplates.Count;
        if (UserProgressLev >= count - 1)
            UserProgressLev = PastTheEndTemplate(count);
        // Only an edited or damaged store holds a negative count; play the first template rather than fail.
        else if (UserProgressLev < 0)
            UserProgressLev = 0;

        HintsUsed = 0;
        HintButton?.SetActive(true);
        if (HintLineRend != null) HintLineRend.PositionCount = 0;

        var template = LevelTemplates[UserProgressLev].GetRequiredComponent<SingleLevelManager>();
        HintsAllowed = template.HintsInLevel == 0 ? 1 : template.HintsInLevel;

        LevStartingText?.SetActive(true);
        HintButton?.SetActive(false);

        CurrColor = RandomInnerColors[Random.Range(0, RandomInnerColors.Count)];
        if (CurrPlayingLineRend != null) CurrPlayingLineRend.PositionCount = 0;
        CurrRanRot = StoredLevel == 0 ? 0 : 90 * Random.Range(0, 4);
        // A level stands across the window's shape, not against it: a long grid lies along a landscape window.
        // In any other shape than the phone's it lies along the window (a phone keeps the plain draw).
        if (StoredLevel != 0 && Cam != null && Cam.GetComponent<PlayAreaFraming>() is { Enabled: true } fit && !fit.IsPhoneShape(Scene.ViewportSize))
            CurrRanRot = fit.TurnForWindow(LevelTemplates[UserProgressLev], CurrRanRot);

        if (LevelFadeImage == null)
        {
            SwapInLevel();
            return;
        }
        Scene.Tweens.Alpha(LevelFadeImage, 1f, 0.5f).OnComplete(SwapInLevel);
    }

    /// <summary>Past the end of the list: a random template from 21 to count − 2, never the last one.</summary>
    private int PastTheEndTemplate(int count)
    {
        // The content loader refuses fewer than 23 templates, so the range is never empty there;
        // a smaller hand-made list falls back to its last playable index rather than failing.
        if (count - 1 > 21) return Random.Range(21, count - 1);
        // Two templates or fewer give index 0.
        return Math.Max(0, count - 2);
    }

    // The moment the fade image is opaque: the new level replaces the old one.
    private void SwapInLevel()
    {
        if (StoredLevel == 0)
        {
            TutObject?.SetActive(true);
            // Runs after the load below, since CallHint draws with the width that
            // SetTargetLineSize takes from the new grid.
            Invoke(nameof(CallHint), 0.01f);
        }
        else
        {
            // The fingertip belongs to the first level only, also when that level was skipped.
            TutObject?.SetActive(false);
        }
        LoadLevel(UserProgressLev);
        SetTargetLineSize();
        UISettingScript?.UpdateLevelNo(StoredLevel + 1);
        // The second tile gives the rest scale; a one-tile level has only the first.
        CurrTileLocalScale = CurrLevGrid!.GetChild(CurrLevGrid.ChildCount > 1 ? 1 : 0).LocalScale;
        if (LevelFadeImage != null) Scene.Tweens.Alpha(LevelFadeImage, 0f, 0.5f).SetDelay(0.2f);
        UISettingScript?.PlaySound("LevLoadSound");
    }

    public void LoadLevel(int LeveNo)
    {
        if (CurrLevGrid != null) Destroy(CurrLevGrid);
        UserIncludedTiles = new List<SceneObject>();
        var template = LevelTemplates[LeveNo];
        CurrLevGrid = Instantiate(template);
        CurrLevGrid.GetRequiredComponent<SingleLevelManager>().TurnTo(CurrRanRot);
        CurrLevTotTiles = CurrLevGrid.ChildCount;
        IncludeTile(CurrLevGrid.GetChild(0));
        PositionCam();
        AssignInnerColor();
    }

    public void PositionCam()
    {
        FrameByExtents();
        // The sum of the extents cannot know the window's shape; in any other shape than the phone's,
        // where the scene gives a play area, the level is fitted to it instead, so wide and tall levels
        // alike fill the window they are shown in.
        var fit = Cam?.GetComponent<PlayAreaFraming>();
        if (fit is { Enabled: true } && CurrLevGrid != null) fit.Frame(CurrLevGrid);
    }

    /// <summary>The camera framed by the sum of the level's extents and the five tuning values.</summary>
    internal void FrameByExtents()
    {
        if (Cam == null || CurrLevGrid == null) return;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity;
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        foreach (var tile in CurrLevGrid.Children)
        {
            var p = tile.WorldPosition;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxY = MathF.Max(maxY, p.Y);
        }
        Cam.LocalPosition = new Vector3((minX + maxX) * 0.5f - XOffSet_Center, (minY + maxY) * 0.5f - YOffset_Center, -10f);
        var camera = Cam.GetComponent<Camera>();
        if (camera != null)
            camera.OrthographicSize = ((maxX - minX) * XPosMult_XZoom + (maxY - minY) * YPosMult_XZoom) * 0.5f + SideMargins_Camera;
    }

    /// <summary>
    /// The window changed shape: a level not yet touched (only its first tile on the path, no hint) takes
    /// the turn that suits the new shape best, among the quarter turns; a level in play keeps its turn and
    /// is only framed again. The first level never turns.
    /// </summary>
    public void TurnForNewWindow()
    {
        if (StoredLevel == 0 || CurrLevGrid == null || CurrLevGrid.IsDestroyed || UserIncludedTiles.Count != 1 || HintsUsed > 0 || LevelComplete) return;
        if (Cam?.GetComponent<PlayAreaFraming>() is not { Enabled: true } fit || fit.IsPhoneShape(Scene.ViewportSize)) return;
        int turn = fit.TurnForWindow(LevelTemplates[UserProgressLev], CurrRanRot);
        if (turn == CurrRanRot) return;
        CurrRanRot = turn;
        CurrLevGrid.GetRequiredComponent<SingleLevelManager>().TurnTo(turn);
    }

    public void AssignInnerColor()
    {
        if (CurrLevGrid == null) return;
        foreach (var tile in CurrLevGrid.Children)
        {
            // Child 0 is the part that IncludeTile shows and ExcludeTile hides; tiles without it
            // are skipped.
            var inner = tile.ChildCount > 0 ? tile.GetChild(0).GetComponent<SpriteRenderer>() : null;
            if (inner != null) inner.Color = CurrColor;
        }
    }

    /// <summary>Level skip: one level forward, whatever the argument.</summary>
    public void TempButtons(int index)
    {
        // Saved first, since LoadNextLevel picks the level from the store.
        Prefs.SetInt(PrefKeys.UserLev, StoredLevel + 1);
        LoadNextLevel();
    }

    // ---- path

    /// <summary>It follows the pointer, whose moves and presses wake the loop themselves.</summary>
    protected override bool IsStill => true;

    protected override void OnUpdate()
    {
        if ((ParentSettingPannel != null && ParentSettingPannel.IsShown) || PathRule.IsComplete(UserIncludedTiles, CurrLevTotTiles))
            return;

        var input = Scene.Input;
        var trail = input.PointerTrail;
        if (trail.Count > 0)
        {
            var camera = Scene.MainCamera;
            if (camera == null) return;
            FollowPointer(camera, trail);
            // While held, the last offer has refreshed the path's end already; a frame that met
            // nothing new leaves it as it was.
            if (input.PrimaryHeld) return;
        }
        if (input.PrimaryReleasedThisFrame) CurrObjUnderMouse = null;
        if (UserIncludedTiles.Count > 0) LastInlcudedTile = UserIncludedTiles[^1];
    }

    // ---- the pointer's way between frames

    // The walk over the level on show, made once per level copy.
    private PointerWalk<SceneObject>? _walk;
    private SceneObject? _walkOf;

    private static readonly Func<SceneObject, TileName> NameOfTile = tile => TileName.Parse(tile.Name);

    /// <summary>
    /// Every tile the pointer crossed this frame goes to the path in the order it was crossed, so a
    /// swipe at any speed joins what a slow one would. A press, or a pointer standing still, meets the
    /// tile whose collider is under it; a move is walked cell by cell through the grid up to the cell
    /// it ends in (<see cref="PointerWalk{T}"/>).
    /// </summary>
    private void FollowPointer(Camera camera, IReadOnlyList<Vector2> trail)
    {
        var from = camera.ScreenToWorld(trail[0]);
        // Where last frame left the pointer was judged then; a press is met where it lands.
        if (trail.Count == 1 || Scene.Input.PointerTrailStartsWithPress) OfferAt(from);
        for (int i = 1; i < trail.Count && !LevelComplete; i++)
        {
            var to = camera.ScreenToWorld(trail[i]);
            // A pointer standing still meets the tile under it again (after a cut-back it is new again);
            // a way that cannot be walked (no grid, a jump from far away) ends on the tile under it.
            if (to == from || !WalkBetween(from, to)) OfferAt(to);
            from = to;
        }
    }

    /// <summary>The tile whose collider holds the point, as the per-frame ray cast finds it.</summary>
    private void OfferAt(Vector2 world)
    {
        MouseRayHit = Scene.Raycast(world, Vector2.Zero, 20f, TileLayer);
        if (MouseRayHit.Hit) Offer(MouseRayHit.SceneObject!);
    }

    private void Offer(SceneObject tile)
    {
        if (tile == CurrObjUnderMouse) return;
        CurrObjUnderMouse = tile;
        IncludeReqCheck(tile);
        // Each tile met counts as its own step: the next one is judged against the end this one left.
        if (UserIncludedTiles.Count > 0) LastInlcudedTile = UserIncludedTiles[^1];
    }

    /// <summary>Offers the tiles of the cells the way between two world points enters, in the level's own space.</summary>
    private bool WalkBetween(Vector2 fromWorld, Vector2 toWorld)
    {
        var grid = CurrLevGrid;
        if (grid == null || !Matrix3x2.Invert(grid.WorldMatrix, out var toLocal)) return false;
        var walk = WalkOf(grid);
        if (walk == null) return false;
        return walk.Walk(Vector2.Transform(fromWorld, toLocal), Vector2.Transform(toWorld, toLocal), Offer,
            (first, second) => PathRule.BetterSide(UserIncludedTiles, first, second, NameOfTile), () => LevelComplete);
    }

    private PointerWalk<SceneObject>? WalkOf(SceneObject grid)
    {
        if (_walkOf == grid) return _walk;
        var layout = grid.GetComponent<SingleLevelManager>();
        _walk = layout == null || layout.XPositions.Count < 2 || layout.YPositions.Count < 2
            ? null
            : new PointerWalk<SceneObject>(grid.Children, NameOfTile, layout.XPositions[1], layout.YPositions[1], layout.MyUnitDistance);
        _walkOf = grid;
        return _walk;
    }

    public void IncludeReqCheck(SceneObject Tile)
    {
        if (PathRule.Accepts(UserIncludedTiles, LastInlcudedTile, Tile, NameOfTile)) IncludeTile(Tile);
    }

    public void IncludeTile(SceneObject Tile)
    {
        if (UISettingScript != null && UISettingScript.HapticAllowed)
            ClassWide.Of(Scene).Haptics?.DoHaptics_Short();

        var step = PathRule.Include(UserIncludedTiles, Tile);
        // Cut back to a tile already on the path.
        foreach (var t in step.CutBack) ExcludeTile(t);

        // Extend the path.
        if (step.Extends)
        {
            AnimateTile(Tile);
            if (Tile.ChildCount > 0) Tile.GetChild(0).SetActive(true);
            UserIncludedTiles.Add(Tile);
            if (UserIncludedTiles.Count >= 2)
            {
                var points = new Vector3[UserIncludedTiles.Count];
                for (int k = 0; k < points.Length; k++)
                {
                    var p = UserIncludedTiles[k].WorldPosition;
                    points[k] = new Vector3(p.X, p.Y, -0.5f);
                }
                DrawPlayingLine(points);
            }
        }

        // Completion.
        bool complete = PathRule.IsComplete(UserIncludedTiles, CurrLevTotTiles);
        if (complete && !_completionAnswered)
        {
            _completionAnswered = true;
            SendProgression(ProgressionStatus.Complete, StoredLevel + 1);
            if (ClassWide.Of(Scene).Fire is { } fire && fire.IsAlive()) fire.LevelComplete();
            if (StoredLevel == 0) TutObject?.SetActive(false);
            Invoke(nameof(LevelWon), 1f);
            Particles?.Play();
            UISettingScript?.PlaySound("ParticlePop");
        }

        // First move of the level.
        if (UserIncludedTiles.Count > 1)
        {
            if (LevStartingText != null && LevStartingText.IsShown && HintButton != null)
            {
                var button = HintButton;
                button.SetActive(true);
                button.LocalScale = Vector3.Zero;
                Scene.Tweens.Scale(button, new Vector3(1.2f, 1.2f, 1f), 0.3f)
                    .OnComplete(() => Scene.Tweens.Scale(button, Vector3.One, 0.3f));
            }
            LevStartingText?.SetActive(false);
        }

        // Hint button.
        bool showHint = HintsUsed < HintsAllowed
            && !(LevStartingText != null && LevStartingText.IsShown)
            && !complete;
        HintButton?.SetActive(showHint);
    }

    public void ExcludeTile(SceneObject Tile)
    {
        if (!PathRule.CanLeave(UserIncludedTiles)) return;
        if (Tile.ChildCount > 0) Tile.GetChild(0).SetActive(false);
        UserIncludedTiles.Remove(Tile);
        CurrObjUnderMouse = null;
        if (CurrPlayingLineRend != null && CurrPlayingLineRend.PositionCount > 0)
            CurrPlayingLineRend.PositionCount -= 1;
    }

    public void AnimateTile(SceneObject TileToAnim)
    {
        if (UISettingScript != null && UISettingScript.SoundAllowed) UISettingScript.PlaySound("Sound");
        // Taken from the stored scale and not the tile's present one, so a second pop during the
        // first does not add up.
        var pop = new Vector3(1.2f * CurrTileLocalScale.X, 1.2f * CurrTileLocalScale.Y, 0);
        Scene.Tweens.Scale(TileToAnim, pop, 0.15f)
            .OnComplete(() => Scene.Tweens.Scale(TileToAnim, new Vector3(CurrTileLocalScale.X, CurrTileLocalScale.Y, 0), 0.1f));
    }

    public void DrawPlayingLine(Vector3[] LineArray)
    {
        var line = CurrPlayingLineRend!;
        line.StartWidth = CurrLineSize;
        SetFlatGradient(line, PlayingLineAlpha);
        line.PositionCount = LineArray.Length;
        line.SetPositions(LineArray);
    }

    public void SetTargetLineSize()
    {
        var s = CurrLevGrid!.GetChild(0).LocalScale;
        // Twice the smaller side: a scale of 0.4 by 0.5 gives 0.8.
        CurrLineSize = 2f * MathF.Min(s.X, s.Y);
    }

    /// <summary>
    /// Called by name one second after completion. It only stores the progress; the next level
    /// appears when LoadNextLevel is called.
    /// </summary>
    public void LevelWon()
    {
        UISettingScript?.ShowWin();
        Prefs.SetInt(PrefKeys.UserLev, StoredLevel + 1);
    }

    // ---- hint

    public void CallHint()
    {
        CurrPlayingLineRend!.PositionCount = 0;
        LoadLevel(UserProgressLev);
        var stray = Scene.Find("HintLineParent");
        if (stray != null) Destroy(stray);
        HintsUsed++;
        int n = CurrLevGrid!.ChildCount;
        // Whole-number division, with the remainder added to the last hint. For 14 tiles and 3
        // hints the lengths are 4, 8 and 12 + 2 = 14.
        int length = n / HintsAllowed * HintsUsed;
        if (HintsUsed == HintsAllowed)
        {
            // LoadLevel above judged the button by the old count, so it has to be hidden here.
            HintButton?.SetActive(false);
            length += n % HintsAllowed;
        }
        // A call past the allowance would ask for more points than there are tiles.
        length = Math.Min(length, n);
        var points = new Vector3[length];
        for (int i = 0; i < length; i++)
        {
            // The order of the grid's children is the solution that the hint traces.
            var p = CurrLevGrid.GetChild(i).WorldPosition;
            points[i] = new Vector3(p.X, p.Y, -0.1f);
        }
        var hint = HintLineRend!;
        hint.StartWidth = CurrLineSize;
        SetFlatGradient(hint, HintLineAlpha);
        hint.PositionCount = length;
        hint.SetPositions(points);
    }

    private void SetFlatGradient(LineRenderer line, float alpha)
    {
        // The same key at both ends gives one colour and alpha along the whole line.
        line.ColorGradient.SetKeys(
            [new GradientColorKey(CurrColor, 0f), new GradientColorKey(CurrColor, 1f)],
            [new GradientAlphaKey(alpha, 0f), new GradientAlphaKey(alpha, 1f)]);
    }

    private void SendProgression(ProgressionStatus status, int level)
    {
        if (!ClassWide.Of(Scene).Analytics.IsAlive()) return;
        Scene.Services.TryGet<IGameAnalytics>()?.ProgressionEvent(status, ProgressionMode, level.ToString(CultureInfo.InvariantCulture));
    }
}
