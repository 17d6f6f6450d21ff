/*
 * Pins down when a scene's components receive their lifecycle steps and in what order. The
 * ordering tests build a fresh host through EngineKit, attach probes that write entries such as
 * "P.update" to a shared Journal, and compare the whole list, so an extra or misplaced step fails
 * like a missing one. SetActive, Enabled and Destroy write their entries at once, while start,
 * update and late appear only when host.Step runs a frame. Where setup would log entries of its
 * own, the journal is cleared before the part under test.
 */
using Tilewalk.Engine.Scenes;
namespace Tilewalk.Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Hierarchy_switched_on_runs_each_step_once_parent_before_child_and_in_frame_order()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        // The child's own switch is on, but the parent above it is off, so adding both probes logs
        // nothing, not even the creation step.
        var parent = host.Scene.CreateObject("parent", active: false);
        var child = host.Scene.CreateObject("child", parent);
        parent.AddProbe(log, "P");
        child.AddProbe(log, "C");
        Assert.Empty(log);

        // Creation and enabling run inside this call, object by object: the parent finishes both
        // before the child gets either. Start is held back for the next frame.
        parent.SetActive(true);
        Assert.Equal(["P.created", "P.enabled", "C.created", "C.enabled"], log);

        log.Clear();
        host.Step();
        // A frame goes phase by phase across the objects, so both starts come before the first
        // update and both updates before the first late step.
        Assert.Equal(["P.start", "C.start", "P.update", "C.update", "P.late", "C.late"], log);

        log.Clear();
        host.Step();
        Assert.Equal(["P.update", "C.update", "P.late", "C.late"], log);

        log.Clear();
        // The frame in between finds the hierarchy hidden and logs nothing. Coming back repeats
        // enabled only, since created and start happen once in a component's life.
        parent.SetActive(false);
        host.Step();
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["P.disabled", "C.disabled", "P.enabled", "C.enabled", "P.update", "C.update", "P.late", "C.late"], log);

        log.Clear();
        // Destruction makes two passes over the tree: both components are disabled before the
        // first is destroyed. The frame after it adds nothing.
        host.Scene.Destroy(parent);
        host.Step();
        Assert.Equal(["P.disabled", "C.disabled", "P.destroyed", "C.destroyed"], log);
    }

    [Fact]
    public void Switching_on_an_object_that_is_already_on_does_nothing()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        var o = host.Scene.CreateObject("o");
        o.AddProbe(log, "A");
        host.Step();
        log.Clear();

        // A repeated switch-on must not log a second A.enabled; only the frame's own two entries
        // may follow.
        o.SetActive(true);
        host.Step();

        Assert.Equal(["A.update", "A.late"], log);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    public void Shown_means_switched_on_with_every_object_above_switched_on(bool rootOn, bool midOn, bool leafOn, bool leafShown)
    {
        var scene = EngineKit.Host().Scene;
        var root = scene.CreateObject("root", active: rootOn);
        var mid = scene.CreateObject("mid", root, midOn);
        var leaf = scene.CreateObject("leaf", mid, leafOn);

        // IsShown depends on the whole chain, while ActiveSelf reports the object's own switch. In
        // the row with only mid off, the leaf is not shown, yet its ActiveSelf stays true.
        Assert.Equal(leafShown, leaf.IsShown);
        Assert.Equal(leafOn, leaf.ActiveSelf);
    }

    [Fact]
    public void A_component_switched_by_itself_while_its_object_is_hidden_follows_both_switches()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        var parent = host.Scene.CreateObject("parent");
        var o = host.Scene.CreateObject("o", parent);
        var p = o.AddProbe(log, "A");
        host.Step();
        log.Clear();

        // Hiding the parent logs the one A.disabled. The three flips of Enabled that follow change
        // nothing effective while the object is hidden, so they log nothing.
        parent.SetActive(false);
        p.Enabled = false;
        p.Enabled = true;
        p.Enabled = false;
        Assert.Equal(["A.disabled"], log);

        parent.SetActive(true); // the component is still off by itself
        host.Step();
        Assert.Equal(["A.disabled"], log);
        Assert.False(p.IsActiveAndEnabled);

        // Both switches are on again, so enabled runs here. No A.start follows, because the
        // component already started in the first frame.
        p.Enabled = true;
        host.Step();
        Assert.Equal(["A.disabled", "A.enabled", "A.update", "A.late"], log);
    }

    [Fact]
    public void A_component_off_by_itself_is_created_with_its_object_but_starts_only_once_switched_on()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        var o = host.Scene.CreateObject("o", active: false);
        // The setup callback turns the component off before its object is first switched on.
        // Creation needs only the object to be on, while enabling and starting also need the
        // component's own switch.
        var p = o.AddProbe(log, "A", p => p.Enabled = false);

        o.SetActive(true);
        host.Step(2);
        Assert.Equal(["A.created"], log);

        p.Enabled = true;
        host.Step();
        // The second round of off and on gives disabled and enabled but no second start.
        p.Enabled = false;
        p.Enabled = true;
        host.Step();
        Assert.Equal(["A.created", "A.enabled", "A.start", "A.update", "A.late", "A.disabled", "A.enabled", "A.update", "A.late"], log);
    }

    [Fact]
    public void A_destroyed_object_counts_as_absent_and_its_components_never_run_again()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        var o = host.Scene.CreateObject("gone");
        var child = host.Scene.CreateObject("gone-child", o);
        var p = o.AddProbe(log, "A");
        var c = child.AddProbe(log, "B");
        host.Step();

        // Everything down to the empty Roots check is asserted before another frame runs, so
        // destruction has to take effect within this call and reach the child and its component
        // too.
        host.Scene.Destroy(o);

        Assert.False(o.IsAlive());
        Assert.False(p.IsAlive());
        Assert.False(c.IsAlive());
        Assert.False(p.IsActiveAndEnabled);
        Assert.False(child.IsShown);
        Assert.Null(host.Scene.Find("gone"));
        Assert.Null(host.Scene.Find("gone-child"));
        Assert.DoesNotContain(o, host.Scene.Roots);
        // Destroy itself logs disabled and destroyed entries; clearing them leaves only what the
        // later frames might wrongly add.
        log.Clear();
        host.Step(3);
        Assert.Empty(log);
    }

    [Fact]
    public void A_component_destroying_another_in_its_frame_step_stops_it_in_that_same_frame()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        // The victim object is created before the killer, so the frame order here follows the
        // order in which the probes are added, not that of the objects.
        var victim = host.Scene.CreateObject("victim");
        var killer = host.Scene.CreateObject("killer");
        // The killer is registered first, so it runs before the victim in the frame.
        var k = killer.AddProbe(log, "K");
        victim.AddProbe(log, "V");
        host.Step();
        log.Clear();

        // Set only after the first frame, so both probes have started. The victim's two last
        // entries fall between K.update and K.late, and V.update and V.late never come.
        k.WhenUpdated = _ => host.Scene.Destroy(victim);
        host.Step();

        Assert.Equal(["K.update", "V.disabled", "V.destroyed", "K.late"], log);
    }

    [Fact]
    public void A_component_may_destroy_a_sibling_or_a_child_from_its_destroy_step()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        var o = host.Scene.CreateObject("o");
        var child = host.Scene.CreateObject("child", o);
        var a = o.AddProbe(log, "A");
        var b = o.AddProbe(log, "B");
        child.AddProbe(log, "C");
        // Runs while o is already being destroyed, so both calls ask for something that the outer
        // Destroy covers as well. Neither may lead to a second destroy step.
        a.WhenDestroyed = self =>
        {
            self.Scene.Destroy(b);
            self.Destroy(child);
        };

        host.Scene.Destroy(o);

        Assert.False(b.IsAlive());
        Assert.False(child.IsAlive());
        // Counts entries instead of comparing the list, which leaves the order of B and C open.
        Assert.Equal(1, log.Count(l => l == "B.destroyed"));
        Assert.Equal(1, log.Count(l => l == "C.destroyed"));
    }

    [Fact]
    public void A_copy_that_destroys_itself_while_being_created_is_never_enabled_or_started()
    {
        // The pattern of a service that keeps the first instance and destroys later duplicates.
        var host = EngineKit.Host();
        var log = new Journal();
        var template = host.Scene.CreateTemplate("service");
        template.AddProbe(log, "dup", p => p.WhenCreated = self => self.Destroy(self.SceneObject));
        template.AddProbe(log, "other");

        var copy = host.Scene.Instantiate(template);
        host.Step();

        Assert.False(copy.IsAlive());
        // The log was not cleared, so this also shows that adding probes to a template logs
        // nothing. "other" was never created and therefore gets no destroyed step; "dup" was never
        // enabled and gets no disabled step.
        Assert.Equal(["dup.created", "dup.destroyed"], log);
    }

    [Fact]
    public void A_component_that_switches_its_own_object_off_when_enabled_gets_disabled_and_nothing_else_runs()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        var o = host.Scene.CreateObject("burst", active: false);
        // The object goes off while the outer SetActive(true) is still working through its
        // components. B's turn has not come by then, so B is not even created.
        o.AddProbe(log, "A", p => p.WhenEnabled = self => self.SceneObject.SetActive(false));
        o.AddProbe(log, "B");

        o.SetActive(true);
        host.Step();

        Assert.False(o.ActiveSelf);
        Assert.Equal(["A.created", "A.enabled", "A.disabled"], log);
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_frame()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        var o = host.Scene.CreateObject("o");
        // B is added inside A's first update and is created and enabled on the spot, but it sits
        // out the rest of that frame: no B.late follows the first A.late. In the second frame
        // B.start precedes A.update.
        o.AddProbe(log, "A", p => p.WhenUpdated = self =>
        {
            if (self.Updates == 1) self.SceneObject.AddProbe(log, "B");
        });
        log.Clear();

        host.Step(2);

        Assert.Equal(["A.start", "A.update", "B.created", "B.enabled", "A.late", "B.start", "A.update", "B.update", "A.late", "B.late"], log);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_every_created_component_but_not_destroyed_ones()
    {
        var host = EngineKit.Host();
        var log = new Journal();
        host.Scene.CreateObject("a").AddProbe(log, "A");
        // H is never created because its object is off from the start, and G is destroyed before
        // the first signal, so only A may answer.
        host.Scene.CreateObject("hidden", active: false).AddProbe(log, "H");
        var gone = host.Scene.CreateObject("gone");
        gone.AddProbe(log, "G");
        host.Scene.Destroy(gone);
        log.Clear();

        host.Pause(true);
        host.Focus(false);
        host.Focus(true);
        host.Pause(false);
        host.Quit();

        Assert.Equal(["A.paused", "A.blur", "A.focus", "A.resumed", "A.quit"], log);
    }

    [Fact]
    public void A_scene_change_keeps_only_the_objects_marked_to_survive()
    {
        var host = EngineKit.Host();
        var keep = host.Scene.CreateObject("keep");
        var keepChild = host.Scene.CreateObject("keep-child", keep);
        var drop = host.Scene.CreateObject("drop");
        // The mark is set on the child, yet its parent has to survive with it.
        keepChild.KeepAcrossScenes();

        host.Scene.ChangeScene();

        Assert.True(keep.IsAlive());
        Assert.True(keepChild.IsAlive());
        Assert.False(drop.IsAlive());
        Assert.Same(keep, host.Scene.Find("keep"));
    }

    [Fact]
    public void Find_by_name_sees_hidden_objects_in_hierarchy_order_but_not_templates()
    {
        var scene = EngineKit.Host().Scene;
        // Made first and under the same name, so a search that looked at templates could return
        // this one.
        scene.CreateTemplate("LevelsPerameters");
        var root = scene.CreateObject("root", active: false);
        // Sits under a hidden root that comes before the other object of this name, so it must be
        // found first although its root is switched off.
        var first = scene.CreateObject("LevelsPerameters", root);
        scene.CreateObject("LevelsPerameters");

        Assert.Same(first, scene.Find("LevelsPerameters"));
        Assert.Null(scene.Find("nobody"));
        Assert.Same(first, root.FindChild("LevelsPerameters"));
    }
}
