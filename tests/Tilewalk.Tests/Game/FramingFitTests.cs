using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Game;
using Tilewalk.SceneSetup;
using Xunit.Abstractions;

namespace Tilewalk.Tests.Game;

/// <summary>The shipped templates, turned every way, fit the play area between the top labels and the bottom strip.</summary>
[Collection("Game")]
public class FramingFitTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_template_in_every_turn_sits_inside_the_play_area(int width, int height)
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        var viewport = new Vector2(width, height);
        var h = new GameHarness(content, storedLevel: 1, viewport: viewport);
        h.WaitForLevel();

        float canvasScale = MathF.Min(width / 540f, height / 960f);
        float top = GameScene.TopReserve * canvasScale, bottom = height - GameScene.BottomReserve * canvasScale;
        const float side = 8f;
        float worst = float.PositiveInfinity;
        string worstAt = "";
        for (int i = 0; i < content.Templates.Count; i++)
        {
            foreach (int rot in new[] { 0, 90, 180, 270 })
            {
                GameManager.CurrRanRot = rot;
                h.Game.LoadLevel(i);
                var camera = h.Refs.Camera;
                foreach (var tile in h.Game.CurrLevGrid!.Children)
                {
                    var p = tile.WorldPosition;
                    float half = content.Parameters.TileSpriteSize * tile.LocalScale.X * 0.5f;
                    var a = camera.WorldToScreen(new Vector2(p.X - half, p.Y + half), viewport);
                    var b = camera.WorldToScreen(new Vector2(p.X + half, p.Y - half), viewport);
                    float slack = MathF.Min(MathF.Min(a.X - side, width - side - b.X), MathF.Min(a.Y - top, bottom - b.Y));
                    if (slack < worst)
                    {
                        worst = slack;
                        worstAt = $"template {i} turned {rot}";
                    }
                }
            }
        }
        output.WriteLine($"{width}x{height}: least room {worst:0.0} px at {worstAt}");
        Assert.True(worst >= 0, $"{worstAt} pokes {-worst:0.0} px out of the play area at {width}x{height}");
    }
}
