/*
 * Drives the win and settings panels of a running game through key presses and checks focus,
 * rewards, links and what stays blocked. A test starts a harness, opens a panel, lets its
 * animation run, then sends keys one frame at a time and reads the state back. The win panel is
 * reached by really completing the level with the pointer, so it opens with no focus ring showing.
 * Time moves only when the harness host is stepped or run, which makes the waits between steps
 * part of each check.
 */
using Tilewalk.Content;
using Tilewalk.Engine.Core;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
using Tilewalk.Game;

namespace Tilewalk.Tests.Game;

/// <summary>The settings and win panels of the real game scene, by keys alone.</summary>
public sealed class PanelKeysTests
{
    private static readonly LevelTemplateData Snake = TestContent.SnakeLevel();

    private static GameHarness Harness()
    {
        // The level in play is index 1 of four equal ones. At index 0 the game would spend a hint
        // by itself and reload the level.
        var h = new GameHarness(TestContent.Repeated(Snake, 4), storedLevel: 1);
        h.WaitForLevel();
        return h;
    }

    private static void Keys(GameHarness h, params string[] keys)
    {
        // Press and release both happen before the one step, so a key must count even when it is
        // already up again by the time the frame runs. One step per key keeps the presses in
        // order.
        foreach (var k in keys)
        {
            h.Host.Scene.Input.PressKey(k);
            h.Host.Scene.Input.ReleaseKey(k);
            h.Host.Step();
        }
    }

    /// <summary>Completes the level by pointer and waits until the panel's show is over (about 2.5 s after it opens).</summary>
    private static void WinPanel(GameHarness h, float afterOpening = 2.7f)
    {
        // The grid's children stand in the template's tile order, which for this level is a path
        // through every tile, so dragging along them completes it. The panel opens about one
        // second after completion, hence the 1f added to the wait below.
        h.Drag(h.Game.CurrLevGrid!.Children.Select(t => t.Name).ToArray());
        h.Release();
        h.Host.RunFor(1f + afterOpening);
        Assert.True(h.Refs.UIManager.WinPanelParent!.IsShown);
    }

    private static int Gems(GameHarness h) => h.Prefs.GetInt(PrefKeys.UserGems, 0);

    /// <summary>
    /// Focused searches these names. A button that is missing or has no ring counts as unfocused,
    /// and two visible rings make SingleOrDefault throw, so each call also checks that at most one
    /// shows.
    /// </summary>
    private static readonly string[] PanelButtons = ["SkipButton", "ClaimButtonObj", "ContButtonObj"];

    /// <summary>The button whose focus ring shows, or none; at most one shows.</summary>
    private static string? Focused(GameHarness h) =>
        PanelButtons.Where(b => h.Host.Scene.Find(b)?.FindChild("FocusRing") is { IsShown: true }).SingleOrDefault();

    [Theory]
    [InlineData("Enter")]
    [InlineData("Space")]
    public void The_key_on_the_win_panel_with_skip_in_focus_grants_the_plain_reward_once_and_moves_on(string key)
    {
        var h = Harness();
        WinPanel(h);
        int gems = Gems(h);
        // Completion has already raised the stored level by the time the panel is up, so leaving
        // the panel must not change it again.
        int level = h.StoredLevel;
        Assert.Null(Focused(h)); // played with the pointer: no ring until a key is pressed

        // The first press takes the reward; the next two fall on the frames right after it and
        // must add nothing.
        Keys(h, key, key, "Enter");
        h.Host.RunFor(0.7f);
        Keys(h, key); // after the panel closed: no second grant

        Assert.False(h.Refs.UIManager.WinPanelParent!.IsShown);
        h.Host.RunFor(1f);
        Assert.Equal(gems + h.Refs.UIManager.GemsRewardPerLev, Gems(h));
        Assert.Equal(level, h.StoredLevel);
        h.WaitForLevel();
        // A path of one tile shows that a fresh level has been loaded, since the completed one
        // held them all.
        Assert.Single(h.Game.UserIncludedTiles);
        Assert.Null(Focused(h));
    }

    [Fact]
    public void Enter_before_skip_has_grown_in_does_nothing_as_a_tap_there_would()
    {
        var h = Harness();
        WinPanel(h, afterOpening: 1.5f); // the dial and reward are showing; Skip is still at scale 0
        int gems = Gems(h);
        Keys(h, "Enter");
        // Running on for a second gives a press that was merely queued the time to take effect,
        // which would show in the gems or the panel.
        h.Host.RunFor(1f);
        Assert.True(h.Refs.UIManager.WinPanelParent!.IsShown);
        Assert.Equal(gems, Gems(h));
    }

