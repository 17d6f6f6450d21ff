using System.Globalization;
using System.Numerics;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Platform.Ads;

/// <summary>The local network's house ads, drawn as scene UI above the game so every host shows them.</summary>
internal static class AdViews
{
    /// <summary>
    /// Banners lie under the game's own canvases, so that a panel the game opens (settings, win panel)
    /// dims the banner with its backdrop as it dims the rest; the game keeps the bottom strip clear
    /// otherwise. Full-window ads lie above everything.
    /// </summary>
    public const int BannerSortingOrder = -100;
    public const int OverlaySortingOrder = 10000;

    // The house ads are laid out for the engine's default portrait window, whatever the game's canvases use.
    public static readonly Vector2 Reference = Scene.DefaultViewportSize;
    public static readonly Vector2 BannerSize = new(480, 64);

    private static readonly Color Ink = new(0.12f, 0.10f, 0.06f, 1f);
    private static readonly Color Gold = new(1f, 0.78f, 0.25f, 1f);
    private static readonly Color Muted = new(0.70f, 0.73f, 0.80f, 1f);

    // ---- banner

    public static BannerView Banner(Scene scene, BannerPosition position)
    {
        var root = scene.CreateObject(AdOverlayNames.Banner, active: false);
        root.KeepAcrossScenes();
        root.AddComponent<Canvas>(c => { c.ReferenceResolution = Reference; c.SortingOrder = BannerSortingOrder; });
        var (anchor, offsetY) = Place(position);
        var back = Element(scene, "BannerBackground", root, anchor, new Vector2(0, offsetY), new Vector2(4000, BannerSize.Y + 8));
        var backImage = back.AddComponent<Image>(i => { i.Shape = SpriteShape.Square; i.Color = new Color(0, 0, 0, 0); });
        var strip = Element(scene, "BannerStrip", root, anchor, new Vector2(0, offsetY), BannerSize);
        strip.GetComponent<UIElement>()!.BlocksPointer = true;
        strip.AddComponent<Image>(i => { i.Color = Gold; i.Roundness = 0.3f; });
        // One line at a size that reads in the smallest window: a tag, the name, the call to action.
        Tag(scene, strip, "AD", Anchor.Left, new Vector2(40, 0), Ink, Gold, width: 58);
        Text(scene, strip, "Title", "Tilewalk", new Vector2(-20, 0), new Vector2(220, 40), 32, Ink);
        var cta = Element(scene, "Install", strip, Anchor.Right, new Vector2(-72, 0), new Vector2(128, 46));
        cta.AddComponent<Image>(i => { i.Color = Ink; i.Roundness = 0.5f; });
        Text(scene, cta, "Label", "PLAY \u25B6", Vector2.Zero, new Vector2(128, 46), 26, Gold);
        return new BannerView(root, backImage);
    }

    private static (Anchor Anchor, float OffsetY) Place(BannerPosition p)
    {
        float h = BannerSize.Y * 0.5f + 4f;
        return p switch
        {
            BannerPosition.TopLeft => (Anchor.TopLeft, -h),
            BannerPosition.TopCenter => (Anchor.Top, -h),
            BannerPosition.TopRight => (Anchor.TopRight, -h),
            BannerPosition.CenterLeft => (Anchor.Left, 0),
            BannerPosition.Centered => (Anchor.Center, 0),
            BannerPosition.CenterRight => (Anchor.Right, 0),
            BannerPosition.BottomLeft => (Anchor.BottomLeft, h),
            BannerPosition.BottomRight => (Anchor.BottomRight, h),
            _ => (Anchor.Bottom, h),
        };
    }

    // ---- full-window ads

