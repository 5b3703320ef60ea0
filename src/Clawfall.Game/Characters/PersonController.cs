using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Animation;

namespace Clawfall.Game.Characters;

/// <summary>
/// The people's poses, made up as they play: an idle by "IdleType" (0 a scared hostage with trembling raised
/// arms, 1 a menacing killer reaching forward and swaying), a walk whose stride follows "Speed" (0..1), and the
/// end of the round by "Index" (2: a hostage cheering and hopping).
/// </summary>
public sealed class PersonController : IAnimationController
{
    Transform? _pelvis, _chest, _head, _armL, _armR, _foreL, _foreR, _legL, _legR, _shinL, _shinR;
    Vector3 _pelvisRest;
    float _walkPhase;

    public void Bind(Animator animator)
    {
        _pelvis = animator.Part("Pelvis");
        _chest = animator.Part("Pelvis/Chest");
        _head = animator.Part("Pelvis/Chest/Head");
        _armL = animator.Part("Pelvis/Chest/UpperArmL");
        _armR = animator.Part("Pelvis/Chest/UpperArmR");
        _foreL = animator.Part("Pelvis/Chest/UpperArmL/LowerArmL");
        _foreR = animator.Part("Pelvis/Chest/UpperArmR/LowerArmR");
        _legL = animator.Part("Pelvis/UpperLegL");
        _legR = animator.Part("Pelvis/UpperLegR");
        _shinL = animator.Part("Pelvis/UpperLegL/LowerLegL");
        _shinR = animator.Part("Pelvis/UpperLegR/LowerLegR");
        _pelvisRest = _pelvis?.LocalPosition ?? Vector3.Zero;
    }

    public void Animate(Animator animator, float deltaTime)
    {
        if (_pelvis is null) return;
        float t = animator.Time;
        float speed = Math.Clamp(animator.GetFloat("Speed"), 0f, 1f);
        bool killer = animator.GetFloat("IdleType") >= 0.5f;
        bool cheering = animator.GetInteger("Index") == 2;

        // Arms.
        float armL, armR, foreL, foreR, armForward;
        if (cheering)
        {
            float wave = MathF.Sin(t * 10f) * 20f;
            armL = -160f + wave; armR = 160f - wave; foreL = foreR = 0f; armForward = 0f;
        }
        else if (killer)
        {
            float claw = MathF.Sin(t * 3f) * 10f;
            armL = -15f; armR = 15f; foreL = -20f + claw; foreR = 20f - claw; armForward = -75f;
        }
        else
        {
            float tremble = MathF.Sin(t * 40f) * 4f;
            armL = -150f + tremble; armR = 150f - tremble; foreL = -25f; foreR = 25f; armForward = 0f;
        }

        // Stride.
        _walkPhase += deltaTime * (4f + 6f * speed);
        float stride = MathF.Sin(_walkPhase) * 35f * speed;
        float knee = MathF.Max(0f, MathF.Sin(_walkPhase + 1.2f)) * 40f * speed;
        float kneeOther = MathF.Max(0f, -MathF.Sin(_walkPhase + 1.2f)) * 40f * speed;

        // Body.
        float sway = killer ? MathF.Sin(t * 2.2f) * 8f : MathF.Sin(t * 1.6f) * 2f;
        float hop = cheering ? MathF.Abs(MathF.Sin(t * 6f)) * 0.25f : 0f;
        float breathe = MathF.Sin(t * 2.5f) * 0.015f;
        _pelvis.LocalPosition = _pelvisRest + new Vector3(0f, hop + breathe, 0f);
        Set(_chest, killer ? 8f : -4f, 0f, sway);
        Set(_head, killer ? -6f : 5f, MathF.Sin(t * 1.3f) * (killer ? 15f : 25f), 0f);
        Set(_armL, armForward + stride * 0.6f, 0f, armL);
        Set(_armR, armForward - stride * 0.6f, 0f, armR);
        Set(_foreL, 0f, 0f, foreL);
        Set(_foreR, 0f, 0f, foreR);
        Set(_legL, -stride, 0f, 0f);
        Set(_legR, stride, 0f, 0f);
        Set(_shinL, knee, 0f, 0f);
        Set(_shinR, kneeOther, 0f, 0f);
    }

    static void Set(Transform? part, float x, float y, float z)
    {
        if (part is not null) part.LocalRotation = MathUtil.Euler(x, y, z);
    }
}

/// <summary>The lion's poses: a prowl while it lives; with "IsDead" it rolls onto its back, legs up, and stays there.</summary>
public sealed class LionController : IAnimationController
{
    /// <summary>How far the lion's figure rises as it rolls over: the height of its back above its paws.</summary>
    const float LyingLift = 0.95f;

    readonly PersonController _body = new();
    float _fall;

    public void Bind(Animator animator) => _body.Bind(animator);

    public void Animate(Animator animator, float deltaTime)
    {
        if (!animator.GetBool("IsDead"))
        {
            _body.Animate(animator, deltaTime);
            return;
        }
        _fall = MathF.Min(1f, _fall + deltaTime * 2.5f);
        float eased = 1f - (1f - _fall) * (1f - _fall);
        // The carriable lion rolls onto its back inside its body ("Figure"), so its physics stays its own: legs
        // up, lifted by its own height as it turns so that its back rests on the floor instead of sinking in.
        if (animator.Part("Figure") is { } figure)
        {
            figure.LocalRotation = MathUtil.Euler(180f * eased, 0f, 0f);
            figure.LocalPosition = new System.Numerics.Vector3(0f, LyingLift * eased, 0f);
            return;
        }
        animator.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 90f * eased);
    }
}
