/*
 * Checks how an object's position, z turn and scale combine with those of its parents. The tests
 * build small hierarchies, set local values and read world values, or set a world value and read
 * back the local one. In the plane each parent scales, then turns, then shifts what is below it,
 * whereas depth is the plain sum of the z positions, which lets tiles carry a z scale of 0.
 */
using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class TransformTests
{
    /// <summary>
    /// Whole turns are taken out: -725 plus three turns is 355. The row of -1e-6 is the delicate
    /// one, because adding 360 to it rounds to exactly 360 in a float, which must read as 0.
    /// </summary>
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
        // The comparison above allows a small tolerance; this bound keeps 360 itself out.
        Assert.InRange(o.LocalEulerAngles.Z, 0f, 359.9999f);

        o.LocalRotationZ = set;
        Assert.Equal(read, o.LocalRotationZ, 3);
    }

    /// <summary>
    /// Traced for a turn of 90: (1, 2) doubled is (2, 4), turned it is (-4, 2), and moved by the
    /// root's 10 it is (6, 2). The depth is -1 - 0.5 = -1.5 for each turn.
    /// </summary>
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
        // The origin sent through the matrix is the object's position, so WorldMatrix and
        // WorldPosition have to agree.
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
        // Up through the tile, 1 * 0.5 + 1 = 1.5; through the root, 1.5 * 2 = 3 along x, which the
        // quarter turn lays along y: (10, 3). The depth of -0.1 gets past the tile's zero z scale
        // because depth is added, not scaled.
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

        // Worked backwards: less the root's position this is (0, 4), turned back (4, 0), halved
        // (2, 0). Depth is -3 + 1 = -2; dividing by the tile's z scale of 0 would give no usable
        // number.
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

        // 90 + 300 = 390, which wraps to 30.
        Assert.Equal(30f, icon.WorldRotationZ, 3);

        icon.WorldRotationZ = 0; // stand upright on screen
        // The parent's 90 has to be cancelled, and -90 reads back as 270.
        Assert.Equal(270f, icon.LocalRotationZ, 3);
        Assert.Equal(0f, icon.WorldRotationZ, 3);
    }

    /// <summary>
    /// The loop below reads six numbers per object, so a row's length must be a multiple of six.
    /// </summary>
    public static TheoryData<string, float[]> Chains => new()
    {
        // Each object below the one before: x, y, z, turn, scale x, scale y.
        { "unturned, as a tile and its inner sprite", [1.5f, -2f, 0f, 0f, 1f, 1f, 0.2f, 0.1f, -0.01f, 0f, 1f, 1f] },
        { "turned a quarter below a turned parent", [3f, 1f, 0.5f, 90f, 1f, 1f, 0.5f, 0f, -1f, 30f, 2f, 1f] },
        { "mirrored and stretched below an unturned parent", [-1f, 4f, 2f, 0f, 0.5f, 2f, 1f, 1f, 0f, 0f, -1f, 1f] },
        { "three deep with a turn in the middle", [0f, 0f, -10f, 0f, 1.25f, 1.25f, 2f, -1f, 1f, 215f, 1f, 0.5f, 0.3f, 0.3f, -0.2f, 0f, 0.8f, 0.8f] },
    };

    /// <summary>
    /// An unturned object skips the sine; its world transform must be, bit for bit, what the turn of 0
    /// gives through the sine, turned, mirrored, scaled and nested, and its depth the z positions added.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void World_transform_and_depth_are_those_of_the_whole_formula(string what, float[] chain)
    {
        var host = EngineKit.Host();
        SceneObject? o = null;
        var locals = new List<Matrix3x2>();
        float z = 0f;
        for (int i = 0; i < chain.Length; i += 6)
        {
            o = host.Scene.CreateObject($"o{i / 6}", o);
            o.LocalPosition = new Vector3(chain[i], chain[i + 1], chain[i + 2]);
            o.LocalRotationZ = chain[i + 3];
            o.LocalScale = new Vector3(chain[i + 4], chain[i + 5], 1f);
            var (sin, cos) = MathF.SinCos(chain[i + 3] * (MathF.PI / 180f));
            // Scale first, then turn, with the position in the last row. Keep the order of the
            // multiplications: an equivalent formula may round differently and fail the bit
            // comparison.
            locals.Add(new Matrix3x2(cos * chain[i + 4], sin * chain[i + 4], -sin * chain[i + 5], cos * chain[i + 5], chain[i], chain[i + 1]));
            z += chain[i + 2];
        }
        // The object's own transform first, then each parent's on the way up.
        var expected = locals[^1];
        // System.Numerics multiplies row vectors from the left, so the nearer transform stands on
        // the left and each parent is multiplied on at the right.
        for (int k = locals.Count - 2; k >= 0; k--) expected *= locals[k];

        var world = o!.WorldMatrix;
        // Comparing bits tells 0 from -0, which the ordinary equality of floats would let pass.
        int[] Bits(Matrix3x2 m) => [.. new[] { m.M11, m.M12, m.M21, m.M22, m.M31, m.M32 }.Select(BitConverter.SingleToInt32Bits)];
        Assert.True(Bits(expected).SequenceEqual(Bits(world)), $"{what}: the whole formula ({expected}), the engine ({world})");
        Assert.Equal(z, o.WorldZ);
        Assert.Equal(z, o.WorldPosition.Z);
    }
}
