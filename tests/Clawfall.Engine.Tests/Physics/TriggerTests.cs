/*
 * Checks when trigger events are raised and which pairs of colliders are left out of contact, by
 * layer, by single pair or because both are static. Each test creates a TestRuntime, places boxes
 * and attaches PhysicsRecorder listeners before stepping. The recorders collect strings such as
 * "enter:Rock" in order, so comparing whole lists also catches repeated or missing events. Changes
 * to transforms, colliders or objects are followed by at least one step before the logs are read.
 */
using System.Numerics;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_enters_and_leaves_and_both_objects_hear_it()
    {
        using var rt = new TestRuntime();
        var zone = PhysicsFixture.Box("Zone", new Vector3(0, 2, 0), new Vector3(4, 1, 4), trigger: true);
        var zoneLog = zone.Listen<PhysicsRecorder>();
        var rock = PhysicsFixture.Box("Rock", new Vector3(0, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 1f);
        var rockLog = rock.Listen<PhysicsRecorder>();

        // The zone spans y 1.5 to 2.5 and the rock reaches 0.25 from its centre, so they overlap
        // while the centre is between 2.75 and 1.25. Forty steps must end inside that band and the
        // next sixty beyond it.
        rt.Steps(40);
        Assert.Equal(["enter:Rock"], zoneLog.Events);
        Assert.Equal(["enter:Zone"], rockLog.Events);
        rt.Steps(60);
        Assert.Equal(["enter:Rock", "exit:Rock"], zoneLog.Events);
        Assert.Equal(["enter:Zone", "exit:Zone"], rockLog.Events);
        Assert.True(rock.Transform.Position.Y < 0f); // a trigger does not stop anything
    }

    [Fact]
    public void A_kinematic_trigger_moved_by_hand_meets_a_static_wall_while_two_static_colliders_never_meet()
    {
        using var rt = new TestRuntime();
        // Neither a mass nor the kinematic flag is given, which makes the wall a static collider.
        // The trap below is made the same way.
        var wall = PhysicsFixture.Box("Wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
        var wallLog = wall.Listen<PhysicsRecorder>();
        var claw = PhysicsFixture.Box("Claw", Vector3.Zero, new Vector3(1, 1, 1), kinematic: true, trigger: true);
        var clawLog = claw.Listen<PhysicsRecorder>();
        var trap = PhysicsFixture.Box("Trap", new Vector3(3, 3, 0), new Vector3(2, 4, 2), trigger: true); // overlaps the wall
        var trapLog = trap.Listen<PhysicsRecorder>();

        // The claw's right face is at 0.5 here, two units short of the wall, so no event may have
        // come yet.
        rt.Steps(5);
        Assert.Empty(clawLog.Events);
        // Up to x = 2.2: the claw's right face (2.7) lies well inside the wall's left one (2.5), not just touching.
        for (int i = 0; i < 22; i++)
        {
            // One step follows each small move, so the overlap is tested at each position along
            // the way and a repeated enter would show in the log.
            claw.Transform.Position += new Vector3(0.1f, 0, 0);
            rt.Steps(1);
        }
        Assert.Equal(["enter:Wall"], clawLog.Events);
        Assert.Equal(["enter:Claw"], wallLog.Events);

        // A jump straight out of the wall must give the exit on the very next step, to both
        // objects.
        claw.Transform.Position = new Vector3(-3, 0, 0);
        rt.Steps(1);
        Assert.Equal(["enter:Wall", "exit:Wall"], clawLog.Events);
        Assert.Equal(["enter:Claw", "exit:Claw"], wallLog.Events);
        // The trap overlaps the wall from the start, so silence here shows that two static
        // colliders raise nothing. The claw cannot disturb this: its top is at y 0.5 and the trap
        // begins at y 1.
        Assert.Empty(trapLog.Events);
    }

    /// <summary>
    /// Each string selects a case in the switch below. A new entry needs its own case, or the limb
    /// stays in the zone and the exit is missed.
    /// </summary>
    public static TheoryData<string> Removals => ["disable collider", "deactivate object", "destroy object", "destroy collider"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_collider_that_goes_away_while_inside_a_trigger_leaves_it(string removal)
    {
        using var rt = new TestRuntime();
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var zoneLog = zone.Listen<PhysicsRecorder>();
        var limb = PhysicsFixture.Box("Limb", Vector3.Zero, mass: 1f);
        // Without gravity the limb stays in the middle of the zone, so an exit can come only from
        // the removal and not from falling out.
        limb.Body().UseGravity = false;
        rt.Steps(2);
        Assert.Equal(["enter:Limb"], zoneLog.Events);

        var collider = limb.GetComponent<BoxCollider>()!;
        switch (removal)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": limb.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(limb); break;
            case "destroy collider": Component.Destroy(collider); break;
        }
        rt.Steps(2);
        Assert.Equal(["enter:Limb", "exit:Limb"], zoneLog.Events);

        // The disabled collider is still inside the zone when it is turned on again, so it has to
        // count as a fresh entry.
        if (removal == "disable collider")
        {
            collider.Enabled = true;
            rt.Steps(1);
            Assert.Equal(["enter:Limb", "exit:Limb", "enter:Limb"], zoneLog.Events);
        }
    }

    /// <summary>
    /// The reverse of the removal test: here the trigger goes away, and the body that stays behind
    /// must still be told.
    /// </summary>
    [Fact]
    public void A_trigger_switched_off_with_a_body_inside_tells_both_sides()
    {
        using var rt = new TestRuntime();
        var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var limb = PhysicsFixture.Box("Limb", Vector3.Zero, mass: 1f);
        limb.Body().UseGravity = false;
        var limbLog = limb.Listen<PhysicsRecorder>();
        rt.Steps(2);
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        rt.Steps(2);
        Assert.Equal(["enter:Zone", "exit:Zone"], limbLog.Events);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through_solids_and_triggers_alike()
    {
        // The file holds a // comment, so the loader has to accept comments in its JSON. The "*"
        // stands for every layer, UI itself included, as the UI with UI check below shows.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Layers.json"] = """
                {
                  "layers": ["Default", "UI", "Ghost", "Ground", "Trap"],
                  // ghosts go through the ground and traps; UI touches nothing
                  "ignoreCollisions": [["Ghost", "Ground"], ["Ghost", "Trap"], ["UI", "*"]]
                }
                """,
        });
        int ghostLayer = Layers.NameToIndex("Ghost"), groundLayer = Layers.NameToIndex("Ground");
        Assert.False(rt.Runtime.Physics.LayerCollisions.Collide(ghostLayer, groundLayer));
        Assert.False(rt.Runtime.Physics.LayerCollisions.Collide(Layers.NameToIndex("UI"), Layers.NameToIndex("UI")));
        // Ignoring Ground and Trap must not spill over to other pairs of the Ghost layer.
        Assert.True(rt.Runtime.Physics.LayerCollisions.Collide(ghostLayer, ghostLayer));

        PhysicsFixture.Ground().Layer = groundLayer;
        var trap = PhysicsFixture.Box("Trap", new Vector3(0, 3, 0), new Vector3(10, 1, 10), trigger: true);
        trap.Layer = Layers.NameToIndex("Trap");
        var trapLog = trap.Listen<PhysicsRecorder>();
        // The ghost and the crate fall side by side, four units apart, through the same trap and
        // towards the same ground. The crate keeps its default layer and serves as the control: it
        // must trigger the trap and come to rest, while the ghost does neither.
        var ghost = PhysicsFixture.Box("Ghost", new Vector3(-2, 6, 0), mass: 1f);
        ghost.Layer = ghostLayer;
        var crate = PhysicsFixture.Box("Crate", new Vector3(2, 6, 0), mass: 1f);

        rt.Steps(120);
        Assert.Equal(["enter:Crate", "exit:Crate"], trapLog.Events);
        Assert.True(ghost.Transform.Position.Y < -3f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);

        // Switching the pair back on at run time.
        Clawfall.Engine.Physics.Physics.IgnoreLayerCollision(ghostLayer, groundLayer, ignore: false);
        Assert.False(Clawfall.Engine.Physics.Physics.GetIgnoreLayerCollision(ghostLayer, groundLayer));
    }

    [Fact]
    public void A_broken_collision_list_is_reported_and_the_rest_applies()
    {
        // Entry 0 names an unknown layer, entry 1 has one name where a pair is needed, and entry 2
        // is valid. The errors must carry the index of the entry they refer to.
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Layers.json"] = """{"layers": ["Default", "A", "B"], "ignoreCollisions": [["A", "Nope"], ["A"], ["A", "B"]]}""",
        });
        var matrix = rt.Runtime.Physics.LayerCollisions;
        // A and B are layers 1 and 2, by their place in the list. This pair comes after both
        // broken entries, so it shows that reading went on past them.
        Assert.False(matrix.Collide(1, 2));
        // The lone ["A"] must not be taken as A ignoring itself.
        Assert.True(matrix.Collide(1, 1));
        Assert.Contains(rt.Log.Messages(LogLevel.Error), l => l.Contains("unknown layer 'Nope'") && l.Contains("$.ignoreCollisions[0]"));
        Assert.Contains(rt.Log.Messages(LogLevel.Error), l => l.Contains("$.ignoreCollisions[1]"));
    }

    [Fact]
    public void Ignored_collider_pairs_pass_through_each_other_until_the_pair_is_allowed_again()
    {
        using var rt = new TestRuntime();
        var ground = PhysicsFixture.Ground();
        // The pool lies below the ground, from y -2 to -4, where the limb can get only once the
        // ground no longer holds it.
        var pool = PhysicsFixture.Box("Pool", new Vector3(0, -3, 0), new Vector3(4, 2, 4), trigger: true);
        var poolLog = pool.Listen<PhysicsRecorder>();
        var limb = PhysicsFixture.Box("Limb", new Vector3(0, 0.5f, 0), mass: 1f);
        var other = PhysicsFixture.Box("Other", new Vector3(3, 0.5f, 0), mass: 1f);
        rt.Steps(20);
        Assert.InRange(limb.Transform.Position.Y, 0.45f, 0.52f);

        var limbCollider = limb.GetComponent<BoxCollider>()!;
        Clawfall.Engine.Physics.Physics.IgnoreCollision(limbCollider, ground.GetComponent<BoxCollider>()!);
        Clawfall.Engine.Physics.Physics.IgnoreCollision(limbCollider, pool.GetComponent<BoxCollider>()!);
        // The colliders are passed in the opposite order from the call above, so the pair has to
        // be stored without regard to order.
        Assert.True(Clawfall.Engine.Physics.Physics.IsCollisionIgnored(ground.GetComponent<BoxCollider>()!, limbCollider));
        rt.Steps(60);
        // Below -3 the limb is past the pool's middle, so the empty log further down means that
        // the ignored pair raised no trigger event, not that the two never met.
        Assert.True(limb.Transform.Position.Y < -3f, $"limb at {limb.Transform.Position}");
        // The other box stands on the same ground, which shows that ignoring concerns one pair and
        // not the whole ground collider.
        Assert.InRange(other.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Empty(poolLog.Events);

        // Allowed again, it lands on the ground once more.
        Clawfall.Engine.Physics.Physics.IgnoreCollision(limbCollider, ground.GetComponent<BoxCollider>()!, ignore: false);
        // The limb is by now far below the ground, so it is put back above it. Its velocity is
        // cleared as well, or it would start with the speed gathered in the fall.
        limb.Body().Position = new Vector3(0, 2, 0);
        limb.Body().Velocity = Vector3.Zero;
        rt.Steps(60);
        Assert.InRange(limb.Transform.Position.Y, 0.45f, 0.52f);
    }
}