    public static AdOverlay Interstitial(Scene scene, float closeAfter, Action closed)
    {
        var (root, overlay) = OverlayRoot(scene, new Color(0.07f, 0.08f, 0.12f, 1f));
        Tag(scene, root, "AD", Anchor.TopLeft, new Vector2(54, -48), Gold, Ink, width: 62);

        // The house ad itself: a small board of the game, lit along a path.
        var board = Element(scene, "Board", root, Anchor.Center, new Vector2(0, 120), new Vector2(330, 330));
        board.AddComponent<Image>(i => { i.Color = new Color(0.16f, 0.18f, 0.26f, 1f); i.Roundness = 0.12f; });
        int[] lit = [0, 1, 2, 5, 4, 3, 6];
        for (int n = 0; n < 9; n++)
        {
            int row = n / 3, col = n % 3;
            var tile = Element(scene, "Tile", board, Anchor.Center, new Vector2((col - 1) * 100, (1 - row) * 100), new Vector2(84, 84));
            int step = Array.IndexOf(lit, n);
            // Lit tiles warm up along the path; the rest wait in the board's own dark.
            var colour = step >= 0 ? new Color(1f, 0.42f + 0.06f * step, 0.22f + 0.02f * step, 1f) : new Color(0.26f, 0.29f, 0.38f, 1f);
            tile.AddComponent<Image>(i => { i.Color = colour; i.Roundness = 0.22f; });
        }
        Text(scene, root, "Title", "Tilewalk", new Vector2(0, -110), new Vector2(500, 70), 64, Color.White);
        Text(scene, root, "Line", "Every tile. One path. New levels daily.", new Vector2(0, -170), new Vector2(500, 36), 26, Muted);
        var cta = Element(scene, "Install", root, Anchor.Center, new Vector2(0, -270), new Vector2(340, 76));
        cta.AddComponent<Image>(i => { i.Color = Gold; i.Roundness = 0.5f; });
        Text(scene, cta, "Label", "PLAY MORE LEVELS \u25B6", Vector2.Zero, new Vector2(340, 76), 28, Ink);

        var countdown = Text(scene, root, "Countdown", "", Vector2.Zero, new Vector2(220, 36), 26, Muted);
        var cd = countdown.GetComponent<UIElement>()!;
        cd.Anchor = Anchor.TopRight;
        cd.AnchoredPosition = new Vector2(-200, -48);
        var close = CloseButton(scene, root, overlay);
        close.SetActive(false);
        // The house ad's own call to action takes the player back to the game, as its close mark does once it shows.
        cta.AddComponent<Button>().Clicked += () => { if (overlay.CanClose) overlay.Close(); };
        overlay.Setup(closeAfter, rewardAfter: null, countdown, close, earned: null, note: null, progress: null, closed, rewarded: null);
        return overlay;
    }

    public static AdOverlay Rewarded(Scene scene, float rewardAfter, Action rewarded, Action closed)
    {
        var (root, overlay) = OverlayRoot(scene, new Color(0.05f, 0.05f, 0.08f, 1f));
        Tag(scene, root, "REWARDED", Anchor.TopLeft, new Vector2(112, -48), Gold, Ink, width: 176);

        var dial = Element(scene, "Dial", root, Anchor.Center, new Vector2(0, 130), new Vector2(280, 280));
        dial.AddComponent<Image>(i => { i.Shape = SpriteShape.Circle; i.Color = new Color(0.20f, 0.70f, 0.48f, 1f); });
        var seconds = Text(scene, dial, "Seconds", "", Vector2.Zero, new Vector2(280, 140), 120, Color.White);
        var countdown = Text(scene, root, "Countdown", "", new Vector2(0, -60), new Vector2(500, 40), 32, Color.White);

        var bar = Element(scene, "Progress", root, Anchor.Center, new Vector2(0, -120), new Vector2(400, 16));
        bar.AddComponent<Image>(i => { i.Color = new Color(0.22f, 0.23f, 0.30f, 1f); i.Roundness = 0.5f; });
        var fill = Element(scene, "Fill", bar, Anchor.Left, Vector2.Zero, new Vector2(0, 16));
        fill.AddComponent<Image>(i => { i.Color = Gold; i.Roundness = 0.5f; });

        var earned = Element(scene, AdOverlayNames.RewardEarned, root, Anchor.Center, new Vector2(0, -60), new Vector2(500, 44), active: false);
        earned.AddComponent<TextLabel>(t => { t.Text = "REWARD EARNED \u2713"; t.FontSize = 36; t.Color = Gold; });
        var note = Text(scene, root, AdOverlayNames.Note, AdOverlay.EarlyCloseNote, new Vector2(0, -180), new Vector2(520, 36), 26, Muted);

        CloseButton(scene, root, overlay);
        overlay.Setup(closeAfter: 0f, rewardAfter, countdown, close: null, earned, note.GetComponent<TextLabel>(), (fill.GetComponent<UIElement>()!, seconds.GetComponent<TextLabel>()!), closed, rewarded);
        return overlay;
    }

