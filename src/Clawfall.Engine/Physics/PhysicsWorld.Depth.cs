using Jitter2.LinearMath;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    int _depthLocks;

    /// <summary>Whether dynamic bodies are kept at their depth (world z): some <see cref="DepthLock"/> is on.</summary>
    public bool LocksDepth => _depthLocks > 0;

    internal void AddDepthLock()
    {
        if (_depthLocks++ > 0) return;
        foreach (var rb in _bodies) rb.HoldDepthHere();
    }

    internal void RemoveDepthLock()
    {
        if (_depthLocks > 0) _depthLocks--;
    }

    /// <summary>How fast a body pushed off its depth goes back, per second of offset.</summary>
    const float DepthReturnRate = 2f;

    /// <summary>
    /// Takes the depth out of the dynamic bodies' motion: before every step a body's velocity in z is only what
    /// brings it back, gently, to its own depth. Gently, so that the limbs of a ragdoll, each drawn to its own depth,
    /// do not fight their joints. (Freezing z on the bodies in the solver instead leaves no mass for a contact whose
    /// normal points along z on a body that cannot turn either, and the step turns that into NaN.)
    /// </summary>
    void HoldDepth()
    {
        if (_depthLocks == 0) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic || !body.IsActive) continue;
            var v = body.Velocity;
            float back = (rb.DepthHome - body.Position.Z) * DepthReturnRate;
            if (v.Z != back) body.Velocity = new JVector(v.X, v.Y, back);
        }
    }
}
