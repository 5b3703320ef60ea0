using System.Numerics;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

/// <summary>Writes every notification it hears into a log shared by the whole scene, as "Tag kind Other".</summary>
public sealed class OrderRecorder : Component, ITriggerListener, IContactListener
{
    public List<string> Log = [];
    public string Tag = "";
    public bool Throws;

    void Write(string kind, Collider other)
    {
        Log.Add($"{Tag} {kind} {other.Name}");
        if (Throws) throw new InvalidOperationException($"{Tag} breaks");
    }

    public void OnTriggerEntered(Collider other) => Write("enter", other);
    public void OnTriggerExited(Collider other) => Write("exit", other);
    public void OnContactBegan(Contact contact) => Write("began", contact.OtherCollider);
    public void OnContactEnded(Contact contact) => Write("ended", contact.OtherCollider);
}

/// <summary>
/// Pins who hears what, and in which order, within a step: the notifications of a step go out in the order they
/// arose (ends queued by a collider going away, then contacts the step began or ended, then trigger overlaps);
/// each reaches the first side, then the other; on each side the collider's object, then its body's object; on an
/// object its listening components in order, switched off or not, one that throws not stopping the rest.
/// </summary>
public class NotificationOrderTests
{
    static OrderRecorder Hear(SceneObject obj, List<string> log, string tag, bool throws = false)
    {
        var r = obj.AddComponent<OrderRecorder>();
        r.Log = log;
        r.Tag = tag;
        r.Throws = throws;
        return r;
    }

    public static TheoryData<string, string[]> Scenes => new()
    {
        {
            "a collider on a child of a body passes through a trigger with three listeners",
            [
                "Boom enter Lid", "Z1 enter Lid", "Z2 enter Lid", "Lid enter Zone", "Crate enter Zone", "--",
                "Boom exit Lid", "Z1 exit Lid", "Z2 exit Lid", "Lid exit Zone", "Crate exit Zone",
            ]
        },
        {
            // Entering is reported from the trigger that found the pair (the one that came into the world last);
            // leaving from the pair's older collider.
            "two triggers meet, the older one switched off and on again",
            ["Young enter Old", "Old enter Young", "--", "Old exit Young", "Young exit Old"]
        },
        {
            "a crate resting in a zone has its collider switched off",
            ["Zone enter Crate", "Crate enter Zone", "Ground began Crate", "Crate began Ground", "--",
             "Zone exit Crate", "Crate exit Zone", "Ground ended Crate", "Crate ended Ground"]
        },
        {
            "a crate resting in a zone has its object switched off",
            ["Zone enter Crate", "Crate enter Zone", "Ground began Crate", "Crate began Ground", "--",
             "Zone exit Crate", "Ground ended Crate"]
        },
        {
            // All in the one step after: the ends the switching off queued, the contact the step began, the overlap.
            "a crate resting in a zone has its object switched off and on again in one frame",
            ["Zone enter Crate", "Crate enter Zone", "Ground began Crate", "Crate began Ground", "--",
             "Zone exit Crate", "Crate exit Zone", "Ground ended Crate", "Crate ended Ground",
             "Ground began Crate", "Crate began Ground", "Zone enter Crate", "Crate enter Zone", "--"]
        },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Notifications_go_out_in_a_fixed_order(string scene, string[] expected)
    {
        using var rt = new TestRuntime(rethrow: false);
        var log = new List<string>();
        switch (scene)
        {
            case "a collider on a child of a body passes through a trigger with three listeners":
            {
                var zone = PhysicsFixture.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
                Hear(zone, log, "Boom", throws: true);
                Hear(zone, log, "Z1");
                zone.AddComponent<PhysicsCounter>(); // hears too, into its own counts
                Hear(zone, log, "Z2").Enabled = false;
                var crate = new SceneObject("Crate");
                crate.Transform.Position = new Vector3(0, 0.5f, 0);
                crate.AddComponent<RigidBody>().IsKinematic = true;
                Hear(crate, log, "Crate");
                var lid = PhysicsFixture.Box("Lid", new Vector3(0, 1, 0), parent: crate.Transform);
                Hear(lid, log, "Lid");
                rt.Steps(2);
                log.Add("--");
                crate.Transform.Position = new Vector3(10, 0, 0);
                rt.Steps(2);
                Assert.Equal(2, rt.Log.Messages(LogLevel.Error).Count(l => l.Contains("Boom breaks")));
                break;
            }
            case "two triggers meet, the older one switched off and on again":
            {
                var old = PhysicsFixture.Box("Old", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
                Hear(old, log, "Old");
                var young = PhysicsFixture.Box("Young", new Vector3(5, 0, 0), kinematic: true, trigger: true);
                Hear(young, log, "Young");
                rt.Steps(1);
                var oldCollider = old.GetComponent<BoxCollider>()!;
                oldCollider.Enabled = false;
                oldCollider.Enabled = true;
                young.Transform.Position = new Vector3(1.2f, 0, 0);
                rt.Steps(1);
                log.Add("--");
                young.Transform.Position = new Vector3(5, 0, 0);
                rt.Steps(1);
                break;
            }
            default:
            {
                var ground = PhysicsFixture.Ground();
                Hear(ground, log, "Ground");
                var zone = PhysicsFixture.Box("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
                Hear(zone, log, "Zone");
                var crate = PhysicsFixture.Box("Crate", new Vector3(0, 0.5f, 0), mass: 1f); // on the ground, inside the zone
                Hear(crate, log, "Crate");
                rt.Steps(60);
                log.Add("--");
                if (scene.Contains("collider switched off", StringComparison.Ordinal)) crate.GetComponent<BoxCollider>()!.Enabled = false;
                else crate.SetActive(false);
                if (scene.EndsWith("on again in one frame", StringComparison.Ordinal))
                {
                    crate.SetActive(true);
                    rt.Steps(1);
                    log.Add("--");
                }
                rt.Steps(2);
                break;
            }
        }
        Assert.Equal(expected, log);
    }
}
