using System.Numerics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// The renderer works out world transforms and depths itself, skipping the sine of an unturned
/// object; they must be the engine's own, turned or not, mirrored, scaled and nested.
/// </summary>
public sealed class WorldTransformTests
{
    public static TheoryData<string, float[]> Chains => new()
    {
        // Each object below the one before: x, y, z, turn, scale x, scale y.
        { "unturned, as a tile and its inner sprite", [1.5f, -2f, 0f, 0f, 1f, 1f, 0.2f, 0.1f, -0.01f, 0f, 1f, 1f] },
        { "turned a quarter below a turned parent", [3f, 1f, 0.5f, 90f, 1f, 1f, 0.5f, 0f, -1f, 30f, 2f, 1f] },
        { "mirrored and stretched below an unturned parent", [-1f, 4f, 2f, 0f, 0.5f, 2f, 1f, 1f, 0f, 0f, -1f, 1f] },
        { "three deep with a turn in the middle", [0f, 0f, -10f, 0f, 1.25f, 1.25f, 2f, -1f, 1f, 215f, 1f, 0.5f, 0.3f, 0.3f, -0.2f, 0f, 0.8f, 0.8f] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void World_transform_and_depth_are_the_engines(string what, float[] chain)
    {
        var host = new HeadlessHost();
        SceneObject? o = null;
        for (int i = 0; i < chain.Length; i += 6)
        {
            o = host.Scene.CreateObject($"o{i / 6}", o);
            o.LocalPosition = new Vector3(chain[i], chain[i + 1], chain[i + 2]);
            o.LocalRotationZ = chain[i + 3];
            o.LocalScale = new Vector3(chain[i + 4], chain[i + 5], 1f);
        }

        var engine = o!.WorldMatrix;
        var ours = DrawOrder.WorldMatrix(o);
        float[] e = [engine.M11, engine.M12, engine.M21, engine.M22, engine.M31, engine.M32];
        float[] a = [ours.M11, ours.M12, ours.M21, ours.M22, ours.M31, ours.M32];
        Assert.True(e.SequenceEqual(a), $"{what}: the engine's ({string.Join(", ", e)}), ours ({string.Join(", ", a)})");
        Assert.Equal(o.WorldPosition.Z, DrawOrder.WorldZ(o));
    }
}
