using System.Diagnostics;

namespace Clawfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>How long (stopwatch ticks) the library's own step took in the last physics step: benchmarks set the
    /// engine's tick against it on the same world.</summary>
    internal long LastStepTicks { get; private set; }

    void Step()
    {
        const float dt = GameClock.FixedStep;
        Flush();
        SyncFromTransforms(dt);
        HoldDepth();
        long stepStart = Stopwatch.GetTimestamp();
        // On this thread alone: that keeps worlds of games on other threads apart. The physics library's own threads
        // are one pool for the whole process, made without a lock, and its multi-threaded steps take a process-wide lock.
        World.Step(dt, false);
        LastStepTicks = Stopwatch.GetTimestamp() - stepStart;
        SyncToTransforms();
        ResolveContactPoints();
        FindTriggerOverlaps();
        Dispatch();
        Stepped?.Invoke();
    }
}