    private static (SceneObject Root, AdOverlay Overlay) OverlayRoot(Scene scene, Color backdrop)
    {
        var root = scene.CreateObject(AdOverlayNames.Overlay);
        root.KeepAcrossScenes();
        root.AddComponent<Canvas>(c => { c.ReferenceResolution = Reference; c.SortingOrder = OverlaySortingOrder; c.Modal = true; });
        var back = scene.CreateObject("Backdrop", root);
        back.AddComponent<UIElement>(u => { u.Stretch = true; u.BlocksPointer = true; });
        back.AddComponent<Image>(i => { i.Shape = SpriteShape.Square; i.Color = backdrop; });
        return (root, root.AddComponent<AdOverlay>());
    }

    private static SceneObject CloseButton(Scene scene, SceneObject root, AdOverlay overlay)
    {
        var close = Element(scene, AdOverlayNames.CloseButton, root, Anchor.TopRight, new Vector2(-48, -48), new Vector2(64, 64));
        close.AddComponent<Image>(i => { i.Shape = SpriteShape.Circle; i.Color = new Color(1f, 1f, 1f, 0.92f); });
        close.AddComponent<Button>().Clicked += overlay.Close;
        Text(scene, close, "Label", "\u2715", Vector2.Zero, new Vector2(64, 64), 34, Ink);
        return close;
    }

    private static void Tag(Scene scene, SceneObject parent, string text, Anchor anchor, Vector2 at, Color fill, Color ink, float width = 52)
    {
        var tag = Element(scene, "Tag", parent, anchor, at, new Vector2(width, 36));
        tag.AddComponent<Image>(i => { i.Color = fill; i.Roundness = 0.3f; });
        Text(scene, tag, "Label", text, Vector2.Zero, new Vector2(width, 36), 26, ink);
    }

    private static SceneObject Text(Scene scene, SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color color)
    {
        var o = Element(scene, name, parent, Anchor.Center, at, size);
        o.AddComponent<TextLabel>(t => { t.Text = text; t.FontSize = fontSize; t.Color = color; });
        return o;
    }

    private static SceneObject Element(Scene scene, string name, SceneObject parent, Anchor anchor, Vector2 at, Vector2 size, bool active = true)
    {
        var o = scene.CreateObject(name, parent, active);
        o.AddComponent<UIElement>(u => { u.Anchor = anchor; u.AnchoredPosition = at; u.Size = size; });
        return o;
    }

    public static string Seconds(float s) => WholeSeconds(s).ToString(CultureInfo.InvariantCulture);

    /// <summary>The whole seconds a countdown shows for <paramref name="s"/> left.</summary>
    public static int WholeSeconds(float s) => Math.Max(0, (int)MathF.Ceiling(s - 1e-4f));
}

/// <summary>A banner: hidden until shown; its background strip takes the colour the service is given.</summary>
internal sealed class BannerView(SceneObject root, Image background)
{
    public SceneObject Root { get; } = root;
    public bool Visible => Root.ActiveSelf;

    public void SetBackground(Color color) => background.Color = color;

    public void SetVisible(bool on) => Root.SetActive(on);
}

/// <summary>
/// A full-window ad while it shows. Runs on unscaled time, since the game's time stands still under it:
/// counts down to its reward or to the moment it may be closed, and reports the close once. Esc (and
/// Backspace, which a pad's B sends) closes it whenever its close mark shows, as the mark would; a
/// rewarded video says when the reward is earned and closes by itself a moment later, so a player
/// without a pointer is never stuck on it.
/// </summary>
public sealed class AdOverlay : Component
{
    /// <summary>How long "reward earned" stays on screen before the video closes by itself.</summary>
    public const float AutoCloseSeconds = 1.5f;
    public const string EarlyCloseNote = "Close early and the reward is lost";
    public const string EarnedNote = "The reward is yours. Closing\u2026";
    private static readonly string[] CloseKeys = ["Escape", "Backspace"];

