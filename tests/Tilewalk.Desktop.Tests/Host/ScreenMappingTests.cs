using System.Numerics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Desktop.Tests.Host;

public sealed class ScreenMappingTests
{
    private static Camera MakeCamera(Vector2 position, float size)
    {
        var host = new HeadlessHost();
        var o = host.Scene.CreateObject("cam");
        o.LocalPosition = new Vector3(position, -10);
        return o.AddComponent<Camera>(c => c.OrthographicSize = size);
    }

    [Fact]
    public void On_a_screen_of_scale_two_the_window_centre_and_corner_map_to_the_view_centre_and_corner()
    {
        var cam = MakeCamera(new Vector2(1, 2), 5);
        var window = new Vector2(540, 960);
        var render = new Vector2(1080, 1920);
        Assert.Equal(new Vector2(540, 960), ScreenMapping.WindowToRender(new Vector2(270, 480), window, render));
        AssertNear(new Vector2(1, 2), ScreenMapping.WindowToWorld(new Vector2(270, 480), window, render, cam));
        // Top right of the window: half the view height up, half the view width (5 * 1080 / 1920) right.
        AssertNear(new Vector2(1 + 5f * 1080 / 1920, 7), ScreenMapping.WindowToWorld(new Vector2(540, 0), window, render, cam));
    }

    public static TheoryData<Vector2, Vector2> Windows => new()
    {
        { new Vector2(540, 960), new Vector2(540, 960) },     // plain screen
        { new Vector2(540, 960), new Vector2(1080, 1920) },   // scale 2
        { new Vector2(1280, 720), new Vector2(1920, 1080) },  // scale 1.5, resized to landscape
        { new Vector2(801, 599), new Vector2(1602, 1198) },   // odd sizes after a drag
        { new Vector2(1000, 700), new Vector2(1000, 700) },   // resized, scale 1
        { new Vector2(800, 600), new Vector2(1600, 900) },    // the two axes scale differently (2 and 1.5)
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void What_is_drawn_at_a_world_point_is_what_the_pointer_over_it_reports(Vector2 window, Vector2 render)
    {
        var cam = MakeCamera(new Vector2(-0.5f, 0.25f), 6.5f);
        foreach (var world in new[] { new Vector2(0, 0), new Vector2(2.5f, -3), new Vector2(-4, 5.5f) })
        {
            // The renderer draws in render pixels; the window system reports the pointer in window coordinates.
            var drawnAt = cam.WorldToScreen(world, render);
            var pointer = drawnAt * window / render;
            AssertNear(world, ScreenMapping.WindowToWorld(pointer, window, render, cam));
        }
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
