using System.Numerics;
using Tilewalk.Engine.Scenes;
using Tilewalk.Engine.Services;
namespace Tilewalk.Tests.Game;

/// <summary>The first level's fingertip: pressed on the first tile, drawn whole, fading in and out as one.</summary>
public class TutorialHandTests
{
    [Fact]
    public void The_fingertip_presses_its_tip_on_the_first_tile_and_every_part_of_it_fades_together()
    {
        var h = new GameHarness(TestContent.With(new Tilewalk.Content.LevelTemplateData("8x6", 1, TestContent.Snake3x3)), storedLevel: null);
        h.WaitForLevel();
        var hand = h.Game.TutObject!;
        var parts = Sprites(hand).ToList();
        Assert.True(parts.Count >= 4, $"a fingertip drawn with {parts.Count} pictures"); // more than a plain disc

        // Restart the demonstration: the tip sits on the first tile at the press.
        hand.SetActive(false);
        hand.SetActive(true);
        h.Host.Step();
        var first = h.Game.CurrLevGrid!.GetChild(0).WorldPosition;
        Assert.True(Vector2.Distance(new Vector2(first.X, first.Y), new Vector2(hand.WorldPosition.X, hand.WorldPosition.Y)) < 0.05f);

        // Half way through the drag every part is at its own full opacity, none of them clear.
        h.Host.RunFor(0.6f);
        var during = parts.Select(s => s.Color.A).ToArray();
        Assert.All(during, a => Assert.True(a > 0.3f, $"a part at opacity {a} during the drag"));
        // At the lift they are all clear at once.
        var tutorial = hand.GetComponent<Tilewalk.Game.TutorialHand>()!;
        float cycle = 3 * tutorial.SecondsPerTile + tutorial.RestSeconds;
        h.Host.RunFor(cycle - 0.6f - 2 * h.Host.FrameSeconds);
        h.Host.Step();
        Assert.All(parts, s => Assert.True(s.Color.A < 0.1f, $"{s.SceneObject.Name} still at opacity {s.Color.A} at the lift"));
    }

    private static IEnumerable<SpriteRenderer> Sprites(SceneObject o)
    {
        if (o.GetComponent<SpriteRenderer>() is { } s) yield return s;
        foreach (var c in o.Children)
            foreach (var x in Sprites(c)) yield return x;
    }
}