    [Theory]
    [InlineData(new string[0], null)] // played with the pointer: no ring yet
    [InlineData(new[] { "Up" }, "SkipButton")] // any key shows it, on Skip
    [InlineData(new[] { "Tab" }, "ClaimButtonObj")]
    [InlineData(new[] { "Right" }, "ClaimButtonObj")]
    [InlineData(new[] { "Tab", "Tab" }, "SkipButton")] // round the ring: Continue is not shown yet
    [InlineData(new[] { "Left" }, "ClaimButtonObj")]
    [InlineData(new[] { "Tab", "Left" }, "SkipButton")]
    public void Tab_and_the_side_arrows_move_a_visible_ring_between_the_shown_buttons_starting_on_skip(string[] keys, string? focused)
    {
        // Skip holds the focus before any ring is visible. Up therefore only reveals the ring
        // there, while a first Tab already lands on Claim. With two buttons shown, Left and Right
        // from Skip both reach Claim.
        var h = Harness();
        WinPanel(h);
        Keys(h, keys);
        Assert.Equal(focused, Focused(h));
    }

    [Fact]
    public void The_ring_shows_from_a_key_or_pad_press_and_hides_when_the_pointer_moves_or_presses()
    {
        var h = Harness();
        WinPanel(h);
        Keys(h, "Up");
        Assert.Equal("SkipButton", Focused(h));
        h.Host.PointerMoveWorld(new System.Numerics.Vector2(0.4f, 0.3f));
        h.Host.Step();
        Assert.Null(Focused(h));
        // Hiding the ring keeps the focus where it was: Right goes from Skip to Claim, just as it
        // would with the ring visible.
        Keys(h, "Right");
        Assert.Equal("ClaimButtonObj", Focused(h));
    }

    [Theory]
    [InlineData("SkipButton")]
    [InlineData("ClaimButtonObj")]
    public void The_ring_follows_the_rounded_shape_of_its_button_a_gap_outside_it(string name)
    {
        var h = Harness();
        WinPanel(h);
        Keys(h, "Up");
        if (name != "SkipButton") Keys(h, "Tab");
        var button = h.Host.Scene.Find(name)!;
        var ring = button.FindChild("FocusRing")!;
        Assert.True(ring.IsShown);
        var size = button.GetComponent<UIElement>()!.Size;
        // Roundness is a share of the shorter side. For example, 0.5 on a button of 200 by 80
        // gives a radius of 40, a full pill.
        float r = button.GetComponent<Image>()!.Roundness * MathF.Min(size.X, size.Y);
        var pieces = ring.Children.Select(c => c.GetComponent<UIElement>()!).ToList();
        Assert.All(pieces, p => Assert.Equal(FocusRing.Colour, p.SceneObject.GetComponent<Image>()!.Color));
        // Every piece lies on the button's rounded outline grown by the gap and half the line:
        // a square frame would leave its corners far from a pill's round ends.
        float expected = FocusRing.Gap + FocusRing.Thickness * 0.5f;
        foreach (var p in pieces)
        {
            // Taking the straight half-lengths off the absolute position, clamped at zero, leaves
            // the offset from the nearest corner circle's centre; its length minus r is the
            // distance outside the outline. With 200 by 80 and r = 40 the half-lengths are 60 and
            // 0, so a piece at (60, 46) gives (0, 46) and lies 6 outside.
            var at = p.AnchoredPosition;
            var inner = new System.Numerics.Vector2(MathF.Max(MathF.Abs(at.X) - (size.X * 0.5f - r), 0), MathF.Max(MathF.Abs(at.Y) - (size.Y * 0.5f - r), 0));
            Assert.InRange(inner.Length() - r, expected - 0.5f, expected + 0.5f);
        }
        // And it goes all the way round: out to the gap on each of the four sides.
        foreach (var (x, y) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            // The largest projection on a direction is how far the ring reaches that way. The
            // outline check alone would pass with pieces on one side only.
            float reach = pieces.Max(p => p.AnchoredPosition.X * x + p.AnchoredPosition.Y * y);
            Assert.InRange(reach, (x != 0 ? size.X : size.Y) * 0.5f + expected - 1f, (x != 0 ? size.X : size.Y) * 0.5f + expected + 0.5f);
        }
    }

