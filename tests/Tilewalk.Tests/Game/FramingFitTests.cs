using System.Numerics;
using Tilewalk.Content;
using Tilewalk.Engine.Scenes;
using Tilewalk.Game;
using Tilewalk.Platform.Ads;
using Tilewalk.SceneSetup;
using Xunit.Abstractions;

namespace Tilewalk.Tests.Game;

/// <summary>
/// The shipped templates, turned every way, fill the play area the window leaves between the top bar
/// and the bottom row (start text, hint button, banner), in portrait and landscape windows alike.
/// </summary>
public class FramingFitTests(ITestOutputHelper output)
{
    private const float LeastFill = 0.85f;

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Every_template_in_every_turn_fills_the_free_play_area_and_stays_inside_it(int width, int height)
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        var viewport = new Vector2(width, height);
        var h = new GameHarness(content, storedLevel: 1, viewport: viewport);
        h.WaitForLevel();
        h.Refs.HintButton.SetActive(true);
        h.Host.Step();

        // The free area is measured on what is drawn: below the lowest edge of the top bar, above the
        // highest edge of the bottom row and the banner strip, a few pixels in from the sides.
        float scale = MathF.Min(width / 540f, height / 960f);
        float top = new[] { "LevelText", "SettingsButton", "GemsCounter" }.Max(n => ScreenRect(h, n).Max.Y);
        float bottom = new[] { "LevStartingText", "HintButton" }.Min(n => ScreenRect(h, n).Min.Y);
        bottom = MathF.Min(bottom, height - (AdViews.BannerSize.Y + 8f) * scale);
        float side = 4f;
        var area = new Vector2(width - 2 * side, bottom - top);
        bool phone = width * 16 == height * 9;

