/*
 * Checks joints that hold, limit and drive bodies, and DriveTowards, which pulls a body to a pose
 * without a joint. The tests share one pattern: place the bodies, set up the joint, assign
 * ConnectedBody to make the connection, then step and compare poses. The pose at the moment of
 * connection is what a fixed joint holds and what a drive target is measured from. Assigning null
 * lets go, and assigning another body moves the hold over to it.
 */
using System.Numerics;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void A_fixed_joint_carries_a_body_under_a_moving_kinematic_body_and_lets_it_fall_when_cleared()
    {
        using var rt = new TestRuntime();
        PhysicsFixture.Ground();
        // As a trigger the claw makes no contacts, so what carries the doll is the joint alone.
        var claw = PhysicsFixture.Box("Claw", new Vector3(0, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true, trigger: true);
        var joint = claw.AddComponent<FixedJoint>();
        var doll = PhysicsFixture.Box("Doll", new Vector3(0.2f, 4, 0), new Vector3(0.4f, 1, 0.4f), mass: 3f);
        rt.Steps(1);
        joint.ConnectedBody = doll.Body();
        Assert.True(joint.IsConnected);
        // Taken right after connecting, this is the offset the joint has to keep, about (0.2, -1,
        // 0).
        var offset = doll.Transform.Position - claw.Transform.Position;

        // Moves the kinematic claw by hand, one small shift before each step. A velocity of (2, 0,
        // 0) over 50 steps of 0.02 s gives 2 m along x.
        void MoveClaw(Vector3 velocity, int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                claw.Transform.Position += velocity * GameClock.FixedStep;
                rt.Steps(1);
            }
        }

        MoveClaw(new Vector3(2, 0, 0), 50);
        RigidBodyTests.AssertNear(claw.Transform.Position + offset, doll.Transform.Position, 0.05f);
        rt.Steps(200); // the claw stands still long enough for both to fall asleep
        // Moving the claw again must wake the sleeping doll, or it would be left behind. The 2 s
        // of motion add (-2, 1, 0) to (2, 5, 0), which gives the (0, 6, 0) checked next.
        MoveClaw(new Vector3(-1, 0.5f, 0), 100);
        RigidBodyTests.AssertNear(new Vector3(0, 6, 0), claw.Transform.Position, 1e-3f);
        RigidBodyTests.AssertNear(claw.Transform.Position + offset, doll.Transform.Position, 0.05f);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The bound of 0.999 allows about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(doll.Transform.Rotation, Quaternion.Identity)) > 0.999f);

        joint.ConnectedBody = null;
        Assert.False(joint.IsConnected);
        rt.Steps(100);
        // The doll is 1 m tall, so standing on the ground puts its centre at 0.5.
        Assert.InRange(doll.Transform.Position.Y, 0.45f, 0.55f);
        RigidBodyTests.AssertNear(new Vector3(0, 6, 0), claw.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Bodies_held_by_a_joint_do_not_collide_with_each_other()
    {
        using var rt = new TestRuntime();
        var holder = PhysicsFixture.Box("Holder", new Vector3(0, 5, 0), kinematic: true);
        // Held spans y 4.1 to 5.1 and the holder 4.5 to 5.5. If they collided, the recorder would
        // hear of it and the overlap would push Held away from 4.6.
        var held = PhysicsFixture.Box("Held", new Vector3(0, 4.6f, 0), mass: 1f); // overlaps the holder
        var heldLog = held.Listen<PhysicsRecorder>();
        // Connected before the first step, so the overlapping pair is never stepped without the
        // joint.
        holder.AddComponent<FixedJoint>().ConnectedBody = held.Body();
        rt.Steps(50);
        Assert.Empty(heldLog.Events);
        RigidBodyTests.AssertNear(new Vector3(0, 4.6f, 0), held.Transform.Position, 0.02f);
    }

    [Fact]
    public void Switching_the_connected_body_moves_the_hold_to_the_new_body()
    {
        using var rt = new TestRuntime();
        var claw = PhysicsFixture.Box("Claw", new Vector3(0, 5, 0), kinematic: true, trigger: true);
        var joint = claw.AddComponent<FixedJoint>();
        var first = PhysicsFixture.Box("First", new Vector3(0, 4, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 1f);
        var second = PhysicsFixture.Box("Second", new Vector3(1, 4, 0), new Vector3(0.5f, 0.5f, 0.5f), mass: 1f);
        joint.ConnectedBody = first.Body();
        rt.Steps(20);
        Assert.Equal(4f, first.Transform.Position.Y, 2);
        // After 20 steps of falling, the second body is about 0.8 m down. The joint takes it at
        // that pose and does not pull it to where the first one hung.
        joint.ConnectedBody = second.Body(); // falling by now: held where it is
        var caught = second.Transform.Position;
        rt.Steps(30);
        // Once released, the first body drops about 1.8 m in 0.6 s, from 4 to near 2.2. Still
        // hanging, it would be at 4.
        Assert.True(first.Transform.Position.Y < 3f, $"first at {first.Transform.Position}");
        RigidBodyTests.AssertNear(caught, second.Transform.Position, 0.02f);
    }

    [Fact]
    public void A_chain_of_character_joints_stays_connected_and_within_its_limits_while_it_swings_and_falls()
    {
        using var rt = new TestRuntime();
        // Far enough down that the chain touches nothing while it swings or after it is cut loose.
        PhysicsFixture.Ground(top: -20f);
        var anchor = PhysicsFixture.Box("Anchor", new Vector3(0, 6, 0), new Vector3(0.3f, 0.3f, 0.3f), kinematic: true);
        var links = new List<SceneObject>();
        var previous = anchor;
        for (int i = 0; i < 5; i++)
        {
            // Capsules hanging down along -y, each joined at its top to the one above.
            var link = new SceneObject($"Link{i}");
            link.Transform.Position = new Vector3(0, 5.5f - i, 0);
            var capsule = link.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.15f;
            capsule.Height = 0.9f;
            link.AddComponent<RigidBody>();
            var joint = link.AddComponent<CharacterJoint>();
            // The joint sits 0.5 above the link's centre, at y 6 - i. This is also 0.5 below the
            // centre of the link before it: link 2 at 3.5 has its top at 4, and link 1 at 4.5 has
            // its bottom there. For link 0 it is the anchor's centre.
            joint.Anchor = new Vector3(0, 0.5f, 0);
            joint.Axis = new Vector3(0, -1, 0);
            joint.SwingLimit = 30f;
            joint.TwistLimit = 10f;
            joint.ConnectedBody = previous.Body();
            Assert.True(joint.IsConnected);
            links.Add(link);
            previous = link;
        }
        // Kicks the lowest link sideways in x and z, so that the chain swings out of a single
        // plane.
        links[^1].Body().AddImpulse(new Vector3(6, 0, 3));

        float worstGap = 0f, worstSwing = 0f;
        for (int step = 0; step < 150; step++)
        {
            rt.Steps(1);
            for (int i = 0; i < links.Count; i++)
            {
                var t = links[i].Transform;
                var top = t.TransformPoint(new Vector3(0, 0.5f, 0));
                // The same point seen from the part above. Its distance to the link's own top is
                // how far the joint has opened.
                var above = i == 0 ? anchor.Transform.Position : links[i - 1].Transform.TransformPoint(new Vector3(0, -0.5f, 0));
                worstGap = MathF.Max(worstGap, Vector3.Distance(top, above));
                var parentDown = i == 0 ? -Vector3.UnitY : -links[i - 1].Transform.Up;
                // Angle between the downward axes of neighbours, in degrees. Rounding can take the
                // dot product of two unit vectors slightly past 1, where Acos gives NaN, so it is
                // clamped first.
                float swing = MathF.Acos(Math.Clamp(Vector3.Dot(-t.Up, parentDown), -1f, 1f)) * 180f / MathF.PI;
                worstSwing = MathF.Max(worstSwing, swing);
            }
        }
        Assert.True(worstGap < 0.1f, $"a joint opened by {worstGap}");
        // The limit is 30 degrees, and 10 more are allowed for overshoot. The next check demands
        // more than 10 degrees, because a chain that hangs still would pass the other two without
        // testing anything.
        Assert.True(worstSwing < 40f, $"a joint swung {worstSwing} degrees");
        Assert.True(worstSwing > 10f, $"the chain hardly moved ({worstSwing} degrees)");

        // Cut loose from the anchor it falls as one chain.
        links[0].GetComponent<CharacterJoint>()!.ConnectedBody = null;
        rt.Steps(60);
        // In 1.2 s of free fall link 0 drops about 7 m from around 5.5. The loop below starts at 1
        // since link 0 no longer has a partner.
        Assert.True(links[0].Transform.Position.Y < 2f);
        for (int i = 1; i < links.Count; i++)
        {
            var top = links[i].Transform.TransformPoint(new Vector3(0, 0.5f, 0));
            var above = links[i - 1].Transform.TransformPoint(new Vector3(0, -0.5f, 0));
            Assert.True(Vector3.Distance(top, above) < 0.1f, $"link {i} came off");
        }
    }

    [Fact]
    public void A_joint_drive_turns_the_body_to_its_target_relative_to_the_connected_body()
    {
        using var rt = new TestRuntime();
        // Without gravity the arm's final pose depends on the drive and not on its weight.
        rt.Runtime.Physics.Gravity = Vector3.Zero;
        var torso = PhysicsFixture.Box("Torso", new Vector3(0, 0, 0), new Vector3(0.5f, 1, 0.5f), kinematic: true);
        // Turning the torso separates the two readings of the target. If it were taken in world
        // space, the dot product at the end would be about 0.97 and fail.
        torso.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var arm = PhysicsFixture.Box("Arm", new Vector3(0, -1, 0), new Vector3(0.2f, 1, 0.2f), mass: 1f);
        arm.Transform.Rotation = torso.Transform.Rotation;
        var joint = arm.AddComponent<CharacterJoint>();
        joint.Anchor = new Vector3(0, 0.5f, 0);
        joint.Axis = new Vector3(0, -1, 0);
        // Wide enough for the 45 degree target, so the limit does not stop the drive short.
        joint.SwingLimit = 120f;
        joint.DriveTorque = 200f;
        joint.ConnectedBody = torso.Body();
        RigidBodyTests.AssertNear(Vector3.Zero, ToAngles(joint.DriveTarget), 1e-3f); // starts at the pose of connection

        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        joint.DriveTarget = target;
        rt.Steps(100);

        // Expresses the arm's rotation in the torso's frame, the frame in which DriveTarget is
        // given.
        var relative = Quaternion.Conjugate(torso.Transform.Rotation) * arm.Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(relative, target)) > 0.998f, $"relative rotation {relative}, wanted {target}");
    }

    [Fact]
    public void DriveTowards_pulls_a_body_to_a_target_pose()
    {
        using var rt = new TestRuntime();
        var obj = PhysicsFixture.Box("Limb", Vector3.Zero, mass: 5f);
        var body = obj.Body();
        body.UseGravity = false; // gravity would only make it hang a little below the target
        var targetPosition = new Vector3(2, 1, 0);
        var targetRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 1, 0)), 1f);
        for (int i = 0; i < 100; i++)
        {
            // The pull is requested anew before each step, with the same target, for 2 s in total.
            body.DriveTowards(targetPosition, targetRotation, frequency: 4f);
            rt.Steps(1);
        }
        RigidBodyTests.AssertNear(targetPosition, obj.Transform.Position, 0.03f);
        Assert.True(MathF.Abs(Quaternion.Dot(obj.Transform.Rotation, targetRotation)) > 0.999f);
    }

    /// <summary>
    /// The vector part of the quaternion, which is zero for no rotation whichever sign the
    /// quaternion has.
    /// </summary>
    static Vector3 ToAngles(Quaternion q) => new(q.X, q.Y, q.Z);
}
