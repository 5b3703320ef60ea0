/*
 * Checks when contacts begin and end and what each side is told. PhysicsRecorder components write
 * the notifications down as text such as "began:Ground", and the tests compare the lists after a
 * number of steps. A recorder has to be in place before the steps in which the touch happens,
 * because it knows just what it was notified of. Contacts are seen from the listener: Collider and
 * Body are its own, OtherCollider and OtherBody belong to the other side.
 */
using System.Numerics;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Landing_begins_a_contact_on_both_sides_with_point_normal_and_impact_speed_and_leaving_ends_it()
    {
        using var rt = new TestRuntime();
        var ground = PhysicsFixture.Ground();
        var groundLog = ground.Listen<PhysicsRecorder>();
        var crate = PhysicsFixture.Box("Crate", new Vector3(1, 2, 0), mass: 1f);
        var crateLog = crate.Listen<PhysicsRecorder>();

        rt.Steps(60);
        Assert.Equal(["began:Ground"], crateLog.Events);
        Assert.Equal(["began:Crate"], groundLog.Events);

        var hit = crateLog.Began[0];
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.OtherCollider);
        Assert.Same(crate.Body(), hit.Body);
        // The ground has a collider but no rigid body, so there is no other body to report.
        Assert.Null(hit.OtherBody);
        Assert.True(hit.Normal.Y > 0.99f, $"normal {hit.Normal}"); // from the ground up towards the crate
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);
        // The crate is centred at x 1 and 1 m wide, so its underside spans 0.5 to 1.5; the range
        // adds 0.1 on both sides.
        Assert.InRange(hit.Point.X, 0.4f, 1.6f);
        // Fell 1.5 m: about 5.4 m/s downwards, relative to the ground.
        Assert.InRange(hit.RelativeVelocity.Y, -6f, -4.5f);
        var seenFromGround = groundLog.Began[0];
        // Both sides describe the same touch, so the directed values are exact negatives of each
        // other.
        Assert.Equal(-hit.Normal, seenFromGround.Normal);
        Assert.Equal(-hit.RelativeVelocity, seenFromGround.RelativeVelocity);
        Assert.Same(crate.Body(), seenFromGround.OtherBody);

        rt.Steps(300); // resting, and asleep, is still touching
        Assert.True(crate.Body().IsSleeping);
        Assert.Equal(["began:Ground"], crateLog.Events);

        // Lifting the crate through its body also has to wake it, and the separation must be
        // reported to both sides within two steps.
        crate.Body().Position = new Vector3(1, 5, 0);
        rt.Steps(2);
        Assert.Equal(["began:Ground", "ended:Ground"], crateLog.Events);
        Assert.Equal(["began:Crate", "ended:Crate"], groundLog.Events);
    }

    [Fact]
    public void Switching_a_collider_off_while_touching_ends_the_contact()
    {
        using var rt = new TestRuntime();
        var ground = PhysicsFixture.Ground();
        var groundLog = ground.Listen<PhysicsRecorder>();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0, 0.5f, 0), mass: 1f);
        rt.Steps(10);
        Assert.Equal(["began:Crate"], groundLog.Events);

        crate.GetComponent<BoxCollider>()!.Enabled = false;
        // A single step must be enough to report the end, although neither object was moved.
        rt.Steps(1);
        Assert.Equal(["began:Crate", "ended:Crate"], groundLog.Events);
        rt.Steps(30);
        // About 0.6 s of free fall covers roughly 1.9 m, which takes the crate from 0.5 to below
        // -1.
        Assert.True(crate.Transform.Position.Y < -1f); // nothing holds it any more
        // The crate sinks through the ground's volume on the way, and this must not begin another
        // contact.
        Assert.Equal(2, groundLog.Events.Count);
    }

    [Fact]
    public void Triggers_make_no_contacts_and_colliders_of_one_body_do_not_touch_each_other()
    {
        using var rt = new TestRuntime();
        var ground = PhysicsFixture.Ground();
        var groundLog = ground.Listen<PhysicsRecorder>();
        var body = PhysicsFixture.Box("Body", new Vector3(3, 0.5f, 0), mass: 1f);
        // Part gets no mass and so no body of its own; its collider joins the body of its parent.
        // It spans y 0.4 to 1.4 and Body 0 to 1, so they overlap by 0.6 m.
        PhysicsFixture.Box("Part", new Vector3(3, 0.9f, 0), parent: body.Transform); // overlaps its own body
        var bodyLog = body.Listen<PhysicsRecorder>();
        var sensor = PhysicsFixture.Box("Sensor", new Vector3(3, 0.4f, 0), trigger: true); // on the ground, around the body
        var sensorLog = sensor.Listen<PhysicsRecorder>();
        rt.Steps(20);

        Assert.Equal(["began:Body"], groundLog.Events);
        // The recorder on the body's object also hears about the collider of its child, hence two
        // entries for the sensor. A "began:Part" here would mean that the body collides with
        // itself. Sorting keeps the test independent of the order of notification.
        Assert.Equal(["began:Ground", "enter:Sensor", "enter:Sensor"], bodyLog.Events.Order().ToArray()); // Body and Part each
        Assert.Equal(["enter:Body", "enter:Part"], sensorLog.Events.Order().ToArray()); // the static ground is not reported
    }
}
