/*
 * Checks how an object hierarchy is copied, from a template or from a live object. The helper
 * builds a template whose root component holds plain values, collections, and references both into
 * and out of the hierarchy. Tests then instantiate it and compare the copy with the original. Two
 * rules run through them: references inside the hierarchy are redirected to the copies before any
 * creation step runs, and changing a copy leaves the original as it was.
 */
using System.Numerics;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class InstantiateTests
{
    /// <summary>Lays its children out in its creation step, like a level root does.</summary>
    private sealed class GridRoot : Component
    {
        public int Number;
        /// <summary>
        /// Xs and Ys run parallel to the children: OnCreated indexes both by child number, so each
        /// needs at least as many entries as there are children.
        /// </summary>
        public List<float> Xs = new();
        public float[] Ys = [];
        public SceneObject? FirstTile;
        public SpriteRenderer? FirstInner;
        public List<SceneObject> Tiles = new();
        public SceneObject? Outside;
        /// <summary>
        /// Refers to a journal outside the hierarchy, so copies write to the same one as the test
        /// reads.
        /// </summary>
        public Journal? Journal;
        /// <summary>
        /// Remains -1 until the creation step runs, which lets a test tell "never created" from
        /// "created with no children".
        /// </summary>
        public int ChildrenAtCreation = -1;
        public bool InnerWasMineAtCreation;

        protected internal override void OnCreated()
        {
            ChildrenAtCreation = SceneObject.ChildCount;
            // Goes up from the inner sprite through its tile to the root. This is true only if
            // FirstInner already points into the same hierarchy when creation runs; a reference
            // left on the template would lead to the template's root.
            InnerWasMineAtCreation = FirstInner?.SceneObject.Parent?.Parent == SceneObject;
            for (int i = 0; i < SceneObject.ChildCount; i++)
                SceneObject.GetChild(i).LocalPosition = new Vector3(Xs[i], Ys[i], 0);
            Journal?.Add("laid out");
        }
    }

    /// <summary>
    /// Builds a root with three tiles, each holding a collider, a probe and one hidden child. The
    /// root component is added last because its fields refer to the finished tiles.
    /// </summary>
    private static (Scene scene, SceneObject template, GridRoot root, SceneObject outside, Journal journal) Template()
    {
        var scene = EngineKit.Host().Scene;
        var journal = new Journal();
        // Stands beside the template rather than under it, so a copy must keep this very
        // reference.
        var outside = scene.CreateObject("LevelsPerameters");
        var template = scene.CreateTemplate("level");
        template.Label = "8x6";
        template.Layer = 3;
        template.LocalPosition = new Vector3(0, 0.5f, 0);
        var tiles = new List<SceneObject>();
        for (int i = 1; i <= 3; i++)
        {
            var tile = scene.CreateObject($"1x{i}", template);
            tile.LocalScale = new Vector3(0.8f, 0.8f, 0);
            tile.AddComponent<BoxCollider>();
            tile.AddProbe(journal, $"tile{i}");
            // Inactive in the template, so a test can check that the copy keeps the hidden state.
            var inner = scene.CreateObject("inner", tile, active: false);
            inner.AddComponent<SpriteRenderer>(s => s.Color = new Color(1, 0, 0));
            tiles.Add(tile);
        }
        var root = template.AddComponent<GridRoot>(g =>
        {
            g.Number = 7;
            g.Xs = [-1, 0, 1];
            g.Ys = [2, 2, 2];
            g.FirstTile = tiles[0];
            g.FirstInner = tiles[0].GetChild(0).GetRequiredComponent<SpriteRenderer>();
            g.Tiles = tiles;
            g.Outside = outside;
            g.Journal = journal;
        });
        return (scene, template, root, outside, journal);
    }

    /// <summary>
    /// No frame is stepped, so all that is checked here must have happened inside Instantiate.
    /// </summary>
    [Fact]
    public void A_copy_is_created_and_laid_out_before_the_copy_call_returns()
    {
        var (scene, template, original, _, journal) = Template();

        var copy = scene.Instantiate(template);

        var root = copy.GetRequiredComponent<GridRoot>();
        Assert.Equal(3, root.ChildrenAtCreation);
        Assert.True(root.InnerWasMineAtCreation);
        // The root's creation step runs first, on a copy that already holds all its children.
        Assert.Equal(["laid out", "tile1.created", "tile1.enabled", "tile2.created", "tile2.enabled", "tile3.created", "tile3.enabled"], journal);
        Assert.Equal(new Vector3(-1, 2, 0), copy.GetChild(0).LocalPosition);
        Assert.Equal(new Vector3(1, 2, 0), copy.GetChild(2).LocalPosition);
        // The template itself never runs and is not laid out.
        Assert.Equal(-1, original.ChildrenAtCreation);
        // Still at zero, while the matching tile of the copy has been moved to (-1, 2).
        Assert.Equal(Vector3.Zero, template.GetChild(0).LocalPosition);
    }

    [Fact]
    public void A_copy_is_a_fresh_hierarchy_whose_references_into_itself_point_at_the_copies()
    {
        var (scene, template, original, outside, _) = Template();

        var copy = scene.Instantiate(template);
        var root = copy.GetRequiredComponent<GridRoot>();

        Assert.NotSame(original, root);
        Assert.False(copy.IsTemplate);
        Assert.True(copy.IsShown);
        Assert.Equal(("level", "8x6", 3, new Vector3(0, 0.5f, 0)), (copy.Name, copy.Label, copy.Layer, copy.LocalPosition));
        Assert.Equal(7, root.Number);
        // References to objects and components, alone or in a list, lead to the counterpart at the
        // same place in the copy.
        Assert.Same(copy.GetChild(0), root.FirstTile);
        Assert.Same(copy.GetChild(0).GetChild(0).GetComponent<SpriteRenderer>(), root.FirstInner);
        Assert.Equal([copy.GetChild(0), copy.GetChild(1), copy.GetChild(2)], root.Tiles);
        // The target is not part of what was copied, so the reference is kept as it is.
        Assert.Same(outside, root.Outside);
        Assert.NotSame(original.Tiles, root.Tiles);
        Assert.NotSame(original.Xs, root.Xs);
        Assert.NotSame(original.Ys, root.Ys);
        Assert.Equal(new Color(1, 0, 0), root.FirstInner!.Color);
        Assert.False(copy.GetChild(0).GetChild(0).ActiveSelf);
        Assert.Equal(new Vector3(0.8f, 0.8f, 0), copy.GetChild(1).LocalScale);

        // Changes the copy's list, array and tile list in place. If any of them were shared, the
        // original would show the 99 or the missing tiles below.
        root.Xs.Add(99);
        root.Ys[0] = 99;
        root.Tiles.Clear();
        Assert.Equal([-1f, 0f, 1f], original.Xs);
        Assert.Equal([2f, 2f, 2f], original.Ys);
        Assert.Equal(3, original.Tiles.Count);
        Assert.Same(template.GetChild(0), original.FirstTile);
    }

    [Fact]
    public void Two_copies_of_one_template_share_nothing_and_destroying_one_leaves_the_other()
    {
        var (scene, template, _, _, _) = Template();

        var a = scene.Instantiate(template);
        var b = scene.Instantiate(template);
        scene.Destroy(a);

        var rb = b.GetRequiredComponent<GridRoot>();
        Assert.True(rb.FirstTile.IsAlive());
        Assert.Same(b.GetChild(0), rb.FirstTile);
        // The first tile is laid out at (-1, 2) under a root raised by 0.5, which puts it at (-1,
        // 2.5). Both copies had a collider there, so a hit now must come from the survivor. The
        // mask ~0 has all bits set and so leaves out no layer.
        Assert.True(scene.Raycast(new Vector2(-1, 2.5f), Vector2.Zero, 20, ~0).Hit);
        // The template has the same name, so a single match shows both that the destroyed copy is
        // gone and that templates are not listed among the roots.
        Assert.Single(scene.Roots, r => r.Name == "level");
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_its_placement_and_under_a_hidden_parent_waits_to_be_created()
    {
        var (scene, template, _, _, journal) = Template();
        var holder = scene.CreateObject("holder", active: false);
        holder.LocalPosition = new Vector3(10, 0, 0);

        var copy = scene.Instantiate(template, holder);

        Assert.Same(holder, copy.Parent);
        // The copy keeps its local offset of (0, 0.5, 0), and the holder's (10, 0, 0) is added to
        // it.
        Assert.Equal(new Vector3(10, 0.5f, 0), copy.WorldPosition);
        Assert.Empty(journal);
        // Creation was held back by the inactive parent and runs during this call, without waiting
        // for a frame.
        holder.SetActive(true);
        Assert.Contains("laid out", journal);
    }

    [Fact]
    public void A_copy_of_a_live_object_starts_its_own_lifecycle()
    {
        var host = EngineKit.Host();
        var journal = new Journal();
        var coin = host.Scene.CreateObject("coin");
        coin.AddProbe(journal, "coin");
        host.Step();
        // Removes the original's own creation, start and first frame, so the lifecycle entries
        // that follow can only belong to the copy.
        journal.Clear();

        var copy = host.Scene.Instantiate(coin);
        host.Step();

        // Both probes log under the name "coin", as the copy takes over that value. Start appears
        // once, for the copy, while update and late appear twice because both objects now run.
        Assert.Equal(["coin.created", "coin.enabled", "coin.start", "coin.update", "coin.update", "coin.late", "coin.late"], journal);
        Assert.NotSame(coin.GetComponent<Probe>(), copy.GetComponent<Probe>());
    }

    [Fact]
    public void A_line_copy_does_not_share_its_points_or_gradient()
    {
        var scene = EngineKit.Host().Scene;
        var o = scene.CreateObject("line");
        var line = o.AddComponent<LineRenderer>();
        // The count comes first: it makes room for index 1, which is set next.
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(1, 2, 3));

        var copyLine = scene.Instantiate(o).GetRequiredComponent<LineRenderer>();
        copyLine.SetPosition(1, Vector3.Zero);
        // Replaces the keys on the copy's gradient in place, so a shared gradient would turn the
        // original's white to black.
        copyLine.ColorGradient.SetKeys([new(Color.Black, 0)], [new(0.5f, 0)]);

        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(1));
        Assert.Equal(Color.White, line.ColorGradient.Evaluate(0.5f));
    }

    /// <summary>
    /// Destruction takes effect for this check at once: no frame is stepped before the copy is
    /// refused.
    /// </summary>
    [Fact]
    public void A_destroyed_original_cannot_be_copied()
    {
        var (scene, template, _, _, _) = Template();
        scene.Destroy(template);

        Assert.Throws<InvalidOperationException>(() => scene.Instantiate(template));
    }
}
