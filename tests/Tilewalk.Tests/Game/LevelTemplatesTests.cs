/*
 * Checks that the game's template list builds scene objects only on demand from the shipped
 * content, that it returns the same object on a second read, and that it throws outside its range.
 * Each test starts its own harness on the content loaded once into a static field, and waits for
 * the level before it inspects the game.
 */
using Tilewalk.Content;
using Tilewalk.SceneSetup;

namespace Tilewalk.Tests.Game;

/// <summary>The shipped thousand templates are built as scene objects only when the game reaches them.</summary>
public class LevelTemplatesTests
{
    private static readonly GameContent Shipped = ContentLoader.Load(TestContent.ContentDirectory());

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(600)]
    public void Start_up_builds_only_the_template_it_plays(int storedLevel)
    {
        var h = new GameHarness(Shipped, storedLevel: storedLevel);
        h.WaitForLevel();

        var templates = Assert.IsType<LevelTemplates>(h.Game.LevelTemplates);
        Assert.Equal(Shipped.Templates.Count, templates.Count);
        Assert.Equal(1, templates.BuiltCount);
        Assert.Equal(storedLevel, h.Game.UserProgressLev);
        Assert.Equal(Shipped.Templates[storedLevel].Tiles, h.Game.CurrLevGrid!.Children.Select(t => t.Name));
    }

    [Fact]
    public void Past_the_end_the_count_still_rules_the_draw()
    {
        // A stored level of count + 40 has no template of its own, so the level played is drawn.
        // The draw can differ between runs, hence a range, and the tiles are compared at whichever
        // index came out.
        var count = Shipped.Templates.Count;
        var h = new GameHarness(Shipped, storedLevel: count + 40);
        h.WaitForLevel();

        Assert.InRange(h.Game.UserProgressLev, 21, count - 2);
        Assert.Equal(Shipped.Templates[h.Game.UserProgressLev].Tiles, h.Game.CurrLevGrid!.Children.Select(t => t.Name));
    }

    [Fact]
    public void A_template_is_built_once_and_kept()
    {
        var h = new GameHarness(Shipped, storedLevel: 3);
        h.WaitForLevel();
        var templates = h.Game.LevelTemplates;

        var first = templates[700];
        Assert.Same(first, templates[700]);
        Assert.Equal("Level701", first.Name);
        Assert.Equal(Shipped.Templates[700].Size, first.Label);
        Assert.Throws<ArgumentOutOfRangeException>(() => templates[templates.Count]);
        Assert.Throws<ArgumentOutOfRangeException>(() => templates[-1]);
    }
}
