using Clawfall.Engine;
using Clawfall.Engine.Animation;

namespace Clawfall.Game.Traps;

/// <summary>
/// The scissors' blades, "BladeA" and "BladeB" (anywhere under the animator), hinged about their local Z. With
/// "Index" 1 they snip open and shut; with "Index" 2 they stand wide open, a propeller for the spinning trap;
/// with anything else they rest half open.
/// </summary>
public sealed class ScissorsController : IAnimationController
{
    const float SnipsPerSecond = 1.2f;
    const float Closed = 4f;
    const float Open = 32f;

    Transform? _a;
    Transform? _b;
    float _angle = (Closed + Open) * 0.5f;
    float _phase;

    public void Bind(Animator animator)
    {
        _a = Find(animator.Transform, "BladeA");
        _b = Find(animator.Transform, "BladeB");
    }

    public void Animate(Animator animator, float deltaTime)
    {
        switch (animator.GetInteger("Index"))
        {
            case 1:
                _phase += deltaTime * SnipsPerSecond;
                // Open slowly, shut fast: a snip.
                float t = _phase - MathF.Floor(_phase);
                float open = t < 0.7f ? t / 0.7f : 1f - (t - 0.7f) / 0.3f;
                _angle = Closed + (Open - Closed) * open;
                break;
            case 2:
                _angle = MathUtil.MoveTowards(_angle, 45f, deltaTime * 120f);
                break;
        }
        if (_a is not null) _a.LocalRotation = MathUtil.Euler(0f, 0f, _angle);
        // The second blade is the first turned over, so the two cutting edges face each other.
        if (_b is not null) _b.LocalRotation = MathUtil.Euler(180f, 0f, _angle);
    }

    static Transform? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        foreach (var c in t.Children)
            if (Find(c, name) is { } found) return found;
        return null;
    }
}
