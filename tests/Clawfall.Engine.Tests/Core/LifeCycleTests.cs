/*
 * Pins down the order in which components are created, enabled, started, ticked, disabled and
 * destroyed. Probe components write each event to the shared Journal as object and event name, and
 * the tests compare that record after running frames by hand. Creation and enabling happen at once
 * when an active object gets a component, whereas starting waits for the next frame. Journal.Clear
 * marks the point from which a test wants to look, so moving it changes which events the following
 * assertions see. Probes with a Hook run test code inside an event, which is how changes in the
 * middle of a pass are provoked.
 */
using Clawfall.Engine.Logging;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Core;

public class LifeCycleTests
{
    [Fact]
    public void A_component_goes_through_its_whole_life_in_order()
    {
        using var rt = new TestRuntime();
        var obj = rt.Spawn("A", typeof(Probe));
        Assert.Equal(["Created", "Enabled"], Journal.For("A"));

        // Frame takes the length of the frame, and 0.02 is enough for exactly one physics tick,
        // which comes before the ordinary tick.
        rt.Frame(0.02f);
        Assert.Equal(["Created", "Enabled", "Started", "PhysicsTick", "Tick"], Journal.For("A"));

        SceneObject.Destroy(obj);
        Assert.Equal(["Created", "Enabled", "Started", "PhysicsTick", "Tick", "Disabled", "Destroyed"], Journal.For("A"));
        rt.Frame(0.02f);
        // Five events of life plus two of destruction make seven; a further frame must add none.
        Assert.Equal(7, Journal.For("A").Count);
    }

