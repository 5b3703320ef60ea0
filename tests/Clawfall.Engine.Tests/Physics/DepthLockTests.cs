using System.Numerics;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Physics;

public class DepthLockTests
{
    /// <summary>
    /// A box thrown along z, and one dropped on a block turned about two axes (whose contact pushes it in z too).
    /// Returns how far each got from the depth it started at.
    /// </summary>
    static (float Thrown, float Slanted) Run(bool locked)
    {
        using var rt = new TestRuntime();
        if (locked) new SceneObject("Level").AddComponent<DepthLock>();
        PhysicsFixture.Ground(width: 40f);
        var ball = PhysicsFixture.Box("Ball", new Vector3(-4, 0.5f, 0.3f), mass: 1f);
        var ramp = PhysicsFixture.Box("Ramp", new Vector3(0, 0.3f, 0));
        ramp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0f, 0.5f);
        var rider = PhysicsFixture.Box("Rider", new Vector3(0, 1.6f, 0), size: new Vector3(0.4f, 0.4f, 0.4f), mass: 1f);
        rt.Steps(2);

        ball.Body().Velocity = new Vector3(3f, 2f, 4f);
        float thrown = 0f, slanted = 0f;
        for (int i = 0; i < 150; i++)
        {
            rt.Steps(1);
            thrown = MathF.Max(thrown, MathF.Abs(ball.Body().WorldCenterOfMass.Z - 0.3f));
            slanted = MathF.Max(slanted, MathF.Abs(rider.Body().WorldCenterOfMass.Z));
        }
        Assert.True(float.IsFinite(ball.Transform.Position.X + rider.Transform.Position.X));
        return (thrown, slanted);
    }

    [Fact]
    public void With_a_depth_lock_bodies_keep_their_depth_however_they_are_thrown_or_pushed()
    {
        var free = Run(locked: false);
        var held = Run(locked: true);

        // Without the lock the same scene leaves the plane; with it both bodies stay within a few centimetres.
        Assert.True(free.Thrown > 1f && free.Slanted > 0.1f, $"the unlocked scene stayed in its plane: {free}");
        Assert.True(held.Thrown < 0.05f, $"thrown ball drifted {held.Thrown:0.000} in depth");
        Assert.True(held.Slanted < 0.05f, $"box sliding off a slanted block drifted {held.Slanted:0.000} in depth");
    }
}
