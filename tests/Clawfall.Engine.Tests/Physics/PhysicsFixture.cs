using System.Numerics;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes: objects with colliders and bodies, and stepping by physics steps.</summary>
internal static class PhysicsFixture
{
    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public static void Steps(this TestRuntime rt, int steps)
    {
        for (int i = 0; i < steps; i++) rt.Frame(GameClock.FixedStep);
    }

    public static SceneObject Ground(float top = 0f, float width = 20f)
    {
        var obj = new SceneObject("Ground");
        obj.Transform.Position = new Vector3(0, top - 0.5f, 0);
        obj.AddComponent<BoxCollider>().Size = new Vector3(width, 1, width);
        return obj;
    }

    /// <summary>A box object; with <paramref name="mass"/> it gets a rigid body.</summary>
    public static SceneObject Box(string name, Vector3 position, Vector3? size = null, float? mass = null,
        bool kinematic = false, bool trigger = false, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        if (mass is not null || kinematic)
        {
            var body = obj.AddComponent<RigidBody>();
            body.Mass = mass ?? 1f;
            body.IsKinematic = kinematic;
        }
        return obj;
    }

    public static RigidBody Body(this SceneObject obj) => obj.GetComponent<RigidBody>()!;

    public static T Listen<T>(this SceneObject obj) where T : Component, new() => obj.GetComponent<T>() ?? obj.AddComponent<T>();
}

/// <summary>Writes every trigger and contact notification it hears as "kind:other object".</summary>
public sealed class PhysicsRecorder : Component, ITriggerListener, IContactListener
{
    public readonly List<string> Events = [];
    public readonly List<Contact> Began = [];
    public readonly List<Contact> Ended = [];

    public void OnTriggerEntered(Collider other) => Events.Add($"enter:{other.Name}");
    public void OnTriggerExited(Collider other) => Events.Add($"exit:{other.Name}");

    public void OnContactBegan(Contact contact)
    {
        Events.Add($"began:{contact.OtherCollider.Name}");
        Began.Add(contact);
    }

    public void OnContactEnded(Contact contact)
    {
        Events.Add($"ended:{contact.OtherCollider.Name}");
        Ended.Add(contact);
    }
}

/// <summary>Only counts notifications, so that it allocates nothing itself.</summary>
public sealed class PhysicsCounter : Component, ITriggerListener, IContactListener
{
    public int Entered, Exited, Began, Ended;

    public void OnTriggerEntered(Collider other) => Entered++;
    public void OnTriggerExited(Collider other) => Exited++;
    public void OnContactBegan(Contact contact) => Began++;
    public void OnContactEnded(Contact contact) => Ended++;
}
