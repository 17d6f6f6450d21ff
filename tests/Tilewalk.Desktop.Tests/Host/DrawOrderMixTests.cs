/*
 * Builds a scene of 400 sprites, lines and bursts with random sorting orders and depths, then
 * compares the order DrawOrder.CollectWorld gives with one worked out by a plain chain of LINQ
 * sorts. Each component is remembered with its kind and its creation index within that kind, which
 * settle ties. The depths and orders compared are those of the collected items themselves, so the
 * test checks their ordering and not how a depth is derived.
 */
using System.Numerics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;

namespace Tilewalk.Desktop.Tests.Host;

/// <summary>
/// Large mixed scenes keep the world's draw order exactly: by sorting order, farther first, sprites
/// before lines before bursts, then creation; with equal depths of either sign, sorting orders at
/// the ends of the range and depths that are not a number among them.
/// </summary>
public sealed class DrawOrderMixTests
{
    /// <summary>
    /// 0f and -0f compare as equal though their bits differ, so such items must fall through to
    /// kind and creation order. .NET's float comparison puts NaN below negative infinity, so in the
    /// descending sort it comes last within its sorting order.
    /// </summary>
    public static TheoryData<string, int[], float[]> Mixes => new()
    {
        { "a few orders and depths, many ties", [0, 1, -1], [0f, -0f, 0.5f, -0.5f] },
        { "orders at the ends of the range", [int.MinValue, -40000, 0, 40000, int.MaxValue], [0f, 1f, -1f] },
        { "depths that are not a number", [0, 2], [0f, float.NaN, -3f, float.PositiveInfinity, float.NegativeInfinity] },
    };

    [Theory]
    [MemberData(nameof(Mixes))]
    public void A_mixed_scene_is_drawn_in_the_documented_order(string what, int[] orders, float[] depths)
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        // The fixed seed makes a failing mix repeatable.
        var random = new Random(7);
        var made = new List<(Component Item, int Kind, int Index)>();
        int sprites = 0, lines = 0, bursts = 0;
        for (int i = 0; i < 400; i++)
        {
            int order = orders[random.Next(orders.Length)];
            float z = depths[random.Next(depths.Length)];
            var o = scene.CreateObject($"o{i}");
            switch (random.Next(3))
            {
                case 0:
                    o.LocalPosition = new Vector3(0, 0, z);
                    made.Add((o.AddComponent<SpriteRenderer>(s => s.SortingOrder = order), 0, sprites++));
                    break;
                case 1:
                    var l = o.AddComponent<LineRenderer>(l => l.SortingOrder = order);
                    l.PositionCount = 2;
                    // A line takes its depth from its points, so both get the same z; sprites and
                    // bursts are placed by their object's position.
                    l.SetPosition(0, new Vector3(0, 0, z));
                    l.SetPosition(1, new Vector3(1, 0, z));
                    made.Add((l, 1, lines++));
                    break;
                default:
                    o.LocalPosition = new Vector3(0, 0, z);
                    var p = o.AddComponent<ParticleBurst>(p => p.SortingOrder = order);
                    // A burst that has not been played is not collected.
                    p.Play();
                    made.Add((p, 2, bursts++));
                    break;
            }
        }
        host.Step();

        var items = new List<WorldItem>();
        DrawOrder.CollectWorld(scene, items);
        // ToDictionary throws on a repeated key, so a component collected twice fails the test
        // here.
        var byTarget = items.ToDictionary(i => i.Target);
        var expected = made
            .Where(m => byTarget.ContainsKey(m.Item))
            .OrderBy(m => byTarget[m.Item].SortingOrder)
            .ThenByDescending(m => byTarget[m.Item].Z)
            .ThenBy(m => m.Kind)
            .ThenBy(m => m.Index)
            .Select(m => m.Item.SceneObject.Name)
            .ToList();
        // The expected list holds only collected items, so a collector that returned nothing would
        // match it. This floor rules that out.
        Assert.True(expected.Count > 300, $"{what}: only {expected.Count} of 400 were collected");
        Assert.Equal(expected, items.Select(i => i.Target.SceneObject.Name).ToList());
    }
}
