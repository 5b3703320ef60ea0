/*
 * Checks that physics stepping is repeatable and, after a warm-up, runs without managed
 * allocations. Both tests create a TestRuntime and then fill it through BuildBusyScene, so they
 * exercise the same mix of stacked bodies, joints and triggers. For repeatability, Run steps the
 * scene, Record turns the poses into integers, and two separate runs are compared. For
 * allocations, the thread's byte counter is read on either side of a long stretch of steps.
 */
using System.Numerics;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

/// <summary>Sweeps its object back and forth along x, the way the claw's carriage moves.</summary>
public sealed class Sweeper : Component
{
    public float Speed = 2f;
    public float Range = 3f;
    float _time;

    protected internal override void Tick()
    {
        // The position comes from the accumulated time and not from the last position, so x cannot
        // drift. The slope of sin(t * Speed / Range) * Range peaks at Speed, so the sweep covers
        // -3 to 3 and is fastest, 2 units a second, at the middle.
        _time += GameTime.DeltaTime;
        var p = Transform.Position;
        Transform.Position = new Vector3(MathF.Sin(_time * Speed / Range) * Range, p.Y, p.Z);
    }
}

public class SteppingTests
{
    /// <summary>
    /// A busy little level: a pile of crates and pills, two hanging chains of character joints, a claw that sweeps
    /// to and fro with a trigger and a fixed joint holding a doll, and a trap volume on the ground.
    /// </summary>
    static List<RigidBody> BuildBusyScene()
    {
        PhysicsFixture.Ground(width: 30f).AddComponent<PhysicsCounter>();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 12; i++)
        {
            // Four columns and three layers, with a small z stagger so the stacks are not
            // perfectly aligned. Crate 7, for example, sits at x = -3 + 3 * 1.6 = 1.8, y = 1 + 1.3
            // = 2.3 and z = 0.2.
            var p = new Vector3(-3 + (i % 4) * 1.6f, 1 + (i / 4) * 1.3f, (i % 3) * 0.2f);
            SceneObject obj;
            if (i % 3 == 0)
            {
                obj = new SceneObject($"Pill{i}");
                obj.Transform.Position = p;
                obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * i);
                obj.AddComponent<CapsuleCollider>().Radius = 0.3f;
                obj.AddComponent<RigidBody>();
            }
            else obj = PhysicsFixture.Box($"Crate{i}", p, new Vector3(0.8f, 0.6f, 0.8f), mass: 1f + i * 0.1f);
            obj.AddComponent<PhysicsCounter>();
            // The order of this list is the order of the trace, so it has to be the same on each
            // build for two runs to be comparable.
            bodies.Add(obj.Body());
        }
        for (int c = 0; c < 2; c++)
        {
            var anchor = PhysicsFixture.Box($"Hook{c}", new Vector3(-4 + c * 8, 7, 0), new Vector3(0.2f, 0.2f, 0.2f), kinematic: true);
            var previous = anchor.Body();
            for (int i = 0; i < 4; i++)
            {
                var link = PhysicsFixture.Box($"Link{c}{i}", new Vector3(-4 + c * 8, 6.5f - i, 0), new Vector3(0.2f, 0.9f, 0.2f), mass: 0.5f);
                var joint = link.AddComponent<CharacterJoint>();
                joint.Anchor = new Vector3(0, 0.5f, 0);
                joint.Axis = -Vector3.UnitY;
                joint.ConnectedBody = previous;
                if (i == 1) joint.DriveTorque = 5f;
                // Each link hangs from the one before it, and the first from the kinematic hook.
                // After the loop this is the lowest link, which takes the impulse that sets the
                // chain swinging.
                previous = link.Body();
                bodies.Add(previous);
            }
            previous.AddImpulse(new Vector3(2, 0, 1));
        }
        var claw = PhysicsFixture.Box("Claw", new Vector3(0, 5, 0), new Vector3(1, 1, 1), kinematic: true, trigger: true);
        claw.AddComponent<Sweeper>();
        claw.AddComponent<PhysicsCounter>();
        var doll = PhysicsFixture.Box("Doll", new Vector3(0, 4, 0), new Vector3(0.4f, 1, 0.4f), mass: 2f);
        claw.AddComponent<FixedJoint>().ConnectedBody = doll.Body();
        // The doll is traced because its motion comes from the solver. The hooks, the claw, the
        // trap and the ground stay out of the list.
        bodies.Add(doll.Body());
        var trap = PhysicsFixture.Box("Trap", new Vector3(0, 0.5f, 0), new Vector3(8, 1, 2), trigger: true);
        trap.AddComponent<PhysicsCounter>();
        return bodies;
    }

    static List<int> Record(List<RigidBody> bodies)
    {
        var bits = new List<int>();
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            // Raw bits make the comparison exact: 0 and -0 differ here although they are equal as
            // floats. Each body adds seven numbers, so the 21 bodies give 147 per sample.
            foreach (var f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) bits.Add(BitConverter.SingleToInt32Bits(f));
        }
        return bits;
    }

    static (List<int> Trace, int Triggers) Run()
    {
        using var rt = new TestRuntime();
        var bodies = BuildBusyScene();
        var trace = new List<int>();
        // Sampling after each round, and not just at the end, also catches runs that part ways and
        // come together again. Six samples of 147 make 882 numbers.
        for (int i = 0; i < 6; i++)
        {
            rt.Step(60);
            trace.AddRange(Record(bodies));
        }
        var claw = rt.Runtime.Find("Claw")!.GetComponent<PhysicsCounter>()!;
        var trap = rt.Runtime.Find("Trap")!.GetComponent<PhysicsCounter>()!;
        return (trace, claw.Entered + claw.Exited + trap.Entered + trap.Exited);
    }

    [Fact]
    public void The_same_scene_and_frame_times_give_the_same_results_bit_for_bit()
    {
        var first = Run();
        var second = Run();
        // Guards against an empty success: two runs in which no trigger fired would also agree
        // with each other.
        Assert.True(first.Triggers > 0, "the claw and the trap should have met something");
        Assert.Equal(first.Trace.Count, second.Trace.Count);
        Assert.Equal(first.Trace, second.Trace);
        Assert.Equal(first.Triggers, second.Triggers);
    }

    [Fact]
    public void A_steady_physics_tick_allocates_nothing()
    {
        using var rt = new TestRuntime();
        BuildBusyScene();
        var claw = rt.Runtime.Find("Claw")!.GetComponent<PhysicsCounter>()!;
        var ground = rt.Runtime.Find("Ground")!.GetComponent<PhysicsCounter>()!;
        rt.Steps(400); // warm up: first contacts, list and pool growth

        int triggersBefore = claw.Entered + claw.Exited;
        // This counter covers the calling thread alone. Both readings are taken before the
        // asserts, so what the asserts allocate is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rt.Steps(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that trigger events were delivered inside the measured stretch, so the zero below
        // covers them too.
        Assert.True(claw.Entered + claw.Exited > triggersBefore, "the claw should keep meeting things while it sweeps");
        Assert.True(ground.Began > 0);
        Assert.Equal(0, allocated);
    }
}