        float worstRoom = float.PositiveInfinity, worstFill = float.PositiveInfinity;
        string roomAt = "", fillAt = "";
        var largest = content.Templates.Select((t, i) => (t.Tiles.Count, i)).Max().i;
        var largestTiles = new List<string>();
        for (int i = 0; i < content.Templates.Count; i++)
        {
            foreach (int rot in new[] { 0, 90, 180, 270 })
            {
                h.Game.CurrRanRot = rot;
                h.Game.LoadLevel(i);
                var camera = h.Refs.Camera;
                var min = new Vector2(float.PositiveInfinity);
                var max = new Vector2(float.NegativeInfinity);
                float tilePx = 0;
                foreach (var tile in h.Game.CurrLevGrid!.Children)
                {
                    var p = tile.WorldPosition;
                    float half = content.Parameters.TileSpriteSize * tile.WorldScale2D.X * 0.5f;
                    var a = camera.WorldToScreen(new Vector2(p.X - half, p.Y + half), viewport);
                    var b = camera.WorldToScreen(new Vector2(p.X + half, p.Y - half), viewport);
                    min = Vector2.Min(min, a);
                    max = Vector2.Max(max, b);
                    tilePx = b.X - a.X;
                }
                float room = MathF.Min(MathF.Min(min.X - side, width - side - max.X), MathF.Min(min.Y - top, bottom - max.Y));
                if (room < worstRoom) (worstRoom, roomAt) = (room, $"template {i} turned {rot}");
                var drawn = max - min;
                float fill = MathF.Max(drawn.X / area.X, drawn.Y / area.Y);
                // A window of the phone's shape keeps the plain framing, which holds every level inside the
                // area and the largest at its fill; elsewhere every level is fitted to fill it.
                if (fill < worstFill && (!phone || i == largest)) (worstFill, fillAt) = (fill, $"template {i} turned {rot}");
                if (i == largest) largestTiles.Add($"{rot}: {tilePx:0.0} px");
            }
        }
        output.WriteLine($"{width}x{height}: free area {area.X:0}x{area.Y:0} px from y {top:0} to {bottom:0}");
        output.WriteLine($"least room {worstRoom:0.0} px at {roomAt}; least fill {worstFill:P1} at {fillAt}");
        output.WriteLine($"largest template {largest} ({content.Templates[largest].Tiles.Count} tiles) tile size by turn: {string.Join(", ", largestTiles)}");
        Assert.True(worstRoom >= 0, $"{roomAt} pokes {-worstRoom:0.0} px out of the play area at {width}x{height}");
        Assert.True(worstFill >= LeastFill, $"{fillAt} fills only {worstFill:P1} of the play area along its limiting side at {width}x{height}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    public void A_window_of_the_phones_shape_keeps_the_plain_turn_and_the_framing_by_the_sum_of_the_extents(int width, int height)
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        int largest = LargestPlayable(content);
        var turns = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            var h = new GameHarness(content, storedLevel: largest, seed: seed, viewport: new Vector2(width, height));
            h.WaitForLevel();
            turns.Add(h.Game.CurrRanRot);
            float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
            foreach (var tile in h.Game.CurrLevGrid!.Children)
            {
                minX = MathF.Min(minX, tile.WorldPosition.X);
                maxX = MathF.Max(maxX, tile.WorldPosition.X);
                minY = MathF.Min(minY, tile.WorldPosition.Y);
                maxY = MathF.Max(maxY, tile.WorldPosition.Y);
            }
            var cam = h.Refs.Camera;
            Assert.Equal((minX + maxX) * 0.5f - GameScene.XOffSet_Center, cam.SceneObject.LocalPosition.X, 4);
            Assert.Equal((minY + maxY) * 0.5f - GameScene.YOffset_Center, cam.SceneObject.LocalPosition.Y, 4);
            Assert.Equal(((maxX - minX) * GameScene.XPosMult_XZoom + (maxY - minY) * GameScene.YPosMult_XZoom) * 0.5f + GameScene.SideMargins_Camera, cam.OrthographicSize, 4);
        }
        // The plain draw of 0, 90, 180 or 270, no turn chosen for the window: both lies of the largest level come up.
        Assert.Contains(turns, t => t % 180 == 0);
        Assert.Contains(turns, t => t % 180 == 90);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    public void The_largest_level_is_turned_to_lie_along_the_window_whatever_turn_is_drawn(int width, int height)
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        int largest = LargestPlayable(content);
        var sizes = new List<float>();
        for (int seed = 1; seed <= 8; seed++)
        {
            var h = new GameHarness(content, storedLevel: largest, seed: seed, viewport: new Vector2(width, height));
            h.WaitForLevel();
            float drawn = TileWidth(h);
            h.Game.CurrRanRot = 0;
            h.Game.LoadLevel(largest);
            float upright = TileWidth(h);
            h.Game.CurrRanRot = 90;
            h.Game.LoadLevel(largest);
            float lying = TileWidth(h);
            Assert.Equal(MathF.Max(upright, lying), drawn, 1);
            sizes.Add(drawn);
        }
        output.WriteLine($"{width}x{height}: template {largest} ({content.Templates[largest].Tiles.Count} tiles) drawn with tiles of {sizes.Min():0.0} to {sizes.Max():0.0} px");
    }

    public enum Before { Untouched, OneMove, FirstLevel }

    [Theory]
    [InlineData(Before.Untouched)]
    [InlineData(Before.OneMove)]
    [InlineData(Before.FirstLevel)]
    public void A_window_that_changes_shape_turns_a_level_not_yet_touched_and_only_frames_one_in_play(Before before)
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        int largest = LargestPlayable(content);
        for (int seed = 1; seed <= 6; seed++)
        {
            var h = new GameHarness(content, storedLevel: before == Before.FirstLevel ? 0 : largest, seed: seed, viewport: new Vector2(540, 960));
            h.WaitForLevel();
            if (before == Before.OneMove)
            {
                var first = h.Game.UserIncludedTiles[0];
                var next = h.Game.CurrLevGrid!.GetChild(1);
                h.Drag(first.Name, next.Name);
                h.Release();
                Assert.Equal(2, h.Game.UserIncludedTiles.Count);
            }
            int turnBefore = h.Game.CurrRanRot;
            h.Host.Scene.ViewportSize = new Vector2(1280, 720);
            h.Host.Step();
            int turnAfter = h.Game.CurrRanRot;
            Assert.Equal(turnAfter, (int)MathF.Round(h.Game.CurrLevGrid!.LocalEulerAngles.Z) % 360);
            if (before == Before.Untouched)
            {
                // As a window opened at the new shape lays it, among the quarter turns.
                Assert.Equal(0, turnAfter % 90);
                float drawn = TileWidth(h);
                h.Game.CurrRanRot = (turnAfter + 90) % 360;
                h.Game.LoadLevel(largest);
                Assert.True(drawn >= TileWidth(h) - 0.1f, $"seed {seed}: the turn kept draws the tiles smaller than the other way");
            }
            else Assert.Equal(turnBefore, turnAfter);
        }
    }

    /// <summary>Window sizes before and after a resize, crossed with a small level and the largest one, resized at rest and while tiles pop.</summary>
    public static TheoryData<int, int, int, int, bool, bool> Resizes()
    {
        var data = new TheoryData<int, int, int, int, bool, bool>();
        // The last two change one side only: a window made taller or wider alone is framed again too.
        var sizes = new[] { (540, 960, 1280, 720), (1280, 720, 1920, 1080), (1920, 1080, 540, 960), (540, 960, 1920, 1080), (1280, 720, 800, 800), (1280, 720, 1280, 1000), (800, 800, 1200, 800) };
        foreach (var (aw, ah, bw, bh) in sizes)
            foreach (bool largest in new[] { false, true })
                foreach (bool whileTilesPop in new[] { false, true })
                    data.Add(aw, ah, bw, bh, largest, whileTilesPop);
        return data;
    }

    [Theory]
    [MemberData(nameof(Resizes))]
    public void A_resized_window_lays_the_level_out_exactly_as_a_window_opened_at_that_size(int aw, int ah, int bw, int bh, bool largest, bool whileTilesPop)
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        int level = largest ? LargestPlayable(content) : 1;
        var resized = new GameHarness(content, storedLevel: level, viewport: new Vector2(aw, ah));
        resized.WaitForLevel();
        int turn = resized.Game.CurrRanRot;
        var before = Layout(resized);
        if (whileTilesPop)
        {
            // The tiles at the level's four edges pop as the path takes them (a quick swipe round the
            // rim), and the window changes size while they stand at their largest.
            var tiles = resized.Game.CurrLevGrid!.Children.ToList();
            var rim = new[]
            {
                tiles.MinBy(t => t.WorldPosition.X)!, tiles.MaxBy(t => t.WorldPosition.X)!,
                tiles.MinBy(t => t.WorldPosition.Y)!, tiles.MaxBy(t => t.WorldPosition.Y)!,
            };
            foreach (var t in rim.Distinct()) resized.Game.AnimateTile(t);
            resized.Host.RunFor(0.15f);
        }
        resized.Host.Scene.ViewportSize = new Vector2(bw, bh);
        resized.Host.Step();
        resized.WaitForLevel();
        var after = Layout(resized);
        // A level not yet touched may take a fresh turn for the new shape; it is laid out as a window
        // opened at that size lays the level in that turn.
        turn = resized.Game.CurrRanRot;

        var fresh = OpenedAt(content, level, turn, bw, bh);

        output.WriteLine($"template {level} turned {turn}{(whileTilesPop ? ", tiles popping" : "")}: {aw}x{ah} tiles {before.TilePx:0.00} px; resized to {bw}x{bh} {after.TilePx:0.00} px " +
            $"over {after.Min:0.0}-{after.Max:0.0}; opened at {bw}x{bh} {fresh.TilePx:0.00} px over {fresh.Min:0.0}-{fresh.Max:0.0}");
        AssertLaidOutAlike(after, fresh, bw, bh);
    }

    [Theory]
    [InlineData(540, 960, 1280, 720)]
    [InlineData(1280, 720, 800, 800)]
    [InlineData(1920, 1080, 540, 960)]
    public void A_window_resized_as_a_level_comes_in_lays_it_out_as_a_window_opened_at_that_size(int aw, int ah, int bw, int bh)
    {
        // A full grid of small tiles after one of large tiles, starting in a corner: the first tile of the
        // level coming in pops to a size taken from the level before, right on the level's edge.
        var shipped = ContentLoader.Load(TestContent.ContentDirectory());
        var filler = TestContent.TwoTiles;
        var small = new LevelTemplateData("8x6", 1, TestContent.FullGrid(8, 6).ToList());
        var large = new LevelTemplateData("24x14", 1, TestContent.FullGrid(24, 14).ToList());
        var content = new GameContent([filler, small, large, filler], shipped.Parameters, shipped.Colors);
        const int from = 1, to = 2;

        var resized = new GameHarness(content, storedLevel: from, viewport: new Vector2(aw, ah));
        resized.WaitForLevel();
        var gone = resized.Game.CurrLevGrid;
        resized.Prefs.SetInt(PrefKeys.UserLev, to);
        resized.Game.LoadNextLevel();
        resized.Host.RunUntil(() => resized.Game.CurrLevGrid != gone, 2f);
        resized.Host.RunFor(0.1f);
        resized.Host.Scene.ViewportSize = new Vector2(bw, bh);
        resized.Host.Step();
        resized.WaitForLevel();
        var after = Layout(resized);
        int turn = resized.Game.CurrRanRot; // the turn the untouched level takes for the new shape

        var fresh = OpenedAt(content, to, turn, bw, bh);

        output.WriteLine($"24x14 after 8x6 turned {turn}, resized {aw}x{ah} to {bw}x{bh} as it came in: tiles {after.TilePx:0.00} px " +
            $"over {after.Min:0.0}-{after.Max:0.0}; opened at {bw}x{bh} {fresh.TilePx:0.00} px over {fresh.Min:0.0}-{fresh.Max:0.0}");
        AssertLaidOutAlike(after, fresh, bw, bh);
    }

    [Fact]
    public void Without_a_play_area_the_camera_keeps_the_sum_of_the_extents()
    {
        var content = ContentLoader.Load(TestContent.ContentDirectory());
        var h = new GameHarness(content, storedLevel: 1, viewport: new Vector2(1280, 720));
        h.WaitForLevel();
        h.Refs.Camera.SceneObject.GetComponent<PlayAreaFraming>()!.Enabled = false;
        h.Game.PositionCam();
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        foreach (var t in h.Game.CurrLevGrid!.Children)
        {
            minX = MathF.Min(minX, t.WorldPosition.X);
            maxX = MathF.Max(maxX, t.WorldPosition.X);
            minY = MathF.Min(minY, t.WorldPosition.Y);
            maxY = MathF.Max(maxY, t.WorldPosition.Y);
        }
        var g = h.Game;
        float expected = ((maxX - minX) * g.XPosMult_XZoom + (maxY - minY) * g.YPosMult_XZoom) * 0.5f + g.SideMargins_Camera;
        Assert.Equal(expected, h.Refs.Camera.OrthographicSize, 4);
    }

    /// <summary>The level as a window opened at <paramref name="width"/> x <paramref name="height"/> lays it out, in the turn given (a resize keeps the level's turn).</summary>
    private static (float TilePx, Vector2 Min, Vector2 Max) OpenedAt(GameContent content, int level, int turn, int width, int height)
    {
        var opened = new GameHarness(content, storedLevel: level, viewport: new Vector2(width, height));
        opened.WaitForLevel();
        opened.Game.CurrRanRot = turn;
        opened.Game.LoadLevel(level);
        opened.WaitForLevel();
        return Layout(opened);
    }

    private static void AssertLaidOutAlike((float TilePx, Vector2 Min, Vector2 Max) after, (float TilePx, Vector2 Min, Vector2 Max) fresh, int width, int height)
    {
        Assert.True(MathF.Abs(after.TilePx - fresh.TilePx) < 0.01f, $"tiles {after.TilePx:0.00} px after the resize, {fresh.TilePx:0.00} px when opened at {width}x{height}");
        Assert.True(Vector2.Distance(after.Min, fresh.Min) < 0.01f && Vector2.Distance(after.Max, fresh.Max) < 0.01f,
            $"level drawn over {after.Min}-{after.Max} after the resize, {fresh.Min}-{fresh.Max} when opened at {width}x{height}");
    }

    /// <summary>The largest template a player can be given (the last one never is, the first is the tutorial).</summary>
    private static int LargestPlayable(GameContent content) =>
        content.Templates.Take(content.Templates.Count - 1).Select((t, i) => (t.Tiles.Count, i)).Skip(1).Max().i;

    /// <summary>Where the level's tiles are drawn: the width of one tile and the box round them all, in window pixels.</summary>
    private static (float TilePx, Vector2 Min, Vector2 Max) Layout(GameHarness h)
    {
        var camera = h.Refs.Camera;
        var vp = h.Host.Scene.ViewportSize;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var tile in h.Game.CurrLevGrid!.Children)
        {
            float half = tile.GetComponent<SpriteRenderer>()!.Size.X * MathF.Abs(tile.WorldScale2D.X) * 0.5f;
            var p = tile.WorldPosition;
            var a = camera.WorldToScreen(new Vector2(p.X - half, p.Y + half), vp);
            var b = camera.WorldToScreen(new Vector2(p.X + half, p.Y - half), vp);
            min = Vector2.Min(min, a);
            max = Vector2.Max(max, b);
        }
        return (TileWidth(h), min, max);
    }

    private static float TileWidth(GameHarness h)
    {
        var tile = h.Game.CurrLevGrid!.GetChild(0);
        float half = tile.GetComponent<SpriteRenderer>()!.Size.X * tile.WorldScale2D.X * 0.5f;
        var p = tile.WorldPosition;
        var vp = h.Host.Scene.ViewportSize;
        return h.Refs.Camera.WorldToScreen(new Vector2(p.X + half, p.Y), vp).X - h.Refs.Camera.WorldToScreen(new Vector2(p.X - half, p.Y), vp).X;
    }

    private static (Vector2 Min, Vector2 Max) ScreenRect(GameHarness h, string name)
    {
        var o = h.Host.Scene.Find(name) ?? throw new InvalidOperationException($"no object {name}");
        var ui = o.GetComponent<UIElement>()!;
        var canvas = ui.Canvas!;
        Span<Vector2> c = stackalloc Vector2[4];
        ui.GetCorners(c);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in c)
        {
            var s = canvas.CanvasToScreen(p, h.Host.Scene.ViewportSize);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return (min, max);
    }
}
