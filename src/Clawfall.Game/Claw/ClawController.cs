/*
 * Bind looks up the finger parts and their resting yaw, then Animate eases one shared closing
 * fraction towards the flag zhuaziTrigger sets and poses the fingers from it.
 */
using Clawfall.Engine;
using Clawfall.Engine.Animation;

namespace Clawfall.Game.Claw;

/// <summary>The claw's fingers: they close while "IsDrag" is set and open again when it is cleared.</summary>
public sealed class ClawController : IAnimationController
{
    static readonly string[] Fingers = ["Look/FingerL", "Look/FingerR", "Look/FingerB"];
    readonly Transform?[] _fingers = new Transform?[Fingers.Length];
    readonly float[] _restY = new float[Fingers.Length];
    float _closed;

    public void Bind(Animator animator)
    {
        for (int i = 0; i < Fingers.Length; i++)
        {
            _fingers[i] = animator.Part(Fingers[i]);
            // Kept because Animate overwrites the whole rotation; a missing finger gets 0 and is
            // skipped there.
            _restY[i] = _fingers[i]?.LocalEulerAngles.Y ?? 0f;
        }
    }

    public void Animate(Animator animator, float deltaTime)
    {
        float target = animator.GetBool("IsDrag") ? 1f : 0f;
        // A full stroke takes 1/6 s; a reversal continues from the current fraction.
        _closed = MathUtil.MoveTowards(_closed, target, deltaTime * 6f);
        // Open gives 38 degrees, half closed 23, closed 8.
        float tilt = 38f - 30f * _closed;
        for (int i = 0; i < _fingers.Length; i++)
            if (_fingers[i] is { } finger) finger.LocalRotation = MathUtil.Euler(0f, _restY[i], tilt);
    }
}
