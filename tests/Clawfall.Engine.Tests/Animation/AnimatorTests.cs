/*
 * Checks that an animator runs the controller it names, with its parameters and a time step scaled
 * by its speed. Figure builds a runtime holding a body, an "Arm" child and an animator; the name
 * "Swing" leads to SwingController, which looks up the arm in Bind and poses it in Animate. Each
 * test disposes the runtime that Figure hands back.
 */
using System.Numerics;
using Clawfall.Engine.Animation;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Animation;

/// <summary>Swings the part "Arm" about z by "Swing" degrees per second while "On" is set; "Lift" raises it.</summary>
public sealed class SwingController : IAnimationController
{
    Transform? _arm;
    /// <summary>
    /// Kept between frames, so the arm holds its angle while "On" is false instead of falling back
    /// to zero.
    /// </summary>
    float _angle;

    public void Bind(Animator animator) => _arm = animator.Part("Arm");

    public void Animate(Animator animator, float deltaTime)
    {
        if (_arm is null) return;
        if (animator.GetBool("On")) _angle += animator.GetFloat("Swing") * deltaTime;
        _arm.LocalRotation = MathUtil.Euler(0, 0, _angle);
        _arm.LocalPosition = new Vector3(0, animator.GetInteger("Lift"), 0);
    }
}

public class AnimatorTests
{
    static (TestRuntime Rt, Animator Animator, Transform Arm) Figure(string controller)
    {
        var rt = new TestRuntime();
        var body = new SceneObject("Body");
        var arm = new SceneObject("Arm", body.Transform);
        var animator = body.AddComponent<Animator>();
        animator.Controller = controller;
        return (rt, animator, arm.Transform);
    }

    [Fact]
    public void The_named_controller_poses_the_parts_from_the_parameters_on_the_animators_clock()
    {
        var (rt, animator, arm) = Figure("Swing");
        using var _ = rt;
        animator.SetBool("On", true);
        animator.SetFloat("Swing", 90f);
        animator.SetInteger("Lift", 2);

        rt.Host.FrameTime = 0.1f;
        rt.Step(5);
        // Five steps of 0.1 s at 90 degrees a second make 45 degrees.
        Assert.Equal(45f, arm.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(0, 2, 0), arm.LocalPosition);

        animator.Speed = 0.5f;
        rt.Step(5);
        // At half speed five steps add only 0.25 s, so 22.5 degrees on top of the 45.
        Assert.Equal(67.5f, arm.LocalEulerAngles.Z, 2);

        animator.SetBool("On", false);
        rt.Step(5);
        Assert.Equal(67.5f, arm.LocalEulerAngles.Z, 2);
        // The animator's clock runs on with "On" cleared: 0.5 + 0.25 + 0.25 s.
        Assert.Equal(1.0f, animator.Time, 3);
    }

    [Fact]
    public void Parameters_read_as_zero_until_set()
    {
        var (rt, animator, _) = Figure("Swing");
        using var __ = rt;
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal(0, animator.GetInteger("Index"));
        Assert.False(animator.GetBool("IsDrag"));
        animator.SetBool("IsDrag", true);
        Assert.True(animator.GetBool("IsDrag"));
    }

    [Fact]
    public void An_unknown_controller_is_reported_once_and_the_figure_keeps_its_pose()
    {
        var (rt, animator, arm) = Figure("NoSuchThing");
        using var _ = rt;
        rt.Step(10);
        // Ten steps leave a single message, so the failed lookup is not reported again each frame.
        Assert.Single(rt.Log.Messages(LogLevel.Error), m => m.Contains("no animation controller named 'NoSuchThing'"));
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
    }
}
