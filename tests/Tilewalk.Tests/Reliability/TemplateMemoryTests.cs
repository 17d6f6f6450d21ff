using Tilewalk.Content;
using Tilewalk.SceneSetup;

namespace Tilewalk.Tests.Reliability;

/// <summary>
/// Found by the soak's heap check (seed 8): every template played stayed built, so the heap grew by about
/// 90 MB over the first thousand levels. Only the last few built are kept.
/// </summary>
public sealed class TemplateMemoryTests
{
    private static readonly GameContent Shipped = ContentLoader.Load(TestContent.ContentDirectory());

    [Fact]
    public void Playing_on_through_many_levels_keeps_only_the_last_few_templates_built()
    {
        var h = new GameHarness(Shipped, storedLevel: 1);
        h.WaitForLevel();
        var templates = Assert.IsType<LevelTemplates>(h.Game.LevelTemplates);

        for (int i = 0; i < 12; i++)
        {
            h.Game.TempButtons(0);
            h.WaitForLevel();
            Assert.InRange(templates.BuiltCount, 1, LevelTemplates.KeptBuilt);
            Assert.Equal(Shipped.Templates[h.Game.UserProgressLev].Tiles, h.Game.CurrLevGrid!.Children.Select(t => t.Name));
        }
        Assert.Equal(LevelTemplates.KeptBuilt, templates.BuiltCount);

        // A hint reloads the level from its template, which is still among those kept.
        var before = templates[h.Game.UserProgressLev];
        h.Game.CallHint();
        Assert.Same(before, templates[h.Game.UserProgressLev]);
    }

    [Fact]
    public void A_template_let_go_is_built_again_the_same_when_it_is_asked_for()
    {
        var h = new GameHarness(Shipped, storedLevel: 1);
        h.WaitForLevel();
        var templates = h.Game.LevelTemplates;

        var first = templates[300];
        for (int i = 0; i < LevelTemplates.KeptBuilt; i++) _ = templates[400 + i];
        var again = templates[300];

        Assert.NotSame(first, again);
        Assert.Equal(first.Name, again.Name);
        Assert.Equal(first.Label, again.Label);
        Assert.Equal(first.Children.Select(t => t.Name), again.Children.Select(t => t.Name));
        Assert.Equal(Shipped.Templates[300].Hints, again.GetRequiredComponent<Tilewalk.Game.SingleLevelManager>().HintsInLevel);
    }
}
