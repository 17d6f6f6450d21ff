/*
 * Checks how pointer and key reports made between frames reach buttons and the game world. Most
 * tests build a screen with one button and a world component that counts the pointer states it
 * sees in its update. Reports are queued on the host and take effect at the next step, so the
 * number of steps between them decides what counts as held. A press belongs either to the
 * interface or to the world, and that choice lasts until release.
 */
using System.Numerics;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class InputTests
{
    /// <summary>
    /// Sees the pointer as game code does. Each counter goes up at most once per frame, so
    /// HeldFrames is a duration in frames, not a number of presses.
    /// </summary>
    private sealed class WorldPointer : Component
    {
        public int HeldFrames, PressedFrames, ReleasedFrames;

        protected internal override void OnUpdate()
        {
            var input = Scene.Input;
            if (input.PrimaryHeld) HeldFrames++;
            if (input.PrimaryPressedThisFrame) PressedFrames++;
            if (input.PrimaryReleasedThisFrame) ReleasedFrames++;
        }
    }

    /// <summary>
    /// Screen positions on a 540 x 960 view. The 100 x 100 button is centred on (270, 480) and
    /// spans 220 to 320 across and 430 to 530 down, so (40, 900) is well clear of it.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 480);
    private static readonly Vector2 OffButton = new(40, 900);

    private static (HeadlessHost host, Button button, WorldPointer world) Screen(Action<SceneObject, Button>? setUp = null)
    {
        var host = EngineKit.Host();
        var canvas = host.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var b = host.Scene.CreateObject("hint", canvas);
        b.AddComponent<UIElement>(u => u.Size = new Vector2(100, 100));
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        // Runs once the button is complete but before the first frame, so a change made here is
        // already in force when the canvas is laid out.
        setUp?.Invoke(canvas, button);
        var world = host.Scene.CreateObject("game").AddComponent<WorldPointer>();
        // This frame has no pointer report, so the canvas gets its layout while the world's
        // counters stay at zero.
        host.Step();
        return (host, button, world);
    }

    /// <summary>
    /// The owner is fixed by where the press starts. Dragging off the button cancels the click
    /// without handing the pointer to the world, and dragging onto it from outside does not click.
    /// </summary>
    [Theory]
    // press, move to, clicks, world held frames, world releases
    [InlineData("on", "on", 1, 0, 0)]
    [InlineData("on", "off", 0, 0, 0)]
    [InlineData("off", "on", 0, 3, 1)]
    [InlineData("off", "off", 0, 3, 1)]
    public void A_press_that_starts_on_a_button_belongs_to_it_and_clicks_on_release_over_it(string press, string release, int clicks, int held, int released)
    {
        var (host, button, world) = Screen();
        int clicked = 0;
        button.Clicked += () => clicked++;

        host.PointerDown(press == "on" ? OnButton : OffButton);
        host.Step();
        Assert.Equal(press == "on", button.IsPressed);
        // An offset of 30 on each axis stays inside the button's half size of 50, so the pointer
        // moves without leaving it.
        host.PointerMove(release == "on" ? OnButton + new Vector2(30, -30) : OffButton);
        host.Step(2);
        host.PointerUp();
        host.Step();

        Assert.Equal(clicks, clicked);
        // For a world press this is 3: one frame after the press and two after the move. The
        // release frame no longer counts as held.
        Assert.Equal(held, world.HeldFrames);
        Assert.Equal(held > 0 ? 1 : 0, world.PressedFrames);
        Assert.Equal(released, world.ReleasedFrames);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// All three reports are handled by a single step, so the click must be found from the sequence
    /// of reports. The pointer's state at the end of the frame is simply up and would hide it.
    /// </summary>
    [Theory]
    // Reports that all came between two frames: press, move to, release. A touchpad's tap sends both at once.
    [InlineData("on", "on", 1)]
    [InlineData("on", "off", 0)]
    [InlineData("off", "on", 0)]
    [InlineData("off", "off", 0)]
    public void A_press_and_release_within_one_frame_is_a_whole_click_or_a_whole_world_tap(string press, string release, int clicks)
    {
        var (host, button, world) = Screen();
        int clicked = 0;
        button.Clicked += () => clicked++;
        var input = host.Scene.Input;

        host.PointerDown(press == "on" ? OnButton : OffButton);
        host.PointerMove(release == "on" ? OnButton + new Vector2(30, -30) : OffButton);
        host.PointerUp();
        host.Step();

        Assert.Equal(clicks, clicked);
        Assert.False(button.IsPressed);
        // Held describes the end of the frame, when the pointer is already up, so the world learns
        // of such a tap only through the pressed and released flags.
        Assert.Equal(0, world.HeldFrames);
        // A press beside the button is the world's: pressed and released in the same frame, never held.
        Assert.Equal(press == "off", input.PrimaryPressedThisFrame);
        Assert.Equal(press == "off" ? 1 : 0, world.PressedFrames);
        Assert.Equal(press == "off" ? 1 : 0, world.ReleasedFrames);
        if (press == "off") Assert.Equal(3, input.PointerTrail.Count); // press, the move, the release
        else Assert.Empty(input.PointerTrail);

        // Nothing is left over for the next frame.
        host.Step();
        Assert.Equal(clicks, clicked);
        Assert.False(input.PrimaryReleasedThisFrame);
        Assert.Empty(input.PointerTrail);
    }

    /// <summary>
    /// Four reports reach one step. Each press has to be paired with its own release, or the two
    /// taps would merge into one click.
    /// </summary>
    [Fact]
    public void Two_taps_between_frames_are_two_clicks()
    {
        var (host, button, _) = Screen();
        int clicked = 0;
        button.Clicked += () => clicked++;
        host.PointerDown(OnButton);
        host.PointerUp();
        host.PointerDown(OnButton);
        host.PointerUp();
        host.Step();
        Assert.Equal(2, clicked);
    }

    /// <summary>
    /// While the pointer is held, a frame's trail starts where the previous frame ended, lists each
    /// move, and closes with the current position. That is why the last point appears twice, and
    /// why a still pointer gives two equal points instead of an empty trail.
    /// </summary>
    [Fact]
    public void A_held_pointer_s_trail_runs_from_where_the_last_frame_left_it_through_every_report()
    {
        var (host, _, _) = Screen();
        var input = host.Scene.Input;
        host.PointerDown(OffButton);
        host.Step();
        Assert.True(input.PointerTrailStartsWithPress);
        host.PointerMove(new Vector2(60, 880));
        host.PointerMove(new Vector2(80, 860));
        host.Step();
        Assert.False(input.PointerTrailStartsWithPress);
        Assert.Equal([OffButton, new Vector2(60, 880), new Vector2(80, 860), new Vector2(80, 860)], input.PointerTrail);
        host.Step();
        Assert.Equal([new Vector2(80, 860), new Vector2(80, 860)], input.PointerTrail); // standing still
    }

    /// <summary>
    /// A hidden button or canvas lets the press through to the world. A button that is shown but
    /// not interactable still takes the press, it just does not click.
    /// </summary>
    public static TheoryData<string, bool, int> Obstacles => new()
    {
        // what is in the way, does the world see the press, clicks
        { "button hidden", true, 0 },
        { "button not interactable", false, 0 },
        { "blocking backdrop on top", false, 0 },
        { "canvas off", true, 0 },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Only_a_shown_interactable_button_on_top_clicks_and_blocking_elements_keep_presses_from_the_world(string obstacle, bool worldSees, int clicks)
    {
        var (host, button, world) = Screen((canvas, button) =>
        {
            switch (obstacle)
            {
                case "button hidden": button.SceneObject.SetActive(false); break;
                case "button not interactable": button.Interactable = false; break;
                case "blocking backdrop on top":
                    // Added to the canvas after the button, so it lies on top of it and is found
                    // first.
                    var backdrop = canvas.Scene.CreateObject("backdrop", canvas);
                    backdrop.AddComponent<UIElement>(u => { u.Stretch = true; u.BlocksPointer = true; });
                    break;
                case "canvas off": canvas.SetActive(false); break;
            }
        });
        int clicked = 0;
        button.Clicked += () => clicked++;

        host.Tap(OnButton);

        Assert.Equal(clicks, clicked);
        // A tap that reaches the world is seen as held for one frame, which shows that Tap steps a
        // frame between press and release.
        Assert.Equal(worldSees ? 1 : 0, world.HeldFrames);
    }

    /// <summary>
    /// The 1.125 scale must be applied to both position and size: the button's centre is at screen
    /// (1852.5, 67.5), and its half size of 40 units covers 45 pixels.
    /// </summary>
    [Fact]
    public void A_button_in_a_canvas_fitted_to_a_wide_window_is_hit_where_it_is_drawn()
    {
        var host = EngineKit.Host(viewport: new Vector2(1920, 1080));
        var canvas = host.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>(); // 540 x 960 reference: scaled by 1080 / 960
        var b = host.Scene.CreateObject("settings", canvas);
        b.AddComponent<UIElement>(u =>
        {
            u.Anchor = Anchor.TopRight;
            u.AnchoredPosition = new Vector2(-60, -60);
            u.Size = new Vector2(80, 80);
        });
        var button = b.AddComponent<Button>();
        int clicked = 0;
        button.Clicked += () => clicked++;
        host.Step();

        // The canvas is 1706.67 units wide; its top right corner is at screen (1920, 0).
        var centre = new Vector2(1920 - 60 * 1.125f, 60 * 1.125f);
        host.Tap(centre + new Vector2(40, 40)); // 35.6 units off centre: inside the 40-unit half size
        host.Tap(centre + new Vector2(50, 0)); // 44.4 units off: outside

        Assert.Equal(1, clicked);
    }

    /// <summary>
    /// The press is queued before the first step, becomes visible in that frame, and is cleared by
    /// the next one.
    /// </summary>
    [Fact]
    public void Keys_pressed_between_frames_are_seen_in_the_next_frame_only()
    {
        var host = EngineKit.Host();
        host.Scene.Input.PressKey("N");
        host.Step();
        Assert.True(host.Scene.Input.KeyPressedThisFrame("N"));
        host.Step();
        Assert.False(host.Scene.Input.KeyPressedThisFrame("N"));
    }
}