    /// <summary>Completes the level and steps to the first frame in which <paramref name="button"/> is drawn (its pop-in begun).</summary>
    private static SceneObject FirstDrawnFrameOf(GameHarness h, string button)
    {
        h.Drag(h.Game.CurrLevGrid!.Children.Select(t => t.Name).ToArray());
        h.Release();
        var b = h.Host.Scene.Find(button)!;
        // Stops on the exact frame the pop-in becomes visible, which a fixed wait could miss. The
        // range below fails the test if the button has already grown past half size.
        h.Host.RunUntil(() => b.IsShown && b.LocalScale.X > 0, 6f);
        Assert.InRange(b.LocalScale.X, 0.01f, 0.5f);
        return b;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0f)] // well inside the button it grows to, far outside the speck drawn so far
    [InlineData(-0.45f, 0.4f)]
    public void A_tap_on_a_button_counts_from_the_first_frame_it_is_drawn(float acrossX, float acrossY)
    {
        var h = Harness();
        var skip = FirstDrawnFrameOf(h, "SkipButton");
        int gems = Gems(h);
        var element = skip.GetComponent<UIElement>()!;
        var canvas = element.Canvas!;
        // The offsets are shares of the button's full size, where 0.5 is the edge. At a scale of
        // at most 0.5 the drawn button reaches no further than 0.25 from its centre, so a tap at
        // 0.45 lands outside what is visible but inside the final shape.
        var centre = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, skip.WorldMatrix);
        var point = centre + new System.Numerics.Vector2(acrossX * element.Size.X, acrossY * element.Size.Y);
        h.Host.Tap(canvas.CanvasToScreen(point, h.Host.Scene.ViewportSize));
        h.Host.RunFor(1f);
        Assert.False(h.Refs.UIManager.WinPanelParent!.IsShown);
        Assert.Equal(gems + h.Refs.UIManager.GemsRewardPerLev, Gems(h));
    }

    [Fact]
    public void Enter_in_the_first_frame_claim_is_drawn_presses_claim_not_the_skip_still_to_come()
    {
        var h = Harness();
        int videos = 0;
        // The source refuses to show a video and never calls the answer. The count alone tells
        // that Enter reached Claim.
        h.Refs.UIManager.RewardedVideoSource = answer =>
        {
            videos++;
            return false;
        };
        FirstDrawnFrameOf(h, "ClaimButtonObj");
        Keys(h, "Enter");
        Assert.Equal(1, videos);
    }

    [Fact]
    public void After_a_claimed_reward_the_ring_is_on_continue_and_enter_moves_on()
    {
        var h = Harness();
        var ui = h.Refs.UIManager;
        int videos = 0;
        // The answer arrives before the source returns, so the reward is settled within the frame
        // of the Enter press and the focus can be read right after it.
        ui.RewardedVideoSource = answer =>
        {
            videos++;
            answer(true);
            return true;
        };
        WinPanel(h);
        int gems = Gems(h);
        Keys(h, "Tab", "Enter"); // Claim: the video is watched at once
        Assert.Equal(1, videos);
        Assert.Equal("ContButtonObj", Focused(h));
        // Read after the claim, since this is the amount Continue must add to the balance, and
        // exactly once.
        int claimed = ui.RewardedGems;

        Keys(h, "Enter");
        Assert.False(ui.WinPanelParent!.IsShown);
        h.Host.RunFor(1f);
        Assert.Equal(gems + claimed, Gems(h));
        Assert.Equal(1, videos);
    }

    [Fact]
    public void Escape_opens_and_closes_the_settings_panel_backspace_closes_it_and_no_move_goes_through_meanwhile()
    {
        var h = Harness();
        var settings = h.Refs.SettingPanelParent;
        Keys(h, "Escape");
        h.Host.RunFor(0.4f);
        Assert.True(settings.IsShown);
        // Taken with the panel already open, so that any move or restart let through by the next
        // three keys would show as a difference.
        var path = h.PathNames;
        Keys(h, "Right", "Down", "R");
        Assert.Equal(path, h.PathNames);

        Keys(h, "Escape");
        h.Host.RunFor(0.4f);
        Assert.False(settings.IsShown);

        // Opened a second time because Backspace is tried on its own as a way to close.
        Keys(h, "Escape");
        h.Host.RunFor(0.4f);
        Keys(h, "Backspace");
        h.Host.RunFor(0.4f);
        Assert.False(settings.IsShown);
        Assert.Equal(path, h.PathNames);
    }

    /// <summary>
    /// Stands in for the platform's opener: it keeps each address in call order and reports
    /// success, so nothing outside the test is launched.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    /// <summary>The harness's game with an opener and the link addresses given with the build.</summary>
    private static GameHarness WithLinks(IUrlOpener opener, Tilewalk.UI.LinkSettings links)
    {
        // The opener and links go in through the constructor's services callback, so they are
        // registered before the level is waited for.
        var h = new GameHarness(TestContent.Repeated(Snake, 4), storedLevel: 1, services: s =>
        {
            s.Set(opener);
            s.Set(links);
        });
        h.WaitForLevel();
        return h;
    }

    /// <summary>
    /// The names stand in focus order, from the first switch round to the close button, and the
    /// search has the same one-ring check as on the win panel.
    /// </summary>
    private static readonly string[] SettingsOrder = ["SoundButton", "MusicButton", "HapticButton", "PrivacyPolicyButton", "BuildButton", "CloseButton"];

    private static string? FocusedInSettings(GameHarness h) =>
        SettingsOrder.Where(b => h.Host.Scene.Find(b)?.FindChild("FocusRing") is { IsShown: true }).SingleOrDefault();

    [Theory]
    [InlineData(new[] { "Down" }, "MusicButton")]
    [InlineData(new[] { "Tab", "Tab" }, "HapticButton")]
    [InlineData(new[] { "Up" }, "CloseButton")] // round the ring from the first switch
    [InlineData(new[] { "Down", "Down", "Right", "Right", "Up" }, "PrivacyPolicyButton")]
    public void The_settings_panel_takes_a_focus_ring_that_tab_the_arrows_and_the_pad_move(string[] keys, string focused)
    {
        // The first switch has the focus on opening, so the first key already moves. Right steps
        // forward like Down: the last case goes Music, Haptic, PrivacyPolicy, Build, then Up
        // returns to PrivacyPolicy.
        var h = Harness();
        Keys(h, "Escape");
        h.Host.RunFor(0.4f);
        Keys(h, keys);
        Assert.Equal(focused, FocusedInSettings(h));
    }

    [Fact]
    public void By_keys_alone_a_player_mutes_the_game_and_closes_the_settings()
    {
        var h = Harness();
        var ui = h.Refs.UIManager;
        Keys(h, "Escape");
        h.Host.RunFor(0.4f);
        Assert.True(ui.SoundAllowed);
        Keys(h, "Space"); // the first switch: sound
        Assert.False(ui.SoundAllowed);
        Keys(h, "Down", "Down", "Enter"); // vibration
        Assert.False(ui.HapticAllowed);
        // Three steps up from vibration pass music and sound, then wrap to the close button.
        Keys(h, "Up", "Up", "Up", "Enter"); // round to the close button
        h.Host.RunFor(0.4f);
        Assert.False(h.Refs.SettingPanelParent.IsShown);
        Assert.Null(FocusedInSettings(h));
    }

    [Theory]
    [InlineData(3, "https://tilewalk.example/privacy", "PrivacyPolicyCall")]
    [InlineData(4, "https://tilewalk.example/games", "Build Button Coming Soon")]
    public void The_link_buttons_open_their_address_through_the_platforms_opener(int downs, string url, string line)
    {
        var opener = new RecordingOpener();
        var h = WithLinks(opener, new Tilewalk.UI.LinkSettings { PrivacyPolicyUrl = "https://tilewalk.example/privacy", MoreGamesUrl = "https://tilewalk.example/games" });
        Keys(h, "Escape");
        h.Host.RunFor(0.4f);
        // Counting from the sound switch, three steps down reach the privacy button and four the
        // build button. The opener must then hold that one address and no other.
        Keys(h, Enumerable.Repeat("Down", downs).Append("Enter").ToArray());
        Assert.Equal([url], opener.Opened);
        Assert.Contains(((MemoryLog)h.Host.Log).Lines, l => l.Line == line);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--help")]
    [InlineData("javascript:alert(1)")]
    public void A_link_setting_that_is_no_web_address_is_never_handed_to_the_opener(string url)
    {
        var opener = new RecordingOpener();
        var h = WithLinks(opener, new Tilewalk.UI.LinkSettings { PrivacyPolicyUrl = url });
        // The handler is called directly, since only its check of the address matters here. A
        // refusal leaves the opener untouched and a warning in the log.
        h.Refs.UIManager.PrivacyPolicyButton();
        Assert.Empty(opener.Opened);
        Assert.Contains(((MemoryLog)h.Host.Log).Lines, l => l.Level == LogLevel.Warning && l.Line.Contains("not a web address"));
    }

    [Fact]
    public void While_an_overlay_covers_the_window_the_panels_ignore_keys_too()
    {
        var h = Harness();
        WinPanel(h);
        int gems = Gems(h);
        // The cover comes after the win panel is up and ready, so Enter would otherwise take the
        // reward.
        KeyboardPlayTests.Cover(h);
        Keys(h, "Enter", "Escape");
        h.Host.RunFor(1f);
        Assert.True(h.Refs.UIManager.WinPanelParent!.IsShown);
        Assert.False(h.Refs.SettingPanelParent.IsShown);
        Assert.Equal(gems, Gems(h));
    }
}
