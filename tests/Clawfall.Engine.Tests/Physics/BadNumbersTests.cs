/*
 * Drives a TestRuntime with numbers that are not finite or lie outside the accepted ranges, along
 * two routes. For content, the test passes file texts keyed by path, and building the scene or
 * loading the material must throw a ContentException whose message starts with the file and the
 * JSON path of the bad value. For a running world, bad values are written to a transform and to a
 * body's velocity, and one step later the log must hold an error naming the object. The world must
 * then still simulate correctly.
 */
using System.Numerics;
using Clawfall.Engine.Content;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

/// <summary>Numbers the physics engine cannot take never reach it: refused in data, put back while running.</summary>
public class BadNumbersTests
{
    /// <summary>
    /// The cases differ in what rules them out. 1e39 is past float's largest value (about 3.4e38)
    /// and 1e400 is past double's as well, while 1e18 fits a float and is refused by a narrower
    /// range for scale. Masses of 0 and 500000, a length of 1e-45 and a box edge of 1e5 are finite
    /// too, but fail the checks that name a mass, a length or an edge.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"A","position":[1e39,0,0]}""", "$.objects[0].position[0]: expected a number between")]
    [InlineData("""{"name":"A","position":[0,1e400,0]}""", "$.objects[0].position[1]: expected a number between")]
    [InlineData("""{"name":"A","scale":1e18}""", "$.objects[0].scale: expected a number between")]
    [InlineData("""{"name":"A","rotation":[0,0,-1e39]}""", "$.objects[0].rotation[2]: expected a number between")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Speed":1e39}]}""", "$.objects[0].components[0].Speed: expected a number between")]
    [InlineData("""{"name":"A","components":[{"type":"Holder","Tint":[1,1e400,1]}]}""", "$.objects[0].components[0].Tint[1]: expected a number between")]
    [InlineData("""{"name":"A","components":[{"type":"RigidBody","Mass":1e39}]}""", "$.objects[0].components[0].Mass: expected a number between")]
    [InlineData("""{"name":"A","components":[{"type":"RigidBody","Mass":0}]}""", "$.objects[0].components[0].Mass: a mass must be")]
    [InlineData("""{"name":"A","components":[{"type":"RigidBody","Mass":500000}]}""", "$.objects[0].components[0].Mass: a mass must be")]
    [InlineData("""{"name":"A","components":[{"type":"SphereCollider","Radius":1e-45}]}""", "$.objects[0].components[0].Radius: a length must be")]
    [InlineData("""{"name":"A","components":[{"type":"CapsuleCollider","Height":-2}]}""", "$.objects[0].components[0].Height: a length must be")]
    [InlineData("""{"name":"A","components":[{"type":"BoxCollider","Size":[1,1e5,1]}]}""", "$.objects[0].components[0].Size: each edge of a box must be")]
    public void Numbers_beyond_what_the_game_and_its_physics_take_are_refused_with_the_file_and_path(string obj, string expected)
    {
        // In a $$ raw string the double braces mark the inserted value and single braces stay
        // literal JSON. The scene holds one object, which is why the expected paths start at
        // $.objects[0].
        using var rt = new TestRuntime(new Dictionary<string, string> { ["Scenes/Broken.json"] = $$"""{"objects":[{{obj}}]}""" });
        var ex = Assert.Throws<ContentException>(() => rt.Runtime.Scenes.BuildScene("Broken"));
        Assert.StartsWith("content/Scenes/Broken.json: " + expected, ex.Message);
    }

    [Fact]
    public void A_material_number_beyond_float_range_is_refused_with_its_path()
    {
        using var rt = new TestRuntime(new Dictionary<string, string> { ["Materials/Odd.json"] = """{"floats":{"_Lerp":1e39}}""" });
        var ex = Assert.Throws<ContentException>(() => rt.Runtime.Assets.LoadMaterial("Odd"));
        Assert.StartsWith("content/Materials/Odd.json: $.floats._Lerp: expected a number between", ex.Message);
    }

    [Fact]
    public void A_body_moved_or_pushed_to_no_number_is_put_back_with_an_error_and_the_world_goes_on()
    {
        // The test reads the errors from the log afterwards, so the runtime is created with
        // rethrow off.
        using var rt = new TestRuntime(rethrow: false);
        PhysicsFixture.Ground();
        var crate = PhysicsFixture.Box("Crate", new Vector3(0, 2, 0), mass: 1f);
        var other = PhysicsFixture.Box("Other", new Vector3(3, 2, 0), mass: 1f);
        rt.Steps(10);
        var before = crate.Transform.Position;

        crate.Transform.Position = new Vector3(float.NaN, 0, 0);
        rt.Steps(1);
        Assert.Contains(rt.Log.Messages(LogLevel.Error), m => m.Contains("'Crate'") && m.Contains("put back"));
        Assert.True(PhysicsLimits.IsSane(crate.Transform.Position));
        // Ten steps of 0.02 s leave the crate falling at roughly 2 m/s, about 0.04 m a step, so
        // 0.2 m allows the motion of one step but not a return to a distant place.
        Assert.InRange(Vector3.Distance(before, crate.Transform.Position), 0f, 0.2f);

        // This bad value enters through the body's velocity instead of the transform, while the
        // position is still finite.
        other.Body().Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        rt.Steps(1);
        Assert.Contains(rt.Log.Messages(LogLevel.Error), m => m.Contains("'Other'") && m.Contains("put back"));

        // Two more seconds let both 1 m boxes land. Resting on a ground whose top is at 0 puts
        // their centres at 0.5, which shows they still fall and collide after being put back.
        rt.Steps(100);
        Assert.True(PhysicsLimits.IsSane(crate.Transform.Position) && PhysicsLimits.IsSane(other.Transform.Position));
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(other.Transform.Position.Y, 0.4f, 0.6f);
    }
}
