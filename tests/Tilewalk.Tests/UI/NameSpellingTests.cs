using System.Text.RegularExpressions;
using Tilewalk.Content;
using Tilewalk.Engine;
using Tilewalk.Platform.Ads;
using Tilewalk.Tests.Game;

namespace Tilewalk.Tests.UI;

/// <summary>The game's name reads the same on every screen a player can see, house ads included.</summary>
[Collection("Game")]
public class NameSpellingTests
{
    [Fact]
    public void Every_text_that_names_the_game_spells_it_Tilewalk()
    {
        var h = new GameHarness(ContentLoader.Load(TestContent.ContentDirectory()), showLoadingScreen: true);
        var scene = h.Host.Scene;
        AdViews.Banner(scene, BannerPosition.BottomCenter);
        AdViews.Interstitial(scene, 5f, () => { });
        AdViews.Rewarded(scene, 30f, () => { }, () => { });
        h.Host.Step();

        var named = scene.AllUIElements
            .Select(u => u.SceneObject.GetComponent<TextLabel>()?.Text ?? "")
            .Where(t => t.Contains("tilewalk", StringComparison.OrdinalIgnoreCase))
            .ToList();
        Assert.NotEmpty(named); // the loading screen's title at least
        // One spelling, and no second product name built on it.
        var spellings = named.SelectMany(t => Regex.Matches(t, @"tilewalk\w*(\s+plus\b)?", RegexOptions.IgnoreCase).Select(m => m.Value)).Distinct();
        Assert.Equal(["Tilewalk"], spellings);
    }
}
