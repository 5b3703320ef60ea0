/*
 * Checks how a rigid body moves and what it is made of: falling and resting, following or
 * overriding its transform, pushes by mode, rotation locks, and gathering child colliders into one
 * mass. Scenes come from PhysicsFixture, and Steps advances them by 0.02 s a step, so the expected
 * values follow from simple mechanics. Bodies are set up before the first step, and effects are
 * read after the steps that apply them. AssertNear at the end is also used by the collider and
 * joint tests.
 */
using System.Numerics;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_body_falls_under_gravity_lands_on_a_static_box_and_comes_to_rest()
    {
        using var rt = new TestRuntime();
        PhysicsFixture.Ground();
        var box = PhysicsFixture.Box("Crate", new Vector3(0, 5, 0), mass: 2f);
        var floating = PhysicsFixture.Box("Balloon", new Vector3(3, 5, 0), mass: 1f);
        floating.Body().UseGravity = false;

        rt.Steps(25); // 0.5 s of free fall (gravity reaches a new body from its second step on)
        // The fall is half of 9.81 times 0.5 squared, about 1.23 m, which puts the crate near
        // 3.77. The margin of 0.1 covers the error of stepping.
        Assert.InRange(box.Transform.Position.Y, 5f - 0.5f * 9.81f * 0.25f - 0.1f, 5f - 0.5f * 9.81f * 0.25f + 0.1f);
        // The speed lies between 24 and 25 steps' worth of gravity, 4.71 to 4.91 m/s.
        Assert.InRange(box.Body().Velocity.Y, -9.81f * 0.5f - 0.01f, -9.81f * 0.48f + 0.01f);

        rt.Steps(175);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f); // half its height above the ground's top
        Assert.True(box.Body().Velocity.Length() < 0.05f);
        Assert.True(Quaternion.Dot(box.Transform.Rotation, Quaternion.Identity) > 0.999f);
        // Compared exactly: with gravity off and nothing touching it, the body must not move at
        // all.
        Assert.Equal(new Vector3(3, 5, 0), floating.Transform.Position);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_does_not_fall_and_pushes_dynamic_bodies()
    {
        using var rt = new TestRuntime();
        PhysicsFixture.Ground();
        // The facing sides start 1 m apart, at -1.5 and -0.5, so the pusher travels a while before
        // it meets the crate.
        var pusher = PhysicsFixture.Box("Pusher", new Vector3(-2, 0.5f, 0), kinematic: true);
        var crate = PhysicsFixture.Box("Crate", new Vector3(0, 0.5f, 0), mass: 1f);
        rt.Steps(10);

        for (int i = 0; i < 100; i++)
        {
            pusher.Transform.Position += new Vector3(0.03f, 0, 0); // 1.5 m/s
            rt.Steps(1);
        }

        Assert.Equal(-2f + 3f, pusher.Transform.Position.X, 3);
        // Exact, since gravity and the contact with the crate must leave a kinematic body's height
        // alone.
        Assert.Equal(0.5f, pusher.Transform.Position.Y);
        // Touching 1 m boxes have centres 1 m apart; 0.9 allows a slight overlap while pushing.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate at {crate.Transform.Position}");
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Moving_the_transform_of_a_dynamic_body_by_hand_teleports_it()
    {
        using var rt = new TestRuntime();
        PhysicsFixture.Ground();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0, 0.5f, 0), mass: 1f);
        rt.Steps(20);

        crate.Transform.Position = new Vector3(4, 3, 0);
        // If the step wrote the body's old pose back over the transform, x would be 0 again. The
        // body may fall for this one step, so y can end slightly under 3.
        rt.Steps(1);
        Assert.InRange(crate.Transform.Position.X, 3.99f, 4.01f);
        Assert.InRange(crate.Transform.Position.Y, 2.9f, 3f);

        crate.Body().Position = new Vector3(-4, 0.5f, 0);
        // The new position can be read back from the body before another step has run.
        Assert.Equal(new Vector3(-4, 0.5f, 0), crate.Body().Position);
        rt.Steps(30);
        Assert.InRange(crate.Transform.Position.X, -4.01f, -3.99f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
    }

    /// <summary>
    /// Force and Acceleration act over the step's 0.02 s, Impulse and VelocityChange at full size
    /// at once. Force and Impulse are divided by the mass: a force of 100 on 2 kg gives 50 m/s² and
    /// so 1 m/s after one step, and an impulse of 4 gives 2 m/s.
    /// </summary>
    public static TheoryData<ForceMode, float, float> PushCases => new()
    {
        // mode, amount along +x, expected x velocity after one step for a 2 kg body
        { ForceMode.Force, 100f, 100f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f, 10f * 0.02f },
        { ForceMode.Impulse, 4f, 2f },
        { ForceMode.VelocityChange, 3f, 3f },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void Forces_and_impulses_change_velocity_by_their_mode(ForceMode mode, float amount, float expected)
    {
        using var rt = new TestRuntime();
        var a = PhysicsFixture.Box("A", Vector3.Zero, mass: 2f);
        var turned = PhysicsFixture.Box("Turned", new Vector3(5, 0, 0), mass: 2f);
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Gravity and damping would alter the velocity within the same step and blur the
        // comparison with the pure push.
        foreach (var body in new[] { a.Body(), turned.Body() })
        {
            body.UseGravity = false;
            body.LinearDamping = 0f;
        }

        a.Body().AddForce(new Vector3(amount, 0, 0), mode);
        turned.Body().AddRelativeForce(new Vector3(amount, 0, 0), mode); // local +x is world -z
        rt.Steps(1);

        AssertNear(new Vector3(expected, 0, 0), a.Body().Velocity, 1e-3f);
        AssertNear(new Vector3(0, 0, -expected), turned.Body().Velocity, 1e-3f);
    }

    [Fact]
    public void Impulses_act_on_mass_so_a_heavier_body_gets_slower()
    {
        using var rt = new TestRuntime();
        var light = PhysicsFixture.Box("Light", Vector3.Zero, mass: 1f);
        var heavy = PhysicsFixture.Box("Heavy", new Vector3(3, 0, 0), mass: 4f);
        light.Body().UseGravity = heavy.Body().UseGravity = false;
        light.Body().AddImpulse(new Vector3(0, 8, 0));
        heavy.Body().AddImpulse(new Vector3(0, 8, 0));
        rt.Steps(1);
        // Velocity is impulse divided by mass: 8 / 1 for the light body and 8 / 4 for the heavy
        // one.
        Assert.Equal(8f, light.Body().Velocity.Y, 2);
        Assert.Equal(2f, heavy.Body().Velocity.Y, 2);
    }

    /// <summary>
    /// The vector has 1 for an axis that may still turn and 0 for a locked one. The test multiplies
    /// it by the spin it asks for to get the spin it expects.
    /// </summary>
    public static TheoryData<RigidBodyConstraints, Vector3> LockCases => new()
    {
        { RigidBodyConstraints.None, new Vector3(1, 1, 1) },
        { RigidBodyConstraints.FreezeRotation, Vector3.Zero },
        { RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationY, new Vector3(0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void Rotation_locks_keep_a_body_from_turning_about_the_locked_axes(RigidBodyConstraints locks, Vector3 free)
    {
        using var rt = new TestRuntime();
        var obj = PhysicsFixture.Box("Spinner", Vector3.Zero, mass: 1f);
        var body = obj.Body();
        body.UseGravity = false;
        // Without damping the spin of 2 rad/s about a free axis lasts through the ten steps.
        body.AngularDamping = 0f;
        body.Constraints = locks;
        body.AddTorque(new Vector3(2, 2, 2), ForceMode.VelocityChange);
        rt.Steps(10);

        var w = body.AngularVelocity;
        AssertNear(free * 2f, w, 0.05f);
        // A full lock must leave the rotation exactly as it was. With z alone free, 0.2 s at 2
        // rad/s turns the box by 0.4 rad, a dot product of about 0.98, which is under the bound.
        if (free == Vector3.Zero) Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
        else Assert.True(Quaternion.Dot(obj.Transform.Rotation, Quaternion.Identity) < 0.99f);
    }

    [Fact]
    public void FreezeRotation_keeps_a_box_dropped_on_its_edge_from_tipping_over()
    {
        using var rt = new TestRuntime();
        PhysicsFixture.Ground();
        // About 34 degrees, so both boxes meet the ground with an edge, and one that can turn will
        // tip.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
        var locked = PhysicsFixture.Box("Locked", new Vector3(-3, 2, 0), mass: 1f);
        var free = PhysicsFixture.Box("Free", new Vector3(3, 2, 0), mass: 1f);
        locked.Transform.Rotation = free.Transform.Rotation = tilt;
        locked.Body().FreezeRotation = true;
        rt.Steps(150);

        Assert.True(locked.Body().FreezeRotation);
        Assert.True(MathF.Abs(Quaternion.Dot(locked.Transform.Rotation, tilt)) > 0.9999f);
        // Lying level, the free box is 0.6 rad away from the tilt, a dot product of about 0.955.
        Assert.True(MathF.Abs(Quaternion.Dot(free.Transform.Rotation, tilt)) < 0.99f); // tipped onto a face
    }

    [Fact]
    public void A_body_gathers_the_colliders_of_its_children_down_to_the_next_body()
    {
        using var rt = new TestRuntime();
        PhysicsFixture.Ground();
        // A dumbbell: two 1 m boxes 2 m apart under one body with no collider of its own.
        var root = new SceneObject("Dumbbell");
        root.Transform.Position = new Vector3(0, 3, 0);
        var body = root.AddComponent<RigidBody>();
        var left = PhysicsFixture.Box("Left", new Vector3(-1, 3, 0), parent: root.Transform);
        var right = PhysicsFixture.Box("Right", new Vector3(1, 3, 0), parent: root.Transform);
        // Arm has neither collider nor body; it puts a plain object between Right and Hand, so the
        // search for colliders has to pass through it and stop at Hand's own body.
        var arm = new SceneObject("Arm", right.Transform);
        arm.Transform.LocalPosition = new Vector3(0, 2, 0);
        var hand = PhysicsFixture.Box("Hand", new Vector3(1, 6, 0), mass: 1f, parent: arm.Transform);
        hand.Body().IsKinematic = true;

        // Checked before the first step, so the colliders must already know their body by then.
        Assert.Same(body, left.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Same(body, right.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Same(hand.Body(), hand.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Null(rt.Runtime.Find("Ground")!.GetComponent<BoxCollider>()!.AttachedRigidBody);
        // The midpoint of the two boxes. Counting Hand at (1, 6, 0) as well would move it to about
        // (0.33, 4, 0).
        AssertNear(new Vector3(0, 3, 0), body.WorldCenterOfMass, 1e-4f);

        rt.Steps(150);
        // It rests on both boxes, level, and the children came along.
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(left.Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(right.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(-1f, left.Transform.Position.X, 2);
        Assert.True(MathF.Abs(Quaternion.Dot(root.Transform.Rotation, Quaternion.Identity)) > 0.999f);
    }

    [Fact]
    public void The_centre_of_mass_lies_among_the_solid_colliders_so_an_offset_box_does_not_spin_as_it_falls()
    {
        using var rt = new TestRuntime();
        var obj = new SceneObject("Offset");
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(2, 0, 0);
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(-5, 0, 0); // triggers carry no mass
        // Added after the colliders, and its centre of mass must take them in without a step
        // having run.
        var body = obj.AddComponent<RigidBody>();
        AssertNear(new Vector3(2, 0, 0), body.WorldCenterOfMass, 1e-4f);

        body.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        rt.Steps(20);
        // The object's origin is 2 m from the centre of mass. If the impulse or gravity acted at
        // the origin, the body would start to spin.
        Assert.Equal(0f, body.AngularVelocity.Length(), 3);
        Assert.Equal(Quaternion.Identity, obj.Transform.Rotation);
    }

    /// <summary>
    /// Compares the distance between the points, not the single components. A NaN in the actual
    /// value makes the comparison false, so it fails the test.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
