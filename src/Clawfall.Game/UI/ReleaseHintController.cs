using System.Numerics;
using Clawfall.Engine.Animation;

namespace Clawfall.Game.UI;

/// <summary>The release hint over the claw button: still until "IsMove" is set, then it bobs to draw the eye.</summary>
public sealed class ReleaseHintController : IAnimationController
{
    public void Bind(Animator animator) { }

    public void Animate(Animator animator, float deltaTime)
    {
        float pulse = animator.GetBool("IsMove") ? 1f + 0.15f * MathF.Sin(animator.Time * 9f) : 1f;
        animator.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
    }
}
