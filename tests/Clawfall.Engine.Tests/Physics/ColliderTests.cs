/*
 * Checks that collider shapes follow their own settings, the object's scale and rotation, and the
 * transforms above them. The first test queries ClosestPoint directly without running a step. The
 * others let a body come to rest and read its height, which equals the height of the ground's top
 * plus the shape's extent below its centre, so a stale or wrongly scaled shape shows up as a wrong
 * height.
 */
using System.Numerics;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

public class ColliderTests
{
    /// <summary>
    /// Sets the pose before the caller adds a collider, so the collider is created on an object
    /// that is already scaled and turned.
    /// </summary>
    static SceneObject Placed(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var obj = new SceneObject("Shape");
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.Transform.LocalScale = scale;
        return obj;
    }

    [Fact]
    public void ClosestPoint_finds_the_nearest_surface_point_of_a_scaled_turned_shape_or_the_point_itself_inside()
    {
        using var rt = new TestRuntime();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // local x is world y

        var boxObj = Placed(new Vector3(10, 0, 0), turn, new Vector3(2, 1, 1));
        var box = boxObj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 2, 2); // world: 2 tall (local x scaled), 2 wide, 2 deep
        box.Center = new Vector3(0.5f, 0, 0); // half a local unit along local x = +1 world y
        var sphere = Placed(new Vector3(0, 10, 0), Quaternion.Identity, new Vector3(1, 3, 1)).AddComponent<SphereCollider>();
        // With Direction X, the height of 3 includes both caps: the shape reaches 1.5 to either
        // side of its centre, of which 1 is the straight part and 0.5 the cap.
        var capsuleObj = Placed(new Vector3(0, 0, 10), Quaternion.Identity, Vector3.One);
        var capsule = capsuleObj.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleAxis.X;
        capsule.Radius = 0.5f;
        capsule.Height = 3f;

        // Expected points are in world space. The box ends up centred at (10, 1, 0) with half
        // extents of 1 on each axis, so the query (14, 1, 7) is clamped to x 11 and z 1 and keeps
        // its y of 1. A query inside a shape comes back unchanged.
        var cases = new (Collider Collider, Vector3 Query, Vector3 Expected)[]
        {
            (box, new Vector3(10, 5, 0), new Vector3(10, 2, 0)),     // above: the top face (centre at y 1, half height 1)
            (box, new Vector3(14, 1, 7), new Vector3(11, 1, 1)),     // off a corner edge
            (box, new Vector3(10.2f, 1.5f, 0.3f), new Vector3(10.2f, 1.5f, 0.3f)), // inside
            (sphere, new Vector3(0, 10, 6), new Vector3(0, 10, 1.5f)), // radius 0.5 times the largest scale 3
            (sphere, new Vector3(0, 11, 0), new Vector3(0, 11, 0)),
            (capsule, new Vector3(5, 0, 10), new Vector3(1.5f, 0, 10)), // past the cap end
            (capsule, new Vector3(0.5f, 4, 10), new Vector3(0.5f, 0.5f, 10)), // beside the straight part
        };
        foreach (var (collider, query, expected) in cases)
            RigidBodyTests.AssertNear(expected, collider.ClosestPoint(query), 1e-4f);
    }

    [Fact]
    public void Scaled_objects_collide_with_their_scaled_shapes_and_a_resized_shape_takes_effect()
    {
        using var rt = new TestRuntime();
        var ground = PhysicsFixture.Ground();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0, 3, 0);
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        var sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f; // 1 m in the world
        ball.AddComponent<RigidBody>().AngularDamping = 5f;
        // The ground's top is at 0, so a ball of world radius 1 settles with its centre at 1.
        rt.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.02f);

        // The scale of 2 makes this 2 m in the world. The resting ball now reaches 1 m into the
        // ground and has to be pushed up until its centre is at 2.
        sphere.Radius = 1f;
        rt.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, 1.95f, 2.02f);

        // A static collider moved and resized by hand moves in the world too.
        ground.Transform.Position = new Vector3(0, -2.5f, 0);
        // The ground is 1 m thick, so its top is now at -2 and the ball of radius 2 comes to rest
        // at 0.
        rt.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, -0.05f, 0.02f);
        // Scaling grows the box both ways from its centre at -2.5: half of 3 m is 1.5, and the
        // ball on top rises to 1.
        ground.Transform.LocalScale = new Vector3(1, 3, 1); // top now at -1
        rt.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.02f);

        // One that lay still for a while goes along when something above it moves.
        var holder = new SceneObject("Holder");
        // The holder stands at the origin without rotation or scale, so taking the ground under it
        // does not move the ground.
        ground.Transform.SetParent(holder.Transform);
        rt.Steps(50);
        Assert.InRange(ball.Transform.Position.Y, 0.95f, 1.02f);
        // Just the parent is changed here. The ground's top goes from -1 to -2 through the
        // hierarchy, and the ball must follow it down to 0.
        holder.Transform.Position = new Vector3(0, -1, 0);
        rt.Steps(100);
        Assert.InRange(ball.Transform.Position.Y, -0.05f, 0.02f);
    }

    [Fact]
    public void Colliders_and_bodies_come_from_scene_data()
    {
        using var rt = new TestRuntime(new Dictionary<string, string>
        {
            ["Scenes/Drop.json"] = """
                {"objects":[
                  {"name":"Ground","position":[0,-0.5,0],"components":[{"type":"BoxCollider","Size":[20,1,20]}]},
                  {"name":"Pill","position":[0,4,0],"rotation":[0,0,90],"components":[
                    {"type":"CapsuleCollider","Radius":0.25,"Height":2,"Direction":"Y"},
                    {"type":"RigidBody","Mass":2,"AngularDamping":2}]}]}
                """,
        });
        Assert.True(rt.Runtime.LoadSceneNow("Drop"));
        rt.Steps(150);
        var pill = rt.Runtime.Find("Pill")!;
        Assert.Equal(2f, pill.Body().Mass);
        // The 90 degree turn about z lays the capsule's y axis along world x, so it rests at its
        // radius of 0.25. Standing upright it would rest at 1, half its height.
        Assert.InRange(pill.Transform.Position.Y, 0.2f, 0.27f); // lying on its side
    }
}
