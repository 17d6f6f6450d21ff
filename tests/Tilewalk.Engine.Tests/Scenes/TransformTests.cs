using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class TransformTests
{
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(-360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(-0.5f, 359.5f)]
    [InlineData(-725f, 355f)]
    [InlineData(-1e-6f, 0f)]
    [InlineData(359.99f, 359.99f)]
    public void A_z_rotation_reads_back_in_degrees_from_0_up_to_360(float set, float read)
    {
        var o = EngineKit.Host().Scene.CreateObject("o");

        o.LocalEulerAngles = new Vector3(0, 0, set);
        Assert.Equal(read, o.LocalEulerAngles.Z, 3);
        Assert.InRange(o.LocalEulerAngles.Z, 0f, 359.9999f);

        o.LocalRotationZ = set;
        Assert.Equal(read, o.LocalRotationZ, 3);
    }

    [Theory]
    [InlineData(0f, 12f, 4f)]
    [InlineData(90f, 6f, 2f)]
    [InlineData(180f, 8f, -4f)]
    [InlineData(270f, 14f, -2f)]
    public void A_tile_world_position_follows_its_level_root_turn_and_scale(float turn, float x, float y)
    {
        var scene = EngineKit.Host().Scene;
        var root = scene.CreateObject("level");
        root.LocalPosition = new Vector3(10, 0, -1);
        root.LocalScale = new Vector3(2, 2, 1);
        root.LocalEulerAngles = new Vector3(0, 0, turn);
        var tile = scene.CreateObject("3x4", root);
        tile.LocalPosition = new Vector3(1, 2, -0.5f);
        tile.LocalScale = new Vector3(0.5f, 0.5f, 0); // tiles carry a zero z scale

        EngineKit.Near(new Vector3(x, y, -1.5f), tile.WorldPosition);
        EngineKit.Near(new Vector2(x, y), Vector2.Transform(Vector2.Zero, tile.WorldMatrix));
    }

    [Fact]
    public void A_grandchild_is_placed_through_every_turned_and_scaled_parent()
    {
        var scene = EngineKit.Host().Scene;
        var root = scene.CreateObject("level");
        root.LocalPosition = new Vector3(10, 0, 0);
        root.LocalScale = new Vector3(2, 2, 1);
        root.LocalRotationZ = 90;
        var tile = scene.CreateObject("tile", root);
        tile.LocalPosition = new Vector3(1, 0, 0);
        tile.LocalScale = new Vector3(0.5f, 0.5f, 0);
        var inner = scene.CreateObject("inner", tile);
        inner.LocalPosition = new Vector3(1, 0, -0.1f);

        EngineKit.Near(new Vector3(10, 2, 0), tile.WorldPosition);
        EngineKit.Near(new Vector3(10, 3, -0.1f), inner.WorldPosition);
        Assert.Equal(90f, inner.WorldRotationZ, 3);
        EngineKit.Near(new Vector2(1, 1), inner.WorldScale2D);
    }

    [Fact]
    public void Setting_a_world_position_under_a_turned_scaled_parent_places_the_object_there()
    {
        var scene = EngineKit.Host().Scene;
        var root = scene.CreateObject("root");
        root.LocalPosition = new Vector3(10, 0, -1);
        root.LocalScale = new Vector3(2, 2, 1);
        root.LocalRotationZ = 90;
        var tile = scene.CreateObject("tile", root);
        tile.LocalScale = new Vector3(1, 1, 0);
        var coin = scene.CreateObject("coin", tile);

        coin.WorldPosition = new Vector3(10, 4, -3);

        EngineKit.Near(new Vector3(2, 0, -2), coin.LocalPosition);
        EngineKit.Near(new Vector3(10, 4, -3), coin.WorldPosition);
    }

    [Fact]
    public void A_world_z_turn_can_be_read_and_set_through_a_turned_parent()
    {
        var scene = EngineKit.Host().Scene;
        var parent = scene.CreateObject("parent");
        parent.LocalRotationZ = 90;
        var icon = scene.CreateObject("icon", parent);
        icon.LocalRotationZ = 300;

        Assert.Equal(30f, icon.WorldRotationZ, 3);

        icon.WorldRotationZ = 0; // stand upright on screen
        Assert.Equal(270f, icon.LocalRotationZ, 3);
        Assert.Equal(0f, icon.WorldRotationZ, 3);
    }
}
