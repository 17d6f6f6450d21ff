/*
 * Checks how a camera converts between window pixels and world points, and which box collider a
 * raycast reports. Each test builds a small scene through EngineKit, several of them from the tile
 * grid made by Level. Most casts have a zero direction and so test a single point; one has a
 * direction and tests distance too. The last test joins both halves: PointerCaster turns the held
 * pointer into a world point and casts there on each step, so input, camera and colliders must
 * agree.
 */
using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class CameraAndRaycastTests
{
    /// <summary>
    /// Layer holds an index while a cast's mask holds bits, so tiles are asked for with 1 &lt;&lt;
    /// 8 = 256.
    /// </summary>
    private const int TileLayer = 8;

    /// <summary>
    /// The camera sits at (1, 2) and its size 5 is half the view's height. At 96 pixels per unit,
    /// (378, 384) lies 108 pixels right of the centre and 96 above it, which gives (2.125, 3).
    /// Screen y grows downwards, world y upwards.
    /// </summary>
    [Theory]
    // Portrait window: 10 world units of height over 960 pixels.
    [InlineData(540f, 960f, 270f, 480f, 1f, 2f)]
    [InlineData(540f, 960f, 0f, 0f, -1.8125f, 7f)]
    [InlineData(540f, 960f, 540f, 960f, 3.8125f, -3f)]
    [InlineData(540f, 960f, 378f, 384f, 2.125f, 3f)]
    // Landscape window: the same height in world units, a wider view.
    [InlineData(1920f, 1080f, 960f, 540f, 1f, 2f)]
    [InlineData(1920f, 1080f, 0f, 0f, -7.888889f, 7f)]
    [InlineData(1920f, 1080f, 1920f, 1080f, 9.888889f, -3f)]
    [InlineData(1920f, 1080f, 1068f, 432f, 2f, 3f)]
    public void Screen_points_map_to_the_world_for_any_window_shape(float w, float h, float sx, float sy, float wx, float wy)
    {
        var host = EngineKit.Host(viewport: new Vector2(w, h));
        var camObj = host.Scene.CreateObject("cam");
        camObj.LocalPosition = new Vector3(1, 2, -10);
        var cam = camObj.AddComponent<Camera>(c => c.OrthographicSize = 5);

        EngineKit.Near(new Vector2(wx, wy), cam.ScreenToWorld(new Vector2(sx, sy)));
        EngineKit.Near(new Vector2(sx, sy), cam.WorldToScreen(new Vector2(wx, wy)), 1e-2f);
        // The scene finds its main camera by itself; nothing here assigns it.
        Assert.Same(cam, host.Scene.MainCamera);
    }

    /// <summary>
    /// Three tiles of a two-by-two grid, with the cell at (1, -1) left out. Each is 1.5 wide around
    /// a centre at 1 or -1, so it spans 0.25 to 1.75 on either side and leaves a gap of 0.5. The
    /// tiles are children of the level, so turn swings them around the origin.
    /// </summary>
    private static (Scene scene, SceneObject level) Level(float turn = 0f)
    {
        var scene = EngineKit.Host().Scene;
        var level = scene.CreateObject("level");
        level.LocalRotationZ = turn;
        foreach (var (name, x, y) in new[] { ("1x1", -1f, 1f), ("1x2", 1f, 1f), ("2x1", -1f, -1f) })
        {
            var tile = scene.CreateObject(name, level);
            tile.Layer = TileLayer;
            tile.LocalPosition = new Vector3(x, y, 0);
            tile.LocalScale = new Vector3(1.5f, 1.5f, 0);
            tile.AddComponent<BoxCollider>();
        }
        return (scene, level);
    }

    /// <summary>
    /// A quarter turn takes (x, y) to (-y, x): tile 1x2 moves from (1, 1) to (-1, 1), and the
    /// missing cell from (1, -1) to (1, 1).
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 1f, "1x1")]
    [InlineData(0f, 1.7f, 0.3f, "1x2")]
    [InlineData(0f, -1.7f, -1.7f, "2x1")]
    [InlineData(0f, 1f, -1f, null)] // the missing cell
    [InlineData(0f, 0f, 0f, null)] // the gap between tiles
    [InlineData(90f, -1f, -1f, "1x1")] // (-1, 1) turned a quarter to the left
    [InlineData(90f, -1f, 1f, "1x2")]
    [InlineData(90f, 1f, 1f, null)]
    public void A_point_cast_reports_the_tile_that_contains_the_point(float turn, float x, float y, string? tile)
    {
        var (scene, _) = Level(turn);

        var hit = scene.Raycast(new Vector2(x, y), Vector2.Zero, 20, 1 << TileLayer);

        Assert.Equal(tile, hit.SceneObject?.Name);
        Assert.Equal(tile != null, hit.Hit);
    }

    [Fact]
    public void A_cast_only_sees_colliders_on_the_layers_of_its_mask()
    {
        var (scene, level) = Level();
        // The cover lies on the same spot as tile 1x1, so the mask alone decides which of them is
        // reported.
        var cover = scene.CreateObject("cover");
        cover.Layer = 5;
        cover.LocalPosition = new Vector3(-1, 1, 0);
        cover.AddComponent<BoxCollider>();
        var point = new Vector2(-1, 1);

        Assert.Equal("1x1", scene.Raycast(point, Vector2.Zero, 20, 1 << TileLayer).SceneObject?.Name);
        Assert.Equal("cover", scene.Raycast(point, Vector2.Zero, 20, 1 << 5).SceneObject?.Name);
        Assert.False(scene.Raycast(point, Vector2.Zero, 20, (1 << 3) | (1 << 9)).Hit);
        Assert.NotNull(level);
    }

    [Fact]
    public void A_collider_turns_and_stretches_with_its_object()
    {
        var scene = EngineKit.Host().Scene;
        var bar = scene.CreateObject("bar");
        bar.LocalScale = new Vector3(4, 1, 0);
        bar.LocalRotationZ = 90; // now 1 wide and 4 tall
        bar.AddComponent<BoxCollider>(b => b.Offset = new Vector2(0.25f, 0));

        // The offset is in the bar's own units, so it moves the box 1 world unit up.
        Assert.True(scene.Raycast(new Vector2(0, 2.9f), Vector2.Zero, 20, ~0).Hit);
        // The box now spans -0.5 to 0.5 across and -1 to 3 upwards. Without the offset it would
        // span -2 to 2, so the probe at 2.9 would miss and the one at -1.1 would hit.
        Assert.True(scene.Raycast(new Vector2(0.45f, -0.9f), Vector2.Zero, 20, ~0).Hit);
        Assert.False(scene.Raycast(new Vector2(0, -1.1f), Vector2.Zero, 20, ~0).Hit);
        Assert.False(scene.Raycast(new Vector2(1.5f, 1), Vector2.Zero, 20, ~0).Hit);
    }

    public static TheoryData<string> Absences => new() { "object hidden", "parent hidden", "collider off", "object destroyed", "collider destroyed" };

    [Theory]
    [MemberData(nameof(Absences))]
    public void Hidden_switched_off_or_destroyed_colliders_are_not_hit(string absence)
    {
        var (scene, level) = Level();
        // The first child is 1x1, the tile at (-1, 1) where the cast below looks. An absence
        // without a case would leave it in place and fail the test.
        var tile = level.GetChild(0);
        switch (absence)
        {
            case "object hidden": tile.SetActive(false); break;
            case "parent hidden": level.SetActive(false); break;
            case "collider off": tile.GetRequiredComponent<BoxCollider>().Enabled = false; break;
            case "object destroyed": scene.Destroy(tile); break;
            case "collider destroyed": scene.Destroy(tile.GetRequiredComponent<BoxCollider>()); break;
        }

        Assert.False(scene.Raycast(new Vector2(-1, 1), Vector2.Zero, 20, 1 << TileLayer).Hit);
    }

    /// <summary>
    /// The near box begins at x = -0.5, which is 4.5 from the start at -5; a length of 3 ends at
    /// -2, short of it. The direction has length 2, yet the distance is in world units, not in
    /// multiples of it.
    /// </summary>
    [Theory]
    [InlineData(20f, true, 4.5f)]
    [InlineData(3f, false, 0f)]
    public void A_directed_cast_reports_the_nearest_entry_within_its_length(float length, bool hit, float distance)
    {
        var scene = EngineKit.Host().Scene;
        scene.CreateObject("near").AddComponent<BoxCollider>();
        var far = scene.CreateObject("far");
        far.LocalPosition = new Vector3(3, 0, 0);
        far.AddComponent<BoxCollider>();

        var r = scene.Raycast(new Vector2(-5, 0), new Vector2(2, 0), length, ~0);

        Assert.Equal(hit, r.Hit);
        if (!hit) return;
        Assert.Equal("near", r.SceneObject?.Name);
        Assert.Equal(distance, r.Distance, 4);
        EngineKit.Near(new Vector2(-0.5f, 0), r.Point);
    }

    /// <summary>Casts under the held pointer every frame, as the puzzle's frame step does.</summary>
    private sealed class PointerCaster : Component
    {
        public readonly List<string?> Hits = new();

        protected internal override void OnUpdate()
        {
            // "-" records a frame without a held pointer, to tell it from null, a held pointer
            // over no tile.
            if (!Scene.Input.PrimaryHeld) { Hits.Add("-"); return; }
            var world = Scene.MainCamera!.ScreenToWorld(Scene.Input.ScreenPosition);
            Hits.Add(Scene.Raycast(world, Vector2.Zero, 20, 1 << TileLayer).SceneObject?.Name);
        }
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1280f, 720f)]
    public void A_scripted_pointer_in_world_points_finds_the_tiles_under_it(float w, float h)
    {
        var host = EngineKit.Host(viewport: new Vector2(w, h));
        var (scene, level) = (host.Scene, host.Scene.CreateObject("level"));
        level.LocalRotationZ = 90;
        // Columns sit at x = -1, 0 and 1 before the quarter turn, and at y = -1, 0 and 1 after it.
        for (int c = 1; c <= 3; c++)
        {
            var tile = scene.CreateObject($"1x{c}", level);
            tile.Layer = TileLayer;
            tile.LocalPosition = new Vector3(c - 2, 0, 0);
            tile.LocalScale = new Vector3(0.9f, 0.9f, 0);
            tile.AddComponent<BoxCollider>();
        }
        var cam = scene.CreateObject("cam");
        // Off the origin, so a conversion that ignored the camera's position would miss the tiles.
        cam.LocalPosition = new Vector3(0.5f, 0.5f, -10);
        cam.AddComponent<Camera>(c => c.OrthographicSize = 3);
        var caster = scene.CreateObject("game").AddComponent<PointerCaster>();

        // Each Step adds one entry to Hits, so every pointer change needs its own Step and five of
        // them give the five expected values.
        host.PointerDownWorld(new Vector2(0, -1)); // the turn puts column 1 below the root
        host.Step();
        host.PointerMoveWorld(new Vector2(0.1f, 0.2f));
        host.Step();
        host.PointerMoveWorld(new Vector2(0, 1));
        host.Step();
        host.PointerMoveWorld(new Vector2(1, 1));
        host.Step();
        host.PointerUp();
        host.Step();

        Assert.Equal(["1x1", "1x2", "1x3", null, "-"], caster.Hits);
    }
}
