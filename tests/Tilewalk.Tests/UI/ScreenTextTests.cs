using System.Numerics;
using System.Text.RegularExpressions;
using Tilewalk.Content;
using Tilewalk.Contracts.Ads;
using Tilewalk.Engine.Scenes;
using Tilewalk.Platform.Ads;

namespace Tilewalk.Tests.UI;

/// <summary>The texts of every screen a player can see, house ads included.</summary>
public class ScreenTextTests
{
    /// <summary>
    /// The ad views are added by hand to the running scene, with callbacks that do nothing, and one
    /// step runs after them before a test reads anything.
    /// </summary>
    private static Scene EveryScreen(Vector2 viewport)
    {
        var h = new GameHarness(ContentLoader.Load(TestContent.ContentDirectory()), showLoadingScreen: true, viewport: viewport);
        var scene = h.Host.Scene;
        AdViews.Banner(scene, BannerPosition.BottomCenter);
        AdViews.Interstitial(scene, 5f, () => { });
        AdViews.Rewarded(scene, 30f, () => { }, () => { });
        h.Host.Step();
        return scene;
    }

    /// <summary>
    /// GetComponent gives null for an element without a label, and OfType drops those nulls.
    /// </summary>
    private static IEnumerable<TextLabel> Labels(Scene scene) =>
        scene.AllUIElements.Select(u => u.SceneObject.GetComponent<TextLabel>()).OfType<TextLabel>();

    /// <summary>Capital height of the game's font (DejaVu Sans, bold or not) as a share of its size.</summary>
    private const float CapHeight = 0.729f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void Every_text_stands_at_least_14_pixels_high_in_every_window_shape(int width, int height)
    {
        var scene = EveryScreen(new Vector2(width, height));
        var sizes = Labels(scene)
            // Symbols drawn as text (the play mark, the close cross, the tick) are icons, not words.
            .Where(t => t.Text.Any(char.IsLetterOrDigit) || t.Text.Length == 0)
            .Select(t =>
            {
                // Canvases lay out from a 540 x 960 reference; a landscape window scales them to its height.
                var canvas = t.SceneObject.GetComponent<UIElement>()!.Canvas!;
                canvas.Layout(scene.ViewportSize);
                return (Name: t.SceneObject.Name + " \"" + t.Text + "\"", Px: t.FontSize * canvas.ScaleFactor * CapHeight);
            }).ToList();
        Assert.True(sizes.Count > 30, $"only {sizes.Count} texts found");
        var small = sizes.Where(s => s.Px < 14f).Select(s => $"{s.Name} capitals {s.Px:0.0} px").ToList();
        Assert.True(small.Count == 0, $"too small at {width}x{height}: " + string.Join(", ", small));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void Hint_stands_at_least_24_pixels_clear_of_the_banner(int width, int height)
    {
        var scene = EveryScreen(new Vector2(width, height));
        var button = scene.Find("HintButton")!;
        button.SetActive(true); // as after the first move
        button.LocalScale = System.Numerics.Vector3.One;
        foreach (var c in scene.Canvases) c.Layout(scene.ViewportSize);
        var hint = Rect(scene, "HintButton");
        var banner = Rect(scene, "BannerStrip");
        // Screen y grows down: the banner lies below the hint button.
        Assert.True(banner.Min.Y - hint.Max.Y >= 24f, $"hint {hint}, banner {banner}: {banner.Min.Y - hint.Max.Y:0.0} px apart");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_top_bar_runs_across_the_window_with_the_level_label_centred(int width, int height)
    {
        var scene = EveryScreen(new Vector2(width, height));
        var label = Rect(scene, "LevelText");
        var cog = Rect(scene, "SettingsButton");
        var gems = Rect(scene, "GemsCounter");
        // Compared to one decimal place. For a width of 1280 the label's middle must be at 640.0,
        // the cog must start within 0 to 64 and the gems must end within 1216 to 1280.
        Assert.Equal(width * 0.5f, (label.Min.X + label.Max.X) * 0.5f, 1);
        Assert.InRange(cog.Min.X, 0, width * 0.05f);
        Assert.InRange(gems.Max.X, width * 0.95f, width);
        // The three sit on one line and none runs into another.
        Assert.True(cog.Max.X <= label.Min.X + 0.5f && label.Max.X <= gems.Min.X + 0.5f, $"cog {cog}, label {label}, gems {gems}");
        Assert.Equal((cog.Min.Y + cog.Max.Y) * 0.5f, (gems.Min.Y + gems.Max.Y) * 0.5f, 1);
    }

    private static (Vector2 Min, Vector2 Max) Rect(Scene scene, string name)
    {
        var ui = scene.Find(name)!.GetComponent<UIElement>()!;
        var canvas = ui.Canvas!;
        Span<Vector2> c = stackalloc Vector2[4];
        ui.GetCorners(c);
        // Starting from the infinities lets the first corner set both bounds, so the result
        // doesn't depend on the order of the corners.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in c)
        {
            var at = canvas.CanvasToScreen(p, scene.ViewportSize);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        return (min, max);
    }

    [Fact]
    public void The_needle_sweeps_short_of_the_dial_labels_so_none_is_ever_covered()
    {
        var scene = EveryScreen(new Vector2(540, 960));
        var dial = scene.Find("MultObj")!;
        var pointer = scene.Find("MultiplierNeedle")!.FindChild("Pointer")!.GetComponent<UIElement>()!;
        // The farthest the pointer gets from its pivot: the distance to its centre plus half its
        // length.
        float reach = pointer.AnchoredPosition.Length() + pointer.Size.X * 0.5f;
        var marks = dial.Children.Where(c => c.Name == "Mark").Select(c => c.GetComponent<UIElement>()!).ToList();
        // The exact count matters because Assert.All passes on an empty list.
        Assert.Equal(7, marks.Count);
        // The label's whole box, turned any way, stays outside the circle the needle's tip draws.
        Assert.All(marks, m => Assert.True(m.AnchoredPosition.Length() - m.Size.Length() * 0.5f > reach,
            $"label at {m.AnchoredPosition} within the needle's reach of {reach:0}"));
    }

    [Fact]
    public void Every_text_that_names_the_game_spells_it_Tilewalk()
    {
        var scene = EveryScreen(new Vector2(540, 960));

        var named = Labels(scene).Select(t => t.Text).Where(t => t.Contains("tilewalk", StringComparison.OrdinalIgnoreCase))
            .ToList();
        Assert.NotEmpty(named); // the loading screen's title at least
        // One spelling, and no second product name built on it.
        var spellings = named.SelectMany(t => Regex.Matches(t, @"tilewalk\w*(\s+plus\b)?", RegexOptions.IgnoreCase).Select(m => m.Value)).Distinct();
        Assert.Equal(["Tilewalk"], spellings);
    }
}