    [Fact]
    public void Execution_order_decides_creation_and_ticks_also_across_a_scene_load()
    {
        // The file lists A, L, E so that the expected E, A, L can only come from execution order
        // and not from the order in the scene.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Scenes/One.json"] = """
                {"objects":[
                  {"name":"A","components":[{"type":"Probe"}]},
                  {"name":"L","components":[{"type":"LateProbe"}]},
                  {"name":"E","components":[{"type":"EarlyProbe"}]}]}
                """,
            ["Scenes/Two.json"] = """
                {"objects":[
                  {"name":"P2","components":[{"type":"Probe"}]},
                  {"name":"E2","components":[{"type":"EarlyProbe"}]}]}
                """,
        });
        Assert.True(rt.Runtime.LoadSceneNow("One"));
        Assert.Equal(["E", "A", "L"], Journal.Of("Created"));
        Assert.Equal(["E", "A", "L"], Journal.Of("Enabled"));
        rt.Frame(0.02f);
        Assert.Equal(["E", "A", "L"], Journal.Of("Started"));
        Assert.Equal(["E", "A", "L"], Journal.Of("PhysicsTick"));
        Assert.Equal(["E", "A", "L"], Journal.Of("Tick"));

        rt.Runtime.Find("L")!.SurviveSceneLoads();
        Journal.Clear();
        Assert.True(rt.Runtime.LoadSceneNow("Two"));
        Assert.Equal(["E2", "P2"], Journal.Of("Created"));
        // Destruction follows the order of the scene and not execution order, which would put E
        // first.
        Assert.Equal(["A", "E"], Journal.Of("Destroyed"));
        rt.Frame(0.02f);
        // L is the oldest object here but still ticks last, so a survivor is sorted in with the
        // newcomers by execution order. It is not started a second time.
        Assert.Equal(["E2", "P2", "L"], Journal.Of("Tick"));
        Assert.Equal(["E2", "P2", "L"], Journal.Of("PhysicsTick"));
        Assert.DoesNotContain("L:Started", Journal.Lines);
    }

    [Fact]
    public void Inactive_objects_are_not_created_until_they_become_active_in_the_hierarchy()
    {
        // Kid is active itself but sits under an inactive parent, and Hidden is inactive under an
        // active one; both must stay uncreated.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Scenes/S.json"] = """
                {"objects":[
                  {"name":"Off","active":false,"components":[{"type":"Probe"}],
                   "children":[{"name":"Kid","components":[{"type":"Probe"}]}]},
                  {"name":"On","components":[{"type":"Probe"}],
                   "children":[{"name":"Hidden","active":false,"components":[{"type":"Probe"}]}]}]}
                """,
        });
        rt.Runtime.LoadSceneNow("S");
        rt.Step();
        Assert.Equal(["On"], Journal.Of("Created"));
        Assert.Equal(["On"], Journal.Of("Tick"));
        // Find reaches inactive objects by path, unlike FindFirst and FindAll.
        var off = rt.Runtime.Find("Off")!;
        var kid = rt.Runtime.Find("Off/Kid")!;
        Assert.True(kid.ActiveSelf);
        Assert.False(kid.ActiveInHierarchy);

        Journal.Clear();
        off.SetActive(true);
        // Creation and enabling are completed for the parent before the child has its turn, so a
        // child can count on its parent being ready.
        Assert.Equal(["Off:Created", "Off:Enabled", "Kid:Created", "Kid:Enabled"], Journal.Lines);
        rt.Step();
        Assert.Equal(["Off", "Kid"], Journal.Of("Started"));

        // Deactivating disables the whole subtree; coming back enables again without a second creation or start.
        Journal.Clear();
        off.SetActive(false);
        Assert.Equal(["Off:Disabled", "Kid:Disabled"], Journal.Lines);
        rt.Step();
        Assert.DoesNotContain("Kid:Tick", Journal.Lines);
        Journal.Clear();
        off.SetActive(true);
        rt.Step();
        // The re-enabled components tick after On, although Off stands first in the scene. Neither
        // Created nor Started appears again.
        Assert.Equal(["Off:Enabled", "Kid:Enabled", "On:Tick", "Off:Tick", "Kid:Tick"], Journal.Except("PhysicsTick"));

        // A never-activated object that is destroyed gets no destruction call.
        Journal.Clear();
        SceneObject.Destroy(rt.Runtime.Find("On/Hidden"));
        Assert.Empty(Journal.Lines);
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_disables_and_moving_out_enables_again()
    {
        using var rt = new TestRuntime();
        var shelf = new SceneObject("Shelf");
        // Deactivated before anything is put under it, so the change seen on Box comes from the
        // move alone.
        shelf.SetActive(false);
        var box = rt.Spawn("Box", typeof(Probe));
        Journal.Clear();

        box.Transform.SetParent(shelf.Transform);
        Assert.False(box.ActiveInHierarchy);
        Assert.Equal(["Box:Disabled"], Journal.Lines);
        // A parented object is no root, and SetParent(null) puts it back among them.
        Assert.DoesNotContain(box, rt.Runtime.Roots);

        box.Transform.SetParent(null);
        Assert.True(box.ActiveInHierarchy);
        Assert.Contains(box, rt.Runtime.Roots);
        // The journal was not cleared between the moves, so it shows both; there is no second
        // Created.
        Assert.Equal(["Box:Disabled", "Box:Enabled"], Journal.Lines);
    }

    [Fact]
    public void A_disabled_component_stops_ticking_and_starts_only_once_enabled()
    {
        using var rt = new TestRuntime();
        var obj = new SceneObject("A");
        var probe = obj.AddComponent<Probe>();
        // Adding the component has already run Created and Enabled, so switching it off here,
        // before the first frame, holds back only the start and the ticks.
        probe.Enabled = false;
        rt.Frame(0.02f);
        Assert.Equal(["Created", "Enabled", "Disabled"], Journal.For("A"));
        Assert.False(probe.IsActiveAndEnabled);

        probe.Enabled = true;
        rt.Frame(0.02f);
        // The start that was held back comes now, ahead of the first physics tick.
        Assert.Equal(["Created", "Enabled", "Disabled", "Enabled", "Started", "PhysicsTick", "Tick"], Journal.For("A"));
    }

    [Fact]
    public void Destroying_takes_children_and_components_out_of_existence()
    {
        using var rt = new TestRuntime();
        var parent = rt.Spawn("P", typeof(Probe));
        var child = new SceneObject("C", parent.Transform);
        var probe = child.AddComponent<Probe>();
        rt.Step();

        SceneObject.Destroy(parent);
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.False(probe.Exists());
        // Exists is callable on null and answers false, so callers need no separate null check.
        Assert.False(((EngineObject?)null).Exists());
        // The parent's component gets its destruction call before the child's.
        Assert.Equal(["P", "C"], Journal.Of("Destroyed"));
        Assert.Empty(rt.Runtime.Roots);
        SceneObject.Destroy(parent); // a second destroy is harmless
        Assert.Equal(2, Journal.Of("Destroyed").Count);

        // Destroying one component leaves the object and its other components.
        var keep = rt.Spawn("K", typeof(Probe), typeof(Counter));
        var counter = keep.GetComponent<Counter>()!;
        Component.Destroy(keep.GetComponent<Probe>());
        Assert.True(keep.Exists());
        Assert.Null(keep.GetComponent<Probe>());
        Assert.Equal(["Created", "Enabled", "Disabled", "Destroyed"], Journal.For("K"));
        rt.Step();
        // The counter has ticked once, which shows that removing its neighbour did not disturb it.
        Assert.Equal(1, counter.Ticks);
    }

    [Fact]
    public void A_delayed_destroy_happens_once_its_game_time_has_passed()
    {
        using var rt = new TestRuntime();
        var obj = rt.Spawn("A", typeof(Probe));
        SceneObject.Destroy(obj, 0.5f);
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        rt.Frame(0.1f);
        // Four frames of 0.1 make 0.4, short of the 0.5 asked for; the fifth frame reaches it.
        Assert.True(obj.Exists());
        rt.Frame(0.1f);
        Assert.False(obj.Exists());
        Assert.Equal(["A"], Journal.Of("Destroyed"));

        // Game time, not frames: with the clock stopped nothing falls due.
        var later = rt.Spawn("B");
        SceneObject.Destroy(later, 0.05f);
        rt.Runtime.Clock.TimeScale = 0f;
        rt.Step(10);
        Assert.True(later.Exists());
        rt.Runtime.Clock.TimeScale = 1f;
        // The ten frames with the clock stopped counted for nothing, so a single frame of 0.05 is
        // what makes the delay run out.
        rt.Frame(0.05f);
        Assert.False(later.Exists());
    }

    [Fact]
    public void Ticks_tolerate_components_added_removed_and_destroyed_during_the_pass()
    {
        using var rt = new TestRuntime();
        var victim = rt.Spawn("Victim", typeof(Probe));
        var lateVictim = rt.Spawn("Late", typeof(LateProbe));
        var actor = new SceneObject("Actor");
        SceneObject? spawned = null;
        int actorTicks = 0;
        // EarlyProbe ticks before Probe and LateProbe, so what the hook does on its first tick
        // hits components that are still waiting for their turn in the same pass.
        actor.AddComponent<EarlyProbe>().Hook = (self, evt) =>
        {
            if (evt != "Tick") return;
            actorTicks++;
            if (actorTicks == 1)
            {
                SceneObject.Destroy(victim);
                lateVictim.GetComponent<LateProbe>()!.Enabled = false;
                spawned = rt.Spawn("New", typeof(Probe));
            }
            if (actorTicks == 2) SceneObject.Destroy(self.SceneObject);
        };
        Journal.Clear();

        rt.Frame(0.01f);
        // The destroyed victim and the disabled late probe are skipped although the pass had
        // begun, and the newcomer does not join until the next frame.
        Assert.Equal(["Actor"], Journal.Of("Tick"));

        Journal.Clear();
        rt.Frame(0.01f);
        // The newcomer starts before its first tick; the actor's own destruction mid-pass stops nothing else.
        Assert.Equal(["New:Started", "Actor:Tick", "Actor:Disabled", "Actor:Destroyed", "New:Tick"], Journal.Except("PhysicsTick"));

        Journal.Clear();
        rt.Frame(0.01f);
        Assert.Equal(["New:Tick"], Journal.Except("PhysicsTick"));
        Assert.NotNull(spawned);
    }

    [Fact]
    public void A_component_added_during_a_physics_step_starts_before_its_first_physics_tick()
    {
        using var rt = new TestRuntime();
        var spawner = new SceneObject("Spawner");
        bool spawned = false;
        // The flag makes the hook spawn only in the first of the five steps; otherwise each step
        // would add another object.
        spawner.AddComponent<Probe>().Hook = (_, evt) =>
        {
            if (evt == "PhysicsTick" && !spawned) { spawned = true; rt.Spawn("New", typeof(Probe)); }
        };
        rt.Frame(0.01f); // start the spawner, no physics step yet
        Journal.Clear();

        rt.Frame(0.1f); // five physics steps in one frame
        var seen = Journal.For("New");
        Assert.Equal("Created", seen[0]);
        Assert.Equal("Enabled", seen[1]);
        Assert.Equal("Started", seen[2]);
        // New is created during the first of five steps and misses that one, leaving four ticks.
        Assert.Equal(4, seen.Count(e => e == "PhysicsTick"));
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_others_go_on_when_not_rethrowing()
    {
        // With rethrow off the runtime logs a component's exception and carries on, which is the
        // behaviour under test.
        using var rt = new TestRuntime(rethrow: false);
        var bad = new SceneObject("Bad");
        bad.AddComponent<Probe>().Hook = (_, evt) => { if (evt == "Tick") throw new InvalidOperationException("boom"); };
        rt.Spawn("Good", typeof(Probe));
        rt.Step(2);
        // Bad was added first and throws in both frames, so Good reaching two ticks shows that the
        // rest of the pass still runs.
        Assert.Equal(2, Journal.For("Good").Count(e => e == "Tick"));
        Assert.Contains(rt.Log.Messages(LogLevel.Error), m => m.Contains("Bad:Probe") && m.Contains("boom"));
    }

    [Fact]
    public void FindFirst_and_FindAll_see_only_active_objects_in_scene_order()
    {
        using var rt = new TestRuntime();
        var hidden = rt.Spawn("Hidden", typeof(Counter));
        hidden.SetActive(false);
        var first = rt.Spawn("First");
        var nested = new SceneObject("Nested", first.Transform);
        var c1 = nested.AddComponent<Counter>();
        var c2 = rt.Spawn("Second", typeof(Counter)).GetComponent<Counter>();

        // Nested lies under First, which was spawned before Second, so walking the tree in scene
        // order meets c1 first. Hidden was spawned earliest but is passed over.
        Assert.Same(c1, rt.Runtime.FindFirst<Counter>());
        Assert.Equal(new[] { c1, c2 }, rt.Runtime.FindAll<Counter>());
        Assert.Same(nested, rt.Runtime.Find("First/Nested"));
        Assert.Null(rt.Runtime.Find("First/Missing"));
        Component.Destroy(c1);
        // A destroyed component drops out of the search straight away, without a frame in between.
        Assert.Same(c2, rt.Runtime.FindFirst<Counter>());
    }

    [Fact]
    public void Shutdown_destroys_everything_including_survivors()
    {
        // There is no using here because Dispose is the act being tested and the assertions come
        // after it.
        var rt = new TestRuntime();
        var keeper = rt.Spawn("Keeper", typeof(Probe));
        keeper.SurviveSceneLoads();
        rt.Dispose();
        Assert.False(keeper.Exists());
        Assert.Equal(["Keeper"], Journal.Of("Destroyed"));
        // The current runtime is static state, so leaving it set would carry over into the next
        // test.
        Assert.False(Runtime.HasCurrent);
    }
}