    private float _closeAfter;
    private float? _rewardAfter;
    private SceneObject? _countdownObj;
    private TextLabel? _countdown;
    private SceneObject? _close;
    private SceneObject? _earned;
    private TextLabel? _note;
    private float _rewardedAt;
    private UIElement? _fill;
    private TextLabel? _seconds;
    private Action? _closed;
    private Action? _rewarded;
    private bool _done;
    private bool _rewardGiven;
    // The countdown's labels change once a second; rebuilding their text every frame would only make garbage.
    private int _shownSeconds = -1;

    /// <summary>Unscaled seconds since the ad appeared.</summary>
    public float Elapsed { get; private set; }

    internal void Setup(float closeAfter, float? rewardAfter, SceneObject countdown, SceneObject? close, SceneObject? earned,
        TextLabel? note, (UIElement Fill, TextLabel Seconds)? progress, Action closed, Action? rewarded)
    {
        _note = note;
        _closeAfter = closeAfter;
        _rewardAfter = rewardAfter;
        _countdownObj = countdown;
        _countdown = countdown.GetComponent<TextLabel>();
        _close = close;
        _earned = earned;
        _fill = progress?.Fill;
        _seconds = progress?.Seconds;
        _closed = closed;
        _rewarded = rewarded;
        Refresh();
    }

    /// <summary>Whether the close mark shows now (a rewarded video's from the start, an interstitial's after its wait).</summary>
    public bool CanClose => !_done && (_rewardAfter != null || _close == null || _close.ActiveSelf);

    /// <summary>Its countdown and fill move until it closes.</summary>
    protected override bool IsStill => _done;

    protected override void OnUpdate()
    {
        if (_done) return;
        Elapsed += Time.UnscaledDeltaTime;
        Refresh();
        if (_done) return;
        foreach (var key in Scene.Input.OverlayKeysPressedThisFrame)
        {
            if (Array.IndexOf(CloseKeys, key) < 0 || !CanClose) continue;
            Close();
            return;
        }
        if (_rewardGiven && Elapsed >= _rewardedAt + AutoCloseSeconds - 1e-4f)
        {
            Close();
            return;
        }
        // The countdown's next whole second, the close mark or the close: each comes on time while the picture stands still.
        Scene.RequestFrameIn(NextChange());
    }

    private float NextChange()
    {
        if (_rewardGiven) return _rewardedAt + AutoCloseSeconds - Elapsed;
        float left = (_rewardAfter ?? _closeAfter) - Elapsed;
        if (_rewardAfter == null && (_close == null || _close.ActiveSelf)) return float.PositiveInfinity;
        return Math.Max(0, left - MathF.Floor(left - 1e-4f));
    }

    private void Refresh()
    {
        if (_rewardAfter is float reward)
        {
            float left = reward - Elapsed;
            if (_fill != null)
            {
                float share = reward <= 0 ? 1f : Math.Clamp(Elapsed / reward, 0f, 1f);
                _fill.Size = new Vector2(400 * share, _fill.Size.Y);
                _fill.AnchoredPosition = new Vector2(200 * share, 0);
            }
            if (!_rewardGiven && left <= 0f)
            {
                _rewardGiven = true;
                _rewardedAt = Elapsed;
                _countdownObj?.SetActive(false);
                _earned?.SetActive(true);
                if (_note != null) _note.Text = EarnedNote;
                if (_seconds != null) _seconds.Text = "\u2713";
                _rewarded?.Invoke();
                return;
            }
            if (!_rewardGiven && ShowsNewSecond(left))
            {
                if (_countdown != null) _countdown.Text = "Reward in " + AdViews.Seconds(left) + " s";
                if (_seconds != null) _seconds.Text = AdViews.Seconds(left);
            }
            return;
        }
        if (_close == null || _close.ActiveSelf) return;
        float wait = _closeAfter - Elapsed;
        if (wait <= 0f)
        {
            _close.SetActive(true);
            _countdownObj?.SetActive(false);
        }
        else if (_countdown != null && ShowsNewSecond(wait)) _countdown.Text = "Close in " + AdViews.Seconds(wait);
    }

    private bool ShowsNewSecond(float left)
    {
        int whole = AdViews.WholeSeconds(left);
        if (whole == _shownSeconds) return false;
        _shownSeconds = whole;
        return true;
    }

    /// <summary>The player closes the ad: the overlay goes and the service hears of it once.</summary>
    public void Close()
    {
        if (_done) return;
        _done = true;
        Scene.Destroy(SceneObject);
        _closed?.Invoke();
    }
}
