/*
 * Checks which items DrawOrder collects from a scene and in what order, for the world and for the
 * interface. Each test builds a small scene in a headless host through the Sprite and Line
 * helpers, steps the host, and compares object names in drawing order. World collects into a new
 * list at each call, so a test can change a component and look again without another step.
 */
using System.Numerics;
using Tilewalk.Desktop;
using Tilewalk.Engine.Hosting;
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Desktop.Tests.Host;

public sealed class DrawOrderTests
{
    private readonly HeadlessHost _host = new();
    private Scene Scene => _host.Scene;

    /// <summary>
    /// The depth is local: under a parent it adds to the parent's own. Sprites of equal order and
    /// depth are drawn in the order of these calls.
    /// </summary>
    private SpriteRenderer Sprite(string name, float z, int order = 0, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.LocalPosition = new Vector3(0, 0, z);
        return o.AddComponent<SpriteRenderer>(s => s.SortingOrder = order);
    }

    /// <summary>
    /// Both points share one z, so the line's depth is that value whichever point it is taken from.
    /// </summary>
    private LineRenderer Line(string name, float z)
    {
        var l = Scene.CreateObject(name).AddComponent<LineRenderer>();
        l.PositionCount = 2;
        l.SetPosition(0, new Vector3(0, 0, z));
        l.SetPosition(1, new Vector3(1, 0, z));
        return l;
    }

    private List<string> World()
    {
        var items = new List<WorldItem>();
        DrawOrder.CollectWorld(Scene, items);
        return items.Select(i => i.Target.SceneObject.Name).ToList();
    }

    [Fact]
    public void World_goes_by_sorting_order_then_farther_first_then_creation_with_lines_placed_by_their_depth()
    {
        var board = Scene.CreateObject("board");
        board.LocalPosition = new Vector3(0, 0, 0.5f);
        Sprite("inner-on-board", -0.01f, parent: board); // world z 0.49
        Sprite("tile-a", 0);
        Sprite("tile-b", 0);
        Line("path", -0.5f);
        Line("hint", -0.1f);
        // Sorting order outranks depth: at z -9 this is the nearest item, but order 10 alone
        // already puts it last, after the burst at order 5.
        Sprite("fade", -9, order: 10);
        Sprite("behind-everything", 5, order: -1);
        var burst = Scene.CreateObject("burst").AddComponent<ParticleBurst>(p => p.SortingOrder = 5);
        burst.Play();
        _host.Step();

        // Within order 0 the depths run 0.49, 0, 0, -0.1, -0.5, larger being farther. The hint
        // therefore comes before the path although it was created after it.
        Assert.Equal(["behind-everything", "inner-on-board", "tile-a", "tile-b", "hint", "path", "burst", "fade"], World());
    }

    [Fact]
    public void A_frame_after_a_change_is_ordered_by_what_it_holds_now_not_by_the_frame_before()
    {
        var a = Sprite("a", 0);
        var b = Sprite("b", 0);
        var c = Sprite("c", 0);
        _host.Step();
        Assert.Equal(["a", "b", "c"], World());
        // Asked again with nothing changed, the order must be the same.
        Assert.Equal(["a", "b", "c"], World());

        // The same number of items with other keys: a raised order, then a depth moved behind.
        a.SortingOrder = 2;
        Assert.Equal(["b", "c", "a"], World());
        c.SceneObject.LocalPosition = new Vector3(0, 0, 3);
        Assert.Equal(["c", "b", "a"], World());
        a.SortingOrder = 0;
        // With a back at order 0, c is first at depth 3, and a and b tie at depth 0, so creation
        // order decides.
        Assert.Equal(["c", "a", "b"], World());

        // The same keys from another scene's items: its own items come back, in that order.
        var other = new HeadlessHost();
        other.Scene.CreateObject("x").AddComponent<SpriteRenderer>();
        other.Scene.CreateObject("y").AddComponent<SpriteRenderer>();
        // Gives this scene the keys the first one has now: order 0 throughout and depths 0, 0 and
        // 3. An order remembered from the first scene must not bring back that scene's items.
        other.Scene.CreateObject("z").AddComponent<SpriteRenderer>().SceneObject.LocalPosition = new Vector3(0, 0, 3);
        other.Step();
        var items = new List<WorldItem>();
        DrawOrder.CollectWorld(other.Scene, items);
        Assert.Equal(["z", "x", "y"], items.Select(i => i.Target.SceneObject.Name));
        // An item that cannot be packed sorts by comparison, and the frame after it still sorts.
        b.SortingOrder = int.MaxValue;
        Assert.Equal(["c", "a", "b"], World());
        // Order -1 puts b ahead of c even though c is farther away.
        b.SortingOrder = -1;
        Assert.Equal(["b", "c", "a"], World());
    }

    [Fact]
    public void What_is_not_shown_enabled_or_visible_is_not_drawn()
    {
        // The child is active itself; switching off its parent is enough to leave it out.
        var hiddenParent = Scene.CreateObject("hidden-parent");
        Sprite("under-hidden", 0, parent: hiddenParent);
        hiddenParent.SetActive(false);
        Sprite("disabled", 0).Enabled = false;
        Sprite("transparent", 0).Color = Color.White.WithAlpha(0);
        // A line without points and a burst that was never played have nothing to draw, though
        // both components are enabled.
        Scene.CreateObject("empty-line").AddComponent<LineRenderer>();
        Scene.CreateObject("idle-burst").AddComponent<ParticleBurst>();
        Sprite("shown", 0);
        Scene.CreateTemplate("template").AddComponent<SpriteRenderer>();
        _host.Step();

        Assert.Equal(["shown"], World());
    }

    [Fact]
    public void UI_goes_by_canvas_order_then_depth_first_with_an_image_under_its_own_text()
    {
        // Builds an element with an optional image and an optional label. An element with both
        // yields two items, the image first so that its text lies on top.
        UIElement Element(string name, SceneObject parent, bool image = true, string? text = null)
        {
            var o = Scene.CreateObject(name, parent);
            var ui = o.AddComponent<UIElement>();
            if (image) o.AddComponent<Image>();
            if (text != null) o.AddComponent<TextLabel>(t => t.Text = text);
            return ui;
        }
        // Created first but given order 5, so its popup must come after the whole of the other
        // canvas, which keeps the default order.
        var top = Scene.CreateObject("top-canvas");
        top.AddComponent<Canvas>(c => c.SortingOrder = 5);
        Element("popup", top);
        var back = Scene.CreateObject("back-canvas");
        back.AddComponent<Canvas>();
        var panel = Element("panel", back);
        Element("button", panel.SceneObject, text: "Go");
        Element("caption", panel.SceneObject, image: false, text: "Hi");
        Element("hidden", back).SceneObject.SetActive(false);
        // An empty text with no image yields no item.
        Element("empty-text", back, image: false, text: "");
        Element("after-panel", back);
        _host.Step();

        var items = new List<UIItem>();
        DrawOrder.CollectUI(Scene, items, new List<Canvas>());
        var names = items.Select(i => $"{i.Element.SceneObject.Name}:{(i.Image != null ? "image" : "text")}").ToList();
        // The panel's children come before its sibling "after-panel", which shows the walk goes
        // depth first and not level by level.
        Assert.Equal(["panel:image", "button:image", "button:text", "caption:text", "after-panel:image", "popup:image"], names);
    }
}
